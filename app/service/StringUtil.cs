using System.Globalization;

namespace Pictavo.Utils;

public static class StringUtil
{
    public static readonly string[] sizeName = ["B", "KB", "MB", "GB"];
    public const int defaultSize = 1024;

    /// <summary>
    /// A size in bytes as text in the largest unit that keeps it at most 1024, with at most two
    /// decimals and no trailing zeros (1536 gives 1.5KB, 1024 gives 1024B, 0 gives "B").
    /// </summary>
    public static string intToFileSizeFormat(float size, int index)
    {
        if (index >= sizeName.Length - 1 || size <= defaultSize)
            return size.ToString(".##", CultureInfo.CurrentCulture) + sizeName[index];
        return intToFileSizeFormat(size / 1024, index + 1);
    }

    /// <summary>A text from elsewhere as a log line may quote it: cut at <paramref name="max"/> characters, control characters as '?'.</summary>
    public static string Printable(string s, int max = 80)
        => string.Concat((s.Length > max ? s[..max] + "…" : s).Select(c => char.IsControl(c) ? '?' : c));
}
