using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Pictavo.Platform;
using SkiaSharp;

namespace Pictavo.Benchmarks.Capture;

/// <summary>
/// A 1280 × 720 camera picture's way to the texture: the work off the main thread (drawing the
/// synthetic picture, decoding a JPEG or a transcoded bitmap) and the main thread's share (taking
/// the newest picture and copying it into the texture at the start of a frame).
/// </summary>
[MemoryDiagnoser]
public class CameraHandoverBenchmarks
{
    private const int W = 1280, H = 720;

    private sealed class BenchCameras : CameraDevices
    {
        public CameraFrameSink? Sink;
        public override IReadOnlyList<WebCamDevice> GetDevices() => [new WebCamDevice("bench", false)];
        public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
        {
            Sink = sink;
            return new Idle();
        }
    }

    private sealed class Idle : ICameraStream
    {
        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync() => Task.CompletedTask;
    }

    private HeadlessHost _host = null!;
    private CameraTexture _texture = null!;
    private CameraFrameSink _sink = null!;
    private readonly SyntheticPicture _picture = new(W, H);
    private readonly CameraFrameSink _scratch = new();
    private byte[] _jpeg = [], _bitmap = [];
    private long _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var cameras = new BenchCameras();
        _host.Engine.Device.Cameras = cameras;
        _texture = new CameraTexture("bench", W, H, 30);
        _texture.Play();
        _texture.WhenIdle().Wait();
        _sink = cameras.Sink!;

        var frame = _scratch.Rent(W, H);
        _picture.Draw(frame.Pixels, 1.5);
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var bmp = new SKBitmap(info))
        {
            System.Runtime.InteropServices.Marshal.Copy(frame.Pixels, 0, bmp.GetPixels(), frame.Pixels.Length);
            using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 85);
            _jpeg = data.ToArray();
        }
        _bitmap = Bitmap24(frame.Pixels);
        // One picture shown, so the texture has its final size.
        _sink.Publish(frame);
        _texture.Pump();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static byte[] Bitmap24(byte[] rgba)
    {
        int stride = (W * 3 + 3) & ~3;
        var data = new byte[54 + stride * H];
        data[0] = (byte)'B';
        data[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(18), W);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(22), H);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(28), 24);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int s = (y * W + x) * 4, d = 54 + (H - 1 - y) * stride + x * 3;
                data[d] = rgba[s + 2];
                data[d + 1] = rgba[s + 1];
                data[d + 2] = rgba[s];
            }
        return data;
    }

    /// <summary>Off the main thread: the synthetic camera draws one picture.</summary>
    [Benchmark]
    public void SyntheticPicture()
    {
        var f = _scratch.Rent(W, H);
        _picture.Draw(f.Pixels, _n++ / 30.0);
        _scratch.Return(f);
    }

    /// <summary>Off the main thread: one MJPEG picture decoded to RGBA.</summary>
    [Benchmark]
    public void DecodeJpeg()
    {
        var f = FrameDecoder.Decode(_jpeg, _scratch, out _)!;
        _scratch.Return(f);
    }

    /// <summary>Off the main thread: one YUYV picture as the capture library hands it over (a 24-bit bitmap).</summary>
    [Benchmark]
    public void DecodeTranscodedBitmap()
    {
        var f = FrameDecoder.Decode(_bitmap, _scratch, out _)!;
        _scratch.Return(f);
    }

    /// <summary>The main thread's share per frame: take the newest picture and copy it into the texture.</summary>
    [Benchmark]
    public void MainThreadHandover()
    {
        _sink.Publish(_sink.Rent(W, H));
        _texture.Pump();
    }
}
