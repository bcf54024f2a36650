/*
 * Checks the sample pack that SampleContent draws and keeps in a data folder. The fixture supplies
 * one built pack that the tests only read, and tests that build or damage a pack do so in a
 * temporary folder of their own. EnsurePack is taken through its cases in order: nothing there,
 * all complete, a bundle missing, and a stamp of another revision. Each step starts from the
 * folder the step before left behind, so their order matters.
 */
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

[Collection(SamplePackCollection.Name)]
public class SampleContentTests(SamplePackFixture pack)
{
    [Fact]
    public void The_sample_pack_is_the_same_byte_for_byte_on_every_build()
    {
        using var dir = new TempFolder();
        SampleContent.BuildPack(dir["again"]);
        var a = Files(pack.PackDir);
        var b = Files(dir["again"]);
        // The names are compared first, so the lookup b[name] below cannot miss, and a file that
        // only the second build made is noticed too.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs between builds");
    }

    [Fact]
    public void The_sample_has_what_the_catalogue_menus_need()
    {
        var chars = Rows(PackBuilder.CharacterCatalogue);
        var stickers = Rows(PackBuilder.StickerCatalogue);
        var decorations = Rows(PackBuilder.DecorationCatalogue);
        Assert.True(chars.Count >= 6 && stickers.Count >= 12 && decorations.Count >= 6);
        // Columns 1 to 4 are the four names, as the end of the range is left out. Column 5 is the
        // asset and column 6 the ns_flg.
        foreach (var row in chars.Concat(stickers).Concat(decorations))
            Assert.All(row[1..5], name => Assert.False(string.IsNullOrWhiteSpace(name)));
        var flags = chars.Concat(stickers).Concat(decorations).Select(r => r[6]).ToHashSet();
        Assert.Contains("new", flags);
        Assert.Contains("skin", flags);

        var icons = AssetBundle.LoadFromFile(pack.BundlePath(PackBuilder.CharaIconBundle));
        try
        {
            foreach (var row in chars)
            {
                // The icon's name is derived from the asset's: fg_mika has icon_mika.png.
                Assert.NotNull(icons.LoadAsset<Texture2D>(row[5].Replace("fg_", "icon_") + ".png"));
                var bundle = AssetBundle.LoadFromFile(pack.BundlePath(row[5]));
                var set = bundle.LoadAsset<SpriteSet>(row[5] + ".asset")!;
                Assert.True(set.patternNames.Count >= 4);
                Assert.InRange(set.width, 500, 700);
                Assert.InRange(set.height, 900, 1100);
                // Unloaded within the loop, so that at most one character is loaded beside the
                // icons.
                bundle.Unload(true);
            }
        }
        finally
        {
            icons.Unload(true);
        }
    }

    [Fact]
    public void EnsurePack_builds_once_and_rebuilds_what_is_missing()
    {
        using var data = new TempFolder();
        var packDir = SampleContent.EnsurePack(data.Path);
        Assert.True(PackBuilder.IsCompletePack(packDir));
        var versions = Path.Combine(packDir, PackBuilder.VersionsFile);
        // The write time serves as the witness: a second build would write versions.json anew.
        var built = File.GetLastWriteTimeUtc(versions);

        Assert.Equal(packDir, SampleContent.EnsurePack(data.Path));
        Assert.Equal(built, File.GetLastWriteTimeUtc(versions));      // nothing rebuilt

        // One bundle less makes the pack incomplete although its catalogues and versions are still
        // there.
        File.Delete(Path.Combine(packDir, PackBuilder.PlatformFolder, "fg_mika"));
        Assert.False(PackBuilder.IsCompletePack(packDir));
        SampleContent.EnsurePack(data.Path);
        Assert.True(PackBuilder.IsCompletePack(packDir));
        // The rebuilt bundle must match the one in the fixture's pack byte for byte, which holds
        // because the sample is drawn the same way each time.
        Assert.Equal(File.ReadAllBytes(pack.BundlePath("fg_mika")), File.ReadAllBytes(Path.Combine(packDir, PackBuilder.PlatformFolder, "fg_mika")));

        // A pack drawn by another revision of the sample is drawn again.
        File.WriteAllText(Path.Combine(data.Path, "sample-pack.stamp"), "0");
        // The pack is complete at this point, so only the stamp can cause a rebuild. The extra
        // file shows that the old folder is replaced as a whole and not written over.
        var marker = Path.Combine(packDir, "left-by-the-old-pack");
        File.WriteAllText(marker, "");
        SampleContent.EnsurePack(data.Path);
        Assert.True(PackBuilder.IsCompletePack(packDir));
        Assert.False(File.Exists(marker));
        Assert.Equal(SampleContent.Revision.ToString(), File.ReadAllText(Path.Combine(data.Path, "sample-pack.stamp")));

        // Nothing but the pack, its stamp and the lock file is left in the data folder.
        Assert.Equal(["sample-pack", "sample-pack.lock", "sample-pack.stamp"], Directory.EnumerateFileSystemEntries(data.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Leaves out the header and splits on commas, which is enough as names with commas are
    /// refused.
    /// </summary>
    private List<string[]> Rows(string file) => File.ReadAllLines(Path.Combine(pack.PackDir, file)).Skip(1).Select(l => l.Split(',')).ToList();

    private static Dictionary<string, byte[]> Files(string dir)
        => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);
}
