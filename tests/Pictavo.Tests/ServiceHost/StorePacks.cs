using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.ServiceHost;

/// <summary>
/// Small packs built by the real builder from a source of one character, two stickers and one
/// decoration; <c>stickerSeed</c> draws the "star" sticker differently, so two packs differ in
/// the sticker bundle only; <c>starName</c> names it differently in English, so they differ in
/// the sticker catalogue too.
/// </summary>
internal static class StorePacks
{
    public static string Build(string folder, int stickerSeed = 4, string starName = "Star")
    {
        var source = Path.Combine(folder, "source");
        Directory.CreateDirectory(Path.Combine(source, "characters", "fg_tess"));
        Directory.CreateDirectory(Path.Combine(source, "stickers"));
        Directory.CreateDirectory(Path.Combine(source, "decorations"));
        File.WriteAllText(Path.Combine(source, "pack.json"), """{"app": "1.0.0", "terms": "1"}""");
        File.WriteAllText(Path.Combine(source, "characters.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg,updatedate,patterns\nfg_tess,テス,Tess,泰絲,泰丝,new,,smile;wink\n");
        File.WriteAllText(Path.Combine(source, "stickers.csv"),
            $"asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\nstar,ほし,{starName},星星,星星,\nheart,ハート,Heart,愛心,爱心,new\n");
        File.WriteAllText(Path.Combine(source, "decorations.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\nframe_a,わく,Frame,框,框,skin\n");
        Png(Path.Combine(source, "characters", "fg_tess", "smile.png"), 64, 96, 1);
        Png(Path.Combine(source, "characters", "fg_tess", "wink.png"), 64, 96, 2);
        Png(Path.Combine(source, "characters", "fg_tess", "icon.png"), 32, 32, 3);
        Png(Path.Combine(source, "stickers", "star.png"), 48, 48, stickerSeed);
        Png(Path.Combine(source, "stickers", "heart.png"), 48, 48, 5);
        Png(Path.Combine(source, "decorations", "frame_a.png"), 64, 96, 6);
        var pack = Path.Combine(folder, "pack");
        PackBuilder.Build(source, pack);
        return pack;
    }

    public static byte[] Bundle(string pack, string name) => File.ReadAllBytes(Path.Combine(pack, PackBuilder.PlatformFolder, name));

    private static void Png(string path, int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        using var t = new Texture2D(width, height, rgba);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }
}
