namespace Pictavo.Platform;

/// <summary>Static access to the current engine's cameras.</summary>
public static class WebCamDevices
{
    /// <summary>The cameras of the current engine's provider, the default one first.</summary>
    public static WebCamDevice[] devices => [.. Engine.Current.Device.Cameras.GetDevices()];
}
