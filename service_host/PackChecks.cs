namespace Pictavo.ContentService;

/// <summary>
/// What a versions record or a store manifest must be before it is served: every name in it a
/// plain name, and everything it names there. One that fails keeps the previous one in use.
/// </summary>
internal static class PackChecks
{
    public static readonly string[] Catalogues = [BundleVersions.CharacterCatalogue, "asset_sticker.csv", "asset_decoration.csv"];

    /// <summary>The client's rule for names: ASCII letters, digits, '_', '-', '.'; not empty, no leading '.', no "..", at most 128.</summary>
    public static bool IsName(string s) =>
        s.Length is > 0 and <= 128 && s[0] != '.' && !s.Contains("..", StringComparison.Ordinal) &&
        s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>"stop", or two to four dot-separated whole numbers.</summary>
    public static bool IsAppVersion(string s)
    {
        if (s == "stop")
            return true;
        var parts = s.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    private static bool IsHex(string s, int length) => s.Length == length && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The problems of a versions record on its own: the application version and the terms version, which names a file on clients.</summary>
    public static List<string> VersionsProblems(PackVersions v)
    {
        var problems = new List<string>();
        if (!IsAppVersion(v.App))
            problems.Add($"app \"{Printable(v.App)}\" is no version");
        if (!IsName(v.Terms))
            problems.Add($"terms \"{Printable(v.Terms)}\" is no plain name");
        // Clients send these back when they ask for a catalogue, and a request with any other is refused.
        foreach (var (name, version) in new[] { ("chara", v.Chara), ("sticker", v.Sticker), ("decoration", v.Decoration) })
            if (!RequestBody.IsVersionText(version))
                problems.Add($"{name} \"{Printable(version)}\" is no version a client can ask for (at most {RequestBody.MaxVersionLength} characters, no control or format characters)");
        return problems;
    }

    /// <summary>The problems of a folder's versions record: its own, and the catalogues and shared bundles it versions missing.</summary>
    public static List<string> FolderProblems(PackVersions v, PackFolder pack)
    {
        var problems = VersionsProblems(v);
        foreach (var catalogue in Catalogues)
            if (pack.ResolveFile([catalogue]) is null)
                problems.Add($"it names {catalogue}, which the pack does not hold");
        foreach (var bundle in BundleVersions.Shared.Keys)
            if (pack.ResolveFile([BundleVersions.PlatformFolder, bundle]) is null)
                problems.Add($"it names {BundleVersions.PlatformFolder}/{bundle}, which the pack does not hold");
        return problems;
    }

    /// <summary>The problems of a manifest's names and keys, and the catalogues and shared bundles it must hold.</summary>
    public static List<string> ManifestProblems(StoreManifest m)
    {
        var problems = VersionsProblems(m.Versions);
        foreach (var (path, file) in m.Files)
        {
            if (!IsName(path))
                problems.Add($"file \"{Printable(path)}\" is no plain name");
            else if (!IsHex(file.Sha256, 64) || file.Key != StoreManifest.FileKey(path, file.Sha256))
                problems.Add($"file {path} has the key \"{Printable(file.Key)}\", not one of its checksum");
        }
        foreach (var catalogue in Catalogues)
            if (!m.Files.ContainsKey(catalogue))
                problems.Add($"it names no {catalogue}");
        foreach (var (path, published) in m.Catalogues)
        {
            if (!BundleVersions.Catalogues.ContainsKey(path))
            {
                problems.Add($"catalogue \"{Printable(path)}\" is no catalogue");
                continue;
            }
            foreach (var (version, file) in published)
                if (version.Length == 0 || !RequestBody.IsVersionText(version) || !IsHex(file.Sha256, 64) || file.Key != StoreManifest.FileKey(path, file.Sha256))
                    problems.Add($"catalogue {path} version \"{Printable(version)}\" has the key \"{Printable(file.Key)}\", not one of its checksum");
        }
        foreach (var (name, bundle) in m.Bundles)
        {
            if (!IsName(name))
            {
                problems.Add($"bundle \"{Printable(name)}\" is no plain name");
                continue;
            }
            foreach (var (version, file) in bundle.Versions)
                if (!IsHex(version, 32) || !IsHex(file.Sha256, 64) || file.Key != StoreManifest.BundleKey(name, version))
                    problems.Add($"bundle {name} version \"{Printable(version)}\" has the key \"{Printable(file.Key)}\", not one of its version");
        }
        foreach (var shared in BundleVersions.Shared.Keys)
            if (!m.Bundles.ContainsKey(shared))
                problems.Add($"it names no bundle {shared}");
        return problems;
    }

    /// <summary>The objects a manifest serves as current: every file and every bundle's current version.</summary>
    public static IEnumerable<string> CurrentKeys(StoreManifest m) =>
        m.Files.Values.Select(f => f.Key).Concat(m.Bundles.Values.Select(b => b.Versions[b.Current].Key)).Distinct(StringComparer.Ordinal);

    private static string Printable(string s) =>
        string.Concat((s.Length > 80 ? s[..80] + "…" : s).Select(c => char.IsControl(c) ? '?' : c));
}
