namespace Pictavo.ContentService;

/// <summary>
/// The folder the service serves from. Resource paths come from clients, so every one is checked
/// for syntax and then resolved through its symbolic links before it may name a file.
/// </summary>
internal sealed class PackFolder
{
    internal const int MaxPathLength = 1024;
    private const int MaxQueryLength = 256;
    private const int MaxLinkHops = 40;

    public PackFolder(string root)
    {
        var full = Path.GetFullPath(root);
        Root = RealPath(full) ?? throw new DirectoryNotFoundException($"The content folder \"{root}\" does not exist.");
        _rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The pack folder's own real path, links resolved.</summary>
    public string Root { get; }

    private readonly string _rootWithSeparator;

    public string VersionsFile => Path.Combine(Root, "versions.json");

    /// <summary>
    /// Splits a resource path as clients send it ("Android/sticker?version=…") into its file segments
    /// and query. False when the path is not one this service could serve.
    /// </summary>
    public static bool TryParseResourcePath(string resourcePath, out string[] segments, out string? query)
    {
        query = null;
        segments = [];
        var q = resourcePath.IndexOf('?');
        var filePart = q < 0 ? resourcePath : resourcePath[..q];
        if (q >= 0)
        {
            query = resourcePath[(q + 1)..];
            if (query.Length > MaxQueryLength || !query.All(IsQueryChar))
                return false;
        }
        return TryParseFilePath(filePart, out segments);
    }

    /// <summary>Checks a relative file path; it must name something below the pack by plain segments.</summary>
    public static bool TryParseFilePath(string path, out string[] segments)
    {
        segments = [];
        if (path.Length == 0 || path.Length > MaxPathLength)
            return false;
        foreach (var c in path)
        {
            // '%' would let an encoded name pass as another one; '\\' and ':' are path syntax elsewhere.
            if (char.IsControl(c) || c is '\\' or '%' or ':' or '?' or '#' or '*' or '"' or '<' or '>' or '|')
                return false;
        }
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            // Empty parts cover a leading "/" (absolute) and "//"; dot names cover "..", "." and temporary files.
            if (part.Length == 0 || part[0] == '.' || part.Trim().Length != part.Length)
                return false;
        }
        segments = parts;
        return true;
    }

    /// <summary>The real path of the regular file the segments name, or null when it is missing or leaves the pack.</summary>
    public string? ResolveFile(string[] segments)
    {
        var lexical = Path.Combine([Root, .. segments]);
        var real = RealPath(lexical);
        if (real is null || !real.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
            return null;
        return File.Exists(real) && !Directory.Exists(real) ? real : null;
    }

    /// <summary>The escaped relative address of a file below "files/".</summary>
    public static string ToUrlPath(string[] segments) => string.Join('/', segments.Select(Uri.EscapeDataString));

    private static bool IsQueryChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '=' or '&';

    /// <summary>
    /// Resolves every symbolic link of an absolute path, like realpath(3). Null when a part is missing
    /// or the links loop.
    /// </summary>
    internal static string? RealPath(string absolutePath)
    {
        var resolved = Path.GetPathRoot(absolutePath);
        if (string.IsNullOrEmpty(resolved))
            return null;
        var pending = new Stack<string>();
        PushParts(pending, absolutePath[resolved.Length..]);
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".")
                continue;
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }
            var candidate = Path.Join(resolved, part);
            string? target;
            try
            {
                target = new FileInfo(candidate).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                if (!File.Exists(candidate) && !Directory.Exists(candidate))
                    return null;
                resolved = candidate;
                continue;
            }
            if (++hops > MaxLinkHops)
                return null;
            if (Path.IsPathRooted(target))
            {
                var root = Path.GetPathRoot(target)!;
                resolved = root;
                target = target[root.Length..];
            }
            PushParts(pending, target);
        }
        return resolved;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (var i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }
}
