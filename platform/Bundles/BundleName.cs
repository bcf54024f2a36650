namespace Pictavo.Platform;

/// <summary>
/// The names a bundle (and an asset inside one) may have. They become file names in the cache
/// and in packs, so only a safe set is allowed: ASCII letters, digits, "_", "-" and ".", not
/// starting with "." and without "..", at most <see cref="MaxLength"/> characters.
/// </summary>
public static class BundleName
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name) => Problem(name) == null;

    /// <summary>Throws <see cref="ArgumentException"/> naming what is wrong with <paramref name="name"/>.</summary>
    public static void Validate(string? name, string paramName = "name")
    {
        var problem = Problem(name);
        if (problem != null) throw new ArgumentException($"invalid bundle name \"{Printable(name)}\": {problem}", paramName);
    }

    /// <summary>Why <paramref name="name"/> is refused, or null when it is fine.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        if (name[0] == '.') return "it starts with \".\"";
        if (name.Contains("..", StringComparison.Ordinal)) return "it contains \"..\"";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.'))
                return $"it contains the character U+{(int)c:X4}; only ASCII letters, digits, \"_\", \"-\" and \".\" are allowed";
        return null;
    }

    // Keeps control characters out of messages that reach the log.
    internal static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 80));
        foreach (var c in s.Length > 80 ? s[..80] : s)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (s.Length > 80) sb.Append('…');
        return sb.ToString();
    }
}
