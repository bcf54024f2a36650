using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

/// <summary>
/// One hidden window for all pixel tests, owned by a thread of its own: GL calls must come from the
/// thread that made the context, and xunit runs tests on whatever thread it likes. Without a
/// display every test of the collection fails with the reason.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public static readonly GlWindowOptions WindowOptions = new() { Title = "Pictavo tests", Width = 320, Height = 480, Hidden = true, TargetFps = 0 };

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Exception? _startError;
    private GlBackend? _backend;

    public GlFixture()
    {
        using var started = new ManualResetEventSlim();
        Exception? error = null;
        _thread = new Thread(() =>
        {
            try { _backend = new GlBackend(WindowOptions); }
            catch (Exception e) { error = e; }
            started.Set();
            foreach (var job in _work.GetConsumingEnumerable()) job();
            _backend?.Dispose();
        }) { IsBackground = true, Name = "GL tests" };
        _thread.Start();
        started.Wait();
        _startError = error;
    }

    /// <summary>Runs <paramref name="test"/> on the GL thread with the shared window; rethrows its failure.</summary>
    public void Run(Action<GlBackend> test) => Run<object?>(b => { test(b); return null; });

    public T Run<T>(Func<GlBackend, T> test)
    {
        if (_startError != null)
            throw new InvalidOperationException("GL tests need a display (run them under Xvfb): " + _startError.Message, _startError);
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                if (_backend == null || _backend.IsDisposed) _backend = new GlBackend(WindowOptions);
                result = test(_backend);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                Tidy();
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    // A failed test must not leave the next one inside its frame, target or scissor.
    private void Tidy()
    {
        if (_backend == null || _backend.IsDisposed) return;
        try
        {
            while (_backend.CurrentScissor != null) _backend.PopScissor();
            if (_backend.IsFrameActive) _backend.EndFrame();
            if (_backend.CurrentTarget != null) _backend.SetTarget(null);
        }
        catch
        {
            CloseWindow();
        }
    }

    private void CloseWindow()
    {
        _backend?.Dispose();
        _backend = null;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

// The one window of the process: its tests take turns on it, beside the other tests.
[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlFixture>;

/// <summary>Small pictures and pixel checks the pixel tests share.</summary>
internal static class Px
{
    public static Texture2D Solid(int w, int h, Color c, bool opaqueHint = false)
    {
        var t = new Texture2D(w, h) { isOpaque = opaqueHint };
        Fill(t, c);
        return t;
    }

    public static void Fill(Texture2D t, Color c)
    {
        var d = t.GetRawData();
        for (int i = 0; i < d.Length; i += 4)
        {
            d[i] = B(c.r); d[i + 1] = B(c.g); d[i + 2] = B(c.b); d[i + 3] = B(c.a);
        }
        t.MarkChanged();
    }

    /// <summary>A picture from rows of colours, top row first (the way it looks).</summary>
    public static Texture2D FromRows(params Color[][] rows)
    {
        var t = new Texture2D(rows[0].Length, rows.Length);
        var d = t.GetRawData();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                var c = rows[y][x];
                int i = (y * t.width + x) * 4;
                d[i] = B(c.r); d[i + 1] = B(c.g); d[i + 2] = B(c.b); d[i + 3] = B(c.a);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Draws into a fresh target cleared to <paramref name="background"/> and reads it back.</summary>
    public static Texture2D Render(IRenderBackend b, int w, int h, Color background, Action draw)
    {
        using var rt = b.CreateRenderTarget(w, h);
        b.SetTarget(rt);
        b.Clear(background);
        draw();
        b.SetTarget(null);
        return b.ReadPixels(rt);
    }

    public static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>Pixel of a read-back addressed as drawn: x right, y down from the top.</summary>
    public static Color AtDrawn(Texture2D picture, int x, int yDown) => picture.GetPixel(x, picture.height - 1 - yDown);

    public static void Near(Color expected, Color actual, int tolerance = 3, string? where = null)
    {
        int[] e = [B(expected.r), B(expected.g), B(expected.b), B(expected.a)];
        int[] a = [B(actual.r), B(actual.g), B(actual.b), B(actual.a)];
        for (int i = 0; i < 4; i++)
            if (Math.Abs(e[i] - a[i]) > tolerance)
                Assert.Fail($"{where}: expected RGBA({string.Join(",", e)}) but got RGBA({string.Join(",", a)})");
    }

    public static Color Rgb(int r, int g, int b, int a = 255) => Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);
}
