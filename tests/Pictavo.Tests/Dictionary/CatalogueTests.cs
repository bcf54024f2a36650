/*
 * Tests how DictionaryController turns the catalogue files into icon lists, search results and
 * bundle dates. The constructor writes three small CSV files into the data folder of a
 * DictionaryWorld, and Loaded builds the scene and reads them in. Tables are kept for the whole
 * simulated process, while the finished lists are cached by the controller of the current scene. A
 * test that rewrites a file must therefore call ReloadDictionary, directly or through Loaded,
 * before it can expect the new contents.
 */
using System.Globalization;
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

public sealed class CatalogueTests : IDisposable
{
    // Names in columns 1 to 4 (one per language); a quoted name with a comma; a row without a
    // flag field; a short row without an asset field; the asset column is not the first.
    private const string Characters =
        "id,name_ja,name_en,name_tw,name_cn,asset,ns_flg,updatedate\n" +
        "1,ひかり,Hikari,光,光,fg_hikari,new,20240101\n" +
        "2,そら,Sora,天空,天空,fg_sora,skin,20240102\n" +
        "3,うみ,\"Umi, the sea\",海,海,fg_umi,,20240103\n" +
        "4,ゆき,Yuki,雪,雪,fg_yuki,old,20240104\n" +
        "5,ほし,Hoshi,星,星,fg_hoshi\n" +
        "6,short\n" +
        "7,ひかり2,Hikari Two,光二,光二,fg_hikari,new,20991231\n";

    /// <summary>
    /// The rows are out of order and differ in case on purpose, so that the expected lists show the
    /// sorting.
    /// </summary>
    private const string Stickers =
        "asset,ns_flg\n" +
        "st_b,\n" +
        "st_B,\n" +
        "st_a,\n" +
        "st_Z,\n" +
        "st_new,new\n";

