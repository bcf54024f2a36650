using System.Numerics;

namespace Pictavo.Platform;

// TextAnchor and the wrap modes are the text layout's own (TextStyle.cs).

/// <summary>
/// A text element: its text, font, size, colour, alignment and overflow. It is laid out inside
/// its rectangle and rasterised by a <see cref="TextBlock"/>, again only when the text, its style
/// or the rectangle's size changes (a colour change alone is free for text without colour markup).
/// It tells the size its text asks for and how many characters fit the rectangle.
/// </summary>
public partial class Text : Graphic, ILayoutElement
{
    private const float Unbounded = 100000f;

    private string _text = "";
    private Font? _font;
    private int _fontSize = 28;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _h = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _v = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _rich = true;
    private FontStyle _style = FontStyle.Normal;

    private TextBlock? _block;
    private TextStyle? _cachedStyle;
    private int _styleVersion = -1;
    private Color _styleColor;
    private TextLayout? _preferredLayout;
    private int _preferredVersion = -1;
    private (int version, float width, float height) _heightKey = (-1, 0, 0);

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

    /// <summary>The font library layouts use; the shared one unless set (tests, tools).</summary>
    public FontLibrary? fontLibrary { get; set; }

    /// <summary>Shifts the drawn text left by this many units (an input field scrolling a long line).</summary>
    internal float scrollX { get; set; }

    /// <summary>Cut the drawing at the rectangle's edges (an input field's scrolled line).</summary>
    internal bool clipToRect { get; set; }

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f);
    }

    protected void Dirty() => LayoutVersion++;

    /// <summary>The style of the layout, from the element's settings.</summary>
    public TextStyle style
    {
        get
        {
            if (_cachedStyle == null || _styleVersion != LayoutVersion || _styleColor != color)
            {
                _cachedStyle = new TextStyle
                {
                    font = _font?.name is { Length: > 0 } n ? n : FontLibrary.JapaneseFont,
                    fontSize = _fontSize,
                    color = color,
                    bold = _style == FontStyle.Bold,
                    alignment = _alignment,
                    horizontalOverflow = _h,
                    verticalOverflow = _v,
                    lineSpacing = _lineSpacing,
                    richText = _rich,
                };
                _styleVersion = LayoutVersion;
                _styleColor = color;
            }
            return _cachedStyle;
        }
    }

    private Vector2 RectSize
    {
        get
        {
            var r = rectTransform?.rect ?? default;
            return new Vector2(MathF.Max(0, r.width), MathF.Max(0, r.height));
        }
    }

    private TextBlock Block()
    {
        _block ??= new TextBlock(fontLibrary);
        _block.text = _text;
        _block.style = style;
        _block.size = RectSize;
        return _block;
    }

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout layout => Block().layout;

    /// <summary>Width of the text's widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            if (_preferredLayout == null || _preferredVersion != LayoutVersion)
            {
                var s = style with { horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow, alignment = TextAnchor.UpperLeft };
                _preferredLayout = TextLayout.Build(_text, s, Unbounded, Unbounded, fontLibrary);
                _preferredVersion = LayoutVersion;
            }
            return MathF.Ceiling(_preferredLayout.size.X);
        }
    }

    /// <summary>Height of all lines, wrapped at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = RectSize.X;
            if (_heightKey.version != LayoutVersion || _heightKey.width != w)
            {
                var s = style with { verticalOverflow = VerticalWrapMode.Overflow, alignment = TextAnchor.UpperLeft };
                var l = TextLayout.Build(_text, s, _h == HorizontalWrapMode.Wrap ? w : Unbounded, Unbounded, fontLibrary);
                _heightKey = (LayoutVersion, w, MathF.Ceiling(l.size.Y));
            }
            return _heightKey.height;
        }
    }

    /// <summary>How many characters of the text (counted in the source, markup included) the rectangle shows.</summary>
    public int CountFittingCharacters() => layout.fittingSourceLength;

    /// <summary>How many characters of another text the rectangle would show with this element's settings.</summary>
    public int CountFittingCharacters(string value)
    {
        var size = RectSize;
        return TextLayout.CountFittingCharacters(value ?? "", style, size.X, size.Y, fontLibrary);
    }

    /// <summary>Whether the text fits the rectangle, and the leading lines that do.</summary>
    public FitResult GetFitResult() => layout.GetFitResult();

    /// <summary>Top of the caret before a character (a source index) and the line's height, in local space.</summary>
    public Vector2 GetCaretLocalPosition(int sourceIndex, out float lineHeight)
    {
        var l = layout;
        int d = l.SourceToVisible(Math.Clamp(sourceIndex, 0, _text.Length));
        var p = l.GetCaretPosition(d);
        lineHeight = l.lines[l.GetLineIndex(d)].height;
        var r = rectTransform?.rect ?? default;
        return new Vector2(r.xMin + p.X - scrollX, r.yMax - p.Y);
    }

    /// <summary>The source index of the caret place nearest to a local point.</summary>
    public int GetIndexAtLocalPosition(Vector2 local)
    {
        var l = layout;
        var r = rectTransform?.rect ?? default;
        int d = l.GetIndexAt(new Vector2(local.X - r.xMin + scrollX, r.yMax - local.Y));
        return l.VisibleToSource(d);
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, 0);
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    /// <summary>Draws the rasterised text where the layout's alignment puts it in the rectangle.</summary>
    public override void PopulateQuads(List<UiQuad> quads)
    {
        var rt = rectTransform;
        if (rt == null || _text.Length == 0) return;
        var block = Block();
        if (block.layout.displayText.Length == 0) return;
        var canvas = RectTransformUtility.RootCanvasOf(this);
        float scale = canvas != null ? Math.Clamp(canvas.scaleFactor, 0.25f, 4f) : 1f;
        block.pixelScale = scale;
        var tex = block.texture;
        var tr = block.textureRect;
        var r = rt.rect;
        var local = new Rect(r.xMin + tr.x - scrollX, r.yMax - tr.y - tr.height, tr.width, tr.height);
        var uv = UiQuad.FullUv;
        if (clipToRect)
        {
            // Only the sides are cut: ink above and below the line stays.
            var vis = local.Intersect(new Rect(r.xMin, local.yMin, r.width, local.height));
            if (vis.width <= 0 || vis.height <= 0 || local.width <= 0 || local.height <= 0) return;
            uv = new Rect((vis.xMin - local.xMin) / local.width, (local.yMax - vis.yMax) / local.height, vis.width / local.width, vis.height / local.height);
            local = vis;
        }
        quads.Add(new UiQuad(tex, uv, local, block.tint * tint));
    }

    protected override void OnDestroy()
    {
        _block?.Dispose();
        _block = null;
    }
}
