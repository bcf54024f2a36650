/*
 * Checks two steps between a camera and its picture: choosing a mode from the camera's list and
 * decoding a raw frame to RGBA. Choose answers with an index into the list it was given, or -1.
 * The bitmap tests write a file by hand from Sample and compare the decoded pixels with the same
 * table, so Bitmap and AssertSample must agree on its layout, top row first. Decode gives either a
 * frame or null with a reason in its out parameter.
 */
using System.Buffers.Binary;
using Pictavo.Platform;
using SkiaSharp;
using F = Pictavo.Platform.CameraPixelFormat;

namespace Pictavo.Tests.Devices;

public sealed class FrameFormatTests
{
    /// <summary>
    /// A row holds the reason, the modes offered and the index expected. Nearness in size is
    /// measured in pixels: the request has 2,073,600, so 1280 by 720 is 1,152,000 short while 2560
    /// by 1440 is 1,612,800 over, and the smaller wins. Rates 25 and 35 are both 5 away from 30,
    /// and the faster is taken. Nv12 is passed over like Unknown, although its size and rate fit
    /// exactly.
    /// </summary>
    public static TheoryData<string, CameraFormat[], int> Choices => new()
    {
        { "JPEG over YUYV at the same size", [new(F.Yuyv, 1920, 1080, 30), new(F.Jpeg, 1920, 1080, 30)], 1 },
        { "JPEG first even when smaller", [new(F.Yuyv, 1920, 1080, 5), new(F.Jpeg, 1280, 720, 30)], 1 },
        { "nearest pixel count", [new(F.Jpeg, 640, 480, 30), new(F.Jpeg, 1280, 720, 30), new(F.Jpeg, 3840, 2160, 30)], 1 },
        { "smaller wins when nearer", [new(F.Jpeg, 2560, 1440, 30), new(F.Jpeg, 1280, 720, 30)], 1 },
        { "frame rate nearest the request", [new(F.Jpeg, 1920, 1080, 60), new(F.Jpeg, 1920, 1080, 30), new(F.Jpeg, 1920, 1080, 15)], 1 },
        { "the faster of two equally near rates", [new(F.Jpeg, 1920, 1080, 25), new(F.Jpeg, 1920, 1080, 35)], 1 },
        { "unknown formats are skipped", [new(F.Unknown, 1920, 1080, 30), new(F.Nv12, 1920, 1080, 30), new(F.Yuyv, 640, 480, 30)], 2 },
        { "nothing usable", [new(F.Unknown, 1920, 1080, 30), new(F.Other, 1920, 1080, 30)], -1 },
        { "an empty list", [], -1 },
        { "the first of equals", [new(F.Yuyv, 1920, 1080, 30), new(F.Uyvy, 1920, 1080, 30)], 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_mode_nearest_1920_by_1080_at_30_is_chosen(string why, CameraFormat[] formats, int expected)
    {
        // Assert.True is used for its message: a failure names the rule that was broken.
        Assert.True(expected == CameraFormatChoice.Choose(formats, 1920, 1080, 30), why);
    }

    // A 3 × 2 picture: red, green, blue on top; white, black, grey below.
    private static readonly (byte r, byte g, byte b)[,] Sample =
    {
        { (255, 0, 0), (0, 255, 0), (0, 0, 255) },
        { (255, 255, 255), (0, 0, 0), (128, 128, 128) },
    };

    /// <summary>
    /// Builds a BMP file: a 14-byte file header, a 40-byte info header, then the pixels from byte
    /// 54.
    /// </summary>
    private static byte[] Bitmap(int bits, bool bottomUp)
    {
        // Rows are padded to a multiple of 4 bytes: at 24 bits 9 becomes 12, at 32 bits 12 stays.
        // Both files come to 54 + 2 × 12 = 78 bytes.
        int w = 3, h = 2, bpp = bits / 8, stride = (w * bpp + 3) & ~3;
        var data = new byte[14 + 40 + stride * h];
        data[0] = (byte)'B';
        data[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(2), data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(18), w);
        // A negative height is how the format marks rows stored from the top down.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(22), bottomUp ? h : -h);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(26), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(28), (ushort)bits);
        for (int y = 0; y < h; y++)
        {
            // Stored bottom up, picture row 0 goes into file row 1.
            int row = bottomUp ? h - 1 - y : y;
            for (int x = 0; x < w; x++)
            {
                int i = 54 + row * stride + x * bpp;
                var (r, g, b) = Sample[y, x];
                // Colours are stored blue first. At 32 bits the fourth byte stays 0, yet
                // AssertSample expects alpha 255, so the decoder must not copy it.
                data[i] = b;
                data[i + 1] = g;
                data[i + 2] = r;
            }
        }
        return data;
    }

    private static void AssertSample(CameraFrame? f)
    {
        Assert.NotNull(f);
        Assert.Equal((3, 2), (f.Width, f.Height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                // Decoded rows carry no padding, unlike those in the file.
                int i = (y * 3 + x) * 4;
                Assert.Equal(Sample[y, x], (f.Pixels[i], f.Pixels[i + 1], f.Pixels[i + 2]));
                Assert.Equal(255, f.Pixels[i + 3]);
            }
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(24, false)]
    [InlineData(32, true)]
    [InlineData(32, false)]
    public void Bitmaps_come_out_top_row_first_in_RGBA(int bits, bool bottomUp)
    {
        AssertSample(FrameDecoder.Decode(Bitmap(bits, bottomUp), new CameraFrameSink(), out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_JPEG_frame_decodes_to_its_size_and_colours()
    {
        using var bmp = new SKBitmap(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(new SKColor(200, 40, 40));
        using var jpeg = bmp.Encode(SKEncodedImageFormat.Jpeg, 95);
        var f = FrameDecoder.Decode(jpeg.ToArray(), new CameraFrameSink(), out var error);
        Assert.Null(error);
        Assert.NotNull(f);
        Assert.Equal((64, 32), (f.Width, f.Height));
        int i = (16 * 64 + 32) * 4;
        // JPEG loses a little, so the centre pixel may differ from 200 and 40 by up to 10; alpha
        // has to be exact.
        Assert.InRange(f.Pixels[i], 190, 210);
        Assert.InRange(f.Pixels[i + 1], 30, 50);
        Assert.Equal(255, f.Pixels[i + 3]);
    }

    [Fact]
    public void Damaged_frames_give_a_reason_instead_of_a_picture()
    {
        var sink = new CameraFrameSink();
        Assert.Null(FrameDecoder.Decode([1, 2, 3, 4, 5], sink, out var error));
        Assert.NotNull(error);
        // Keeps 60 of the 78 bytes: both headers are whole, but only two of the six pixels are
        // there, so the loss shows only when the length is held against the stated size.
        var cut = Bitmap(24, true)[..60];
        Assert.Null(FrameDecoder.Decode(cut, sink, out error));
        Assert.Contains("cut short", error);
    }
}
