/*
 * Joins two camera providers into one, querying the primary afresh on each call, so a camera
 * listed earlier may be gone when its stream is requested.
 */
namespace Pictavo.Platform;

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
        // The synthetic name reaches the fallback even while real cameras keep it off the list;
        // other unknown names then get null.
        if (real.Count == 0 || deviceName == SyntheticName) return Fallback.CreateStream(deviceName, request, sink);
        return null;
    }
}
