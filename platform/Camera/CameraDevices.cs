namespace Pictavo.Platform;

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
