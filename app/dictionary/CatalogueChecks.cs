using System.Security.Cryptography;
using System.Text;
using Pictavo.Platform;

/// <summary>
/// What a catalogue must be before it replaces the stored one, and the checksums of the stored
/// ones, kept beside the version record so that a file damaged or removed behind the record's back
/// is fetched again.
/// </summary>
public static class CatalogueChecks
{
    public const string ChecksumFileName = "catalogue-checksums.json";

    private static string ChecksumPath => Path.Combine(Application.persistentDataPath, ChecksumFileName);

    /// <summary>Why <paramref name="text"/> is no catalogue (no header row with an asset column, rows of another width), or null.</summary>
    public static string? Problem(string text)
    {
        if (text.Contains('\0')) return "it holds NUL characters";
        var rows = DictionaryController.ParseCatalogue(text);
        if (rows.Length == 0) return "it is empty";
        var header = rows[0];
        if (!header.Contains("asset")) return "its first row is no header with an asset column";
        for (int i = 1; i < rows.Length; i++)
        {
            if (rows[i] is [""]) continue;
            if (rows[i].Length != header.Length) return $"row {i + 1} has {rows[i].Length} fields, the header {header.Length}";
        }
        return null;
    }

    /// <summary>
    /// The catalogue without its rows whose asset is no valid bundle name, each dropped row named
    /// in the log; the other lines stay as they came.
    /// </summary>
    public static string WithoutInvalidAssets(string fileName, string text)
    {
        var lines = text.Split('\n');
        var header = DictionaryController.Split(lines[0].TrimEnd('\r'));
        int asset = Array.IndexOf(header, "asset");
        if (asset < 0) return text;
        var kept = new List<string>(lines.Length) { lines[0] };
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.Length > DictionaryController.MaxCatalogueLine) { kept.Add(lines[i]); continue; }
            var fields = DictionaryController.Split(line);
            if (asset < fields.Length && BundleName.Problem(fields[asset]) is { } problem)
            {
                Log.Warning($"catalogue {fileName}: row {i + 1} dropped, its asset \"{Printable(fields[asset])}\" is no bundle name ({problem}): {Printable(line)}");
                continue;
            }
            kept.Add(lines[i]);
        }
        return kept.Count == lines.Length ? text : string.Join('\n', kept);
    }

    private static string Printable(string s)
        => string.Concat((s.Length > 200 ? s[..200] + "…" : s).Select(c => char.IsControl(c) ? '?' : c));

    public static string Checksum(string text) => Convert.ToHexStringLower(SHA256.HashData(new UTF8Encoding(false).GetBytes(text)));

    /// <summary>Records the checksum of a stored catalogue.</summary>
    public static void Remember(string fileName, string text)
    {
        var sums = Read();
        sums[fileName] = Checksum(text);
        Write(sums);
    }

    /// <summary>
    /// Whether the stored catalogue is the one last downloaded: present, and matching its recorded
    /// checksum (or, with none recorded, a catalogue at all).
    /// </summary>
    public static bool IsIntact(string fileName)
    {
        string text;
        try
        {
            var path = DictionaryController.LocalPath(fileName);
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"catalogue {fileName} cannot be read: {e.Message}");
            return false;
        }
        return Read().TryGetValue(fileName, out var sum) ? sum == Checksum(text) : Problem(text) == null;
    }

    /// <summary>The recorded checksums; a damaged record is rebuilt from the stored catalogues that read as catalogues.</summary>
    private static Dictionary<string, string> Read()
    {
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        string? damage;
        try
        {
            if (!File.Exists(ChecksumPath)) return sums;
            damage = Parse(File.ReadAllText(ChecksumPath), sums);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{ChecksumFileName} cannot be read: {e.Message}");
            return sums;
        }
        if (damage == null) return sums;
        Log.Warning($"{ChecksumFileName} is damaged ({damage}); rebuilt from the stored catalogues");
        return Rebuild();
    }

    // Why the text is no record of catalogue checksums, or null with the checksums in sums.
    private static string? Parse(string text, Dictionary<string, string> sums)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return "it is no JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Names.Contains(p.Name)) return $"it names \"{Printable(p.Name)}\", no catalogue";
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.String || !IsSha256(p.Value.GetString()!))
                    return $"the checksum of {p.Name} is no SHA-256";
                sums[p.Name] = p.Value.GetString()!;
            }
            return null;
        }
        catch (System.Text.Json.JsonException e)
        {
            sums.Clear();
            return e.Message;
        }
    }

    private static readonly string[] Names = [.. Enumerable.Range(0, 3).Select(i => DictionaryController.CatalogueFileName(i)!)];

    private static bool IsSha256(string s) => s.Length == 64 && s.All(char.IsAsciiHexDigitLower);

    private static Dictionary<string, string> Rebuild()
    {
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            try
            {
                var path = DictionaryController.LocalPath(name);
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path, Encoding.UTF8);
                if (Problem(text) == null) sums[name] = Checksum(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"catalogue {name} cannot be read: {e.Message}");
            }
        }
        try
        {
            Write(sums);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{ChecksumFileName} cannot be rebuilt: {e.Message}");
        }
        return sums;
    }

    private static void Write(Dictionary<string, string> sums)
    {
        var ordered = new SortedDictionary<string, string>(sums, StringComparer.Ordinal);
        AtomicFile.WriteAllText(ChecksumPath, System.Text.Json.JsonSerializer.Serialize(ordered));
    }
}
