namespace Pictavo.Platform;

// TextAnchor and the wrap modes are the text layout's own (TextStyle.cs).

public enum FontStyle { Normal, Bold }

/// <summary>A font resource by name ("mplus-1c-bold", "MYingHeiHK-W7", "MYingHeiPRC-W7").</summary>
public sealed class Font : EngineObject
{
    public Font(string resourceName) { name = resourceName; }

    /// <summary>The font registered under this resource name (the name is kept even when the file is missing).</summary>
    public static Font Load(string resourceName) => new(resourceName);

    public override bool Equals(object? obj) => obj is Font f && f.name == name;
    public override int GetHashCode() => name.GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// A text element: its text, font, size, colour, alignment and overflow. Layout and rasterising
/// come from the engine's text layout; the element re-rasterises only when one of these changes.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 28;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _h = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _v = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _rich = true;
    private FontStyle _style = FontStyle.Normal;

    /// <summary>Grows with every change that needs a new layout.</summary>
    public int LayoutVersion { get; private set; }

    public virtual string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Dirty(); } } }
    public Font? font { get => _font; set { if (!Equals(_font, value)) { _font = value; Dirty(); } } }
    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Dirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Dirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _h; set { if (_h != value) { _h = value; Dirty(); } } }
    public VerticalWrapMode verticalOverflow { get => _v; set { if (_v != value) { _v = value; Dirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Dirty(); } } }
    public bool supportRichText { get => _rich; set { if (_rich != value) { _rich = value; Dirty(); } } }
    public FontStyle fontStyle { get => _style; set { if (_style != value) { _style = value; Dirty(); } } }

    protected void Dirty() => LayoutVersion++;

    /// <summary>Draws the rasterised text; filled in by the text layout.</summary>
    public override void PopulateQuads(List<UiQuad> quads) { }
}
