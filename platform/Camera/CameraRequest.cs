namespace Pictavo.Platform;

/// <summary>The size and frame rate asked of a camera; the camera may deliver another.</summary>
public readonly record struct CameraRequest(int width, int height, int fps);
