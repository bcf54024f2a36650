using System.Text;
using Pictavo.Platform;

namespace Pictavo.Content;

/// <summary>
/// The sample pack: characters, stickers and decorations drawn in code, with names in Japanese,
/// English, traditional and simplified Chinese. The output is the same byte for byte on every
/// run (fixed seeds, no dates, fixed archive times), so its versions change only when a picture
/// or a table does.
/// </summary>
public static class SampleContent
{
    /// <summary>Raise when the drawings change, so packs built by an older version are rebuilt.</summary>
    public const int Revision = 1;

    public const string PackFolderName = "sample-pack";
    public const string StampFileName = "sample-pack.stamp";

    /// <summary>Held while the pack is built, so two processes never build into one folder.</summary>
    public const string LockFileName = "sample-pack.lock";
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes the sample source (see docs/content-pack.md) into <paramref name="dir"/>, which must be empty or absent.</summary>
    public static void WriteSource(string dir)
    {
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new IOException($"{dir}: the folder for the sample source must be empty");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "pack.json"), "{\n  \"app\": \"1.0.0\",\n  \"terms\": \"1\"\n}\n", Utf8);

        var chars = SampleCharacters.All;
        var lines = new List<string> { "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg,updatedate,patterns" };
        // An empty updatedate lets the builder use the bundle's own hash.
        lines.AddRange(chars.Select(d => string.Join(',', [d.asset, .. d.names, d.flag, "",
            string.Join(';', d.patterns.Select(SampleCharacters.PatternName))])));
        File.WriteAllText(Path.Combine(dir, "characters.csv"), string.Join('\n', lines) + "\n", Utf8);
        WritePictureTable(Path.Combine(dir, "stickers.csv"), SamplePictures.Stickers);
        WritePictureTable(Path.Combine(dir, "decorations.csv"), SamplePictures.Decorations);

        var jobs = new List<(string path, Func<Texture2D> draw)>();
        foreach (var d in chars)
        {
            var folder = Path.Combine(dir, "characters", d.asset);
            Directory.CreateDirectory(folder);
            foreach (var e in d.patterns)
                jobs.Add((Path.Combine(folder, SampleCharacters.PatternName(e) + ".png"),
                          () => Raster.Render(SampleCharacters.Width, SampleCharacters.Height, c => SampleCharacters.Draw(c, d, e))));
            jobs.Add((Path.Combine(folder, "icon.png"),
                      () => Raster.Render(PackBuilder.IconSize, PackBuilder.IconSize, c => SampleCharacters.DrawIcon(c, d, PackBuilder.IconSize))));
        }
        Directory.CreateDirectory(Path.Combine(dir, "stickers"));
        foreach (var s in SamplePictures.Stickers)
            jobs.Add((Path.Combine(dir, "stickers", s.asset + ".png"),
                      () => Raster.Render(SamplePictures.StickerSize, SamplePictures.StickerSize, s.draw)));
        Directory.CreateDirectory(Path.Combine(dir, "decorations"));
        foreach (var s in SamplePictures.Decorations)
            jobs.Add((Path.Combine(dir, "decorations", s.asset + ".png"),
                      () => Raster.Render(SamplePictures.DecorationWidth, SamplePictures.DecorationHeight, s.draw)));

        Parallel.ForEach(jobs, job =>
        {
            using var picture = job.draw();
            File.WriteAllBytes(job.path, BundlePng.EncodeCompact(picture));
        });
    }

    private static void WritePictureTable(string path, IEnumerable<PictureDesign> designs)
    {
        var lines = new List<string> { "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg" };
        lines.AddRange(designs.Select(d => string.Join(',', [d.asset, .. d.names, d.flag])));
        File.WriteAllText(path, string.Join('\n', lines) + "\n", Utf8);
    }

    /// <summary>Writes the sample source into a temporary folder and builds the pack at <paramref name="outDir"/>.</summary>
    public static PackSummary BuildPack(string outDir) => BuildPack(outDir, new PackBuildOptions());

    public static PackSummary BuildPack(string outDir, PackBuildOptions options)
    {
        var full = Path.GetFullPath(outDir);
        var parent = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(parent);
        var source = Path.Combine(parent, $".{Path.GetFileName(full)}.source-{Guid.NewGuid():N}");
        try
        {
            WriteSource(source);
            return PackBuilder.Build(source, full, options);
        }
        finally
        {
            try { Directory.Delete(source, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The sample pack under <paramref name="dataDir"/>, built on first use and again when it is
    /// missing, incomplete or from an older <see cref="Revision"/>. Safe against several processes
    /// starting at once: they wait for each other on a lock file.
    /// </summary>
    public static string EnsurePack(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var packDir = Path.Combine(Path.GetFullPath(dataDir), PackFolderName);
        var stamp = Path.Combine(dataDir, StampFileName);
        if (IsCurrent(packDir, stamp)) return packDir;

        using var gate = AcquireLock(Path.Combine(dataDir, LockFileName));
        if (IsCurrent(packDir, stamp)) return packDir;
        Log.Info($"building the sample content pack in {packDir}");
        TryDelete(stamp);
        BuildPack(packDir, new PackBuildOptions { ReplaceAnyOutput = true });
        File.WriteAllText(stamp, Revision.ToString(), Utf8);
        // Building decodes and encodes every picture of the pack once; without this the collector
        // keeps that heap committed (about 200 MB) for the rest of the first run.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return packDir;
    }

    private static bool IsCurrent(string packDir, string stamp)
    {
        try
        {
            return File.Exists(stamp) && File.ReadAllText(stamp).Trim() == Revision.ToString() && PackBuilder.IsCompletePack(packDir);
        }
        catch (IOException) { return false; }
    }

    private static FileStream AcquireLock(string path)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                // The file stays: deleting it on close would let a late opener lock a file nobody else sees.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
