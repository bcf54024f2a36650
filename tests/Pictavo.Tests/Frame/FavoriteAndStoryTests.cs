/*
 * Checks two things the edit scene keeps: the favourites list with its JSON file, and the story
 * window with its texts and layouts. The favourites tests put a file in the data folder or leave
 * it out, load a scene, then compare the composer's list with the expected entries and, after
 * picks, with the file written. File contents must be in place before the scene loads. A story
 * test starts in a settled edit scene, sets texts, layout or visibility through the composer, and
 * reads the result from the components and from the JSON that SaveFrame returns.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

public sealed class FavoriteTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    public FavoriteTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    private string FilePath => _world.Data.File("favorite.json");

    /// <summary>
    /// An entry is a JSON text of its own, stored as a string inside the outer record, so the file
    /// holds JSON within JSON.
    /// </summary>
    private static string Entry(int type, string name) => PlainJson.Write(new FavoriteFrame(type, name));

    private string[] FileEntries => PlainJson.Read<FavoriteMaster>(File.ReadAllText(FilePath)).favoriteData;

    [Fact]
    public void A_fresh_installation_has_no_favourites_and_the_first_pick_writes_the_file()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Empty(composer.favoriteList);
        Assert.False(File.Exists(FilePath));
        Assert.Contains("LoadFavorite:", _world.Lines());

        _world.Pick(2, "st_a");
        // Compares the raw text to pin the format: field order, the numeric type and the escaped
        // quotes of the nested entry.
        Assert.Equal("{\"favoriteData\":[\"{\\\"type\\\":2,\\\"assetName\\\":\\\"st_a\\\"}\"]}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Picking_a_b_a_keeps_b_then_a_in_list_and_file()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        var a = _world.Characters[0].asset;
        var b = _world.Stickers[0];
        _world.Pick(1, a);
        _world.Pick(2, b);
        _world.Pick(1, a);
        // A second pick of a moves it to the end instead of adding it twice, so the list stays in
        // order of last use.
        Assert.Equal([(2, b), (1, a)], composer.favoriteList.Select(f => (f.type, f.assetName)));
        Assert.Equal([Entry(2, b), Entry(1, a)], FileEntries);
    }

    /// <summary>
    /// Adds st_0 to st_40 straight to the list. The oldest, st_0, falls out when the forty-first
    /// arrives, leaving st_1 first and st_40 last.
    /// </summary>
    [Fact]
    public void Forty_one_picks_keep_the_last_forty()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        // Refused picks count as well: the frame fills up after ten.
        for (int i = 0; i < 41; i++) _world.Run(() => composer.AddFavorite(2, "st_" + i));
        Assert.Equal(40, composer.favoriteList.Count);
        Assert.Equal("st_1", composer.favoriteList[0].assetName);
        Assert.Equal("st_40", composer.favoriteList[^1].assetName);
        Assert.Equal(composer.favoriteList.Select(f => Entry(f.type, f.assetName)), FileEntries);
        Assert.DoesNotContain(Entry(2, "st_0"), FileEntries);
    }

    [Fact]
    public void The_edit_scene_reads_the_file_and_keeps_the_entries_before_a_damaged_one()
    {
        var first = Entry(2, "st_keep");
        // The middle entry is cut off. Reading stops there, so the valid entry after it is lost as
        // well.
        File.WriteAllText(FilePath, PlainJson.Write(new FavoriteMaster { favoriteData = [first, "{\"type\":", Entry(3, "lost")] }));
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Equal(["st_keep"], composer.favoriteList.Select(f => f.assetName));
        Assert.Single(_world.Lines(LogLevel.Error), l => l.StartsWith("LoadFavorite", StringComparison.Ordinal));

        _world.Pick(3, _world.Decorations[0]);
        // The next pick writes the list back as loaded, so the damaged entry and what followed it
        // leave the file for good.
        Assert.Equal([first, Entry(3, _world.Decorations[0])], FileEntries);
    }

    /// <summary>
    /// A name counts at its last place: a, b, a, c, b becomes a, c, b. With fifty entries over 45
    /// names, the last places run from st_5 to st_44 and then st_0 to st_4; the newest forty of
    /// these begin at st_10.
    /// </summary>
    public static TheoryData<string, string[], string[]> OverfullFiles => new()
    {
        { "duplicates", ["st_a", "st_b", "st_a", "st_c", "st_b"], ["st_a", "st_c", "st_b"] },
        { "forty-five", Enumerable.Range(0, 45).Select(i => "st_" + i).ToArray(), Enumerable.Range(5, 40).Select(i => "st_" + i).ToArray() },
        { "fifty with repeats", Enumerable.Range(0, 50).Select(i => "st_" + (i % 45)).ToArray(), Enumerable.Range(10, 40).Select(i => "st_" + (i % 45)).ToArray() },
        { "one name a hundred times", Enumerable.Repeat("st_a", 100).ToArray(), ["st_a"] },
    };

    [Theory]
    [MemberData(nameof(OverfullFiles))]
    public void A_file_with_too_many_or_repeated_entries_is_read_as_at_most_forty_unique_ones_newest_kept(string file, string[] stored, string[] expected)
    {
        Assert.NotEmpty(file);
        File.WriteAllText(FilePath, PlainJson.Write(new FavoriteMaster { favoriteData = stored.Select(n => Entry(2, n)).ToArray() }));
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Equal(expected, composer.favoriteList.Select(f => f.assetName));

        _world.Pick(2, "st_new");
        var names = FileEntries.Select(e => PlainJson.Read<FavoriteFrame>(e).assetName).ToArray();
        Assert.Equal(names.Distinct().Count(), names.Length);
        Assert.True(names.Length <= 40);
        Assert.Equal("st_new", names[^1]);
    }

    [Fact]
    public void A_file_that_is_not_a_favourites_record_leaves_the_list_empty()
    {
        File.WriteAllText(FilePath, "\u0000\u0001 not json");
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Empty(composer.favoriteList);
    }

    [Fact]
    public void The_camera_scene_never_reads_or_writes_favourites()
    {
        // The stored entry would show up in the list if this scene read the file.
        File.WriteAllText(FilePath, PlainJson.Write(new FavoriteMaster { favoriteData = [Entry(2, "st_a")] }));
        var composer = _world.LoadCamera();
        _world.Settle();
        Assert.Empty(composer.favoriteList);
    }
}

/// <summary>
/// Covers the story window, which has a vertical and a horizontal layout plus one message text
/// outside both. SetStoryText takes 1 for the place name, 2 for the name beside the message and 3
/// for the message.
/// </summary>
public sealed class StoryWindowTests : IClassFixture<FramePackFixture>, IDisposable
{
    private const string Long =
        "港町の朝はいつも潮の香りで始まる。市場の声、カモメの鳴き声、遠くの汽笛。今日もまた新しい物語が始まろうとしていた。" +
        "ルミは坂道を駆け下りながら、まだ見ぬ仲間のことを考えていた。あの日の約束を、きっと果たすために。" +
        "灯台の下で待つと言ったあの人は、今も海を見ているだろうか。風が強くなり、帆がいっせいに膨らんだ。";

    private readonly FrameWorld _world;
    private readonly FrameMasterController _composer;

    public StoryWindowTests(FramePackFixture pack)
    {
        _world = new FrameWorld(pack);
        _composer = _world.LoadEdit();
        _world.Settle();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Starts from the parent of StoryDisplay, so paths begin with Story Display itself. A missing
    /// path fails the test with a null reference.
    /// </summary>
    private T At<T>(string path) where T : class => _world.StoryDisplay.parent!.Find(path)!.gameObject.GetComponent<T>()!;

    /// <summary>
    /// True marks the texts that must be NovelText; the two place names must not be.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "Story Display/Story Horizontal/SpotName/SpotNameValue", false },
        { "Story Display/Story Vertical/SpotName/SpotNameValue", false },
        { "Story Display/Story Horizontal/MessageWindow/MessageTexts/NameText", true },
        { "Story Display/Story Vertical/MessageWindow/MessageTexts/NameText", true },
        { "Story Display/Story Horizontal/MessageWindow/MessageTexts/MessageText", true },
        { "Story Display/Story Vertical/MessageWindow/MessageTexts/MessageText", true },
        { "Story Display/MessageText", true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_text_of_the_window_is_at_its_path(string path, bool novel)
    {
        var text = At<Text>(path);
        Assert.Equal(novel, text is NovelText);
        Assert.False(text.raycastTarget);
        Assert.Equal(FrameScenes.LayerStory, text.gameObject.layer);
    }

    [Fact]
    public void The_layout_shows_one_window_and_is_read_back_from_which_is_active()
    {
        // Child order matches the mode number: 0 is vertical, 1 is horizontal.
        var v = _world.StoryDisplay.GetChild(0).gameObject;
        var h = _world.StoryDisplay.GetChild(1).gameObject;
        Assert.Equal(("Story Vertical", "Story Horizontal"), (v.name, h.name));
        _world.Run(() => _composer.SetStoryMode(1, false));
        Assert.Equal((false, true), (v.activeSelf, h.activeSelf));
        Assert.Equal(1, FrameWholeData.FromJson(_composer.SaveFrame("probe")).modeStory);
        _world.Run(() => _composer.SetStoryMode(0, false));
        Assert.Equal((true, false), (v.activeSelf, h.activeSelf));
        Assert.Equal(0, FrameWholeData.FromJson(_composer.SaveFrame("probe")).modeStory);
        // The horizontal window is turned to read on a picture saved sideways.
        Assert.Equal(270f, h.transform.localEulerAngles.Z);
    }

    [Fact]
    public void Hiding_the_window_is_one_edit_and_it_comes_back_as_it_was()
    {
        _world.Run(() =>
        {
            _composer.SetStoryText(2, "ルミ", false);
            _composer.SetStoryMode(1, false);
            _composer.SetStoryDisplay(true, false);
        });
        // Counted after the setup calls, so the difference below comes only from the hiding, which
        // passes true to be recorded.
        int entries = _world.History.Count;
        _world.Run(() => _composer.SetStoryDisplay(false, true));
        Assert.False(_world.StoryDisplay.gameObject.activeSelf);
        Assert.Equal(entries + 1, _world.History.Count);
        _world.Run(() => _composer.SetStoryDisplay(true, false));
        Assert.True(_world.StoryDisplay.Find("Story Horizontal")!.gameObject.activeSelf);
        Assert.Equal("ルミ", At<Text>("Story Display/Story Horizontal/MessageWindow/MessageTexts/NameText").text);
    }

    [Fact]
    public void A_message_that_fits_is_shown_whole_in_all_three_components()
    {
        _world.Run(() => _composer.SetStoryText(3, "おはよう！", false));
        foreach (var path in new[] { "Story Display/Story Horizontal/MessageWindow/MessageTexts/MessageText", "Story Display/Story Vertical/MessageWindow/MessageTexts/MessageText", "Story Display/MessageText" })
            Assert.Equal("おはよう！", At<NovelText>(path).text);
    }

    [Fact]
    public void A_long_message_ends_in_each_component_with_the_lines_that_fit_less_three_characters_and_dots()
    {
        _world.Run(() => _composer.SetStoryText(3, Long, false));
        var shown = new List<string>();
        foreach (var path in new[] { "Story Display/Story Horizontal/MessageWindow/MessageTexts/MessageText", "Story Display/Story Vertical/MessageWindow/MessageTexts/MessageText", "Story Display/MessageText" })
        {
            var t = At<NovelText>(path);
            // Reports false when the text overflows and hands back the part that fits. With 40
            // fitting characters, 37 and three dots are expected.
            Assert.False(t.SetTextAndCheckFit(Long, out var lines));
            var expected = lines[..^3] + "...";
            // The fit check above works on the component itself, so the message is set again
            // before the result is read.
            _world.Run(() => _composer.SetStoryText(3, Long, false));
            Assert.Equal(expected, t.text);
            shown.Add(t.text);
        }
        Assert.Equal(3, shown.Distinct().Count());
        // The document keeps the shortened copy of the message.
        Assert.Equal(shown[2], FrameWholeData.FromJson(_composer.SaveFrame("probe")).text3Story);
    }

    [Fact]
    public void A_long_place_name_is_cut_with_dots()
    {
        _world.Run(() => _composer.SetStoryText(1, "とても長い長い長い名前の港町の中央広場の噴水の前", false));
        var t = At<Text>("Story Display/Story Vertical/SpotName/SpotNameValue");
        Assert.EndsWith("...", t.text);
        // The name has 24 characters, so 27 with dots and no cut; at most 25 means that at least
        // two were dropped.
        Assert.True(t.text.Length < 26);
    }

    [Fact]
    public void Fewer_than_three_fitting_characters_leave_the_dots_alone()
    {
        _world.Run(() =>
        {
            var o = new SceneObject("Tiny");
            // A 40 by 40 box at font size 28 holds fewer than three characters, so there are not
            // three to take away; FitSet must then show the dots alone instead of cutting to a
            // negative length.
            o.rectTransform!.sizeDelta = new Vector2(40, 40);
            var t = o.AddComponent<NovelText>();
            t.fontSize = 28;
            Assert.False(t.SetTextAndCheckFit("ABCDEFGH", out var lines));
            Assert.True(lines.Length < 3);
            FrameMasterController.FitSet(t, "ABCDEFGH");
            Assert.Equal("...", t.text);
        });
    }

    [Fact]
    public void An_unknown_text_number_is_logged_and_still_counts_as_an_edit()
    {
        int entries = _world.History.Count;
        var before = _composer.SaveFrame("probe");
        // Text numbers run from 1 to 3. With 4 no text changes, as the equal JSON below shows, but
        // the true argument still adds a history entry.
        _world.Run(() => _composer.SetStoryText(4, "x", true));
        Assert.Contains("Invalid num", _world.Lines(LogLevel.Error));
        Assert.Equal(entries + 1, _world.History.Count);
        Assert.Equal(before, _composer.SaveFrame("probe"));
    }
}
