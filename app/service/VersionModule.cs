using Pictavo.Models.Response;
using Pictavo.Platform;

namespace Pictavo.Modules;

/// <summary>
/// The local version record: the versions of the downloaded data, as the service reported them at
/// the last start-up whose downloads all completed. Kept as "version.json" in the data folder.
/// </summary>
public sealed class VersionModule
{
    private CommonVersion? version;

    private VersionModule()
    {
        Load();
    }

    /// <summary>The record of this process, read from the file at its first use.</summary>
    public static VersionModule Instance => ProcessState.Current.Service.Versions ??= new VersionModule();

    /// <summary>The record in memory; null until loaded or saved.</summary>
    public CommonVersion? Version => version;

    /// <summary>
    /// Holds <paramref name="version"/> and writes it to the file, replacing it whole; a file that
    /// already holds this very record is left alone (a start with nothing new writes nothing).
    /// </summary>
    /// <returns>Whether the file was written.</returns>
    public bool Save(CommonVersion version)
    {
        ArgumentNullException.ThrowIfNull(version);
        this.version = version;
        var path = GetPash();
        var text = PlainJson.Write(version);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path) == text) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"version.json cannot be read before it is written: {e.Message}");
        }
        AtomicFile.WriteAllText(path, text);
        return true;
    }

    /// <summary>
    /// Whether a usable record is on disk: the file exists and a record is held. A file that could
    /// not be read at start-up counts as absent, so the start-up downloads everything again and
    /// writes a fresh one.
    /// </summary>
    public bool Exists() => version != null && File.Exists(GetPash());

    /// <summary>Deletes the file; the record in memory stays.</summary>
    public void Delete() => File.Delete(GetPash());

    /// <summary>The catalogues by number: 0 characters, 1 stickers, 2 decorations.</summary>
    public const int CatalogueCount = 3;

    /// <summary>The version of catalogue <paramref name="catalogue"/> (and of its shared bundle) in <paramref name="v"/>.</summary>
    public static string VersionOf(CommonVersion v, int catalogue) => catalogue switch
    {
        0 => v.chara,
        1 => v.sticker,
        2 => v.decoration,
        _ => throw new ArgumentOutOfRangeException(nameof(catalogue), catalogue, "no such catalogue"),
    };

    /// <summary>0 when the record holds <paramref name="version"/> for catalogue <paramref name="catalogue"/>.</summary>
    public int Check(int catalogue, string version) => CompareText(VersionOf(Held, catalogue), version);

    public int CheckCharaDict(string version) => Check(0, version);

    public int CheckSticker(string version) => Check(1, version);

    public int CheckDecoration(string version) => Check(2, version);

    /// <summary>True when the file exists and the three catalogue versions agree; app and terms are not compared.</summary>
    public bool CheckAll(CommonVersion version)
    {
        if (!Exists()) return false;
        for (int i = 0; i < CatalogueCount; i++)
            if (Check(i, VersionOf(version, i)) != 0) return false;
        return true;
    }

    private CommonVersion Held => version ?? throw new InvalidOperationException("no local version record is held");

    // Ordered as the locale orders text, but 0 only for the very same text: a locale may call
    // texts equal that differ (ignorable characters), and a different version must never pass.
    private static int CompareText(string held, string given)
    {
        if (string.Equals(held, given, StringComparison.Ordinal)) return 0;
        int c = string.Compare(held, given, StringComparison.CurrentCulture);
        return c != 0 ? c : string.CompareOrdinal(held, given) < 0 ? -1 : 1;
    }

    private bool Load()
    {
        var path = GetPash();
        if (!File.Exists(path)) return false;
        try
        {
            version = PlainJson.Read<CommonVersion>(File.ReadAllText(path));
            return true;
        }
        catch (Exception e) when (e is PlainJsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"version.json cannot be read, treated as absent: {e.Message}");
            return false;
        }
    }

    private static string GetPash() => Application.persistentDataPath + "/version.json";
}
