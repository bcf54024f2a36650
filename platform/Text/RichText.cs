using System.Globalization;
using System.Text;

namespace Pictavo.Platform;

/// <summary>Format of one visible character: <c>color</c> null means the style's colour.</summary>
internal readonly record struct CharFormat(float size, bool bold, Color? color);

/// <summary>A markup tag's place in the source.</summary>
internal readonly record struct TagSpan(int start, int length, bool closing);

/// <summary>
/// The source split into visible characters and tags. Recognised: &lt;color=#RRGGBB&gt;,
/// &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;,
/// &lt;size=N&gt; … &lt;/size&gt; (N in pixels). Anything else between angle brackets, a value that
/// does not parse, or a closing tag with nothing open, stays visible as written. A tag left open
/// applies to the end of the text, so cutting a text short never loses its formatting.
/// </summary>
internal sealed class RichText
{
    public const float MaxSize = 1000;
    private const int MaxTagLength = 64;

    private RichText(string display, int[] sourceIndex, CharFormat[] formats, TagSpan[] tags)
    {
        this.display = display;
        this.sourceIndex = sourceIndex;
        this.formats = formats;
        this.tags = tags;
    }

    public string display { get; }
    /// <summary>Source index of each visible character.</summary>
    public int[] sourceIndex { get; }
    public CharFormat[] formats { get; }
    /// <summary>Tags in source order.</summary>
    public TagSpan[] tags { get; }
    public bool hasColor => formats.Any(f => f.color != null);

    public static RichText Parse(string source, bool rich, CharFormat baseFormat)
    {
        var display = new StringBuilder(source.Length);
        var src = new List<int>(source.Length);
        var fmts = new List<CharFormat>(source.Length);
        var tags = new List<TagSpan>();
        var colors = new List<Color>();
        var sizes = new List<float>();
        int boldDepth = 0;

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (rich && c == '<' && TryTag(source, i, colors, sizes, ref boldDepth, out int len, out bool closing))
            {
                tags.Add(new TagSpan(i, len, closing));
                i += len;
                continue;
            }
            display.Append(c == '\t' ? ' ' : c);
            src.Add(i);
            fmts.Add(new CharFormat(
                sizes.Count > 0 ? sizes[^1] : baseFormat.size,
                baseFormat.bold || boldDepth > 0,
                colors.Count > 0 ? colors[^1] : baseFormat.color));
            i++;
        }
        return new RichText(display.ToString(), src.ToArray(), fmts.ToArray(), tags.ToArray());
    }

    private static bool TryTag(string s, int at, List<Color> colors, List<float> sizes, ref int boldDepth, out int length, out bool closing)
    {
        length = 0;
        closing = false;
        int end = -1;
        for (int j = at + 1; j < s.Length && j - at <= MaxTagLength; j++)
        {
            if (s[j] == '<') return false;
            if (s[j] == '>') { end = j; break; }
        }
        if (end < 0) return false;
        var body = s.AsSpan(at + 1, end - at - 1);
        length = end - at + 1;

        if (body.SequenceEqual("b")) { boldDepth++; return true; }
        if (body.SequenceEqual("/b"))
        {
            if (boldDepth == 0) return false;
            boldDepth--; closing = true; return true;
        }
        if (body.SequenceEqual("/color"))
        {
            if (colors.Count == 0) return false;
            colors.RemoveAt(colors.Count - 1); closing = true; return true;
        }
        if (body.SequenceEqual("/size"))
        {
            if (sizes.Count == 0) return false;
            sizes.RemoveAt(sizes.Count - 1); closing = true; return true;
        }
        if (body.StartsWith("color="))
        {
            var value = Unquote(body["color=".Length..]);
            if (value.Length == 0 || value.Trim().Length != value.Length) return false;
            if (!Color.TryParse(value.ToString(), out var color)) return false;
            colors.Add(color);
            return true;
        }
        if (body.StartsWith("size="))
        {
            var value = Unquote(body["size=".Length..]);
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size)) return false;
            if (!(size > 0 && size <= MaxSize)) return false;
            sizes.Add(size);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;
}
