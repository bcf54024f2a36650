using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A small content pack (one character, two stickers, one decoration, tiny pictures) built once
/// by the real builder; each test gets its own copy to serve.
/// </summary>
internal static class StartupPack
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Root => Built.Value;

    public static PackVersions Versions => PackBuilder.ReadVersions(Root)!;

    /// <summary>A copy of the pack under <paramref name="folder"/>.</summary>
    public static string CopyTo(string folder)
    {
        var target = Path.Combine(folder, "pack");
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "pictavo-startup-pack-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var source = Path.Combine(root, "source");
        Directory.CreateDirectory(Path.Combine(source, "characters", "fg_tess"));
        Directory.CreateDirectory(Path.Combine(source, "stickers"));
        Directory.CreateDirectory(Path.Combine(source, "decorations"));
        File.WriteAllText(Path.Combine(source, "pack.json"), """{"app": "1.0.0", "terms": "1"}""");
        File.WriteAllText(Path.Combine(source, "characters.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg,updatedate,patterns\nfg_tess,テス,Tess,泰絲,泰丝,new,,smile;wink\n");
        File.WriteAllText(Path.Combine(source, "stickers.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\nstar,ほし,Star,星星,星星,\nheart,ハート,Heart,愛心,爱心,new\n");
        File.WriteAllText(Path.Combine(source, "decorations.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\nframe_a,わく,Frame,框,框,skin\n");
        Png(Path.Combine(source, "characters", "fg_tess", "smile.png"), 64, 96, 1);
        Png(Path.Combine(source, "characters", "fg_tess", "wink.png"), 64, 96, 2);
        Png(Path.Combine(source, "characters", "fg_tess", "icon.png"), 32, 32, 3);
        Png(Path.Combine(source, "stickers", "star.png"), 48, 48, 4);
        Png(Path.Combine(source, "stickers", "heart.png"), 48, 48, 5);
        Png(Path.Combine(source, "decorations", "frame_a.png"), 64, 96, 6);
        var pack = Path.Combine(root, "pack");
        PackBuilder.Build(source, pack);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return pack;
    }

    private static void Png(string path, int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        using var t = new Texture2D(width, height, rgba);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }
}
