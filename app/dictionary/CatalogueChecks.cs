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

    public static string Checksum(string text) => Convert.ToHexStringLower(SHA256.HashData(new UTF8Encoding(false).GetBytes(text)));

    /// <summary>Records the checksum of a stored catalogue.</summary>
    public static void Remember(string fileName, string text)
    {
        var sums = Read();
        sums[fileName] = Checksum(text);
        var ordered = new SortedDictionary<string, string>(sums, StringComparer.Ordinal);
        AtomicFile.WriteAllText(ChecksumPath, System.Text.Json.JsonSerializer.Serialize(ordered));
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

    private static Dictionary<string, string> Read()
    {
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(ChecksumPath)) return sums;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ChecksumPath));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String) sums[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Warning($"{ChecksumFileName} cannot be read: {e.Message}");
        }
        return sums;
    }
}
