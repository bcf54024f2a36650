namespace Pictavo.Platform;

/// <summary>How <see cref="GlBackend"/> opens its window.</summary>
public sealed record GlWindowOptions
{
    public string Title { get; init; } = EngineOptions.Current.WindowTitle;
    public int Width { get; init; } = EngineOptions.Current.ReferenceWidth;
    public int Height { get; init; } = EngineOptions.Current.ReferenceHeight;
    public bool Resizable { get; init; } = true;
    /// <summary>Waits for the display's refresh when presenting.</summary>
    public bool VSync { get; init; }
    /// <summary>Frames per second EndFrame paces to; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Opens the window unmapped (tests): render targets work, nothing shows.</summary>
    public bool Hidden { get; init; }
}
