namespace Pictavo.Platform;

/// <summary>
/// Named anchor placements: an edge preset spans the parent along that edge; a corner or the
/// centre keeps the element's own size.
/// </summary>
public enum AnchorPreset
{
    Stretch,
    Top,
    Bottom,
    Left,
    Right,
    Center,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}
