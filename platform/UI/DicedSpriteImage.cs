using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Shows one named pattern of a diced sprite set: the pattern's cells drawn from the set's atlas,
/// stretched over the rectangle. Only the cells that carry pixels take touches (with a threshold,
/// only their visible pixels), so a tap on a transparent corner of a character falls through.
/// </summary>
public sealed class DicedSpriteImage : Graphic
{
    private SpriteSet? _set;
    private string _pattern = "";
    private IReadOnlyList<SpriteQuad> _cells = [];

    /// <summary>The sprite set whose patterns are shown; setting it shows its first pattern.</summary>
    public SpriteSet? spriteSet
    {
        get => _set;
        set
        {
            _set = value;
            _pattern = "";
            _cells = [];
            if (value != null && value.patternNames.Count > 0) ChangePattern(value.patternNames[0]);
        }
    }

    /// <summary>The names of the set's patterns in their stored order (empty without a set).</summary>
    public IReadOnlyList<string> patternNames => _set?.patternNames ?? [];

    /// <summary>The pattern shown now ("" without a set).</summary>
    public string currentPatternName => _pattern;

    /// <summary>Shows the named pattern; false (and nothing changes) when the set has no such pattern.</summary>
    public bool ChangePattern(string patternName)
    {
        if (_set == null || !_set.TryGetQuads(patternName, out var quads)) return false;
        _pattern = patternName;
        _cells = quads;
        return true;
    }

    public override void SetNativeSize()
    {
        if (_set != null && rectTransform != null) rectTransform.sizeDelta = new Vector2(_set.width, _set.height);
    }

    public override void PopulateQuads(List<UiQuad> quads)
    {
        var rt = rectTransform;
        if (_set == null || rt == null || _cells.Count == 0 || _set.atlas.IsDisposed) return;
        var r = rt.rect;
        float sx = r.width / _set.width, sy = r.height / _set.height;
        float aw = _set.atlas.width, ah = _set.atlas.height;
        foreach (var c in _cells)
        {
            var local = new Rect(r.xMin + c.destX * sx, r.yMax - (c.destY + c.height) * sy, c.width * sx, c.height * sy);
            var uv = new Rect(c.sourceX / aw, c.sourceY / ah, c.width / aw, c.height / ah);
            quads.Add(new UiQuad(_set.atlas, uv, local, color));
        }
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        var rt = rectTransform;
        if (_set == null || rt == null || !rt.rect.Contains(localPoint)) return false;
        var r = rt.rect;
        // Picture pixels, y down from the top-left corner.
        float px = (localPoint.X - r.xMin) / r.width * _set.width;
        float py = (r.yMax - localPoint.Y) / r.height * _set.height;
        foreach (var c in _cells)
        {
            if (px < c.destX || px >= c.destX + c.width || py < c.destY || py >= c.destY + c.height) continue;
            if (alphaHitTestMinimumThreshold <= 0) return true;
            if (RawImage.AlphaAt(_set.atlas, c.sourceX + px - c.destX, c.sourceY + py - c.destY) >= alphaHitTestMinimumThreshold) return true;
        }
        return false;
    }

    /// <summary>Above 0, only the cells' pixels whose alpha reaches this share take touches; 0 takes the whole cells.</summary>
    public float alphaHitTestMinimumThreshold { get; set; }
}
