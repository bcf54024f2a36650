using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Pictavo.Platform;

/// <summary>
/// The application's text tables and every lookup into them: dialog messages, menu labels and the
/// three catalogues of placeable pictures. The tables are shared by all instances and outlive
/// scene loads; an instance keeps only its settings component and its icon-list caches.
/// </summary>
public partial class DictionaryController : Behaviour
{
    public const string systemDictionaryFileName = "systemMessage";
    public const string menuDictionaryFileName = "menuMessage";
    public const string characterDictionaryFileName = CO.FILE_NAME_CHARACTER_DICTIONARY;
    public const string stickerDictionaryFileName = CO.FILE_NAME_STICKER_DICTIONARY;
    public const string decorationDictionaryFileName = CO.FILE_NAME_DECORATION_DICTIONARY;

    private const string KeyHeader = "key";
    private const string AssetHeader = "asset";
    private const string FlagHeader = "ns_flg";
    private const string DateHeader = "updatedate";

    /// <summary>Splits a record at the commas that stand outside double-quoted stretches.</summary>
    public static readonly Regex splitterPattern = new(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)", RegexOptions.CultureInvariant);

    // System text column and flavour text column, by language number − 1.
    private static readonly int[,] SystemColumns = { { 5, 9 }, { 6, 10 }, { 7, 11 }, { 8, 12 } };

    // Menu text column headers, by language number − 1.
    private static readonly string[] MenuHeaders = ["日", "英語", "台", "中"];

    private static readonly string[][] EmptyTable = [];

    // Tables are replaced whole, never edited in place, so a lookup sees one consistent table.
    public static IReadOnlyList<string[]> systemDictionary { get => ProcessState.Current.Dictionary.SystemTable; internal set => ProcessState.Current.Dictionary.SystemTable = value; }
    public static IReadOnlyList<string[]> menuDictionary { get => ProcessState.Current.Dictionary.MenuTable; internal set => ProcessState.Current.Dictionary.MenuTable = value; }
    public static IReadOnlyList<string[]> characterDictionary { get => ProcessState.Current.Dictionary.CharacterTable; internal set => ProcessState.Current.Dictionary.CharacterTable = value; }
    public static IReadOnlyList<string[]> stickerDictionary { get => ProcessState.Current.Dictionary.StickerTable; internal set => ProcessState.Current.Dictionary.StickerTable = value; }
    public static IReadOnlyList<string[]> decorationDictionary { get => ProcessState.Current.Dictionary.DecorationTable; internal set => ProcessState.Current.Dictionary.DecorationTable = value; }

    /// <summary>Loaded bundles, filled and released by the start-up sequence; empty until it has run.</summary>
    public static AssetBundle? charaIcon { get => ProcessState.Current.Dictionary.CharaIconBundle; set => ProcessState.Current.Dictionary.CharaIconBundle = value; }
    public static AssetBundle? sticker { get => ProcessState.Current.Dictionary.StickerBundle; set => ProcessState.Current.Dictionary.StickerBundle = value; }
    public static AssetBundle? decoration { get => ProcessState.Current.Dictionary.DecorationBundle; set => ProcessState.Current.Dictionary.DecorationBundle = value; }

    // Lookups that find nothing say so once per table and key, not at every call.
    private static Dictionary<object, HashSet<string>> Warned => ProcessState.Current.Dictionary.WarnedLookups;

    private SettingController? setting;
    private string[][]? defaultCharaIconNames;
    private string[][]? stickerIconNames;
    private string[][]? decorationIconNames;

    protected override void Awake()
    {
        setting = Central.Setting ?? GetComponent<SettingController>();
        if (setting == null) Log.Warning("DictionaryController: no SettingController on the EventSystem object");
        systemDictionary = LoadDictionaryFromResources(systemDictionaryFileName);
        menuDictionary = LoadDictionaryFromResources(menuDictionaryFileName);
    }

    private int LangNum => setting != null ? setting.GetLangNum() : SettingController.CurrentLangNum();

