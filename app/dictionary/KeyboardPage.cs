/*
 * Shows the key table as two columns, keys and meanings, on a scrolling settings page. Build makes
 * one pair of labels per table entry and leaves the meanings empty, keeping each text key in the
 * shared row list. Awake then fills the meanings in the current language, and Relayout stacks the
 * rows by their measured heights.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>The keys of <see cref="KeyTable"/> on a page of the settings, in the current language.</summary>
public class KeyboardPage : Dialog
{
    public const string TemplateName = "KeyboardPage";

    internal readonly List<(Text keys, Text meaning, string textKey)> rows = [];
    internal RectTransform? content;

    public static KeyboardPage Show() => Open<KeyboardPage>(TemplateName);

    protected override void Awake()
    {
        base.Awake();
        var font = LanguageFont();
        foreach (var (keys, meaning, textKey) in rows)
        {
            meaning.text = MenuText(textKey);
            meaning.font = font;
        }
        // Comes after the loop because the wrapped heights depend on the text and font just set.
        Relayout();
    }

    private const float KeysWidth = 200, MeaningWidth = 330, Gap = 14;

    /// <summary>Each row as high as its wrapped meaning.</summary>
    internal override void Relayout()
    {
        if (content == null) return;
        float y = 12;
        foreach (var (keys, meaning, _) in rows)
        {
            // The taller label sets the row height: measured heights of 25.2 and 50.1 give 51 + 4
            // = 55, so a first row at 12 puts the next at 12 + 55 + 14 = 81.
            float h = MathF.Max(MathF.Ceiling(meaning.preferredHeight), MathF.Ceiling(keys.preferredHeight)) + 4;
            UiKit.AnchorAt(keys.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(KeysWidth, h), new Vector2(12, -y));
            UiKit.AnchorAt(meaning.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(MeaningWidth, h), new Vector2(12 + KeysWidth + Gap, -y));
            y += h + Gap;
        }
        content.sizeDelta = new Vector2(0, y);
    }

    internal static SceneObject Build(Transform? parent)
    {
        var (root, page, scroll) = DialogLook.ReadingPage<KeyboardPage>(TemplateName, parent, "keyboard");
        page.content = scroll.content!;
        // Awake replaces only the meanings' font, so the keys keep this one in every language.
        var keyFont = Font.Load(FontLibrary.JapaneseFont);
        for (int i = 0; i < KeyTable.Entries.Length; i++)
        {
            var entry = KeyTable.Entries[i];
            var keys = UiKit.Label("Keys " + i, page.content, entry.keys, 22, DialogLook.FlavorText, TextAnchor.UpperLeft);
            keys.font = keyFont;
            keys.fontStyle = FontStyle.Bold;
            keys.horizontalOverflow = HorizontalWrapMode.Wrap;
            keys.verticalOverflow = VerticalWrapMode.Overflow;
            // The width must be set here, since Relayout measures the wrapped height before it
            // sizes the label; the height of 30 is replaced there.
            keys.rectTransform!.sizeDelta = new Vector2(KeysWidth, 30);
            var meaning = UiKit.Label("Meaning " + i, page.content, "", 22, DialogLook.SystemText, TextAnchor.UpperLeft);
            meaning.horizontalOverflow = HorizontalWrapMode.Wrap;
            meaning.verticalOverflow = VerticalWrapMode.Overflow;
            meaning.rectTransform!.sizeDelta = new Vector2(MeaningWidth, 30);
            page.rows.Add((keys, meaning, entry.textKey));
        }
        return root;
    }
}
