using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// The licences of everything the application ships, in full, on one scrolling page inside the
/// application (so it works offline). The page is written by the build from the packages it
/// resolves, the fonts and the framework, and packed into the application.
/// </summary>
public class LicensePage : Dialog
{
    public const string TemplateName = "LicensePage";
    public const string ResourceName = "Pictavo.Licenses.txt";

    /// <summary>One licence: what it covers (packages with versions, or a font), its identifier and its full text.</summary>
    public sealed record Section(string Covers, string License, string Text);

    /// <summary>The sections of the packed page, in its order.</summary>
    public static IReadOnlyList<Section> Sections => ProcessState.Current.Dictionary.LicenceSections ??= Read();

    internal ScrollRect? scroll;
    internal RectTransform? content;
    internal readonly List<(Section section, RectTransform heading)> headings = [];

    /// <summary>Opens the page at the section that covers <paramref name="package"/> (its top when none does).</summary>
    public static LicensePage Show(string package)
    {
        var page = Open<LicensePage>(TemplateName);
        page.ScrollTo(package);
        return page;
    }

    /// <summary>The section covering <paramref name="package"/>, by name without version; null when none does.</summary>
    public static Section? SectionOf(string package) =>
        Sections.FirstOrDefault(s => s.Covers.Split(", ").Any(c => c == package || c.StartsWith(package + " ", StringComparison.Ordinal)));

    /// <summary>Scrolls so the heading of <paramref name="package"/>'s section is at the top.</summary>
    public void ScrollTo(string package)
    {
        if (scroll == null || content == null || scroll.viewport == null) return;
        var target = SectionOf(package);
        var heading = headings.FirstOrDefault(h => h.section == target).heading;
        float view = scroll.viewport.rect.height, total = content.sizeDelta.Y;
        if (heading == null || total <= view) { scroll.verticalNormalizedPosition = 1; return; }
        float top = -heading.anchoredPosition.Y;
        scroll.verticalNormalizedPosition = 1 - Math.Clamp(top / (total - view), 0, 1);
    }

    /// <summary>The text of the page: every section's heading, identifier and text.</summary>
    public string PageText => string.Join("\n\n", Sections.Select(s => $"{s.Covers}\n{s.License}\n\n{s.Text}"));

    private static IReadOnlyList<Section> Read()
    {
        using var stream = typeof(LicensePage).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            Log.Error("the licence page is not packed with the application");
            return [];
        }
        using var reader = new StreamReader(stream);
        var list = new List<Section>();
        foreach (var part in reader.ReadToEnd().Split('\f'))
        {
            var lines = part.Trim('\n').Split('\n', 3);
            if (lines.Length < 3) continue;
            list.Add(new Section(lines[0], lines[1], lines[2]));
        }
        return list;
    }

    // ---- template ----

    private const float TextWidth = 512;
    private const int ChunkCharacters = 1200;

    internal static SceneObject Build(Transform? parent)
    {
        var (root, page, scroll) = DialogLook.ReadingPage<LicensePage>(TemplateName, parent, "license");
        var content = scroll.content!;
        page.scroll = scroll;
        page.content = content;

        var font = Font.Load(FontLibrary.JapaneseFont);
        float y = 12;
        int n = 0;
        foreach (var section in Sections)
        {
            var heading = Chunk(content, $"Heading {n}", section.Covers + "\n" + section.License, 22, DialogLook.FlavorText, font, ref y);
            page.headings.Add((section, heading.rectTransform!));
            foreach (var piece in Pieces(Reflow(section.Text))) Chunk(content, $"Text {n}", piece, 17, DialogLook.SystemText, font, ref y);
            y += 24;
            n++;
        }
        content.sizeDelta = new Vector2(0, y);
        return root;
    }

    private static Text Chunk(RectTransform content, string name, string text, int size, Color color, Font font, ref float y)
    {
        var t = UiKit.Label(name, content, text, size, color, TextAnchor.UpperLeft);
        UiKit.AnchorAt(t.gameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(TextWidth, 10), new Vector2(0, -y));
        t.font = font;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        float h = MathF.Ceiling(t.preferredHeight) + 4;
        t.rectTransform!.sizeDelta = new Vector2(TextWidth, h);
        y += h + 6;
        return t;
    }

    /// <summary>
    /// Joins the lines a licence file wrapped at its own width, so the text wraps at the page's;
    /// short lines (headings, list items, addresses) keep their line ends, and no word changes.
    /// </summary>
    internal static string Reflow(string text)
    {
        const int wrapped = 60;
        var lines = text.Split('\n');
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = i > 0 && lines[i - 1].TrimEnd().Length >= wrapped && lines[i].Trim().Length > 0 ? lines[i].TrimStart() : lines[i];
            sb.Append(line.TrimEnd());
            if (i == lines.Length - 1) break;
            bool join = lines[i].TrimEnd().Length >= wrapped && lines[i + 1].Trim().Length > 0;
            sb.Append(join ? ' ' : '\n');
        }
        return sb.ToString();
    }

    // Parts of a text of at most about ChunkCharacters each, cut at blank lines where there are any,
    // so no single text element grows very tall.
    internal static IEnumerable<string> Pieces(string text)
    {
        var paragraphs = text.Split("\n\n");
        var current = new System.Text.StringBuilder();
        foreach (var p in paragraphs)
        {
            if (current.Length > 0 && current.Length + p.Length > ChunkCharacters)
            {
                yield return current.ToString();
                current.Clear();
            }
            if (current.Length > 0) current.Append("\n\n");
            current.Append(p);
            while (current.Length > ChunkCharacters * 2)
            {
                int cut = current.ToString().LastIndexOf('\n', ChunkCharacters);
                if (cut <= 0) cut = ChunkCharacters;
                yield return current.ToString(0, cut);
                current.Remove(0, cut + 1 > current.Length ? cut : cut + 1);
            }
        }
        if (current.Length > 0) yield return current.ToString();
    }
}
