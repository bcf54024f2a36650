using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>Shaped glyphs of one font, size and format on one line.</summary>
public sealed class GlyphRun
{
    internal GlyphRun(FontResource font, CharFormat format, ushort[] glyphs, Vector2[] positions, int[] clusters, int start, int length, float x, float width)
    {
        this.font = font;
        fontSize = format.size;
        bold = format.bold;
        color = format.color;
        this.glyphs = glyphs;
        this.positions = positions;
        this.clusters = clusters;
        this.start = start;
        this.length = length;
        this.x = x;
        this.width = width;
    }

    /// <summary>The face that supplies these glyphs (the style's font or one of its fallbacks).</summary>
    public FontResource font { get; }
    public float fontSize { get; }
    /// <summary>Drawn with synthetic emboldening.</summary>
    public bool bold { get; }
    /// <summary>Colour from markup; null means the style's colour.</summary>
    public Color? color { get; }
    public ushort[] glyphs { get; }
    /// <summary>Glyph origins relative to the line's left edge (x) and its baseline (y, down).</summary>
    public Vector2[] positions { get; }
    /// <summary>Index in <see cref="TextLayout.displayText"/> of the character each glyph comes from.</summary>
    public int[] clusters { get; }
    /// <summary>Range in <see cref="TextLayout.displayText"/>.</summary>
    public int start { get; }
    public int length { get; }
    /// <summary>Left edge relative to the line's left edge.</summary>
    public float x { get; }
    public float width { get; }
}

/// <summary>One laid-out line. Coordinates are layout units, origin at the rectangle's top-left, y down.</summary>
public sealed class TextLine
{
    internal TextLine() { }

    /// <summary>Range in <see cref="TextLayout.displayText"/>, including trailing spaces and the line break characters.</summary>
    public int start { get; internal set; }
    public int length { get; internal set; }
    /// <summary>End of the characters that take part in alignment (no trailing spaces or line break).</summary>
    public int contentEnd { get; internal set; }
    /// <summary>
    /// Range in the source text. Lines tile the source: opening tags belong to the line they
    /// precede, closing tags right after a line's last character to that line.
    /// </summary>
    public int sourceStart { get; internal set; }
    public int sourceEnd { get; internal set; }
    /// <summary>Left edge after alignment.</summary>
    public float x { get; internal set; }
    public float top { get; internal set; }
    public float baseline { get; internal set; }
    /// <summary>Width without trailing spaces.</summary>
    public float width { get; internal set; }
    /// <summary>Ascent + descent + leading of the largest font on the line.</summary>
    public float height { get; internal set; }
    public float ascent { get; internal set; }
    public float descent { get; internal set; }
    /// <summary>False when the line was cut off at the bottom of the rectangle.</summary>
    public bool visible { get; internal set; }
    public IReadOnlyList<GlyphRun> runs { get; internal set; } = [];
    internal float maxFontSize;
    internal float fullWidth;
}

/// <summary>Outcome of the fit check of a text against a rectangle.</summary>
/// <param name="fits">True when no line is cut off.</param>
/// <param name="fittingLines">
/// The leading lines that fit, each as its source text (markup kept, trailing spaces and its own
/// line break left out) followed by "\n". Closing tags that end a line are carried to the start
/// of the next one, so the string never ends in a tag and cutting its last characters only cuts
/// text. Holds every line when the text fits.
/// </param>
/// <param name="fittingLineCount">Number of lines in <paramref name="fittingLines"/>.</param>
/// <param name="lineCount">Number of lines of the whole text (an empty last line after a final line break is not counted).</param>
public readonly record struct FitResult(bool fits, string fittingLines, int fittingLineCount, int lineCount);

