/*
 * Connects webcams to the sink a camera texture reads from. A listing builds the table from unique
 * name to descriptor, and CreateStream looks a camera up there and wraps it in a FlashCapStream.
 * Starting the stream picks a mode, waits its turn for the device, opens it and starts delivery;
 * from then on the callback decodes and publishes pictures while a timer watches for unplugging
 * and silence. Stopping undoes this in reverse and gives the turn back last, so the next texture
 * waiting for the same device finds it closed.
 */
using System.Collections.Concurrent;
using FlashCap;

namespace Pictavo.Platform;

/// <summary>
/// The system's webcams through FlashCap (V4L2 on Linux). Listing skips nodes without modes
/// (metadata nodes) and cameras with no usable format; names are made unique so two cameras of
/// the same model can both be chosen by name. No camera, or no access to them, lists nothing.
/// </summary>
public sealed class FlashCapCameraDevices : CameraDevices
{
    private static readonly ThrottledLog ListingFailed = new("listing cameras");
    private readonly object _gate = new();
    /// <summary>
    /// Replaced as a whole under _gate and not altered afterwards, so a lookup sees one complete
    /// listing, never a half-built one.
    /// </summary>
    private Dictionary<string, CaptureDeviceDescriptor> _byName = new(StringComparer.Ordinal);

    public override IReadOnlyList<WebCamDevice> GetDevices()
    {
        var list = new List<WebCamDevice>();
        var map = new Dictionary<string, CaptureDeviceDescriptor>(StringComparer.Ordinal);
        try
        {
            foreach (var d in new CaptureDevices().EnumerateDescriptors())
            {
                if (d.Characteristics is not { Length: > 0 } modes) continue;
                if (!modes.Any(c => CameraFormatChoice.IsUsable(Map(c.PixelFormat)))) continue;
                // Checked against the names already found in this pass, so the number follows
                // enumeration order: two cameras called "Cam" become "Cam" and "Cam (2)".
                var name = UniqueName(string.IsNullOrWhiteSpace(d.Name) ? "Camera" : d.Name.Trim(), map);
                map[name] = d;
                list.Add(new WebCamDevice(name, false));
            }
        }
        catch (Exception ex)
        {
            ListingFailed.Warn(ex.Message);
        }
        // Also reached after a failed listing, so cameras found before the exception stay
        // selectable.
        lock (_gate) _byName = map;
        return list;
    }

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
    {
        CaptureDeviceDescriptor? d;
        lock (_gate) _byName.TryGetValue(deviceName, out d);
        if (d == null)
        {
            // The name may be unknown because nothing was listed yet or the camera was plugged in
            // since. One fresh listing is tried before returning null, which the texture reports
            // as a missing camera.
            GetDevices();
            lock (_gate) _byName.TryGetValue(deviceName, out d);
        }
        return d == null ? null : new FlashCapStream(deviceName, d, request, sink);
    }

    /// <summary>
    /// Counts up from 2 until a name is free: with "Cam" and "Cam (2)" taken, the result is "Cam
    /// (3)".
    /// </summary>
    internal static string UniqueName(string name, IReadOnlyDictionary<string, CaptureDeviceDescriptor> taken)
    {
        if (!taken.ContainsKey(name)) return name;
        for (int n = 2; ; n++)
            if (!taken.ContainsKey($"{name} ({n})")) return $"{name} ({n})";
    }

    /// <summary>
    /// CameraFormatChoice works on these values, so a FlashCap format without a counterpart here
    /// becomes Other.
    /// </summary>
    internal static CameraPixelFormat Map(PixelFormats f) => f switch
    {
        PixelFormats.JPEG => CameraPixelFormat.Jpeg,
        PixelFormats.PNG => CameraPixelFormat.Png,
        PixelFormats.YUYV => CameraPixelFormat.Yuyv,
        PixelFormats.UYVY => CameraPixelFormat.Uyvy,
        PixelFormats.RGB24 => CameraPixelFormat.Rgb24,
        PixelFormats.RGB32 => CameraPixelFormat.Rgb32,
        PixelFormats.ARGB32 => CameraPixelFormat.Argb32,
        PixelFormats.NV12 => CameraPixelFormat.Nv12,
        PixelFormats.Unknown => CameraPixelFormat.Unknown,
        _ => CameraPixelFormat.Other,
    };
}

/// <summary>One open webcam. Pictures are decoded in FlashCap's callback, whose buffer lives only during the call.</summary>
internal sealed class FlashCapStream(string name, CaptureDeviceDescriptor descriptor, CameraRequest request, CameraFrameSink sink) : ICameraStream
{
    private const int OpenAttempts = 3;
    private static readonly TimeSpan GateTimeout = TimeSpan.FromSeconds(5);

