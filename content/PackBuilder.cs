/*
 * Builds a content pack from a folder of tables and pictures, and inspects finished packs. Build
 * reads the source into checked records, writes bundles, catalogues and versions into a temporary
 * sibling folder, then swaps that folder into place. Reading gathers problems in one shared list
 * and throws them together at the end, so the writing step can rely on names, sizes and fields
 * having been checked. Versions are hashes of the bytes written, so equal content gives equal
 * versions. ReadVersions and IsCompletePack work on a pack folder alone, without its source.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pictavo.Platform;

namespace Pictavo.Content;

/// <summary>Bad source for a pack: every problem found, each naming its file.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string problem) : this([problem]) { }

    /// <summary>
    /// A single problem becomes the message as it stands; several are listed under a count, as in
    /// "2 problems:" followed by one indented line for each.
    /// </summary>
    public ContentBuildException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>The five versions of a pack, as in its "versions.json".</summary>
public sealed record PackVersions(string app, string terms, string chara, string sticker, string decoration);

/// <summary>What a build produced.</summary>
public sealed record PackSummary(string outDir, PackVersions versions, IReadOnlyList<(string bundle, long bytes)> bundles,
                                 IReadOnlyList<(string asset, DiceStats stats)> dicing);

public sealed record PackBuildOptions
{
    /// <summary>
    /// Side of the square cells in pixels. Dicer accepts 4 to 1024 and throws outside that range,
    /// which Write reports as a dicing failure of each character.
    /// </summary>
    public int CellSize { get; init; } = Dicer.DefaultCellSize;

    /// <summary>Replace an output folder that does not look like a pack (only for folders the caller owns).</summary>
    internal bool ReplaceAnyOutput { get; init; }
}

/// <summary>
/// Turns a source folder into a content pack for the service. The whole source is read and
/// checked before anything is written; the pack is built in a temporary folder next to the
/// output and only then put in its place, so a failed build leaves the previous pack as it was.
/// </summary>
public static class PackBuilder
{
    public const string PlatformFolder = "Android";
    /// <summary>
    /// CheckReplaceable takes the presence of this file as the mark of a pack, so a folder without
    /// it is replaced only when it is empty or the options allow it.
    /// </summary>
    public const string VersionsFile = "versions.json";
    public const string CharacterCatalogue = "asset_character.csv";
    public const string StickerCatalogue = "asset_sticker.csv";
    public const string DecorationCatalogue = "asset_decoration.csv";
    public const string CharaIconBundle = "charaicon";
    public const string StickerBundle = "sticker";
    public const string DecorationBundle = "decoration";

    /// <summary>
    /// Applies to icons generated for stickers and decorations. Icons supplied as files go into the
    /// bundles with their own size.
    /// </summary>
    public const int IconSize = 128;
    /// <summary>
    /// Inclusive limit for width and height: 4096 passes, 4097 is reported as a problem.
    /// </summary>
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// The order here sets the order of the array from Names and of the name columns in the
    /// catalogues, so header and rows stay in step only while both use this list.
    /// </summary>
    private static readonly string[] NameColumns = ["name_ja", "name_en", "name_zh_tw", "name_zh_cn"];
    /// <summary>
    /// The source table must have each of these columns once, but in whatever order, since
    /// ReadTable looks fields up by column name.
    /// </summary>
    private static readonly string[] CharacterColumns = ["asset", .. NameColumns, "ns_flg", "updatedate", "patterns"];
    private static readonly string[] PictureColumns = ["asset", .. NameColumns, "ns_flg"];
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static PackSummary Build(string sourceDir, string outDir) => Build(sourceDir, outDir, new PackBuildOptions());

    /// <summary>
    /// Throws ContentBuildException for bad source or an unsuitable output folder. I/O errors while
    /// writing pass through to the caller after the temporary folder has been cleaned up.
    /// </summary>
    public static PackSummary Build(string sourceDir, string outDir, PackBuildOptions options)
    {
        // Full paths without a trailing separator are needed below: IsSameOrInside compares them
        // as text, and "/out/pack/" would give an empty file name where "/out/pack" gives "pack".
        var source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceDir));
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
        if (!Directory.Exists(source)) throw new ContentBuildException($"{source}: the source folder does not exist");
        // Both directions matter. An output inside the source would mix results with input, and a
        // source inside the output would be moved away and deleted along with the old pack.
        if (IsSameOrInside(output, source) || IsSameOrInside(source, output))
            throw new ContentBuildException($"{output}: the output folder must be outside the source folder and not contain it");
        // Checked here so that a refusal comes before the slow work, and again just before the
        // swap, because the folder may have changed during the build.
        if (!options.ReplaceAnyOutput) CheckReplaceable(output);

        var src = ReadSource(source);

        var parent = Path.GetDirectoryName(output) ?? throw new ContentBuildException($"{output}: cannot build into a root folder");
        Directory.CreateDirectory(parent);
        // A sibling of the output, so the final move is a rename within one parent folder. The
        // GUID keeps simultaneous builds apart: "/out/pack" is built in "/out/.pack.build-" plus
        // 32 hex digits.
        var temp = Path.Combine(parent, $".{Path.GetFileName(output)}.build-{Guid.NewGuid():N}");
        try
        {
            var summary = Write(src, temp, options);
            if (!options.ReplaceAnyOutput) CheckReplaceable(output);
            Swap(temp, output);
            // Write only knows the temporary folder, which no longer exists under that name after
            // the swap, so the summary gets the final path here.
            return summary with { outDir = output };
        }
        catch
        {
            // Cleaning up ignores I/O and access errors, so the exception that made the build fail
            // is the one the caller sees.
            TryDeleteFolder(temp);
            throw;
        }
    }

    /// <summary>Reads "versions.json" of a pack; null when it is missing or malformed.</summary>
    public static PackVersions? ReadVersions(string packDir)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(packDir, VersionsFile)));
            // Gives null for a property that is absent or not a string, and one null makes the
            // whole result null. A root that is not an object makes TryGetProperty throw
            // InvalidOperationException, which is why that type is caught below.
            string? S(string n) => doc.RootElement.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var (app, terms, chara, sticker, decoration) = (S("app"), S("terms"), S("chara"), S("sticker"), S("decoration"));
            if (app == null || terms == null || chara == null || sticker == null || decoration == null) return null;
            return new PackVersions(app, terms, chara, sticker, decoration);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when the folder holds a whole pack: the versions, the three catalogues, the three
    /// shared bundles and a bundle for every character of the character catalogue.
    /// </summary>
    public static bool IsCompletePack(string packDir)
    {
        if (ReadVersions(packDir) == null) return false;
        foreach (var f in new[] { CharacterCatalogue, StickerCatalogue, DecorationCatalogue })
            if (!File.Exists(Path.Combine(packDir, f))) return false;
        var bundles = Path.Combine(packDir, PlatformFolder);
        foreach (var b in new[] { CharaIconBundle, StickerBundle, DecorationBundle })
            if (!IsNonEmptyFile(Path.Combine(bundles, b))) return false;
        try
        {
            // Splitting on plain line ends and commas works because the catalogues are written
            // without quoting and ReadTable refuses fields with commas, quotes or control
            // characters.
            var lines = File.ReadAllText(Path.Combine(packDir, CharacterCatalogue), Encoding.UTF8).Split('\n');
            if (lines.Length == 0) return false;
            int assetColumn = Array.IndexOf(lines[0].TrimEnd('\r').Split(','), "asset");
            if (assetColumn < 0) return false;
            // A catalogue with only its header passes, having no bundles to look for. An empty
            // last line does not: it splits into one field, while "asset" is the sixth column of a
            // catalogue written here, so the length check fails.
            foreach (var line in lines.Skip(1))
            {
                var fields = line.TrimEnd('\r').Split(',');
                // The name comes from the file and is about to become part of a path, so it has to
                // be a valid bundle name first.
                if (fields.Length <= assetColumn || !BundleName.IsValid(fields[assetColumn])) return false;
                if (!IsNonEmptyFile(Path.Combine(bundles, fields[assetColumn]))) return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return true;
    }

    private static bool IsNonEmptyFile(string path)
    {
        // Exists must be tested first, because Length throws for a missing file. A folder of that
        // name counts as missing too.
        var info = new FileInfo(path);
        return info.Exists && info.Length > 0;
    }

    // ---- reading and checking the source ----

    private sealed record CharacterSource(string asset, string[] names, string flag, string updatedate,
                                          (string name, Texture2D picture)[] patterns, byte[] iconPng);

    /// <summary>
    /// The png bytes go into the bundle unchanged; the decoded picture serves to make an icon. A
    /// null iconPng means that no icon file was supplied and one has to be generated.
    /// </summary>
    private sealed record PictureSource(string asset, string[] names, string flag, byte[] png, byte[]? iconPng, Texture2D picture);

    private sealed record Source(string app, string terms, List<CharacterSource> characters, List<PictureSource> stickers, List<PictureSource> decorations);

    /// <summary>
    /// Carries on after a problem, skipping only the row or picture concerned, so one run can
    /// report many mistakes. Nothing is returned unless the problem list is empty at the end.
    /// </summary>
    private static Source ReadSource(string dir)
    {
        var problems = new List<string>();
        // Forward slashes keep the paths in messages the same on every platform.
        string Rel(string path) => Path.GetRelativePath(dir, path).Replace('\\', '/');

        // pack.json
        string app = "", terms = "";
        var packFile = Path.Combine(dir, "pack.json");
        if (!File.Exists(packFile)) problems.Add("pack.json: missing (it gives \"app\" and \"terms\")");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(packFile));
                // Turns a missing or non-string value, or a root that is not an object, into an
                // empty string, so the checks below report it and no exception is needed.
                string Get(string n) => doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(n, out var v)
                                         && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                app = Get("app");
                terms = Get("terms");
                if (!IsAppVersion(app)) problems.Add($"pack.json: \"app\" must be a version of two to four numbers such as 1.0.0 (or \"stop\"), not \"{app}\"");
                if (!BundleName.IsValid(terms)) problems.Add($"pack.json: \"terms\" must be a short name of letters, digits, \"_\", \"-\" or \".\", not \"{terms}\"");
            }
            catch (JsonException ex)
            {
                problems.Add($"pack.json: not valid JSON ({ex.Message})");
            }
        }

        // These lists hold only rows that passed the table checks; what was wrong with the others
        // is already in the problem list.
        var characterRows = ReadTable(dir, "characters.csv", CharacterColumns, problems);
        var stickerRows = ReadTable(dir, "stickers.csv", PictureColumns, problems);
        var decorationRows = ReadTable(dir, "decorations.csv", PictureColumns, problems);

        // Characters.
        var characters = new List<CharacterSource>();
        // Distinct assets can share an icon name, because IconName replaces every "fg_": "fg_fg_a"
        // and "fg_icon_a" both become "icon_icon_a". The second would clash with the first in the
        // icon bundle.
        var iconNames = new HashSet<string>(StringComparer.Ordinal);
        var charFolder = Path.Combine(dir, "characters");
        foreach (var (file, line, row) in characterRows)
        {
            string where = $"characters.csv, line {line}";
            var asset = row["asset"];
            // The length test refuses a bare "fg_", which has the prefix but no name after it.
            if (!asset.StartsWith("fg_", StringComparison.Ordinal) || asset.Length == 3)
            { problems.Add($"{where}: a character's asset name must begin with \"fg_\" (\"{asset}\")"); continue; }
            var icon = IconName(asset);
            if (!iconNames.Add(icon)) { problems.Add($"{where}: the icon name \"{icon}\" of \"{asset}\" is already used"); continue; }
            var folder = Path.Combine(charFolder, asset);
            if (!Directory.Exists(folder)) { problems.Add($"characters/{asset}: missing folder of pictures"); continue; }

            // Empty entries are kept, so a list such as "smile;" sends its empty second name to
            // the check below instead of quietly losing it.
            var patternNames = row["patterns"].Split(';', StringSplitOptions.TrimEntries);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            bool bad = false;
            foreach (var p in patternNames)
            {
                // Each pattern is the stem of a PNG in the character's folder, and "icon" is taken
                // there by the character's icon picture.
                if (!BundleName.IsValid(p) || p.Contains('.') || p == "icon")
                { problems.Add($"{where}: invalid pattern name \"{p}\" (letters, digits, \"_\" and \"-\"; not \"icon\")"); bad = true; }
                else if (!seen.Add(p)) { problems.Add($"{where}: pattern \"{p}\" is listed twice"); bad = true; }
            }
            if (bad) continue;
            // Catches pictures that were drawn but never listed, which would otherwise be left out
            // of the pack unnoticed. Sorting gives the messages a stable order.
            foreach (var png in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
            {
                var stem = Path.GetFileNameWithoutExtension(png);
                if (stem != "icon" && !seen.Contains(stem))
                    problems.Add($"{Rel(png)}: not listed in the patterns of {asset} in characters.csv");
            }
            var patterns = new List<(string, Texture2D)>();
            foreach (var p in patternNames)
            {
                var path = Path.Combine(folder, p + ".png");
                var pic = ReadPicture(path, Rel(path), problems);
                if (pic == null) continue;
                // Dicer needs patterns of equal size because it compares them cell by cell on one
                // grid. The first picture that could be read sets the size, and reporting a
                // mismatch here names the file concerned.
                if (patterns.Count > 0 && (pic.Value.picture.width != patterns[0].Item2.width || pic.Value.picture.height != patterns[0].Item2.height))
                {
                    problems.Add($"{Rel(path)}: {pic.Value.picture.width} × {pic.Value.picture.height} pixels, but the other patterns of {asset} " +
                                 $"are {patterns[0].Item2.width} × {patterns[0].Item2.height} (characters/{asset}/{patternNames[0]}.png)");
                    continue;
                }
                patterns.Add((p, pic.Value.picture));
            }
            var iconPath = Path.Combine(folder, "icon.png");
            var iconPic = ReadPicture(iconPath, Rel(iconPath), problems);
            // A shortfall means that a picture was missing, unreadable or of the wrong size. That
            // is already reported, so the character is just left out.
            if (patterns.Count != patternNames.Length || iconPic == null) continue;
            characters.Add(new CharacterSource(asset, Names(row), row["ns_flg"], row["updatedate"], patterns.ToArray(), iconPic.Value.png));
        }
        // The reverse check: a folder without a row would never reach the pack.
        if (Directory.Exists(charFolder))
            foreach (var sub in Directory.EnumerateDirectories(charFolder).Order(StringComparer.Ordinal))
                if (!characterRows.Any(r => r.row["asset"] == Path.GetFileName(sub)))
                    problems.Add($"{Rel(sub)}: no row in characters.csv");

        var stickers = ReadPictures(dir, "stickers", stickerRows, problems, Rel);
        var decorations = ReadPictures(dir, "decorations", decorationRows, problems, Rel);

        // Added only when nothing else is wrong, since a missing or faulty table already explains
        // the lack of characters. Stickers and decorations may be empty.
        if (characters.Count == 0 && characterRows.Count == 0 && problems.Count == 0) problems.Add("characters.csv: no characters");
        if (problems.Count > 0) throw new ContentBuildException(problems);
        return new Source(app, terms, characters, stickers, decorations);
    }

    /// <summary>
    /// Serves stickers and decorations alike, with kind naming both the folder and the table. A
    /// separate icon file is optional, and a picture that cannot be read is reported and left out
    /// of the result.
    /// </summary>
    private static List<PictureSource> ReadPictures(string dir, string kind, List<(string file, int line, Dictionary<string, string> row)> rows,
                                                    List<string> problems, Func<string, string> rel)
    {
        var result = new List<PictureSource>();
        var folder = Path.Combine(dir, kind);
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, line, row) in rows)
        {
            var asset = row["asset"];
            string where = $"{file}, line {line}";
            // Picture and icon share one bundle, where the icon of "a" is "icon_a.png". An asset
            // called "icon_a" would claim the same entry.
            if (asset.StartsWith("icon_", StringComparison.Ordinal)) { problems.Add($"{where}: \"{asset}\": names beginning \"icon_\" are kept for icons"); continue; }
            // The icon's file name is the longest one derived from the asset, nine characters more
            // than the asset itself, so checking it covers the picture's name as well.
            if (asset.Length + "icon_.png".Length > BundleName.MaxLength) { problems.Add($"{where}: \"{asset}\" is too long"); continue; }
            // Both names are noted before the files are read, so a picture that turns out
            // unreadable is not reported a second time as a file without a row.
            known.Add(asset + ".png");
            known.Add("icon_" + asset + ".png");
            var path = Path.Combine(folder, asset + ".png");
            var pic = ReadPicture(path, rel(path), problems);
            byte[]? icon = null;
            var iconPath = Path.Combine(folder, "icon_" + asset + ".png");
            if (File.Exists(iconPath)) icon = ReadPicture(iconPath, rel(iconPath), problems)?.png;
            if (pic == null) continue;
            result.Add(new PictureSource(asset, Names(row), row["ns_flg"], pic.Value.png, icon, pic.Value.picture));
        }
        // Looks at files of every type, whereas the check in a character's folder looks only at
        // PNGs.
        if (Directory.Exists(folder))
            foreach (var f in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                if (!known.Contains(Path.GetFileName(f))) problems.Add($"{rel(f)}: no row in {kind}.csv names this file");
        return result;
    }

    /// <summary>
    /// A null result means the problem has been added to the list, so callers just skip the
    /// picture. Otherwise both the file's bytes and the decoded picture come back, the bytes so
    /// that the PNG can be stored without encoding it again.
    /// </summary>
    private static (byte[] png, Texture2D picture)? ReadPicture(string path, string rel, List<string> problems)
    {
        if (!File.Exists(path)) { problems.Add($"{rel}: missing picture"); return null; }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var pic = BundlePng.Decode(bytes);
            if (pic.width > MaxPictureSide || pic.height > MaxPictureSide)
            { problems.Add($"{rel}: {pic.width} × {pic.height} pixels is larger than {MaxPictureSide} per side"); return null; }
            return (bytes, pic);
        }
        catch (InvalidDataException ex)
        {
            problems.Add($"{rel}: unreadable PNG ({ex.Message})");
            return null;
        }
    }

    /// <summary>
    /// Checks a table in stages: file, encoding, header, then rows. A failure that leaves the
    /// columns unknown returns an empty list, while a bad row is dropped and the rest are still
    /// checked.
    /// </summary>
    private static List<(string file, int line, Dictionary<string, string> row)> ReadTable(string dir, string file, string[] columns, List<string> problems)
    {
        var result = new List<(string, int, Dictionary<string, string>)>();
        var path = Path.Combine(dir, file);
        if (!File.Exists(path)) { problems.Add($"{file}: missing table"); return result; }
        List<CsvRecord> records;
        try
        {
            // Strict decoding makes invalid bytes throw. The default would replace them with
            // U+FFFD, and damaged names would go into the pack.
            records = Csv.Parse(File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true)), file);
        }
        catch (DecoderFallbackException) { problems.Add($"{file}: not UTF-8 text"); return result; }
        catch (ContentBuildException ex) { problems.Add(ex.Message); return result; }
        if (records.Count == 0) { problems.Add($"{file}: empty table (the first line names the columns)"); return result; }

        var header = records[0].fields.Select(f => f.Trim()).ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < header.Length; i++)
        {
            if (!columns.Contains(header[i])) { problems.Add($"{file}: unknown column \"{header[i]}\" (columns: {string.Join(", ", columns)})"); continue; }
            // TryAdd keeps the first position of a repeated column, so the row checks can still
            // run after the repeat is reported.
            if (!index.TryAdd(header[i], i)) problems.Add($"{file}: column \"{header[i]}\" appears twice");
        }
        var missing = columns.Where(c => !index.ContainsKey(c)).ToArray();
        // Row lookups below index every expected column, so they cannot start while one is
        // missing.
        if (missing.Length > 0) { problems.Add($"{file}: missing column(s) {string.Join(", ", missing)}"); return result; }

        var assets = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var rec in records.Skip(1))
        {
            string where = $"{file}, line {rec.line}";
            // Equal counts guarantee that each column position found in the header exists in this
            // row.
            if (rec.fields.Length != header.Length) { problems.Add($"{where}: {rec.fields.Length} fields, the header has {header.Length}"); continue; }
            var row = columns.ToDictionary(c => c, c => rec.fields[index[c]], StringComparer.Ordinal);
            bool ok = true;
            foreach (var (col, value) in row)
            {
                // Catalogues join fields with commas and never quote them. A source field "Hello,
                // you" in quotes is one field here but would become two in the catalogue and shift
                // the columns after it.
                if (value.Any(ch => ch is ',' or '"' || char.IsControl(ch)))
                { problems.Add($"{where}: the {col} field may not hold commas, double quotes or line breaks"); ok = false; }
            }
            if (!ok) continue;
            var asset = row["asset"];
            var nameProblem = BundleName.Problem(asset);
            if (nameProblem != null) { problems.Add($"{where}: invalid asset name \"{asset}\": {nameProblem}"); continue; }
            // Write stores a character's sprite set as the asset name plus ".asset", six
            // characters more, and that name has to fit as well.
            if (asset.Length + ".asset".Length > BundleName.MaxLength) { problems.Add($"{where}: asset name \"{asset}\" is too long"); continue; }
            if (assets.TryGetValue(asset, out var first)) { problems.Add($"{where}: duplicate asset name \"{asset}\" (first on line {first})"); continue; }
            // Recorded before the remaining checks, so a later duplicate is found even if this row
            // is dropped for another reason.
            assets[asset] = rec.line;
            // From here on failures only clear ok and do not skip ahead, so one pass reports
            // everything wrong with the rest of the row.
            foreach (var n in NameColumns)
                if (row[n].Trim().Length == 0) { problems.Add($"{where}: the {n} field of \"{asset}\" is empty"); ok = false; }
            if (row["ns_flg"] is not ("" or "new" or "skin")) { problems.Add($"{where}: ns_flg must be empty, \"new\" or \"skin\", not \"{row["ns_flg"]}\""); ok = false; }
            // Only the character table has this column; for the others the lookup fails and the
            // check does not apply.
            if (row.TryGetValue("patterns", out var pats) && pats.Trim().Length == 0) { problems.Add($"{where}: \"{asset}\" lists no patterns"); ok = false; }
            if (ok) result.Add((file, rec.line, row));
        }
        return result;
    }

    private static string[] Names(Dictionary<string, string> row) => NameColumns.Select(n => row[n].Trim()).ToArray();

    /// <summary>The icon of a character: its asset name with every "fg_" replaced by "icon_".</summary>
    public static string IconName(string characterAsset) => characterAsset.Replace("fg_", "icon_", StringComparison.Ordinal);

    /// <summary>
    /// Accepts "stop" or two to four dot-separated groups of one to nine ASCII digits. "1.0.0"
    /// passes; "1" has too few groups and "1..0" has an empty one. Nine digits fit into a 32-bit
    /// integer.
    /// </summary>
    private static bool IsAppVersion(string s)
    {
        if (s == "stop") return true;
        var parts = s.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    // ---- writing the pack ----

    private static PackSummary Write(Source src, string dir, PackBuildOptions options)
    {
        var bundleDir = Path.Combine(dir, PlatformFolder);
        Directory.CreateDirectory(bundleDir);
        var bundles = new List<(string, long)>();
        void WriteBundle(string name, byte[] bytes)
        {
            // The list records bundles in the order they are written and has no lock, so this is
            // called only outside the parallel loops.
            File.WriteAllBytes(Path.Combine(bundleDir, name), bytes);
            bundles.Add((name, bytes.LongLength));
        }

        // Characters are independent of each other: dice them in parallel, keep table order.
        var diced = new (byte[] bundle, DiceStats stats)[src.characters.Count];
        // Each iteration writes only to its own index in the two arrays, so no lock is needed and
        // results keep table order whichever thread finishes first.
        var failures = new string?[src.characters.Count];
        Parallel.For(0, src.characters.Count, i =>
        {
            var ch = src.characters[i];
            try
            {
                var (set, stats) = Dicer.Dice(ch.asset, ch.patterns, options.CellSize);
                // The sprite set is needed only until ToArray has produced the bundle's bytes.
                using (set)
                {
                    var w = new AssetBundleWriter(ch.asset);
                    w.AddSpriteSet(ch.asset + ".asset", set);
                    diced[i] = (w.ToArray(), stats);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                // A dicing failure, such as cells that do not fit the largest atlas, is kept as
                // text so the other characters are still tried and all failures are reported
                // together. Other exception types end the loop.
                failures[i] = $"characters/{ch.asset}: cannot be diced: {ex.Message}";
            }
        });
        if (failures.Any(f => f != null)) throw new ContentBuildException(failures.OfType<string>().ToList());
        var charRows = new List<string[]>();
        for (int i = 0; i < src.characters.Count; i++)
        {
            var ch = src.characters[i];
            WriteBundle(ch.asset, diced[i].bundle);
            // An empty updatedate becomes the bundle's own hash, so it changes exactly when the pictures do.
            var version = ch.updatedate.Length > 0 ? ch.updatedate : Hex128(SHA256.HashData(diced[i].bundle));
            // Field order must match the header given to CatalogueBytes below. The id is the
            // position in the source table, counted from 1, so moving a row changes the ids.
            charRows.Add([(i + 1).ToString(), .. ch.names, ch.asset, ch.flag, version]);
        }

        // Holds the icon of every character as its original PNG bytes, neither decoded nor scaled.
        var icons = new AssetBundleWriter(CharaIconBundle);
        foreach (var ch in src.characters) icons.AddTexture(IconName(ch.asset) + ".png", ch.iconPng);
        var iconBytes = icons.ToArray();
        WriteBundle(CharaIconBundle, iconBytes);

        byte[] PictureBundle(string name, List<PictureSource> pictures)
        {
            var generated = new byte[pictures.Count][];
            Parallel.For(0, pictures.Count, i =>
            {
                using var icon = Raster.Fit(pictures[i].picture, IconSize);
                // An icon supplied with the source wins over the generated one.
                generated[i] = pictures[i].iconPng ?? BundlePng.EncodeCompact(icon);
            });
            var w = new AssetBundleWriter(name);
            // Entries are added after the parallel loop, so their order follows the table and not
            // the order in which the icons were finished.
            for (int i = 0; i < pictures.Count; i++)
            {
                w.AddTexture(pictures[i].asset + ".png", pictures[i].png);
                w.AddTexture("icon_" + pictures[i].asset + ".png", generated[i]);
            }
            var bytes = w.ToArray();
            WriteBundle(name, bytes);
            return bytes;
        }
        var stickerBytes = PictureBundle(StickerBundle, src.stickers);
        var decorationBytes = PictureBundle(DecorationBundle, src.decorations);

        var charCsv = CatalogueBytes(["id", .. NameColumns, "asset", "ns_flg", "updatedate"], charRows);
        var stickerCsv = CatalogueBytes(["id", .. NameColumns, "asset", "ns_flg"],
            src.stickers.Select((s, i) => (string[])[(i + 1).ToString(), .. s.names, s.asset, s.flag]));
        var decorationCsv = CatalogueBytes(["id", .. NameColumns, "asset", "ns_flg"],
            src.decorations.Select((s, i) => (string[])[(i + 1).ToString(), .. s.names, s.asset, s.flag]));
        File.WriteAllBytes(Path.Combine(dir, CharacterCatalogue), charCsv);
        File.WriteAllBytes(Path.Combine(dir, StickerCatalogue), stickerCsv);
        File.WriteAllBytes(Path.Combine(dir, DecorationCatalogue), decorationCsv);

        // Each version covers a catalogue and its shared bundle. A character's own bundle counts
        // only through its updatedate in the catalogue: left empty, that field is the bundle's
        // hash and changes with it; filled in, it stays as given.
        var versions = new PackVersions(src.app, src.terms,
            ContentVersion("chara", charCsv, iconBytes),
            ContentVersion("sticker", stickerCsv, stickerBytes),
            ContentVersion("decoration", decorationCsv, decorationBytes));
        File.WriteAllBytes(Path.Combine(dir, VersionsFile), VersionsJson(versions));

        var dicing = src.characters.Select((c, i) => (c.asset, diced[i].stats)).ToList();
        // The decoded pictures were needed for dicing and icons, and both are finished by now.
        foreach (var c in src.characters) foreach (var (_, p) in c.patterns) p.Dispose();
        foreach (var p in src.stickers.Concat(src.decorations)) p.picture.Dispose();
        return new PackSummary(dir, versions, bundles, dicing);
    }

    /// <summary>
    /// A catalogue file: UTF-8 without a byte order mark, records separated by LF, no line end after
    /// the last record (so a reader that splits on line ends sees no empty record), no quoting.
    /// </summary>
    private static byte[] CatalogueBytes(string[] header, IEnumerable<string[]> rows)
        => Utf8.GetBytes(string.Join('\n', new[] { header }.Concat(rows).Select(r => string.Join(',', r))));

    /// <summary>
    /// The property names must match those ReadVersions looks up, or a new pack would read as
    /// malformed.
    /// </summary>
    internal static byte[] VersionsJson(PackVersions v)
    {
        var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ToArray, or the end of
        // the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("app", v.app);
            w.WriteString("terms", v.terms);
            w.WriteString("chara", v.chara);
            w.WriteString("sticker", v.sticker);
            w.WriteString("decoration", v.decoration);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>32 hex digits from the SHA-256 of a kind tag and each part with its length in front.</summary>
    internal static string ContentVersion(string kind, params byte[][] parts)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(kind + "\n"));
        Span<byte> len = stackalloc byte[8];
        foreach (var p in parts)
        {
            // The length keeps the borders between parts in the hash: without it, "ab" and "c"
            // would give the same version as "a" and "bc". A fixed byte order gives the same
            // version on every machine.
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(len, p.LongLength);
            sha.AppendData(len);
            sha.AppendData(p);
        }
        return Hex128(sha.GetHashAndReset());
    }

    /// <summary>
    /// Keeps the first 16 bytes of a digest, written as 32 lowercase hex digits.
    /// </summary>
    private static string Hex128(byte[] digest) => Convert.ToHexStringLower(digest, 0, 16);

    // ---- putting the pack in place ----

    private static void CheckReplaceable(string output)
    {
        // Passes when the output is missing, is an empty folder or holds a versions file. Only the
        // presence of that file counts; its content is not read.
        if (File.Exists(output)) throw new ContentBuildException($"{output}: exists and is a file, not a pack folder");
        if (!Directory.Exists(output)) return;
        if (File.Exists(Path.Combine(output, VersionsFile))) return;
        if (Directory.EnumerateFileSystemEntries(output).Any())
            throw new ContentBuildException($"{output}: exists, is not empty and holds no {VersionsFile}; refusing to replace a folder that is not a pack");
    }

    /// <summary>
    /// Directory.Move cannot replace an existing folder, so the old output is first renamed aside,
    /// then the new pack is moved in, and only then is the old one deleted.
    /// </summary>
    private static void Swap(string built, string output)
    {
        if (!Directory.Exists(output) && !File.Exists(output))
        {
            Directory.Move(built, output);
            return;
        }
        var old = Path.Combine(Path.GetDirectoryName(output)!, $".{Path.GetFileName(output)}.old-{Guid.NewGuid():N}");
        // The output can be a file here only with ReplaceAnyOutput, since CheckReplaceable refuses
        // files otherwise.
        if (File.Exists(output)) File.Move(output, old); else Directory.Move(output, old);
        try
        {
            Directory.Move(built, output);
        }
        catch
        {
            // Put the previous pack back rather than leave nothing.
            if (File.Exists(old)) File.Move(old, output); else Directory.Move(old, output);
            throw;
        }
        // The new pack is already in place, so an old folder that cannot be deleted is left behind
        // under its temporary name and does not fail the build.
        if (File.Exists(old)) File.Delete(old); else TryDeleteFolder(old);
    }

    private static void TryDeleteFolder(string dir)
    {
        // Ignores I/O and access errors because callers use this where an exception would hide the
        // real failure or spoil a finished build.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Expects full paths without a trailing separator. Adding the separator stops "/out/pack2"
    /// from counting as inside "/out/pack". The comparison is case-sensitive.
    /// </summary>
    private static bool IsSameOrInside(string path, string folder)
        => path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
