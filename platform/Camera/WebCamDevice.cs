namespace Pictavo.Platform;

/// <summary>A camera the system offers, as the application lists them.</summary>
public sealed record WebCamDevice(string name, bool isFrontFacing);
