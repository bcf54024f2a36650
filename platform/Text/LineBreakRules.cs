namespace Pictavo.Platform;

/// <summary>
/// Where a line may break: after spaces; between any two characters when one of them is CJK;
/// never inside a word of other scripts. Kinsoku: no line starts with a closing mark and none
/// ends with an opening one.
/// </summary>
internal static class LineBreakRules
{
    // Characters that may not begin a line (closing brackets, punctuation, small kana, marks).
    public const string NoLineStart =
        "、。，．・：；？！ー‐゠〜～…‥" +
        "）」』】〕〉》〙〗｝］｠〟”’" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        "々〻ゝゞヽヾ゛゜" +
        ")]},.!?:;%";

    // Characters that may not end a line (opening brackets and quotes).
    public const string NoLineEnd =
        "（「『【〔〈《〘〖｛［｟〝“‘" +
        "([{";

    private static readonly (int from, int to)[] CjkRanges =
    [
        (0x1100, 0x11FF),   // Hangul Jamo
        (0x2E80, 0x2FDF),   // CJK radicals
        (0x3000, 0x303F),   // CJK symbols and punctuation
        (0x3040, 0x309F),   // Hiragana
        (0x30A0, 0x30FF),   // Katakana
        (0x3100, 0x312F),   // Bopomofo
        (0x3130, 0x318F),   // Hangul compatibility Jamo
        (0x31C0, 0x31FF),   // CJK strokes, Katakana phonetic extensions
        (0x3200, 0x33FF),   // enclosed CJK, CJK compatibility
        (0x3400, 0x4DBF),   // CJK extension A
        (0x4E00, 0x9FFF),   // CJK unified ideographs
        (0xAC00, 0xD7AF),   // Hangul syllables
        (0xF900, 0xFAFF),   // CJK compatibility ideographs
        (0xFE30, 0xFE4F),   // CJK compatibility forms
        (0xFF00, 0xFFEF),   // half- and full-width forms
        (0x20000, 0x3FFFF), // supplementary ideographic planes
    ];

    public static bool IsCjk(int codepoint)
    {
        foreach (var (from, to) in CjkRanges)
        {
            if (codepoint < from) return false;
            if (codepoint <= to) return true;
        }
        return false;
    }

    public static bool IsSpace(char c) => c == ' ' || c == '\t';

    public static bool IsLineBreak(char c) => c == '\n' || c == '\r' || c == '\u2028' || c == '\u2029';

    /// <summary>
    /// A break opportunity between the characters <paramref name="prev"/> and <paramref name="cur"/>
    /// (code points), ignoring whether <paramref name="cur"/> starts a cluster.
    /// </summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        bool prevSpace = prev == ' ' || prev == '\t';
        bool curSpace = cur == ' ' || cur == '\t';
        if (curSpace) return false;              // spaces stay at the end of the line
        if (prevSpace) return true;
        if (Contains(NoLineStart, cur) || Contains(NoLineEnd, prev)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }

    private static bool Contains(string table, int codepoint) =>
        codepoint <= 0xFFFF && table.Contains((char)codepoint);
}