    private readonly DictionaryWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CatalogueTests()
    {
        // List order depends on the current culture; fixing it keeps the expected orders the same
        // on every machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _world.WriteCatalogue("asset_character.csv", Characters);
        _world.WriteCatalogue("asset_sticker.csv", Stickers);
        _world.WriteCatalogue("asset_decoration.csv", "asset,ns_flg\nfg_deco_1,skin\ndeco_2,new\n");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    /// <summary>
    /// Reloads after building the scene, because tables may still be in memory from an earlier
    /// load; the reload makes the files as they are now count.
    /// </summary>
    private DictionaryController Loaded()
    {
        var dict = _world.Load();
        dict.ReloadDictionary();
        return dict;
    }

    [Fact]
    public void Icons_are_grouped_by_flag_and_named_from_the_asset()
    {
        var dict = Loaded();
        var lists = dict.GetIconNames(0, "")!;
        Assert.Equal(3, lists.Length);
        // Rows 1 and 7 share an asset and both are flagged new, so the name appears twice:
        // duplicates are kept.
        Assert.Equal(["icon_hikari", "icon_hikari"], lists[0]);
        Assert.Equal(["icon_sora"], lists[1]);
        // No flag, an unknown flag and a missing flag field all land in the third list.
        Assert.Equal(["icon_hoshi", "icon_umi", "icon_yuki"], lists[2]);

        var deco = dict.GetIconNames(2, "")!;
        // A leading "fg_" becomes "icon_", so "fg_deco_1" turns into "icon_deco_1"; a name without
        // it, like "deco_2", stays as it is.
        Assert.Equal(["deco_2"], deco[0]);
        Assert.Equal(["icon_deco_1"], deco[1]);
        Assert.Empty(deco[2]);
    }

    [Fact]
    public void Lists_sort_by_the_culture_not_by_code_units()
    {
        // Case decides only between names that are otherwise equal: st_b comes right before st_B,
        // and st_Z goes last.
        var stickers = Loaded().GetIconNames(1, "")!;
        Assert.Equal(["st_new"], stickers[0]);
        // Ordinal order would put the capitals first: st_B, st_Z, st_a, st_b.
        Assert.Equal(["st_a", "st_b", "st_B", "st_Z"], stickers[2]);
    }

    [Theory]
    [InlineData(2, "HIKARI", new[] { "icon_hikari", "icon_hikari" }, new string[0])]
    [InlineData(2, "sea", new string[0], new[] { "icon_umi" })]
    [InlineData(2, ", the", new string[0], new[] { "icon_umi" })]
    // A word found only in the Japanese names finds nothing in English.
    [InlineData(2, "ひかり", new string[0], new string[0])]
    [InlineData(1, "ひかり", new[] { "icon_hikari", "icon_hikari" }, new string[0])]
    [InlineData(3, "光二", new[] { "icon_hikari" }, new string[0])]
    [InlineData(1, "nothing", new string[0], new string[0])]
    public void A_character_search_looks_in_the_current_language_ignoring_case(int lang, string word, string[] newList, string[] other)
    {
        var dict = Loaded();
        // The language changes after the tables are loaded, so the search has to pick its name
        // column when it is called.
        _world.Setting.SetLangNum(lang);
        var lists = dict.GetIconNames(0, word)!;
        // A match may lie anywhere in the name. "ひかり" also finds "ひかり2" and so gives two icons,
        // while "光二" fits row 7 alone.
        Assert.Equal(newList, lists[0]);
        Assert.Empty(lists[1]);
        Assert.Equal(other, lists[2]);
    }

    [Fact]
    public void Unfiltered_lists_are_cached_and_handed_out_themselves()
    {
        var dict = Loaded();
        // The same array goes to every caller that asks without a word, so a caller that changed
        // it would change what the next one gets. Null counts as no word.
        var chara = dict.GetIconNames(0, "")!;
        Assert.Same(chara, dict.GetIconNames(0, ""));
        Assert.Same(chara, dict.GetIconNames(0, null!));

        // A search builds a new result and leaves the cache alone.
        var found = dict.GetIconNames(0, "sora")!;
        Assert.NotSame(chara, found);
        Assert.Same(chara, dict.GetIconNames(0, ""));

        // Stickers and decorations ignore the search word: the very cached arrays come back.
        var stickers = dict.GetIconNames(1, "")!;
        var searched = dict.GetIconNames(1, "st_a")!;
        Assert.Same(stickers, searched);
        for (int g = 0; g < 3; g++) Assert.Same(stickers[g], searched[g]);
        var deco = dict.GetIconNames(2, "")!;
        Assert.Same(deco, dict.GetIconNames(2, "zzz"));
    }

    [Fact]
    public void A_reload_and_a_new_scene_start_with_empty_caches()
    {
        var dict = Loaded();
        var first = dict.GetIconNames(1, "")!;
        _world.WriteCatalogue("asset_sticker.csv", "asset,ns_flg\nst_only,\n");
        Assert.Same(first, dict.GetIconNames(1, "")); // the cache outlives a file change
        dict.ReloadDictionary();
        Assert.Equal(["st_only"], dict.GetIconNames(1, "")![2]);

        var cached = dict.GetIconNames(1, "")!;
        // Loads the scene without a reload: the new controller starts with no cached lists and
        // builds them from the tables still in memory.
        var next = _world.Load();
        Assert.NotSame(cached, next.GetIconNames(1, ""));
        // The tables themselves outlive the scene change.
        Assert.Equal(["st_only"], next.GetIconNames(1, "")![2]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_invalid_type_logs_an_error_and_gives_nothing(int type)
    {
        var dict = Loaded();
        // Drops what loading may have logged, so the check below sees the messages of this one
        // call.
        _world.ClearLog();
        Assert.Null(dict.GetIconNames(type, ""));
        Assert.Equal(["GetIconNames(): type is invalid value"], _world.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_bundle_version_is_the_updatedate_of_the_first_row_with_that_asset()
    {
        var dict = Loaded();
        // The asset stands in rows 1 and 7, dated 20240101 and 20991231; the first row wins, not
        // the latest date.
        Assert.Equal("20240101", dict.GetCharaDate("fg_hikari"));
        Assert.Equal("20240103", dict.GetCharaDate("fg_umi"));
        _world.ClearLog();
        // Row 5 has six fields, and updatedate would be the eighth.
        Assert.Equal("", dict.GetCharaDate("fg_hoshi")); // its row ends before the column
        Assert.Equal("", dict.GetCharaDate("fg_nobody"));
        Assert.Equal("", dict.GetCharaDate("fg_nobody"));
        // Three lookups came back empty but left two warnings, so not every miss is logged. The
        // total is what is fixed here, not which lookup warned.
        Assert.Equal(2, _world.Lines(LogLevel.Warning).Length);
    }

    [Fact]
    public void Asset_names_come_in_file_order_after_the_header_word()
    {
        // Called for its effect alone: the static method below reads the tables that this load
        // leaves in memory.
        Loaded();
        // The header cell comes first, so a caller that wants real assets must skip it. Row 6 ends
        // before the column and adds nothing, and the repeated asset is listed twice.
        Assert.Equal(["asset", "fg_hikari", "fg_sora", "fg_umi", "fg_yuki", "fg_hoshi", "fg_hikari"], DictionaryController.GetCharaAssetNames());
    }

    [Fact]
    public void Without_catalogue_files_every_lookup_is_empty_and_nothing_throws()
    {
        // The three catalogues are removed before Loaded, so that its reload finds none of them.
        foreach (var n in new[] { 0, 1, 2 }) _world.Load().DeleteDictForTest(n);
        var dict = Loaded();
        _world.ClearLog();
        for (int type = 0; type < 3; type++)
        {
            var lists = dict.GetIconNames(type, "a")!;
            Assert.All(lists, Assert.Empty);
        }
        // Without a table even the header word is gone, so the result can have no entries at all.
        Assert.Empty(DictionaryController.GetCharaAssetNames());
        Assert.Equal("", dict.GetCharaDate("fg_hikari"));
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_catalogue_header_without_the_asset_column_gives_empty_lists_once_warned()
    {
        _world.WriteCatalogue("asset_sticker.csv", "name,ns_flg\nst_a,new\n");
        var dict = Loaded();
        _world.ClearLog();
        Assert.All(dict.GetIconNames(1, "")!, Assert.Empty);
        // The log was cleared after loading, so this one warning comes from the lookup itself.
        Assert.Single(_world.Lines(LogLevel.Warning));
    }
}
