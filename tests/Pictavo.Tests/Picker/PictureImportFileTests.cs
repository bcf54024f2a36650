/*
 * Checks ImagePicker.ImportFile from end to end: a source is put into a temp folder, imported into
 * its "data" subfolder, and the PNG that comes out is decoded again and compared by size and by
 * colour at a few points. The four coloured quarters drawn by TestPictures show which way up the
 * result is. Successful imports mostly go through ImportAndRead, while the refusals call
 * ImportFile directly and look at the exception type and at what is left in the output folder.
 */
using Pictavo.Platform;
using Pictavo.Tests.Storage;
using SkiaSharp;
using static Pictavo.Tests.Picker.TestPictures;

namespace Pictavo.Tests.Picker;

/// <summary>
/// A chosen file becomes the picker's output: decoded by the real codecs, turned upright by its
/// EXIF orientation, reduced to the longer side asked for, written whole as a PNG or not at all.
/// </summary>
public sealed class PictureImportFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no case sees the files of
    /// another, and fixed names such as "data" cannot collide.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Write(string name, byte[] bytes)
    {
        var path = _dir.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The expected path is checked here, so the callers need to look at the pixels only. Creating
    /// "data" again is harmless when it exists. The int.MaxValue limit keeps the second decoding
    /// from reducing the picture, so the size returned is the size that was written.
    /// </summary>
    private DecodedPicture ImportAndRead(string source, int maxSize = 1024)
    {
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        var written = ImagePicker.ImportFile(source, data, "Picked_0", maxSize);
        Assert.Equal(Path.Combine(data, "Picked_0.png"), written);
        return PictureDecoder.DecodeFile(written, int.MaxValue);
    }

    // Stored quarters TL red, TR green, BL blue, BR white; the upright picture's corners after the turn each orientation asks for.
    public static TheoryData<ushort, bool, SKColor, SKColor, SKColor, SKColor> Orientations => new()
    {
        { 1, false, TopLeft, TopRight, BottomLeft, BottomRight },
        { 3, false, BottomRight, BottomLeft, TopRight, TopLeft },
        // A quarter turn clockwise: the stored left column becomes the top row.
        { 6, true, BottomLeft, TopLeft, BottomRight, TopRight },
        // A quarter turn anticlockwise: the stored right column becomes the top row.
        { 8, true, TopRight, BottomRight, TopLeft, BottomLeft },
    };

    /// <summary>
    /// The source is wider than high, so a quarter turn shows in the size as well as in the
    /// colours: 320 × 200 becomes 200 × 320 for orientations 6 and 8, and stays 320 × 200 for 1 and
    /// 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orientations))]
    public void A_photo_is_turned_upright_by_its_exif_orientation(ushort orientation, bool turned, SKColor tl, SKColor tr, SKColor bl, SKColor br)
    {
        var source = Write("photo.jpg", JpegWithOrientation(320, 200, orientation));
        var p = ImportAndRead(source);
        Assert.Equal(turned ? (200, 320) : (320, 200), (p.width, p.height));
        // A quarter of the way in from the edges is the centre of a coloured quarter, far from the
        // borders where JPEG compression mixes colours. For a 200 × 320 result the top left sample
        // is at (50, 80) and the bottom right one at (150, 240).
        int qx = p.width / 4, qy = p.height / 4;
        Assert.True(Near(tl, At(p, qx, qy)), $"top left is {At(p, qx, qy)}");
        Assert.True(Near(tr, At(p, p.width - qx, qy)), $"top right is {At(p, p.width - qx, qy)}");
        Assert.True(Near(bl, At(p, qx, p.height - qy)), $"bottom left is {At(p, qx, p.height - qy)}");
        Assert.True(Near(br, At(p, p.width - qx, p.height - qy)), $"bottom right is {At(p, p.width - qx, p.height - qy)}");
    }

    /// <summary>
    /// Source size, then expected size. The shorter side follows the same ratio and is rounded to
    /// whole pixels: 3001 × 1003 gives 1003 × 1024 / 3001 = 342.2, so 342. The last two rows guard
    /// against enlarging a small picture and against changing one exactly at the limit.
    /// </summary>
    public static TheoryData<string, SKEncodedImageFormat, int, int, int, int> Reductions => new()
    {
        // Scaled by the codec while decoding.
        { "wide.jpg", SKEncodedImageFormat.Jpeg, 4000, 3000, 1024, 768 },
        { "tall.webp", SKEncodedImageFormat.Webp, 1500, 3000, 512, 1024 },
        // Averaged row by row.
        { "wide.png", SKEncodedImageFormat.Png, 2000, 1000, 1024, 512 },
        { "odd.png", SKEncodedImageFormat.Png, 3001, 1003, 1024, 342 },
        { "bottom-up.bmp", SKEncodedImageFormat.Bmp, 2048, 1536, 1024, 768 },
        // Already small enough: kept as it is.
        { "small.png", SKEncodedImageFormat.Png, 640, 480, 640, 480 },
        { "exact.jpg", SKEncodedImageFormat.Jpeg, 1024, 1024, 1024, 1024 },
    };

    [Theory]
    [MemberData(nameof(Reductions))]
    public void The_longer_side_is_reduced_to_1024_keeping_the_shape_and_the_picture(string name, SKEncodedImageFormat format, int w, int h, int ew, int eh)
    {
        var p = ImportAndRead(Write(name, Encode(format, w, h)));
        Assert.Equal((ew, eh), (p.width, p.height));
        int qx = p.width / 4, qy = p.height / 4;
        // Two opposite corners are enough to notice a picture that came out upside down or
        // mirrored, which matters for the BMP because its rows are stored from the bottom up.
        Assert.True(Near(TopLeft, At(p, qx, qy)), $"top left is {At(p, qx, qy)}");
        Assert.True(Near(BottomRight, At(p, p.width - qx, p.height - qy)), $"bottom right is {At(p, p.width - qx, p.height - qy)}");
        // A good filter: the border between two quarters is a short ramp, not a smear or a jagged edge.
        var mid = At(p, p.width / 2 - 3, qy);
        // At width 1024 the sample is at x = 509, three pixels before the border. Red falls from
        // 230 to 30 across it, so a tolerance of 60 lets at most 30% of the right-hand colour
        // bleed in.
        Assert.True(Near(TopLeft, mid, 60), $"left of the border is {mid}");
    }

    [Fact]
    public void A_gif_gives_its_first_frame()
    {
        var p = ImportAndRead(Write("moving.gif", TwoFrameGif(40, 30, new SKColor(220, 20, 20), new SKColor(20, 20, 220))));
        Assert.Equal((40, 30), (p.width, p.height));
        // The second frame differs by 200 in red and in blue, so with a tolerance of 8 neither
        // that frame nor a blend of the two would pass.
        Assert.True(Near(new SKColor(220, 20, 20), At(p, 20, 15), 8), $"the middle is {At(p, 20, 15)}");
    }

    /// <summary>
    /// The rows hold a word for the kind of input instead of a path, because this data is static
    /// while the temp folder belongs to the test instance. The test turns the word into a file.
    /// </summary>
    public static TheoryData<string, PictureProblem> BadInputs => new()
    {
        { "text", PictureProblem.NotAPicture },
        { "empty", PictureProblem.NotAPicture },
        { "cut jpeg", PictureProblem.Truncated },
        { "cut png", PictureProblem.Truncated },
        { "huge png", PictureProblem.TooLarge },
        { "vanished", PictureProblem.Unreadable },
        { "folder", PictureProblem.Unreadable },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_file_that_is_no_usable_picture_is_refused_and_leaves_no_file(string kind, PictureProblem expected)
    {
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        var jpeg = Jpeg(800, 600);
        var png = Png(800, 600);
        // The names end like pictures even for the text and the folder, so an extension alone must
        // not be enough. Half of an encoded file still has its header, which is why the cut ones
        // count as Truncated and not as NotAPicture.
        string source = kind switch
        {
            "text" => Write("notes.png", "this is a note, not a picture\n"u8.ToArray()),
            "empty" => Write("empty.jpg", []),
            "cut jpeg" => Write("cut.jpg", jpeg[..(jpeg.Length / 2)]),
            "cut png" => Write("cut.png", png[..(png.Length / 2)]),
            // 12,000 × 9,000 = 108 megapixels, refused from the header before any decoding.
            "huge png" => Write("huge.png", PngClaiming(12_000, 9_000)),
            "vanished" => _dir.File("gone.jpg"),
            "folder" => Directory.CreateDirectory(_dir.File("folder.png")).FullName,
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<PictureException>(() => ImagePicker.ImportFile(source, data, "Picked_2", 1024));
        Assert.Equal(expected, e.Problem);
        // Lists folders as well as files, so a temporary file left beside the output would also
        // fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_refused_picture_leaves_the_previous_output_as_it_was()
    {
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        var first = ImagePicker.ImportFile(Write("a.png", Png(300, 200)), data, "Picked_0", 1024);
        var before = File.ReadAllBytes(first);
        // The same output name is used again, so this import would replace the first picture if it
        // wrote anything before the decoding had succeeded.
        var bad = Write("b.jpg", Jpeg(300, 200)[..100]);
        Assert.Throws<PictureException>(() => ImagePicker.ImportFile(bad, data, "Picked_0", 1024));
        Assert.Equal(before, File.ReadAllBytes(first));
        Assert.Equal(["Picked_0.png"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_output_name_outside_the_data_folder_is_refused(string name)
    {
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        // The source is a good picture, so the name is the sole reason to refuse. Assert.Throws
        // wants exactly ArgumentException: a PictureException or a derived argument exception
        // would fail.
        Assert.Throws<ArgumentException>(() => ImagePicker.ImportFile(Write("a.png", Png(10, 10)), data, name, 1024));
    }
}
