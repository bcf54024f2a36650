using System.Diagnostics;
using Pictavo.Platform;

namespace Pictavo.Tests.Devices;

internal static class Real
{
    /// <summary>Runs frames with short real pauses until the condition holds (camera threads need wall time).</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = Limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs frames for a span of wall time.</summary>
    public static void RunFor(HeadlessHost host, double seconds, Action? eachFrame = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame();
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
    }

    // Waits end as soon as their work is done; the limit is for a loaded run of the whole suite,
    // where background work can wait seconds for a pool thread.
    private const double Limit = 20;

    /// <summary>Waits without running frames (background work that needs no frame).</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = Limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    // The engine's main-thread context is installed on the test thread, so tests block on
    // background work instead of awaiting it (an await would resume only in a later frame).
    public static bool Done(Task task, double seconds = Limit) => task.Wait(TimeSpan.FromSeconds(seconds));

    public static T Result<T>(Task<T> task, double seconds = Limit)
    {
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("background work did not finish");
        return task.Result;
    }

    public static (byte r, byte g, byte b) Pixel(Texture2D t, int x, int yFromTop)
    {
        var px = t.GetRawData();
        int i = (yFromTop * t.width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    public static byte[] SolidPng(int w, int h, byte r, byte g, byte b)
    {
        var t = new Texture2D(w, h);
        var px = t.GetRawData();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }
        return t.EncodeToPNG();
    }
}

/// <summary>Collects the log lines written under the engine state it was made in while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_entries) return _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>Cameras whose pictures the test hands over itself, at the moment it chooses.</summary>
internal sealed class ManualCameraDevices(params string[] names) : CameraDevices
{
    private readonly List<ManualStream> _streams = [];

    public ManualStream[] Streams
    {
        get { lock (_streams) return [.. _streams]; }
    }

    public override IReadOnlyList<WebCamDevice> GetDevices() => [.. names.Select(n => new WebCamDevice(n, false))];

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
    {
        if (!names.Contains(deviceName)) return null;
        var s = new ManualStream(deviceName, request, sink);
        lock (_streams) _streams.Add(s);
        return s;
    }

    /// <summary>The stream of the n-th opening, once it has started.</summary>
    public ManualStream Started(int n = 0)
    {
        Assert.True(Real.WaitFor(() => Streams.Length > n && Streams[n].Started), "the camera was not opened");
        return Streams[n];
    }
}

internal sealed class ManualStream(string name, CameraRequest request, CameraFrameSink sink) : ICameraStream
{
    public string Name { get; } = name;
    public CameraRequest Request { get; } = request;
    public CameraFrameSink Sink { get; } = sink;
    public volatile bool Started, Stopped;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Started = true;
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        Stopped = true;
        return Task.CompletedTask;
    }

    public void Deliver(int w, int h, byte r, byte g, byte b, long index)
    {
        var f = Sink.Rent(w, h);
        for (int i = 0; i < f.Pixels.Length; i += 4)
        {
            f.Pixels[i] = r;
            f.Pixels[i + 1] = g;
            f.Pixels[i + 2] = b;
            f.Pixels[i + 3] = 255;
        }
        f.Index = index;
        Sink.Publish(f);
    }
}
