/*
 * Drives the list of save slots through simulated taps and typing, and checks what ends up in the
 * store, among the placed stickers, in the history and on the labels. A test loads a scene with
 * Edit or Camera, which store the language first, then acts through Tap and Name, and reads the
 * columns through static helpers that search the loaded scene at each call. Slot 0 is the
 * automatic slot and slots 1 to 10 are the teams; slot n keeps its frame under "frameSaveData" + n
 * and its name under "frameSaveName" + n. DocumentWith builds a frame with one sticker, so a test
 * can fill a slot without going through the editor.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.EditorUi;

/// <summary>The save-slot list: its columns, saving and loading through its buttons, the camera scene's open and close, its labels in each language.</summary>
public sealed class SaveSlotPanelTests : IClassFixture<FramePackFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case works in its own
    /// world, while the pack fixture is built once and shared by the class.
    /// </summary>
    private readonly FrameWorld _world;

    public SaveSlotPanelTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Loads the edit scene and leaves the slot list open. The language has to be in the store
    /// before LoadEdit, since the labels are built along with the scene. The returned composer lets
    /// a test serialise the current frame for comparison.
    /// </summary>
    private FrameMasterController Edit(int language = SettingController.LangEnglish)
    {
        _world.Store.SetInt(CO.LANGUAGE_SAVENAME, language);
        var composer = _world.LoadEdit();
        _world.Settle();
        // The team tab.
        _world.Host.Click(SceneObject.Find("TabPanel/Button6")!);
        // Lets the tab change take effect before a test looks up or taps a column.
        _world.Host.RunFrames(2);
        return composer;
    }

    /// <summary>
    /// Stores the language before loading, as Edit does, but leaves the list closed: a test that
    /// taps a column must first click the scene's open button.
    /// </summary>
    private FrameMasterController Camera(int language = SettingController.LangEnglish)
    {
        _world.Store.SetInt(CO.LANGUAGE_SAVENAME, language);
        var composer = _world.LoadCamera();
        _world.Settle();
        return composer;
    }

    /// <summary>
    /// Searched for at each use rather than kept, so the helpers below still find the right columns
    /// after the list is rebuilt or the scene is loaded again.
    /// </summary>
    private static Transform Content => FrameWorld.Tagged(SceneNames.FrameSaveList).transform.Find(SceneNames.FrameSaveListContent)!;
    /// <summary>
    /// The child index is the slot number, so the order of the children matters: 0 is the automatic
    /// slot, 10 is team ten.
    /// </summary>
    private static Transform Column(int n) => Content.GetChild(n);
    /// <summary>
    /// Takes the column's own child called Text, which holds the slot's name; the caption inside
    /// the Load button is read by LoadLabel.
    /// </summary>
    private static Text Label(int n) => Column(n).Find("Text")!.gameObject.GetComponent<Text>()!;
    private static string[] Labels => Enumerable.Range(0, Content.childCount).Select(n => Label(n).text).ToArray();

    /// <summary>
    /// Takes the expected wording from the loaded scene's own dictionary, so an assertion with it
    /// proves that a label matches its entry, not what the entry says. The literal wordings are in
    /// EmptyAndReplace.
    /// </summary>
    private string Menu(string key) => _world.Central.GetComponent<DictionaryController>()!.GetMenuMessage(key, 0);

    /// <summary>Brings a column into view and taps its button.</summary>
    private void Tap(int column, string button)
    {
        var scroll = FrameWorld.Tagged(SceneNames.FrameSaveList).GetComponentInChildren<ScrollRect>()!;
        // The position runs from 0 at the left end to 1 at the right end, so column 0 gives 0 and
        // column FRAME_SAVE_MAX gives 1. Without the cast, integer division would give 0 for every
        // column before the last.
        _world.Run(() => scroll.horizontalNormalizedPosition = column / (float)CO.FRAME_SAVE_MAX);
        _world.Host.RunFrames(2);
        _world.Host.Click(Column(column).Find(button)!.gameObject);
        _world.Host.RunFrames(2);
    }

    /// <summary>Types a name over the naming dialog's text and confirms it.</summary>
    private void Name(string name)
    {
        // Makes sure the naming dialog, and no other, is open before keys are sent; otherwise the
        // typed text would go somewhere else.
        Assert.Equal(["DialogType03"], _world.Dialogs);
        // The field opens holding the slot's present name, such as TEAM10. Selecting it all makes
        // the typing replace that name instead of adding to it.
        _world.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _world.Host.Type(name);
        _world.PressDialog("buttonYes");
    }

    /// <summary>
    /// One automatic slot and ten teams make 11 columns. The exact list of labels also fixes their
    /// order, on which Column relies.
    /// </summary>
    [Fact]
    public void With_no_names_stored_the_columns_read_the_automatic_slot_then_team_one_to_ten()
    {
        Edit();
        Assert.Equal(11, Content.childCount);
        Assert.Equal(["Autosave", .. Enumerable.Range(1, 10).Select(n => "TEAM" + n)], Labels);
        Assert.All(Enumerable.Range(0, 11), n => Assert.Equal("SaveColumn", Column(n).name));
    }

    /// <summary>
    /// The automatic slot has no Save child at all, so the test looks for null rather than for a
    /// disabled button.
    /// </summary>
    [Fact]
    public void The_automatic_slot_can_be_loaded_but_not_saved_to_and_every_team_slot_has_both()
    {
        Edit();
        Assert.NotNull(Column(0).Find("Load"));
        Assert.Null(Column(0).Find("Save"));
        for (int n = 1; n <= 10; n++)
        {
            Assert.NotNull(Column(n).Find("Save"));
            Assert.NotNull(Column(n).Find("Load"));
        }
    }

    [Fact]
    public void Load_on_the_first_column_loads_the_automatic_slot()
    {
        Edit();
        // The slot is filled after its column was built, so the test passes only if Load reads the
        // store when it is tapped.
        _world.Store.SetString("frameSaveData0", DocumentWith(_world.Stickers[1]));

        Tap(0, "Load");
        _world.Settle();
        Assert.Equal([_world.Stickers[1]], _world.PartNames);
        // The loaded frame must stand alone in the history, not as an edit on top of the frame
        // before it.
        Assert.Equal(1, _world.History.Count);
    }

    [Fact]
    public void Save_on_the_last_column_saves_team_ten_under_the_typed_name()
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        Tap(10, "Save");
        // The dialog just opened is the last child of the front layer. No name is stored for slot
        // 10, so its field must offer the default one.
        var input = _world.Front.GetChild(_world.Front.childCount - 1).gameObject.GetComponentInChildren<InputField>()!;
        Assert.Equal("TEAM10", input.text);
        // A name longer than a column shows is cut while it is typed.
        Name("Last one " + new string('x', CO.TEAM_NAME_MAX));
        // "Last one " has 9 characters, so the typed text is 9 longer than TEAM_NAME_MAX and the
        // last 9 x's must be lost.
        string name = ("Last one " + new string('x', CO.TEAM_NAME_MAX))[..CO.TEAM_NAME_MAX];

        // SaveFrame returns the frame as text. Nothing has changed since the tap, so the slot must
        // hold exactly the same string.
        Assert.Equal(composer.SaveFrame("probe"), _world.Store.GetString("frameSaveData10"));
        Assert.Equal(name, _world.Store.GetString("frameSaveName10"));
        Assert.Equal(name, Label(10).text);
    }

    /// <summary>
    /// Each name must fit within TEAM_NAME_MAX, or the dialog would cut it and the comparisons
    /// would fail. The longest here, the English one, has 16 characters.
    /// </summary>
    public static TheoryData<int, string> TeamNames => new()
    {
        { SettingController.LangJapanese, "港のチーム" },
        { SettingController.LangEnglish, "Harbour crew Two" },
        { SettingController.LangTraditionalChinese, "港口隊伍" },
        { SettingController.LangSimplifiedChinese, "港口队伍" },
    };

    /// <summary>
    /// Follows one name through the dialog, the label, the store, a load and a newly built scene.
    /// The same text is also set as a story text, so the frame's document carries characters of
    /// that language too.
    /// </summary>
    [Theory]
    [MemberData(nameof(TeamNames))]
    public void A_team_saved_under_a_name_in_each_language_loads_back(int language, string name)
    {
        var composer = Edit(language);
        Assert.Equal(Menu("autosave"), Label(0).text);
        _world.Pick(2, _world.Stickers[0]);
        _world.Run(() => composer.SetStoryText(2, name, true));
        var saved = composer.SaveFrame("probe");

        Tap(2, "Save");
        Name(name);
        Assert.Equal(name, Label(2).text);
        // The new label has to be laid out before its fitting characters can be counted.
        _world.Host.RunFrame();
        Assert.True(Label(2).CountFittingCharacters() >= name.Length, $"cut off at {Label(2).fontSize}: {name}");
        Assert.Equal(name, FrameMasterController.LoadSaveName(2));
        Assert.Equal(saved, _world.Store.GetString("frameSaveData2"));

        // Changes the frame after the save, so that the load has something to restore; without
        // this the comparison below would hold even if Load did nothing.
        _world.Pick(2, _world.Stickers[1]);
        Tap(2, "Load");
        // The frame was changed since the save: the load asks first.
        _world.PressDialog("buttonYes");
        _world.Settle();
        Assert.Equal(saved, composer.SaveFrame("probe"));
        // Reads the panel's field rather than the document, so the load must also have refreshed
        // what the user sees.
        Assert.Equal(name, FrameWorld.Tagged(SceneNames.StoryController).transform.Find("StoryScreen/Panel Text2/InputField")!.gameObject.GetComponent<InputField>()!.text);

        // The next time the scene is built the column still bears the name.
        _world.LoadEdit();
        _world.Settle();
        _world.Host.Click(SceneObject.Find("TabPanel/Button6")!);
        _world.Host.RunFrames(2);
        Assert.Equal(name, Label(2).text);
    }

    [Fact]
    public void The_camera_scene_opens_the_list_over_its_buttons_and_closes_it_again()
    {
        Camera();
        var holder = (RectTransform)SceneObject.Find(SceneNames.FrameSaveHolder)!.transform;
        // The list is closed by position: its holder lies 1000 units below its open place at (0,
        // 0).
        Assert.Equal(new Vector2(0, -1000), holder.anchoredPosition);
        var open = SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!;
        // On screen, clear of every other button of the scene.
        var screen = new Rect(0, 0, _world.Host.Engine.ScreenWidth, _world.Host.Engine.ScreenHeight);
        var at = ScreenPoints.RectOf(open);
        Assert.True(screen.Contains(at.min) && screen.Contains(at.max), $"off screen: {at}");
        foreach (var other in SceneObject.FindObjectsOfType<Button>().Select(b => b.gameObject).Where(o => o != open))
        {
            var r = ScreenPoints.RectOf(other);
            // A button that lies wholly off the screen cannot be hit by mistake, so it does not
            // count.
            if (!Overlap(screen, r)) continue; // the closed panels' buttons
            Assert.False(Overlap(at, r), $"{open.name} {at} overlaps {other.name} {r}");
        }

        _world.Host.Click(open);
        _world.Host.RunFrames(2);
        Assert.Equal(Vector2.Zero, holder.anchoredPosition);
        Assert.Equal(11, Content.childCount);
        // On screen, and the topmost there: a tap on a column's Load reaches it, not the shutter below.
        _world.Store.SetString("frameSaveData1", DocumentWith(_world.Stickers[2]));
        Tap(1, "Load");
        _world.Settle();
        Assert.Equal([_world.Stickers[2]], _world.PartNames);

        _world.Host.Click(SceneObject.Find(SceneNames.OnCloseTeamAtCamaraMode)!);
        _world.Host.RunFrames(2);
        Assert.Equal(new Vector2(0, -1000), holder.anchoredPosition);
    }

    /// <summary>
    /// The label is read while the list is still closed, which shows that the columns exist from
    /// the start. The new name then goes straight to the store, past the dialog, so only a refresh
    /// on opening can bring it up.
    /// </summary>
    [Fact]
    public void Opening_the_list_in_the_camera_scene_shows_a_slot_renamed_since()
    {
        Camera();
        Assert.Equal("TEAM3", Label(3).text);
        FrameMasterController.SaveSaveName(3, "Harbour");

        _world.Host.Click(SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!);
        _world.Host.RunFrames(2);
        Assert.Equal("Harbour", Label(3).text);
        // A refresh must replace the columns; one that added to them would give 22.
        Assert.Equal(11, Content.childCount);
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Every_label_of_the_columns_shows_its_text_whole_in_each_language(int language)
    {
        Edit(language);
        // The longest name the naming dialog takes, in the widest characters.
        FrameMasterController.SaveSaveName(1, new string('港', CO.TEAM_NAME_MAX));
        FrameMasterController.SaveSaveName(2, new string('W', CO.TEAM_NAME_MAX));
        var list = FrameWorld.Tagged(SceneNames.FrameSaveList).GetComponent<FrameSaveUIController>()!;
        // The names were written to the store after the columns were built, so the columns have to
        // be built again to show them.
        _world.Run(list.BuildColumns);
        _world.Host.RunFrames(2);

        Assert.Equal(Menu("autosave"), Label(0).text);
        for (int n = 0; n <= 2; n++)
        {
            // Covers the captions of the buttons as well as the slot's name.
            foreach (var text in Column(n).gameObject.GetComponentsInChildren<Text>())
            {
                var where = $"column {n} {text.gameObject.name}: {text.text} at {text.fontSize}";
                Assert.True(text.CountFittingCharacters() >= text.text.Length, $"cut off: {where}");
                // Glyph 0 is the one a font uses for a character it lacks, so a label could fit
                // and still be unreadable.
                Assert.DoesNotContain(text.layout.lines.SelectMany(l => l.runs), r => r.glyphs.Contains((ushort)0));
            }
        }
        // A short label keeps its size.
        Assert.Equal(24, Label(3).fontSize);
    }

    /// <summary>
    /// The order counts as well as the wording, since the drop-down's index is the layout: 0 is
    /// vertical, 1 is horizontal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void The_story_layouts_are_offered_in_each_language(int language)
    {
        Edit(language);
        var mode = FrameWorld.Tagged(SceneNames.StoryController).transform.Find("StoryScreen/Panel Mode/Dropdown")!.gameObject.GetComponent<Dropdown>()!;
        Assert.Equal([Menu("vertical"), Menu("horizontal")], mode.options.Select(o => o.text));
    }

    /// <summary>
    /// Holds the wording itself, so a wrong dictionary entry is caught. Two tests share the rows,
    /// and each ignores the text it does not need.
    /// </summary>
    public static TheoryData<int, string, string> EmptyAndReplace => new()
    {
        { SettingController.LangJapanese, "空き", "今のフレームを置き換えますか？" },
        { SettingController.LangEnglish, "Empty", "Replace the current frame?" },
        { SettingController.LangTraditionalChinese, "空位", "要取代目前的畫面嗎？" },
        { SettingController.LangSimplifiedChinese, "空位", "要替换当前的画面吗？" },
    };

    private static Button LoadOf(int n) => Column(n).Find("Load")!.gameObject.GetComponent<Button>()!;
    private static string LoadLabel(int n) => Column(n).Find("Load")!.gameObject.GetComponentInChildren<Text>()!.text;

    [Theory]
    [MemberData(nameof(EmptyAndReplace))]
    public void An_empty_slot_cannot_be_loaded_and_says_it_is_empty_until_a_save_fills_it(int language, string empty, string _)
    {
        Edit(language);
        _world.Pick(2, _world.Stickers[0]);
        var before = _world.PartNames;
        // Starts at 1 because the rule under test concerns the team slots.
        for (int n = 1; n <= CO.FRAME_SAVE_MAX; n++)
        {
            Assert.False(LoadOf(n).interactable, $"slot {n}");
            Assert.Equal(empty, LoadLabel(n));
        }
        Tap(4, "Load");
        _world.Settle();
        Assert.Empty(_world.Dialogs);
        Assert.Equal(before, _world.PartNames);
        // Pick made an entry to undo. A load that wrongly went ahead would have cleared it, as a
        // real load leaves a single entry.
        Assert.True(_world.History.CanUndo, "an empty slot's load must leave the history as it was");

        Tap(4, "Save");
        Name("Harbour");
        _world.Host.RunFrames(2);
        Assert.True(LoadOf(4).interactable);
        Assert.Equal(Menu("load"), LoadLabel(4));
        // The save must open up its own slot only; the neighbour stays empty.
        Assert.False(LoadOf(5).interactable);
    }

    [Theory]
    [MemberData(nameof(EmptyAndReplace))]
    public void Loading_over_a_frame_changed_since_the_last_save_or_load_asks_first(int language, string _, string question)
    {
        Edit(language);
        _world.Store.SetString("frameSaveData3", DocumentWith(_world.Stickers[2]));
        _world.Pick(2, _world.Stickers[0]);
        _world.Host.RunFrames(2);

        // No: the frame stays, and so does its history.
        Tap(3, "Load");
        Assert.Equal(["DialogType02"], _world.Dialogs);
        // Only the first line of the dialog's text is the question, so anything after a line break
        // is left out of the comparison.
        Assert.Equal(question, _world.DialogTexts.Single().Split('\n')[0]);
        _world.PressDialog("buttonNo");
        _world.Settle();
        Assert.Empty(_world.Dialogs);
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
        Assert.True(_world.History.CanUndo);

        // Yes: the slot's frame replaces it.
        Tap(3, "Load");
        _world.PressDialog("buttonYes");
        _world.Settle();
        Assert.Equal([_world.Stickers[2]], _world.PartNames);

        // Nothing changed since that load: the next load goes ahead without a question, as after a save.
        Tap(3, "Load");
        _world.Settle();
        // A question would still be open here, as nothing has answered it, so an empty list proves
        // that none was asked.
        Assert.Empty(_world.Dialogs);
        _world.Pick(2, _world.Stickers[1]);
        // Saves to slot 5 and then loads slot 3: a save to any team slot settles the change, not
        // just one to the slot about to be loaded.
        Tap(5, "Save");
        Name("Pier");
        Tap(3, "Load");
        _world.Settle();
        Assert.Empty(_world.Dialogs);
        Assert.Equal([_world.Stickers[2]], _world.PartNames);
    }

    /// <summary>
    /// The question depends on whether some team slot holds the same text as the automatic slot.
    /// Slot 2 holds another sticker, so it does not count as a copy; slot 6, when filled, does.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Last_sessions_frame_counts_as_changed_unless_a_team_slot_holds_it(bool savedInATeam, bool asks)
    {
        var work = DocumentWith(_world.Stickers[0]);
        _world.Store.SetString("frameSaveData0", work);
        _world.Store.SetString("frameSaveData2", DocumentWith(_world.Stickers[1]));
        if (savedInATeam) _world.Store.SetString("frameSaveData6", work);
        // Runs after the slots are filled and before the scene loads, so that Edit opens with last
        // session's sticker already in the frame.
        _world.Run(FrameMasterController.TakeOverAutomaticSlot);
        Edit();
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
        Tap(2, "Load");
        _world.Settle();
        Assert.Equal(asks, _world.Dialogs.Length == 1);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a from x 0 to
    /// 10 and b from 10 to 20, b.x &lt; a.xMax is 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// The framedata array holds strings, not objects: the part's own JSON is put in quotes and its
    /// inner quotes are escaped, so {"a":1} becomes "{\"a\":1}". Only quotes are escaped, so the
    /// part's JSON must contain no backslash.
    /// </summary>
    private static string DocumentWith(string sticker) =>
        "{\"isDisplayStory\":false,\"modeStory\":0,\"text1Story\":\"TEXT1\",\"text2Story\":\"TEXT2\",\"text3Story\":\"TEXT3\",\"framedata\":["
        + "\"" + new FrameParts(2, Vector3.Zero, Vector3.One, sticker, "").ToJson().Replace("\"", "\\\"") + "\"],"
        + "\"backPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"backRotationZ\":0.0,\"backScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}";
}