    // ---- messages ----

    /// <summary>The system text and the flavour text of a dialog message in the current language.</summary>
    public string[] GetSystemMessage(string key)
    {
        var table = systemDictionary;
        var row = FindRow(table, KeyHeader, key, out _);
        if (row == null)
        {
            WarnOnce(table, "sys:" + key, $"GetSystemMessage(): no message: {key}");
            return ["", ""];
        }
        int l = Math.Clamp(LangNum, 1, 4) - 1;
        int sc = SystemColumns[l, 0], fc = SystemColumns[l, 1];
        if (row.Length <= fc) WarnOnce(table, "sys:" + key, $"GetSystemMessage(): short row: {key}");
        return [Field(row, sc).Trim('"'), Field(row, fc).Trim('"')];
    }

    /// <summary>A menu label; <paramref name="requestLang"/> 0 or less asks for the current language.</summary>
    public string GetMenuMessage(string key, int requestLang)
    {
        var table = menuDictionary;
        var row = FindRow(table, KeyHeader, key, out _);
        if (row == null)
        {
            WarnOnce(table, "menu:" + key, $"GetMenuMessage(): no message: {key}");
            return "";
        }
        int lang = requestLang >= 1 ? requestLang : LangNum;
        int col = lang <= MenuHeaders.Length ? Array.IndexOf(table[0], MenuHeaders[lang - 1]) : -1;
        if (col < 0 || col >= row.Length)
        {
            WarnOnce(table, $"menu{lang}:{key}", $"GetMenuMessage(): no text in language {lang}: {key}");
            return "";
        }
        return row[col].Trim('"').Replace("\"\"", "\"");
    }

    // ---- catalogues ----

    /// <summary>
    /// Icon names of one catalogue (0 characters, 1 stickers, 2 decorations) in three groups:
    /// flagged "new", flagged "skin", all others; each sorted. Without a search word the result is
    /// cached and handed out itself: callers must not change it. The search word applies to
    /// characters only and matches the name in the current language, ignoring case.
    /// </summary>
    public string[][]? GetIconNames(int type, string searchWord)
    {
        IReadOnlyList<string[]> table;
        switch (type)
        {
            case 0:
                table = characterDictionary;
                if (string.IsNullOrEmpty(searchWord) && defaultCharaIconNames != null) return defaultCharaIconNames;
                break;
            case 1:
                table = stickerDictionary;
                searchWord = "";
                if (stickerIconNames != null) return stickerIconNames;
                break;
            case 2:
                table = decorationDictionary;
                searchWord = "";
                if (decorationIconNames != null) return decorationIconNames;
                break;
            default:
                Log.Error("GetIconNames(): type is invalid value");
                return null;
        }
        searchWord ??= "";

        var groups = new[] { new List<string>(), new List<string>(), new List<string>() };
        int assetCol = ColumnOf(table, AssetHeader);
        if (assetCol < 0) WarnOnce(table, $"icons{type}:", $"GetIconNames(): catalogue {type} has no asset column");
        else
        {
            int flagCol = ColumnOf(table, FlagHeader);
            int nameCol = LangNum;
            var culture = CultureInfo.CurrentCulture;
            string word = searchWord.ToLower(culture);
            for (int i = 1; i < table.Count; i++)
            {
                var row = table[i];
                if (row.Length <= assetCol)
                {
                    WarnOnce(table, $"icons{type}:{i}", $"GetIconNames(): catalogue {type} row {i} has no asset field");
                    continue;
                }
                if (word.Length > 0 && !(nameCol < row.Length && row[nameCol].ToLower(culture).Contains(word, StringComparison.Ordinal)))
                    continue;
                string icon = row[assetCol].Replace("fg_", "icon_", StringComparison.Ordinal);
                string? flag = flagCol >= 0 && flagCol < row.Length ? row[flagCol] : null;
                groups[flag == "new" ? 0 : flag == "skin" ? 1 : 2].Add(icon);
            }
        }

        var result = new string[3][];
        for (int g = 0; g < 3; g++)
        {
            groups[g].Sort(StringComparer.CurrentCulture);
            result[g] = groups[g].ToArray();
        }
        if (searchWord.Length == 0)
        {
            switch (type)
            {
                case 0: defaultCharaIconNames = result; break;
                case 1: stickerIconNames = result; break;
                default: decorationIconNames = result; break;
            }
        }
        return result;
    }

