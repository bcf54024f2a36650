namespace Pictavo.Platform;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to a line wider than the rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>What happens to lines below the rectangle: cut off, or drawn past its bottom.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>How a text is laid out and drawn. Sizes are in layout units (pixels at scale 1).</summary>
public sealed record TextStyle
{
    public string font { get; init; } = FontLibrary.JapaneseFont;
    public float fontSize { get; init; } = 14;
    public Color color { get; init; } = Color.black;
    /// <summary>Synthetic emboldening; the library holds one face per resource.</summary>
    public bool bold { get; init; }
    public TextAnchor alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; init; } = 1f;
    public bool richText { get; init; } = true;

    public static TextStyle Default { get; } = new();

    /// <summary>Equal in everything that moves glyphs (all but the colour).</summary>
    public bool SameLayoutAs(TextStyle other) => this with { color = other.color } == other;
}
