/*
 * Checks encoding and decoding of Texture2D: PNG round trips, JPEG input, the opaque flag, and
 * null for bytes that are no picture. SkiaSharp makes some of the inputs, so decoding is not
 * tested against Texture2D's own encoder alone. Raw data holds the top row first, while GetPixel
 * counts y from the bottom.
 */
using Pictavo.Platform;
using SkiaSharp;

namespace Pictavo.Tests.Graphics;

public sealed class TextureCodecTests
{
    // 3 x 2, top row first: opaque red, half-transparent green, transparent; then blue, white, grey at 20 %.
    private static Texture2D Sample() => new(3, 2,
    [
        255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 0, 0,
        0, 0, 255, 255,   255, 255, 255, 255,   90, 90, 90, 51,
    ]);

    [Fact]
    public void PNG_round_trip_keeps_every_pixel_and_alpha()
    {
        var original = Sample();
        var png = original.EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var decoded = Texture2D.Decode(png);
        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.width, decoded.height));
        Assert.Equal(original.GetRawData(), decoded.GetRawData());
        Assert.False(decoded.isOpaque);
        Assert.Equal(Color.FromBytes(255, 0, 0), decoded.GetPixel(0, 1)); // top row is y = height - 1
    }

    /// <summary>
    /// Level 0 stores without compressing and 9 compresses hardest; both are lossless, so the bytes
    /// must match exactly.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void PNG_zlib_levels_decode_alike(int level)
    {
        var original = Sample();
        Assert.Equal(original.GetRawData(), Texture2D.Decode(original.EncodeToPNG(level))!.GetRawData());
    }

    [Fact]
    public void JPEG_decodes_opaque_upright_and_close_to_its_colours()
    {
        // A 16 x 16 picture: red upper half, blue lower half, encoded by the real codec.
        var info = new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The canvas is disposed before the bitmap is encoded, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            using var paint = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 16, 8, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        var jpeg = data.ToArray();
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);

        var decoded = Texture2D.Decode(jpeg);
        Assert.NotNull(decoded);
        Assert.Equal((16, 16), (decoded.width, decoded.height));
        Assert.True(decoded.isOpaque);
        // y = 13 from the bottom is row 16 - 1 - 13 = 2 from the top, in the red half. Both
        // samples keep away from the colour edge, where JPEG loss is greatest, and the tolerance
        // covers the rest.
        Px.Near(Color.red, decoded.GetPixel(4, 13), tolerance: 12, where: "top");
        Px.Near(Color.blue, decoded.GetPixel(4, 2), tolerance: 12, where: "bottom");
    }

    [Fact]
    public void Opaque_PNG_is_marked_opaque()
    {
        // This pixel format has no alpha channel.
        var info = new SKImageInfo(4, 4, SKColorType.Rgb888x, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Green);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        Assert.True(Texture2D.Decode(data.ToArray())!.isOpaque);
    }

    /// <summary>
    /// Nothing at all, plain text, and a correct PNG signature followed by junk, which a check of
    /// the signature alone would let through.
    /// </summary>
    public static TheoryData<byte[]> NotPictures => new()
    {
        Array.Empty<byte>(),
        "hello, this is no picture"u8.ToArray(),
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_picture_decode_to_null(byte[] bytes) => Assert.Null(Texture2D.Decode(bytes));

    [Fact]
    public void A_cut_off_picture_is_no_picture()
    {
        var big = new Texture2D(64, 64);
        var d = big.GetRawData();
        // Noise hardly compresses, so half the file really lacks pixel data; the fixed seed
        // repeats the same picture.
        new Random(3).NextBytes(d);
        var png = big.EncodeToPNG();
        // The whole file decodes, so the null below is due to the cut.
        Assert.NotNull(Texture2D.Decode(png));
        Assert.Null(Texture2D.Decode(png.AsSpan(0, png.Length / 2)));
    }
}