    /// <summary>The bundle version ("updatedate") of a character, as stored; empty when unknown.</summary>
    public string GetCharaDate(string assetName)
    {
        var table = characterDictionary;
        var row = FindRow(table, AssetHeader, assetName, out _);
        int col = ColumnOf(table, DateHeader);
        if (row == null || col < 0 || col >= row.Length)
        {
            WarnOnce(table, "date:" + assetName, $"GetCharaDate(): no version for {assetName}");
            return "";
        }
        return row[col];
    }

    /// <summary>The asset field of every character row in file order, the header's "asset" first.</summary>
    public static string[] GetCharaAssetNames()
    {
        var table = characterDictionary;
        int col = ColumnOf(table, AssetHeader);
        if (col < 0)
        {
            WarnOnce(table, "names:", "GetCharaAssetNames(): the character table has no asset column");
            return [];
        }
        var names = new List<string>(table.Count);
        foreach (var row in table)
            if (col < row.Length) names.Add(row[col]);
        return names.ToArray();
    }

    /// <summary>Reads the three catalogue files again and forgets this instance's icon lists.</summary>
    public void ReloadDictionary()
    {
        characterDictionary = LoadDictionaryFromLocal(characterDictionaryFileName);
        stickerDictionary = LoadDictionaryFromLocal(stickerDictionaryFileName);
        decorationDictionary = LoadDictionaryFromLocal(decorationDictionaryFileName);
        defaultCharaIconNames = null;
        stickerIconNames = null;
        decorationIconNames = null;
        Log.Info("ReloadDictionary()");
    }

    /// <summary>As <see cref="ReloadDictionary"/>, reading and parsing off the main thread; the tables are handed over on the caller's.</summary>
    public async Task ReloadDictionaryAsync()
    {
        var (c, s, d) = await Task.Run(() => (
            LoadDictionaryFromLocal(characterDictionaryFileName),
            LoadDictionaryFromLocal(stickerDictionaryFileName),
            LoadDictionaryFromLocal(decorationDictionaryFileName)));
        characterDictionary = c;
        stickerDictionary = s;
        decorationDictionary = d;
        defaultCharaIconNames = null;
        stickerIconNames = null;
        decorationIconNames = null;
        Log.Info("ReloadDictionary()");
    }

    /// <summary>Deletes the local file of catalogue <paramref name="num"/> (developer reset).</summary>
    public void DeleteDictForTest(int num)
    {
        var name = CatalogueFileName(num);
        if (name == null)
        {
            Log.Warning($"DeleteDictForTest(): no catalogue {num}");
            return;
        }
        try
        {
            File.Delete(LocalPath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DeleteDictForTest(): {name} {e.Message}");
        }
    }

    internal static string? CatalogueFileName(int num) => num switch
    {
        0 => characterDictionaryFileName,
        1 => stickerDictionaryFileName,
        2 => decorationDictionaryFileName,
        _ => null,
    };

    public static int CountChar(string s, char c)
    {
        int n = 0;
        foreach (var ch in s)
            if (ch == c) n++;
        return n;
    }

    // ---- reading ----

    /// <summary>
    /// A packed table: a record whose double quotes are unbalanced goes on over the next line, so
    /// a quoted field can hold line breaks. A missing or non-text resource is an error.
    /// </summary>
    internal static IReadOnlyList<string[]> LoadDictionaryFromResources(string fileName)
    {
        string text;
        try
        {
            var bytes = Resources.LoadBytes(fileName) ?? throw new FileNotFoundException($"no packed text resource {fileName}");
            text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
            if (text.Contains('\0')) throw new InvalidDataException($"packed resource {fileName} is not text");
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("loadDictionary:" + fileName);
            throw new InvalidDataException(e.Message, e);
        }
        return ParsePackedTable(text);
    }

    internal static string[][] ParsePackedTable(string text)
    {
        var rows = new List<string[]>();
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            var record = new StringBuilder(line);
            int quotes = CountChar(line, '"');
            // The last record may leave a quote open; the text's end ends it.
            while (quotes % 2 != 0 && (line = reader.ReadLine()) != null)
            {
                record.Append('\n').Append(line);
                quotes += CountChar(line, '"');
            }
            rows.Add(Split(record.ToString()));
        }
        return rows.ToArray();
    }