    private readonly ThrottledLog _frameFailed = new($"camera {name}");
    private CaptureDevice? _device;
    private IDisposable? _gate;
    private Timer? _watch;
    /// <summary>
    /// Counts decoded pictures only; those dropped while paused or unreadable leave no gap in the
    /// frame index.
    /// </summary>
    private long _frames;
    /// <summary>
    /// In milliseconds of Environment.TickCount64. The callback writes it and the timer reads it on
    /// another thread, hence the Volatile calls.
    /// </summary>
    private long _lastFrameTicks;
    private bool _warnedSilent;
    /// <summary>
    /// Null when the identity is not a /dev/ path: the unplug check is then off and the camera's
    /// name serves as the gate key.
    /// </summary>
    private readonly string? _devicePath = descriptor.Identity as string is { } id && id.StartsWith("/dev/", StringComparison.Ordinal) ? id : null;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var modes = descriptor.Characteristics;
        // Kept in the same order as modes, so the chosen index is valid in both. Choosing comes
        // before the gate is taken, so a camera without a usable format holds up nobody.
        var formats = modes.Select(c => new CameraFormat(FlashCapCameraDevices.Map(c.PixelFormat), c.Width, c.Height, (double)c.FramesPerSecond)).ToArray();
        int i = CameraFormatChoice.Choose(formats, request.width, request.height, request.fps);
        if (i < 0) throw new InvalidOperationException("the camera offers no usable picture format");
        var mode = modes[i];
        Log.Info($"camera {name}: {mode.Width} × {mode.Height} {mode.PixelFormat} at {(double)mode.FramesPerSecond:0.##} fps");

        // Another texture may still be closing this device (switching cameras with only one).
        _gate = await DeviceGate.AcquireAsync(_devicePath ?? name, GateTimeout).ConfigureAwait(false);
        Exception? last = null;
        for (int attempt = 1; attempt <= OpenAttempts && _device == null; attempt++)
        {
            try
            {
                _device = await descriptor.OpenAsync(mode, TranscodeFormats.Auto, OnFrame, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                last = ex;
                Log.Warning($"opening camera {name} failed (attempt {attempt} of {OpenAttempts}): {ex.Message}");
                // No pause follows the last attempt, so three failures add 600 ms of waiting in
                // total.
                if (attempt < OpenAttempts) await Task.Delay(300, cancellationToken).ConfigureAwait(false);
            }
        }
        if (_device == null)
        {
            // Given back before throwing, so a failed open does not block the next opener. A later
            // StopAsync finds the field null and releases nothing twice.
            ReleaseGate();
            throw new IOException(last?.Message ?? "the device did not open", last);
        }
        // Set before delivery starts; left at 0, the first check would take the machine's whole
        // uptime for silence.
        Volatile.Write(ref _lastFrameTicks, Environment.TickCount64);
        await _device.StartAsync(cancellationToken).ConfigureAwait(false);
        _watch = new Timer(_ => Watch(), null, 500, 500);
    }

    private void OnFrame(PixelBufferScope scope)
    {
        // Noted before the paused check, so a paused camera that still delivers is not reported as
        // silent.
        Volatile.Write(ref _lastFrameTicks, Environment.TickCount64);
        if (sink.IsClosed || sink.Paused) return;
        try
        {
            var image = scope.Buffer.ReferImage();
            var frame = FrameDecoder.Decode(image.AsSpan(), sink, out var error);
            if (frame == null)
            {
                _frameFailed.Warn($"unreadable picture ({error})");
                return;
            }
            frame.Index = _frames++;
            sink.Publish(frame);
        }
        catch (Exception ex)
        {
            // Costs one picture only; the exception does not escape into FlashCap's callback.
            _frameFailed.Warn(ex.Message);
        }
    }

    private void Watch()
    {
        if (sink.IsClosed) return;
        if (_devicePath != null && !File.Exists(_devicePath))
        {
            // The texture finds this failure at its next frame start, ends the session and queues
            // the close that calls StopAsync.
            sink.Fail("the camera was unplugged");
            return;
        }
        long silent = Environment.TickCount64 - Volatile.Read(ref _lastFrameTicks);
        // Warns once per silence: 3200 ms logs "3 s", and the flag clears only when a check finds
        // a gap under 1000 ms. Between the two limits nothing changes, so a slow camera does not
        // warn at every check.
        if (silent > 3000 && !_warnedSilent)
        {
            _warnedSilent = true;
            Log.Warning($"camera {name}: no picture for {silent / 1000} s");
        }
        else if (silent < 1000) _warnedSilent = false;
    }

    /// <summary>
    /// Fields are cleared before they are awaited, so a repeated call finds nothing to do. Stop and
    /// dispose have separate catches: a failed stop must still let the device be disposed and the
    /// gate released.
    /// </summary>
    public async Task StopAsync()
    {
        _watch?.Dispose();
        _watch = null;
        var device = _device;
        _device = null;
        if (device != null)
        {
            try { await device.StopAsync().ConfigureAwait(false); }
            catch (Exception ex) { Log.Warning($"stopping camera {name}: {ex.Message}"); }
            try { await device.DisposeAsync().ConfigureAwait(false); }
            catch (Exception ex) { Log.Warning($"closing camera {name}: {ex.Message}"); }
        }
        ReleaseGate();
    }

    private void ReleaseGate()
    {
        _gate?.Dispose();
        _gate = null;
    }
}

/// <summary>One opener per device at a time, across textures.</summary>
internal static class DeviceGate
{
    /// <summary>
    /// Entries stay for the life of the process, because every opener of a device must find the
    /// same semaphore.
    /// </summary>
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> Gates = new(StringComparer.Ordinal);

    public static async Task<IDisposable?> AcquireAsync(string key, TimeSpan timeout)
    {
        var gate = Gates.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
        if (await gate.WaitAsync(timeout).ConfigureAwait(false)) return new Releaser(gate);
        Log.Warning($"camera {key} is still held by another user; opening anyway");
        // Null means no turn was taken, so there is nothing to release; releasing here would free
        // the turn of the current holder.
        return null;
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless. Releasing twice would admit two openers at once, or
        /// throw because the semaphore's maximum is 1.
        /// </summary>
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}
