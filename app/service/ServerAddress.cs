namespace Pictavo.Config;

/// <summary>The check that a scheme and host from outside form a plain server address.</summary>
public static class ServerAddress
{
    /// <summary>Throws <see cref="InvalidDataException"/> unless the two make "scheme://host/" with nothing else in it.</summary>
    public static void Check(string? scheme, string? host)
    {
        if (!IsValid(scheme, host))
            throw new InvalidDataException($"not a server address: scheme \"{Printable(scheme)}\", host \"{Printable(host)}\"");
    }

    public static bool IsValid(string? scheme, string? host)
    {
        if (scheme is not ("http" or "https") || string.IsNullOrEmpty(host)) return false;
        foreach (var c in host)
            if (c <= ' ' || c >= 0x7f || c is '/' or '\\' or '?' or '#' or '@' or '%') return false;
        return Uri.TryCreate($"{scheme}://{host}/", UriKind.Absolute, out var uri)
            && (string.Equals(uri.Authority, host, StringComparison.OrdinalIgnoreCase)
                || (uri.IsDefaultPort && string.Equals($"{uri.Authority}:{uri.Port}", host, StringComparison.OrdinalIgnoreCase)))
            && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.UserInfo.Length == 0;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var cut = s.Length > 80 ? s[..80] + "…" : s;
        return string.Concat(cut.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
