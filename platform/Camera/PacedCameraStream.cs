using System.Diagnostics;

namespace Pictavo.Platform;

/// <summary>
/// A camera made in code: a worker thread of its own produces a picture per period. A slow
/// picture delays the next one instead of queueing a burst, and nothing is produced while paused.
/// </summary>
internal abstract class PacedCameraStream : ICameraStream
{
    private readonly ManualResetEventSlim _wake = new();
    private readonly ThrottledLog _failed;
    private Thread? _thread;
    private volatile bool _stop;

    protected PacedCameraStream(string name, CameraFrameSink sink, double fps)
    {
        Name = name;
        Sink = sink;
        Fps = fps > 0 ? fps : 30;
        _failed = new ThrottledLog($"camera {name}");
    }

    protected string Name { get; }
    protected CameraFrameSink Sink { get; }
    protected double Fps { get; }

    /// <summary>Runs on the worker before the first picture; an exception ends the camera with its message.</summary>
    protected virtual void Prepare() { }

    /// <summary>The picture with running number <paramref name="index"/>, in a buffer rented from the sink; null to skip one.</summary>
    protected abstract CameraFrame? Produce(long index);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (_thread != null) return Task.CompletedTask;
        _thread = new Thread(Run) { IsBackground = true, Name = $"camera {Name}" };
        _thread.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        _stop = true;
        _wake.Set();
        if (_thread is { } t && t != Thread.CurrentThread && !t.Join(TimeSpan.FromSeconds(2)))
            Log.Warning($"camera {Name}: worker still busy after stop; it ends after its current picture");
        return Task.CompletedTask;
    }

    private void Run()
    {
        try
        {
            Prepare();
        }
        catch (Exception ex)
        {
            Sink.Fail(ex.Message);
            return;
        }
        var clock = Stopwatch.StartNew();
        double period = 1.0 / Fps, next = 0;
        long index = 0;
        while (!_stop && !Sink.IsClosed)
        {
            if (!Sink.Paused)
            {
                try
                {
                    if (Produce(index) is { } frame)
                    {
                        frame.Index = index;
                        Sink.Publish(frame);
                    }
                }
                catch (Exception ex)
                {
                    _failed.Warn(ex.Message);
                }
                index++;
            }
            next += period;
            double now = clock.Elapsed.TotalSeconds;
            if (next < now - period) next = now;
            int ms = (int)Math.Ceiling((next - now) * 1000);
            if (ms > 0) _wake.Wait(ms);
        }
    }
}