    /// <summary>A catalogue file from the persistent data folder: one record per line, no joining.</summary>
    internal static IReadOnlyList<string[]> LoadDictionaryFromLocal(string fileName)
    {
        string text;
        try
        {
            text = File.ReadAllText(LocalPath(fileName), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"no file:{fileName} {e.Message}");
            return EmptyTable;
        }
        return ParseCatalogue(text);
    }

    internal static string[][] ParseCatalogue(string text)
    {
        var rows = new List<string[]>();
        using var reader = new StringReader(text);
        string? line;
        int number = 0;
        while ((line = reader.ReadLine()) != null)
        {
            number++;
            if (line.Length > MaxCatalogueLine)
            {
                Log.Warning($"catalogue line {number} is {line.Length} characters long, more than {MaxCatalogueLine}: left out");
                continue;
            }
            rows.Add(Split(line));
        }
        return rows.ToArray();
    }

    /// <summary>
    /// Fields of one record, quotes kept, empty fields kept: the same fields as
    /// <see cref="splitterPattern"/> gives, in one pass. A comma separates when an even number of
    /// quotes follows it.
    /// </summary>
    internal static string[] Split(string record)
    {
        int after = CountChar(record, '"');
        var fields = new List<string>();
        int start = 0;
        for (int i = 0; i < record.Length; i++)
        {
            char c = record[i];
            if (c == '"') after--;
            else if (c == ',' && (after & 1) == 0)
            {
                fields.Add(record[start..i]);
                start = i + 1;
            }
        }
        fields.Add(record[start..]);
        return fields.ToArray();
    }

    /// <summary>Longest catalogue line read; a longer one is no record of ours and is left out.</summary>
    public const int MaxCatalogueLine = 64 * 1024;

    internal static string LocalPath(string fileName) => Application.persistentDataPath + "/" + fileName;

    // ---- helpers ----

    private static int ColumnOf(IReadOnlyList<string[]> table, string header) =>
        table.Count == 0 ? -1 : Array.IndexOf(table[0], header);

    private static string[]? FindRow(IReadOnlyList<string[]> table, string header, string value, out int col)
    {
        col = ColumnOf(table, header);
        if (col < 0) return null;
        foreach (var row in table)
            if (col < row.Length && string.Equals(row[col], value, StringComparison.Ordinal)) return row;
        return null;
    }

    private static string Field(string[] row, int col) => col < row.Length ? row[col] : "";

    private static void WarnOnce(IReadOnlyList<string[]> table, string key, string message)
    {
        var warned = Warned;
        lock (warned)
        {
            if (!warned.TryGetValue(table, out var keys))
            {
                // Only the current tables matter; forget what was said about replaced ones.
                foreach (var old in warned.Keys.ToArray())
                    if (!IsCurrent(old)) warned.Remove(old);
                warned[table] = keys = new HashSet<string>(StringComparer.Ordinal);
            }
            if (!keys.Add(key)) return;
        }
        Log.Warning(message);
    }

    private static bool IsCurrent(object table) =>
        ReferenceEquals(table, systemDictionary) || ReferenceEquals(table, menuDictionary) || ReferenceEquals(table, characterDictionary)
        || ReferenceEquals(table, stickerDictionary) || ReferenceEquals(table, decorationDictionary);
}