/// <summary>
/// A text shaped and broken into lines inside a rectangle. Build with <see cref="Build"/>; the
/// result is immutable and can be drawn by <see cref="TextRasterizer"/>.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;

    private readonly int[] _sourceIndex;
    private readonly float[] _caretX;
    private readonly int[] _lineOf;

    private TextLayout(string text, string displayText, TextStyle style, float width, float height, FontResource font,
        TextLine[] lines, int[] sourceIndex, float[] caretX, int[] lineOf, bool hasRichColor)
    {
        this.text = text;
        this.displayText = displayText;
        this.style = style;
        this.width = width;
        this.height = height;
        this.font = font;
        this.lines = lines;
        _sourceIndex = sourceIndex;
        _caretX = caretX;
        _lineOf = lineOf;
        this.hasRichColor = hasRichColor;

        visibleLineCount = lines.Count(l => l.visible);
        // An empty last line (after a final break) holds no characters: cutting it cuts nothing.
        var firstCut = lines.FirstOrDefault(l => !l.visible && l.length > 0);
        fits = firstCut == null;
        fittingSourceLength = firstCut?.sourceStart ?? text.Length;

        float maxW = 0, bottom = 0;
        foreach (var l in lines)
        {
            maxW = MathF.Max(maxW, l.width);
            bottom = MathF.Max(bottom, l.top + l.height);
        }
        float top = lines.Length > 0 ? lines[0].top : 0;
        size = new Vector2(maxW, bottom - top);

        float x0 = 0, y0 = 0, x1 = width, y1 = height;
        foreach (var l in lines)
        {
            if (!l.visible || l.runs.Count == 0) continue;
            float pad = MathF.Ceiling(l.maxFontSize * 0.2f);
            x0 = MathF.Min(x0, l.x - pad);
            x1 = MathF.Max(x1, l.x + l.fullWidth + pad);
            y0 = MathF.Min(y0, l.top - pad);
            y1 = MathF.Max(y1, l.top + l.height + pad);
        }
        x0 = MathF.Floor(x0); y0 = MathF.Floor(y0);
        renderBounds = new Rect(x0, y0, MathF.Ceiling(x1 - x0), MathF.Ceiling(y1 - y0));
    }

    /// <summary>The source text, markup included.</summary>
    public string text { get; }
    /// <summary>The visible characters (markup removed, tabs shown as spaces).</summary>
    public string displayText { get; }
    public TextStyle style { get; }
    /// <summary>Size of the rectangle laid out into.</summary>
    public float width { get; }
    public float height { get; }
    /// <summary>The style's font as resolved (a default when the named one is missing).</summary>
    public FontResource font { get; }
    /// <summary>All lines, the cut-off ones too (with <see cref="TextLine.visible"/> false). Never empty.</summary>
    public IReadOnlyList<TextLine> lines { get; }
    public int visibleLineCount { get; }
    /// <summary>Nothing was cut off.</summary>
    public bool fits { get; }
    /// <summary>Source characters shown: up to the start of the first line cut off (see <see cref="CountFittingCharacters"/>).</summary>
    public int fittingSourceLength { get; }
    /// <summary>Width of the widest line and height of all lines: the size the text asks for.</summary>
    public Vector2 size { get; }
    /// <summary>The rectangle (0, 0, width, height) grown to hold the ink of visible lines; what a raster covers.</summary>
    public Rect renderBounds { get; }
    /// <summary>Some characters carry a colour of their own from markup.</summary>
    public bool hasRichColor { get; }

    /// <summary>Source index of a visible character (the source length for the end).</summary>
    public int VisibleToSource(int displayIndex) =>
        displayIndex >= _sourceIndex.Length ? text.Length : _sourceIndex[Math.Max(0, displayIndex)];

    /// <summary>Index of the first visible character at or after a source index.</summary>
    public int SourceToVisible(int sourceIndex)
    {
        int i = Array.BinarySearch(_sourceIndex, sourceIndex);
        return i >= 0 ? i : ~i;
    }

    /// <summary>Line holding the caret placed before a visible character (0 … displayText.Length).</summary>
    public int GetLineIndex(int displayIndex) => _lineOf[Math.Clamp(displayIndex, 0, _lineOf.Length - 1)];

    /// <summary>Caret position before a visible character: x, and the line's top.</summary>
    public Vector2 GetCaretPosition(int displayIndex)
    {
        displayIndex = Math.Clamp(displayIndex, 0, _caretX.Length - 1);
        return new Vector2(_caretX[displayIndex], lines[_lineOf[displayIndex]].top);
    }

    /// <summary>The caret index (0 … displayText.Length) nearest to a point.</summary>
    public int GetIndexAt(Vector2 point)
    {
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (point.Y < lines[i].top + lines[i].height) { li = i; break; }
        }
        var line = lines[li];
        int end = line.start + line.length;
        // A wrapped line's end is the next line's start, so other lines stop at their content's end.
        int last = li == lines.Count - 1 ? end : line.contentEnd;
        int best = line.start;
        float bestD = float.MaxValue;
        for (int i = line.start; i <= last; i++)
        {
            if (i < displayText.Length && char.IsLowSurrogate(displayText[i]) && i > line.start) continue;
            float x = i < end || li == lines.Count - 1 ? _caretX[i] : line.x + line.fullWidth;
            float d = MathF.Abs(x - point.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public static TextLayout Build(string text, TextStyle style, float width, float height, FontLibrary? fonts = null) =>
        new Builder(text ?? "", style, Sanitize(width), Sanitize(height), fonts ?? FontLibrary.Shared).Build();

    /// <summary>
    /// How many characters of <paramref name="text"/> this rectangle shows, counted in the source
    /// string with its markup tags: the length of the leading part of the source up to the start
    /// of the first line cut off, so the source's first c characters are what is visible (a
    /// closing tag right after the last shown character is included). The whole length when
    /// nothing is cut. Overflow modes never cut, so with both set everything fits.
    /// </summary>
    public static int CountFittingCharacters(string text, TextStyle style, float width, float height, FontLibrary? fonts = null) =>
        Build(text, style, width, height, fonts).fittingSourceLength;

    /// <summary>The fit check: does the text fit, and which leading lines do (see <see cref="FitResult"/>).</summary>
    public static FitResult FitLines(string text, TextStyle style, float width, float height, FontLibrary? fonts = null) =>
        Build(text, style, width, height, fonts).GetFitResult();

    public FitResult GetFitResult()
    {
        var sb = new StringBuilder();
        int cursor = 0, count = 0, total = 0;
        foreach (var line in lines)
        {
            if (line.length == 0) continue; // the empty line after a final break holds nothing
            total++;
            if (!line.visible) continue;
            count++;
            if (line.contentEnd > line.start)
            {
                int a = _sourceIndex[line.start];
                int b = _sourceIndex[line.contentEnd - 1] + 1;
                AppendTags(sb, cursor, a);
                sb.Append(text, a, b - a);
                cursor = b;
            }
            sb.Append('\n');
        }
        return new FitResult(fits, sb.ToString(), count, total);
    }

    // Copies only the markup between two source positions; the characters there are spaces and breaks.
    private void AppendTags(StringBuilder sb, int from, int to)
    {
        int d = SourceToVisible(from);
        int pos = from;
        while (pos < to)
        {
            int next = d < _sourceIndex.Length ? Math.Min(_sourceIndex[d], to) : to;
            if (next > pos) sb.Append(text, pos, next - pos);
            pos = next + 1;
            d++;
        }
    }

    private static float Sanitize(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    private sealed class Builder
    {
        private readonly string _source;
        private readonly TextStyle _style;
        private readonly float _width, _height, _baseSize;
        private readonly FontResource _font;
        private readonly RichText _rich;
        private readonly string _t;
        private readonly int _n;
        private readonly float[] _adv;
        private readonly bool[] _clusterStart;
        private readonly List<ShapedRun> _runs = [];
        private readonly Dictionary<float, SKFontMetrics> _metrics = [];

        public Builder(string source, TextStyle style, float width, float height, FontLibrary fonts)
        {
            _source = source;
            _style = style;
            _width = width;
            _height = height;
            _font = fonts.GetOrDefault(style.font);
            _baseSize = float.IsFinite(style.fontSize) && style.fontSize > 0 ? Math.Min(style.fontSize, RichText.MaxSize) : 1;
            _rich = RichText.Parse(source, style.richText, new CharFormat(_baseSize, style.bold, null));
            _t = _rich.display;
            _n = _t.Length;
            _adv = new float[_n];
            _clusterStart = new bool[_n];
        }

        public TextLayout Build()
        {
            Shape();
            var lines = BreakLines();
            Measure(lines);
            Place(lines);
            var (caretX, lineOf) = Carets(lines);
            AssignSourceRanges(lines);
            return new TextLayout(_source, _t, _style, _width, _height, _font, lines, _rich.sourceIndex, caretX, lineOf, _rich.hasColor);
        }

        private sealed record ShapedRun(int start, int end, FontResource face, CharFormat format, uint[] glyphs, SKPoint[] points, uint[] clusters, float width);

        // --- shaping -------------------------------------------------------------------------

        private void Shape()
        {
            var faces = new FontResource?[_n];
            FontResource? prev = null;
            for (int i = 0; i < _n; i++)
            {
                char c = _t[i];
                if (LineBreakRules.IsLineBreak(c)) { prev = null; continue; }
                if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(_t[i - 1])) { faces[i] = faces[i - 1]; continue; }
                int cp = char.IsHighSurrogate(c) && i + 1 < _n && char.IsLowSurrogate(_t[i + 1]) ? char.ConvertToUtf32(c, _t[i + 1]) : c;
                FontResource face;
                if (prev != null && Inherits(cp) && (c == ' ' ? prev.HasGlyph(cp) : true)) face = prev;
                else face = _font.ResolveFor(cp);
                faces[i] = prev = face;
            }

            int s = 0;
            while (s < _n)
            {
                if (faces[s] == null) { _clusterStart[s] = true; s++; continue; }
                int e = s + 1;
                while (e < _n && faces[e] == faces[s] && _rich.formats[e] == _rich.formats[s]) e++;
                ShapeRun(s, e, faces[s]!, _rich.formats[s]);
                s = e;
            }
        }

        private static bool Inherits(int cp)
        {
            if (cp == ' ' || cp == 0x200D || cp == 0x200C) return true;
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format;
        }

        private void ShapeRun(int start, int end, FontResource face, CharFormat format)
        {
            using var font = new SKFont(face.typeface, format.size);
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(_t, start, end - start);
            buffer.GuessSegmentProperties();
            var r = face.Shape(buffer, font);
            var glyphs = r.Codepoints;
            var points = r.Points;
            var clusters = r.Clusters;
            int g = 0;
            while (g < glyphs.Length)
            {
                int c = (int)clusters[g];
                int h = g + 1;
                while (h < glyphs.Length && clusters[h] == clusters[g]) h++;
                float pen = points[g].X;
                float next = h < glyphs.Length ? points[h].X : r.Width;
                if (c >= start && c < end)
                {
                    _clusterStart[c] = true;
                    _adv[c] += next - pen;
                }
                g = h;
            }
            _runs.Add(new ShapedRun(start, end, face, format, glyphs, points, clusters, r.Width));
        }

        // --- line breaking -------------------------------------------------------------------

        private TextLine[] BreakLines()
        {
            var lines = new List<TextLine>();
            bool wrap = _style.horizontalOverflow == HorizontalWrapMode.Wrap;
            int lineStart = 0;
            int i = 0;
            float w = 0;
            int lastBreak = -1;
            while (i < _n)
            {
                char c = _t[i];
                if (LineBreakRules.IsLineBreak(c))
                {
                    int end = i + 1;
                    if (c == '\r' && end < _n && _t[end] == '\n') end++;
                    lines.Add(new TextLine { start = lineStart, length = end - lineStart, contentEnd = TrimSpaces(lineStart, i) });
                    lineStart = i = end;
                    w = 0; lastBreak = -1;
                    continue;
                }
                if (i > lineStart && _clusterStart[i] && LineBreakRules.CanBreakBetween(CodepointBefore(i), CodepointAt(i)))
                    lastBreak = i;
                if (wrap && i > lineStart && _clusterStart[i] && !LineBreakRules.IsSpace(c) && w + _adv[i] > _width + Epsilon)
                {
                    int at = lastBreak > lineStart ? lastBreak : i;
                    lines.Add(new TextLine { start = lineStart, length = at - lineStart, contentEnd = TrimSpaces(lineStart, at) });
                    lineStart = i = at;
                    w = 0; lastBreak = -1;
                    continue;
                }
                w += _adv[i];
                i++;
            }
            // The last line; empty after a final break (or for an empty text), where a caret may stand.
            lines.Add(new TextLine { start = lineStart, length = _n - lineStart, contentEnd = TrimSpaces(lineStart, _n) });
            return lines.ToArray();
        }

        private int TrimSpaces(int start, int end)
        {
            while (end > start && LineBreakRules.IsSpace(_t[end - 1])) end--;
            return end;
        }

        private int CodepointAt(int i) =>
            char.IsHighSurrogate(_t[i]) && i + 1 < _n && char.IsLowSurrogate(_t[i + 1]) ? char.ConvertToUtf32(_t[i], _t[i + 1]) : _t[i];

        private int CodepointBefore(int i)
        {
            char c = _t[i - 1];
            if (char.IsLowSurrogate(c) && i >= 2 && char.IsHighSurrogate(_t[i - 2])) return char.ConvertToUtf32(_t[i - 2], c);
            // Marks and joiners belong to the character they follow.
            int j = i - 1;
            while (j > 0 && !_clusterStart[j]) j--;
            return CodepointAt(j);
        }

        // --- metrics and glyph runs per line -------------------------------------------------

        private SKFontMetrics MetricsAt(float size)
        {
            if (_metrics.TryGetValue(size, out var m)) return m;
            using var f = new SKFont(_font.typeface, size);
            f.GetFontMetrics(out m);
            _metrics[size] = m;
            return m;
        }

        private void Measure(TextLine[] lines)
        {
            foreach (var line in lines)
            {
                int end = line.start + line.length;
                float maxSize = 0;
                bool any = false;
                for (int i = line.start; i < end; i++)
                {
                    if (LineBreakRules.IsLineBreak(_t[i])) continue;
                    float size = _rich.formats[i].size;
                    if (any && size <= maxSize) continue;
                    any = true;
                    maxSize = size;
                }
                if (!any)
                {
                    // An empty line takes the size in effect where it stands.
                    int at = Math.Min(line.start, _n - 1);
                    maxSize = at >= 0 ? _rich.formats[at].size : _baseSize;
                }
                // Sizes on one line differ only by markup; the metrics of the largest govern.
                var m = MetricsAt(maxSize);
                float asc = -m.Ascent, desc = m.Descent, lead = Math.Max(0, m.Leading);
                line.ascent = asc;
                line.descent = desc;
                line.height = asc + desc + lead;
                line.maxFontSize = maxSize;

                float content = 0, full = 0;
                for (int i = line.start; i < end; i++)
                {
                    if (LineBreakRules.IsLineBreak(_t[i])) continue;
                    full += _adv[i];
                    if (i < line.contentEnd) content = full;
                }
                line.width = content;
                line.fullWidth = full;
                line.runs = RunsFor(line);
            }
        }

        private GlyphRun[] RunsFor(TextLine line)
        {
            int ls = line.start, le = line.start + line.length;
            var result = new List<GlyphRun>();
            float x = 0;
            int xAt = ls;
            foreach (var run in _runs)
            {
                int a = Math.Max(ls, run.start), b = Math.Min(le, run.end);
                if (a >= b) continue;
                for (; xAt < a; xAt++) x += _adv[xAt];
                int g0 = -1, g1 = -1;
                for (int g = 0; g < run.glyphs.Length; g++)
                {
                    int c = (int)run.clusters[g];
                    if (c < a || c >= b) continue;
                    if (g0 < 0) g0 = g;
                    g1 = g + 1;
                }
                float w = 0;
                for (int i = a; i < b; i++) w += _adv[i];
                if (g0 < 0) { x += w; xAt = b; continue; }
                int count = g1 - g0;
                var glyphs = new ushort[count];
                var pos = new Vector2[count];
                var clusters = new int[count];
                float origin = run.points[g0].X;
                for (int k = 0; k < count; k++)
                {
                    glyphs[k] = (ushort)run.glyphs[g0 + k];
                    pos[k] = new Vector2(x + run.points[g0 + k].X - origin, run.points[g0 + k].Y);
                    clusters[k] = (int)run.clusters[g0 + k];
                }
                result.Add(new GlyphRun(run.face, run.format, glyphs, pos, clusters, a, b - a, x, w));
                x += w;
                xAt = b;
            }
            return result.ToArray();
        }

        private void Place(TextLine[] lines)
        {
            float y = 0;
            int visible = 0;
            bool truncate = _style.verticalOverflow == VerticalWrapMode.Truncate;
            float spacing = float.IsFinite(_style.lineSpacing) && _style.lineSpacing > 0 ? _style.lineSpacing : 1;
            bool cut = false;
            float contentBottom = 0;
            for (int k = 0; k < lines.Length; k++)
            {
                var line = lines[k];
                line.top = y;
                line.baseline = y + line.ascent;
                if (truncate && (cut || y + line.height > _height + Epsilon)) cut = true;
                line.visible = !cut;
                if (line.visible) { visible++; contentBottom = y + line.height; }
                y += line.height * spacing;
            }
            if (!truncate) contentBottom = lines.Length > 0 ? lines[^1].top + lines[^1].height : 0;

            var a = _style.alignment;
            float dy = a switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (_height - contentBottom) / 2,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => _height - contentBottom,
                _ => 0,
            };
            foreach (var line in lines)
            {
                line.top += dy;
                line.baseline += dy;
                line.x = a switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (_width - line.width) / 2,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => _width - line.width,
                    _ => 0,
                };
            }
        }

        private (float[] caretX, int[] lineOf) Carets(TextLine[] lines)
        {
            var caretX = new float[_n + 1];
            var lineOf = new int[_n + 1];
            for (int k = 0; k < lines.Length; k++)
            {
                var line = lines[k];
                float x = line.x;
                int end = line.start + line.length;
                for (int i = line.start; i < end; i++)
                {
                    caretX[i] = x;
                    lineOf[i] = k;
                    if (!LineBreakRules.IsLineBreak(_t[i])) x += _adv[i];
                }
                if (k == lines.Length - 1) { caretX[_n] = x; lineOf[_n] = k; }
            }
            return (caretX, lineOf);
        }

        private void AssignSourceRanges(TextLine[] lines)
        {
            var closingAt = new Dictionary<int, int>();
            foreach (var tag in _rich.tags)
                if (tag.closing) closingAt[tag.start] = tag.length;
            var src = _rich.sourceIndex;
            int pos = 0;
            for (int k = 0; k < lines.Length; k++)
            {
                lines[k].sourceStart = pos;
                if (k == lines.Length - 1) { lines[k].sourceEnd = _source.Length; break; }
                int next = lines[k + 1].start;
                int end = next > 0 ? src[next - 1] + 1 : 0;
                while (closingAt.TryGetValue(end, out int len)) end += len;
                lines[k].sourceEnd = pos = end;
            }
        }
    }
}
