namespace Pictavo.Platform;

/// <summary>A camera the system offers, as the application lists them.</summary>
public sealed record WebCamDevice(string name, bool isFrontFacing);

/// <summary>The size and frame rate asked of a camera; the camera may deliver another.</summary>
public readonly record struct CameraRequest(int width, int height, int fps);

/// <summary>
/// A running picture source. <see cref="StartAsync"/> and <see cref="StopAsync"/> are called off
/// the main thread, one after the other, never at the same time; pictures go to the sink given at
/// creation, from whatever thread the source produces them on.
/// </summary>
public interface ICameraStream
{
    /// <summary>Opens the device and starts delivering; throws when the device cannot be opened.</summary>
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>Stops delivering and releases the device. Never throws for a device that is already gone.</summary>
    Task StopAsync();
}

/// <summary>
/// Where cameras come from: the system's webcams, a synthetic camera or pictures standing in for
/// one. Listing may be called on the main thread and must be quick; it never throws.
/// </summary>
public abstract class CameraDevices
{
    public const string SyntheticName = "Synthetic Camera";

    public abstract IReadOnlyList<WebCamDevice> GetDevices();

    /// <summary>A stream for the named device, not yet started; null when no such device exists.</summary>
    public abstract ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink);

    /// <summary>The provider the options ask for: synthetic, pictures, or the webcams with the synthetic one when there are none.</summary>
    public static CameraDevices FromOptions(DeviceOptions options) => options.camera switch
    {
        CameraSourceKind.Synthetic => new SyntheticCameraDevices(),
        CameraSourceKind.Pictures => new PictureCameraDevices(options.cameraPath ?? throw new ArgumentException("a picture camera needs a path")),
        _ => new FallbackCameraDevices(new FlashCapCameraDevices(), new SyntheticCameraDevices()),
    };
}

/// <summary>The first provider's cameras when it has any, otherwise the second's.</summary>
public sealed class FallbackCameraDevices(CameraDevices primary, CameraDevices fallback) : CameraDevices
{
    public CameraDevices Primary { get; } = primary;
    public CameraDevices Fallback { get; } = fallback;

    public override IReadOnlyList<WebCamDevice> GetDevices()
    {
        var real = Primary.GetDevices();
        return real.Count > 0 ? real : Fallback.GetDevices();
    }

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
    {
        var real = Primary.GetDevices();
        if (real.Any(d => d.name == deviceName)) return Primary.CreateStream(deviceName, request, sink);
        if (real.Count == 0 || deviceName == SyntheticName) return Fallback.CreateStream(deviceName, request, sink);
        return null;
    }
}

/// <summary>Static access to the current engine's cameras.</summary>
public static class WebCamDevices
{
    /// <summary>The cameras of the current engine's provider, the default one first.</summary>
    public static WebCamDevice[] devices => [.. Engine.Current.Device.Cameras.GetDevices()];
}
