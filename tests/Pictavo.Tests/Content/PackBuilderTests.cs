/*
 * Builds packs from a small source tree in a temporary folder and checks the layout, the versions
 * and the refusals. WriteSource writes a valid tree, PackBuilder.Build turns it into the output
 * folder, and the tests read the result back as text, JSON and bundles. For the refusals, Break
 * spoils the valid source in one named way, and Snapshot shows that the pack built before it is
 * unchanged. The command line entry point is run on the same folders for its exit codes and
 * messages.
 */
using System.Text;
using System.Text.Json;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class PackBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own folder and no
    /// pack is carried over. Source and output lie side by side in it, since an output folder
    /// inside the source is refused.
    /// </summary>
    private readonly TempFolder _dir = new();
    private string Source => _dir["source"];
    private string Out => _dir["out"];

    public void Dispose() => _dir.Dispose();

    /// <summary>A small valid source: two characters of two patterns, two stickers, one decoration.</summary>
    private void WriteSource()
    {
        var s = Source;
        Directory.CreateDirectory(s);
        File.WriteAllText(Path.Combine(s, "pack.json"), "{\"app\":\"1.2.0\",\"terms\":\"3\"}");
        // The rows end in CR LF here and in LF in the other two catalogues, so both line ends are
        // read. fg_bb has no updatedate, which makes the builder fill one in. Break looks for
        // pieces of these texts, so a change here may need one there.
        File.WriteAllText(Path.Combine(s, "characters.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg,updatedate,patterns\r\n" +
            "fg_aa,エー,Aa,甲,甲,new,2024/05/01 10:00:00,normal;smile\r\n" +
            "fg_bb,ビー,\"Bb\",乙,乙,,,normal; smile\r\n");   // a quoted field, spaces around a pattern name
        File.WriteAllText(Path.Combine(s, "stickers.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\nst_one,いち,One,一,一,\nst_two,に,Two,二,二,new\n");
        File.WriteAllText(Path.Combine(s, "decorations.csv"),
            "asset,name_ja,name_en,name_zh_tw,name_zh_cn,ns_flg\ndc_frame,枠,Frame,框,框,\n");
        // Each picture gets a seed of its own, so no two bundles agree by chance, and the seeds
        // are fixed, so writing the source again gives the same pictures.
        int seed = 0;
        foreach (var c in new[] { "fg_aa", "fg_bb" })
        {
            var folder = Path.Combine(s, "characters", c);
            Directory.CreateDirectory(folder);
            var normal = Pictures.Noise(40, 60, ++seed, clearEvery: 3);
            File.WriteAllBytes(Path.Combine(folder, "normal.png"), Pictures.Png(normal));
            File.WriteAllBytes(Path.Combine(folder, "smile.png"), Pictures.Png(Pictures.Noise(40, 60, ++seed)));
            File.WriteAllBytes(Path.Combine(folder, "icon.png"), Pictures.Png(Pictures.Solid(16, 16, 1, 2, 3, 255)));
        }
        Directory.CreateDirectory(Path.Combine(s, "stickers"));
        // This sticker has no icon, so the builder has to make one, while st_two brings its own.
        File.WriteAllBytes(Path.Combine(s, "stickers", "st_one.png"), Pictures.Png(Pictures.Noise(300, 150, 7)));
        File.WriteAllBytes(Path.Combine(s, "stickers", "st_two.png"), Pictures.Png(Pictures.Noise(20, 20, 8)));
        File.WriteAllBytes(Path.Combine(s, "stickers", "icon_st_two.png"), Pictures.Png(Pictures.Solid(5, 5, 9, 9, 9, 255)));
        Directory.CreateDirectory(Path.Combine(s, "decorations"));
        File.WriteAllBytes(Path.Combine(s, "decorations", "dc_frame.png"), Pictures.Png(Pictures.Noise(64, 114, 9)));
    }

    private string SourceFile(string rel) => Path.Combine(Source, rel);

    [Fact]
    public void Builds_the_pack_layout()
    {
        WriteSource();
        PackBuilder.Build(Source, Out);

        var top = Directory.EnumerateFileSystemEntries(Out).Select(f => Path.GetFileName(f)!).Order().ToArray();
        // An exact list, so a leftover working file in the output would fail here too.
        Assert.Equal(["Android", "asset_character.csv", "asset_decoration.csv", "asset_sticker.csv", "versions.json"], top);
        var bundles = Directory.EnumerateFiles(Path.Combine(Out, "Android")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["charaicon", "decoration", "fg_aa", "fg_bb", "sticker"], bundles);

        var json = File.ReadAllText(Path.Combine(Out, "versions.json"));
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(["app", "terms", "chara", "sticker", "decoration"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1.2.0", doc.RootElement.GetProperty("app").GetString());
        Assert.Equal("3", doc.RootElement.GetProperty("terms").GetString());
        // These three versions are computed by the build, so only their form is fixed here: 32
        // lower-case hex digits.
        foreach (var k in new[] { "chara", "sticker", "decoration" })
            Assert.Matches("^[0-9a-f]{32}$", doc.RootElement.GetProperty(k).GetString());
        Assert.DoesNotContain(' ', json);

        var chars = File.ReadAllText(Path.Combine(Out, "asset_character.csv"), Encoding.UTF8);
        // Without a line end after the last row, the split below gives no empty last line.
        Assert.False(chars.EndsWith('\n'));
        var lines = chars.Split('\n');
        // The output differs from the source table: a running id from 1 comes first, asset moves
        // behind the names and patterns is gone.
        Assert.Equal("id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg,updatedate", lines[0]);
        Assert.Equal("1,エー,Aa,甲,甲,fg_aa,new,2024/05/01 10:00:00", lines[1]);    // an explicit updatedate is kept
        Assert.Matches("^2,ビー,Bb,乙,乙,fg_bb,,[0-9a-f]{32}$", lines[2]);           // an empty one becomes the bundle's hash
        // ReadAllText drops a byte order mark silently, so only the raw bytes can show that there
        // is none.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Path.Combine(Out, "asset_character.csv"))[0]);   // no byte order mark
        Assert.Equal("id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n1,いち,One,一,一,st_one,\n2,に,Two,二,二,st_two,new",
                     File.ReadAllText(Path.Combine(Out, "asset_sticker.csv")));

        // A character's icon swaps the fg_ prefix for icon_, while stickers and decorations put
        // icon_ before the whole name.
        AssertBundle("charaicon", "icon_aa.png", "icon_bb.png");
        AssertBundle("sticker", "st_one.png", "icon_st_one.png", "st_two.png", "icon_st_two.png");
        AssertBundle("decoration", "dc_frame.png", "icon_dc_frame.png");
        AssertBundle("fg_aa", "fg_aa.asset");

        // A missing icon is made from the picture, at most 128 pixels on its longer side.
        var sticker = AssetBundle.LoadFromFile(Path.Combine(Out, "Android", "sticker"));
        var icon = sticker.LoadAsset<Texture2D>("icon_st_one.png")!;
        // 300 × 150 brought to 128 on the longer side is 150 × 128 / 300 = 64 high.
        Assert.Equal((128, 64), (icon.width, icon.height));
        var given = sticker.LoadAsset<Texture2D>("icon_st_two.png")!;
        // An icon that came with the source keeps its size and is not enlarged.
        Assert.Equal((5, 5), (given.width, given.height));
        sticker.Unload(true);
    }

    /// <summary>
    /// The order of the assets counts as well: they must come in the order of the catalogue rows,
    /// each picture before its icon.
    /// </summary>
    private void AssertBundle(string name, params string[] assets)
    {
        var b = AssetBundle.LoadFromFile(Path.Combine(Out, "Android", name));
        Assert.Equal(name, b.name);
        Assert.Equal(assets, b.GetAllAssetNames());
        b.Unload(true);
    }

    [Fact]
    public void Versions_change_only_with_their_content()
    {
        WriteSource();
        var first = PackBuilder.Build(Source, Out).versions;
        var again = PackBuilder.Build(Source, Out).versions;
        // Two builds of one source must agree, so nothing such as the time of the build may enter
        // a version.
        Assert.Equal(first, again);
        var charLines = File.ReadAllLines(Path.Combine(Out, "asset_character.csv"));

        // Same name and same size as before, only other pixels, so the change must be found in the
        // content.
        File.WriteAllBytes(SourceFile("stickers/st_two.png"), Pictures.Png(Pictures.Noise(20, 20, 99)));
        var changedSticker = PackBuilder.Build(Source, Out).versions;
        Assert.NotEqual(first.sticker, changedSticker.sticker);
        Assert.Equal((first.chara, first.decoration), (changedSticker.chara, changedSticker.decoration));

        File.WriteAllBytes(SourceFile("characters/fg_bb/smile.png"), Pictures.Png(Pictures.Noise(40, 60, 98)));
        var changedCharacter = PackBuilder.Build(Source, Out).versions;
        Assert.NotEqual(first.chara, changedCharacter.chara);
        var newLines = File.ReadAllLines(Path.Combine(Out, "asset_character.csv"));
        Assert.Equal(charLines[1], newLines[1]);          // the other character keeps its version
        Assert.NotEqual(charLines[2], newLines[2]);
    }

    public static TheoryData<string, string[]> BadSources => new()
    {
        { "missing pattern", ["characters/fg_aa/smile.png", "missing picture"] },
        { "missing icon", ["characters/fg_bb/icon.png", "missing picture"] },
        { "missing sticker", ["stickers/st_one.png", "missing picture"] },
        { "duplicate asset", ["stickers.csv, line 4", "duplicate asset name \"st_one\"", "line 2"] },
        { "pattern of another size", ["characters/fg_aa/smile.png", "40 × 61", "40 × 60"] },
        { "unreadable picture", ["stickers/st_two.png", "unreadable PNG"] },
        { "JPEG named png", ["decorations/dc_frame.png", "not a PNG"] },
        { "wrong field count", ["characters.csv, line 3", "7 fields"] },
        { "bad flag", ["stickers.csv, line 2", "ns_flg"] },
        { "comma in a name", ["decorations.csv, line 2", "commas"] },
        { "path in asset name", ["stickers.csv, line 2", "invalid asset name"] },
        { "character without fg_", ["characters.csv, line 2", "fg_"] },
        { "missing column", ["decorations.csv", "missing column(s) ns_flg"] },
        { "unknown column", ["stickers.csv", "unknown column \"name_fr\""] },
        { "stray picture", ["characters/fg_aa/wink.png", "not listed"] },
        { "stray folder", ["characters/fg_zz", "no row"] },
        { "missing pack.json", ["pack.json", "missing"] },
        { "bad app version", ["pack.json", "\"app\""] },
        { "empty name", ["characters.csv, line 2", "name_zh_cn"] },
        { "unclosed quote", ["stickers.csv, line 2", "not closed"] },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_names_the_file_and_leaves_the_previous_pack(string fault, string[] expected)
    {
        WriteSource();
        // The good build has to come before the damage, or there would be no earlier pack to
        // compare with.
        PackBuilder.Build(Source, Out);
        var before = Snapshot(Out);
        Break(fault);

        var ex = Assert.Throws<ContentBuildException>(() => PackBuilder.Build(Source, Out));
        foreach (var part in expected) Assert.Contains(part, ex.Message);
        Assert.Equal(before, Snapshot(Out));
        // A failed build must also leave no working folder beside the output.
        Assert.Equal(["out", "source"], Directory.EnumerateFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order());

        // The command line says the same and fails.
        var err = new StringWriter();
        var saved = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(1, Pictavo.Content.Program.Main(["build", Source, Out])); }
        finally { Console.SetError(saved); }
        Assert.Contains(expected[0], err.ToString());
    }

    private void Break(string fault)
    {
        // Asserts that the text to replace is there. Otherwise a change in WriteSource would turn
        // the edit into nothing, and the test would run on a good source. Every occurrence is
        // replaced.
        void Edit(string file, string from, string to)
        {
            var path = SourceFile(file);
            var text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
        }
        switch (fault)
        {
            case "missing pattern": File.Delete(SourceFile("characters/fg_aa/smile.png")); break;
            case "missing icon": File.Delete(SourceFile("characters/fg_bb/icon.png")); break;
            case "missing sticker": File.Delete(SourceFile("stickers/st_one.png")); break;
            case "duplicate asset": File.AppendAllText(SourceFile("stickers.csv"), "st_one,いち,One,一,一,\n"); break;
            case "pattern of another size": File.WriteAllBytes(SourceFile("characters/fg_aa/smile.png"), Pictures.Png(Pictures.Noise(40, 61, 3))); break;
            // Begins with the eight signature bytes of a PNG and then breaks off, so the file
            // passes for a PNG but cannot be decoded. The next case already fails on the
            // signature.
            case "unreadable picture": File.WriteAllBytes(SourceFile("stickers/st_two.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]); break;
            case "JPEG named png": File.WriteAllBytes(SourceFile("decorations/dc_frame.png"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10]); break;
            // One comma less turns the eight fields of the row into seven.
            case "wrong field count": Edit("characters.csv", "乙,乙,,,normal", "乙,乙,,normal"); break;
            // Differs from the accepted "new" only in its capital, so flags are compared by case.
            case "bad flag": Edit("stickers.csv", "st_one,いち,One,一,一,", "st_one,いち,One,一,一,New"); break;
            // The quotes keep the comma inside one field, so the field count is right and the
            // refusal is for the comma itself.
            case "comma in a name": Edit("decorations.csv", "dc_frame,枠,Frame,", "dc_frame,枠,\"Frame, gold\","); break;
            case "path in asset name": Edit("stickers.csv", "st_one,", "../st_one,"); break;
            case "character without fg_":
                Edit("characters.csv", "fg_aa,", "aa,");
                // The folder moves along with the name, so that the missing prefix is the only
                // fault and no picture is missing.
                Directory.Move(SourceFile("characters/fg_aa"), SourceFile("characters/aa"));
                break;
            // The column goes from the header and from the row, so that the field counts still
            // agree.
            case "missing column": Edit("decorations.csv", "name_zh_cn,ns_flg", "name_zh_cn"); Edit("decorations.csv", "框,框,", "框,框"); break;
            // Only the header grows, so the rows are now one field short. The expected message
            // therefore needs the header to be checked before the rows.
            case "unknown column": Edit("stickers.csv", "ns_flg", "ns_flg,name_fr"); break;
            case "stray picture": File.Copy(SourceFile("characters/fg_aa/smile.png"), SourceFile("characters/fg_aa/wink.png")); break;
            case "stray folder": Directory.CreateDirectory(SourceFile("characters/fg_zz")); break;
            case "missing pack.json": File.Delete(SourceFile("pack.json")); break;
            case "bad app version": File.WriteAllText(SourceFile("pack.json"), "{\"app\":\"latest\",\"terms\":\"3\"}"); break;
            // A name of one space counts as empty.
            case "empty name": Edit("characters.csv", "エー,Aa,甲,甲,", "エー,Aa,甲, ,"); break;
            case "unclosed quote": Edit("stickers.csv", "st_one,いち", "st_one,\"いち"); break;
            // A fault listed in BadSources but not handled here fails at once instead of testing
            // an undamaged source.
            default: throw new ArgumentException(fault);
        }
    }

    [Fact]
    public void A_folder_that_is_not_a_pack_is_never_replaced()
    {
        WriteSource();
        Directory.CreateDirectory(Out);
        // One foreign file and nothing of a pack: the builder must neither delete the file nor
        // build around it.
        File.WriteAllText(Path.Combine(Out, "notes.txt"), "mine");
        var ex = Assert.Throws<ContentBuildException>(() => PackBuilder.Build(Source, Out));
        Assert.Contains("refusing", ex.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Out, "notes.txt")));
        Assert.Throws<ContentBuildException>(() => PackBuilder.Build(Source, Path.Combine(Source, "inside")));
    }

    [Fact]
    public void The_command_line_builds_and_explains_its_usage()
    {
        WriteSource();
        var saved = (Console.Out, Console.Error);
        // The writers only keep the messages of the program out of the test output; what counts is
        // the exit code. It is 0 for a built pack and 2 for wrong arguments, while a bad source
        // gives 1.
        Console.SetOut(new StringWriter());
        Console.SetError(new StringWriter());
        try
        {
            Assert.Equal(0, Pictavo.Content.Program.Main(["build", Source, Out]));
            Assert.True(PackBuilder.IsCompletePack(Out));
            Assert.Equal(2, Pictavo.Content.Program.Main(["build", Source]));
            Assert.Equal(2, Pictavo.Content.Program.Main([]));
        }
        finally
        {
            Console.SetOut(saved.Out);
            Console.SetError(saved.Error);
        }
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of the file, so that an added, removed, renamed or
    /// changed file makes two snapshots differ. Empty folders do not show.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir)
        => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
