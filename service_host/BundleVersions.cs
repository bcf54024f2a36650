using System.Security.Cryptography;
using System.Text;

namespace Pictavo.ContentService;

/// <summary>
/// Which versions of which bundle a pack holds. A bundle's version goes into its download path as
/// 32 lower-case hex digits, read from a version text the way the client reads it: 32 hex digits
/// stand for themselves, any other text for the first 16 bytes of its SHA-256.
/// </summary>
internal static class BundleVersions
{
    public const string PlatformFolder = "Android";
    public const string CharacterCatalogue = "asset_character.csv";

    /// <summary>The shared bundles and the member of the versions record that versions each.</summary>
    public static readonly IReadOnlyDictionary<string, Func<PackVersions, string>> Shared =
        new Dictionary<string, Func<PackVersions, string>>(StringComparer.Ordinal)
        {
            ["charaicon"] = v => v.Chara,
            ["sticker"] = v => v.Sticker,
            ["decoration"] = v => v.Decoration,
        };

    /// <summary>The catalogues and the member of the versions record that versions each (with its shared bundle).</summary>
    public static readonly IReadOnlyDictionary<string, Func<PackVersions, string>> Catalogues =
        new Dictionary<string, Func<PackVersions, string>>(StringComparer.Ordinal)
        {
            [CharacterCatalogue] = v => v.Chara,
            ["asset_sticker.csv"] = v => v.Sticker,
            ["asset_decoration.csv"] = v => v.Decoration,
        };

    /// <summary>The member that versions the catalogue a resource path's segments name, or null when they name none.</summary>
    public static Func<PackVersions, string>? CatalogueMember(string[] segments) =>
        segments.Length == 1 && Catalogues.TryGetValue(segments[0], out var member) ? member : null;

    public static string HashText(string versionText)
    {
        if (versionText.Length == 32 && versionText.All(char.IsAsciiHexDigit))
            return versionText.ToLowerInvariant();
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(versionText), digest);
        return Convert.ToHexStringLower(digest[..16]);
    }

    /// <summary>The version a bundle query asks for ("version=" and 32 hex digits, nothing else), lower-cased; else null.</summary>
    public static string? RequestedVersion(string? query)
    {
        const string prefix = "version=";
        if (query is null || !query.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var hash = query[prefix.Length..];
        return hash.Length == 32 && hash.All(char.IsAsciiHexDigit) ? hash.ToLowerInvariant() : null;
    }

    /// <summary>The bundle name of a resource path's segments ("Android", name), or null when it names no bundle.</summary>
    public static string? BundleName(string[] segments) =>
        segments.Length == 2 && segments[0] == PlatformFolder ? segments[1] : null;

    public static bool IsBundleFolder(string[] segments) => segments.Length > 0 && segments[0] == PlatformFolder;

    /// <summary>
    /// The character bundles' version texts from a character catalogue (columns "asset" and
    /// "updatedate", named by its header line), keyed by asset name.
    /// </summary>
    public static Dictionary<string, string> CharacterVersions(string catalogueText)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = catalogueText.Split('\n');
        if (lines.Length == 0)
            return result;
        var header = lines[0].TrimEnd('\r').Split(',');
        var asset = Array.IndexOf(header, "asset");
        var version = Array.IndexOf(header, "updatedate");
        if (asset < 0 || version < 0)
            return result;
        foreach (var line in lines.Skip(1))
        {
            var fields = line.TrimEnd('\r').Split(',');
            if (fields.Length > Math.Max(asset, version) && fields[asset].Length > 0)
                result.TryAdd(fields[asset], fields[version]);
        }
        return result;
    }
}
