namespace Pictavo.Platform;

/// <summary>Overrides what a layout group reads of one child: its preferred size, or leaving it out.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The child is not placed by layout groups (marker points, overlays).</summary>
    public bool ignoreLayout { get; set; }

    /// <summary>Below 0: not set.</summary>
    public float preferredWidth { get; set; } = -1;

    /// <summary>Below 0: not set.</summary>
    public float preferredHeight { get; set; } = -1;
}
