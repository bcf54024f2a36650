using Pictavo.Platform;

namespace Pictavo.Tests.Typesetting;

internal static class TextTestSupport
{
    public static FontLibrary Fonts => FontLibrary.Shared;

    public static TextStyle Style(string font = FontLibrary.JapaneseFont, float size = 20) => new()
    {
        font = font,
        fontSize = size,
        color = Color.black,
    };

    /// <summary>Width of <paramref name="text"/> on one line.</summary>
    public static float Measure(string text, TextStyle? style = null)
    {
        var s = (style ?? Style()) with { horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow };
        return TextLayout.Build(text, s, 10000, 10000).lines[0].width;
    }

    public static float LineHeight(TextStyle? style = null) =>
        TextLayout.Build("あ", style ?? Style(), 10000, 10000).lines[0].height;

    /// <summary>Each line's characters without trailing spaces and line breaks.</summary>
    public static string[] LineTexts(TextLayout layout) =>
        layout.lines.Select(l => layout.displayText[l.start..l.contentEnd]).ToArray();

    /// <summary>Bounding box of pixels with alpha above zero, in texture pixels (top row first); null when blank.</summary>
    public static (int x0, int y0, int x1, int y1)? InkBox(Texture2D tex)
    {
        var p = tex.GetRawData();
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                if (p[(y * tex.width + x) * 4 + 3] > 0)
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1 + 1, y1 + 1);
    }
}
