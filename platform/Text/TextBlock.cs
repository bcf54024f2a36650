using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A text kept laid out and rasterised for a widget. Layout is redone only when the text, the
/// size or a style field that moves glyphs changes; the raster only when the layout or the pixel
/// scale changes. A colour change alone costs nothing when the text has no colour markup: the
/// texture then holds white glyphs and <see cref="tint"/> carries the colour; with colour markup
/// the colours are baked in and <see cref="tint"/> is white.
/// Both are built lazily, on the first read of <see cref="layout"/> or <see cref="texture"/>.
/// </summary>
public sealed class TextBlock : IDisposable
{
    private readonly FontLibrary? _fonts;
    private string _text = "";
    private TextStyle _style = TextStyle.Default;
    private Vector2 _size;
    private float _pixelScale = 1f;
    private TextLayout? _layout;
    private Texture2D? _texture;
    private bool _rasterDirty = true;

    public TextBlock(FontLibrary? fonts = null) => _fonts = fonts;

    public TextBlock(string text, TextStyle style, Vector2 size, FontLibrary? fonts = null) : this(fonts)
    {
        _text = text ?? "";
        _style = style;
        _size = size;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _layout = null;
        }
    }

    public TextStyle style
    {
        get => _style;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _style) return;
            if (!_style.SameLayoutAs(value)) _layout = null;
            else if (_layout is { hasRichColor: true }) _rasterDirty = true;
            _style = value;
        }
    }

    /// <summary>The rectangle's size in layout units.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (value == _size) return;
            _size = value;
            _layout = null;
        }
    }

    /// <summary>Texture pixels per layout unit (the canvas scale, for sharp text on large windows).</summary>
    public float pixelScale
    {
        get => _pixelScale;
        set
        {
            if (!(float.IsFinite(value) && value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "pixel scale must be positive");
            if (value == _pixelScale) return;
            _pixelScale = value;
            _rasterDirty = true;
        }
    }

    /// <summary>Counts layouts built, so owners and tests can see when work was done.</summary>
    public int layoutCount { get; private set; }
    /// <summary>Counts rasterisations.</summary>
    public int rasterCount { get; private set; }

    public TextLayout layout
    {
        get
        {
            if (_layout == null)
            {
                _layout = TextLayout.Build(_text, _style, _size.X, _size.Y, _fonts);
                layoutCount++;
                _rasterDirty = true;
            }
            return _layout;
        }
    }

    /// <summary>The current raster (the same object across redraws of the same pixel size).</summary>
    public Texture2D texture
    {
        get
        {
            var l = layout;
            if (_rasterDirty || _texture == null || _texture.IsDisposed)
            {
                var baseColor = l.hasRichColor ? _style.color : Color.white;
                var (w, h) = TextRasterizer.GetPixelSize(l, _pixelScale);
                if (_texture == null || _texture.IsDisposed || _texture.width != w || _texture.height != h)
                {
                    _texture?.Dispose();
                    _texture = new Texture2D(w, h) { name = "text" };
                }
                TextRasterizer.RenderInto(l, _texture, _pixelScale, baseColor);
                rasterCount++;
                _rasterDirty = false;
            }
            return _texture;
        }
    }

    /// <summary>Colour to multiply the texture with when drawing.</summary>
    public Color tint => layout.hasRichColor ? Color.white : _style.color;

    /// <summary>Where <see cref="texture"/> goes, relative to the rectangle's top-left corner (y down), in layout units.</summary>
    public Rect textureRect => layout.renderBounds;

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
