/*
 * Works the edit scene's story panel with taps and keys, and checks that the panel, the story
 * window, the history and the automatic slot agree. The constructor opens the story tab, and the
 * properties then look up the controls and the window at each use. Most tests note the history
 * count first and compare it afterwards, because the main rule is which actions count as an edit:
 * finishing a changed text, choosing a layout or showing the window does, while single keystrokes,
 * the clear button, a load and an undo do not add an entry.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.EditorUi;

/// <summary>The story panel of the edit scene, driven by taps, typing and keys, against the story window and the history.</summary>
public sealed class StoryPanelTests : IDisposable
{
    /// <summary>
    /// A hidden window in layout 1 with no stickers. Its three texts differ from one another and
    /// from the default TEXT1 to TEXT3, so a text that is left unloaded or put in the wrong field
    /// shows up.
    /// </summary>
    private const string Horizontal3 =
        "{\"isDisplayStory\":false,\"modeStory\":1,\"text1Story\":\"港\",\"text2Story\":\"ルミ\",\"text3Story\":\"また明日！\",\"framedata\":[],"
        + "\"backPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"backRotationZ\":0.0,\"backScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}";

    private readonly MenuWorld _w = new();

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance for each one; the panel's controls
    /// can only be tapped once their tab is open.
    /// </summary>
    public StoryPanelTests()
    {
        // The story tab.
        _w.Click(_w.Child("TabPanel/Button5").gameObject);
    }

    public void Dispose() => _w.Dispose();

    private FrameHistoryController History => Central.History!;
    /// <summary>
    /// Reached through its canvas, so the window can be read even while it is hidden.
    /// </summary>
    private StoryWindow Window => StoryWindow.Of(SceneObject.FindWithTag(SceneNames.CanvasStory))!;
    private Transform Screen => _w.Child("TabContent/StoryList/StoryController");
    private Toggle Display => Screen.Find("StoryScreen/Panel Display/Toggle")!.gameObject.GetComponent<Toggle>()!;
    private Dropdown Mode => Screen.Find("StoryScreen/Panel Mode/Dropdown")!.gameObject.GetComponent<Dropdown>()!;
    /// <summary>
    /// Field 1 is the place, 2 the speaker and 3 the message, matching text1Story to text3Story in
    /// the document.
    /// </summary>
    private InputField Field(int n) => Screen.Find($"StoryScreen/Panel Text{n}/InputField")!.gameObject.GetComponent<InputField>()!;
    private SceneObject Clear(int n) => Screen.Find($"StoryScreen/Panel Text{n}/ClearButton")!.gameObject;
    private SceneObject Icon => _w.Child("LayerController/StoryIcon").gameObject;
    /// <summary>
    /// The icon shows the window's state: 0.5 while it is hidden, 1 while it is shown.
    /// </summary>
    private float IconAlpha => Icon.GetComponent<Image>()!.color.a;

    /// <summary>The three texts as the window shows them: place, speaker, message (the horizontal copies).</summary>
    private (string, string, string) Shown => (Window.SpotNameHorizontal.text, Window.NameHorizontal.text, Window.MessageHorizontal.text);

    /// <summary>
    /// The message as last written to slot 0, which shows that an edit reached the store and not
    /// just the screen.
    /// </summary>
    private string AutoSlot => FrameWholeData.FromJson(_w.Store.GetString("frameSaveData0")).text3Story;

    [Fact]
    public void Loading_a_hidden_horizontal_window_with_three_texts_fills_the_panel_without_a_history_entry()
    {
        int entries = History.Count;
        var load = _w.Host.Start(() => _w.Composer.LoadFrame(Horizontal3, 0));
        // The load runs over several frames, so the host is run until it completes; the limit
        // makes a load that hangs fail the test.
        Assert.True(_w.Host.RunUntil(() => load.IsCompleted, 60));

        Assert.False(Display.isOn);
        Assert.Equal(0.5f, IconAlpha);
        Assert.Equal(1, Mode.value);
        Assert.Equal("Horizontal", Mode.captionText!.text);
        Assert.Equal(["港", "ルミ", "また明日！"], new[] { 1, 2, 3 }.Select(n => Field(n).text));
        Assert.Equal(entries, History.Count);
        // activeSelf tells only an object's own state, so the horizontal layout can be chosen
        // while the window around it is hidden.
        Assert.False(Window.gameObject.activeSelf);
        Assert.True(Window.Horizontal.activeSelf);
    }

    [Fact]
    public void The_drop_down_offers_the_two_layouts_and_choosing_one_is_one_edit()
    {
        Assert.Equal(["Vertical", "Horizontal"], Mode.options.Select(o => o.text));
        int entries = History.Count;
        // The first tap opens the list, and only then is there an item to tap. Items count from 0,
        // so Item 1 is the horizontal layout.
        _w.Click(Mode.gameObject);
        _w.Click(Mode.listObject!.transform.Find("List/Content/Item 1")!.gameObject);

        Assert.Equal(1, Mode.value);
        Assert.True(Window.Horizontal.activeSelf);
        Assert.False(Window.Vertical.activeSelf);
        Assert.Equal(entries + 1, History.Count);
    }

    /// <summary>
    /// Icon and toggle are two ways to the same state: either one must move the other, change the
    /// window and add exactly one entry per tap.
    /// </summary>
    [Fact]
    public void Tapping_the_story_icon_twice_shows_and_hides_the_window_with_two_history_entries()
    {
        int entries = History.Count;
        Assert.Equal(0.5f, IconAlpha);

        _w.Click(Icon);
        Assert.True(Window.gameObject.activeSelf);
        Assert.True(Display.isOn);
        Assert.Equal(1f, IconAlpha);
        _w.Click(Icon);
        Assert.False(Window.gameObject.activeSelf);
        Assert.False(Display.isOn);
        Assert.Equal(0.5f, IconAlpha);
        Assert.Equal(entries + 2, History.Count);

        // The toggle itself does the same, and the icon follows it.
        _w.Click(Display.gameObject);
        Assert.True(Window.gameObject.activeSelf);
        Assert.Equal(1f, IconAlpha);
        Assert.Equal(entries + 3, History.Count);
    }

    [Fact]
    public void Each_keystroke_reaches_the_window_without_an_entry_and_leaving_the_field_makes_one()
    {
        int entries = History.Count;
        _w.Click(Field(3).gameObject);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _w.Host.Key(KeyCode.Backspace);
        var seen = new List<string>();
        foreach (var c in "Hello")
        {
            // Typed one character at a time and read after each, so a window that updates only at
            // the end would fail.
            _w.Host.Type(c.ToString());
            seen.Add(Window.MessageHorizontal.text);
        }
        Assert.Equal(["H", "He", "Hel", "Hell", "Hello"], seen);
        Assert.Equal("Hello", Window.MessageVertical.text);
        Assert.Equal("Hello", Window.Message.text);
        Assert.Equal(entries, History.Count);

        // Return ends the editing, and only then are the entry made and the slot written: five
        // letters, one entry.
        _w.Host.Key(KeyCode.Return);
        Assert.Equal(entries + 1, History.Count);
        Assert.Equal("Hello", AutoSlot);

        // Leaving again without typing is no edit.
        _w.Click(Field(3).gameObject);
        _w.Click(Field(1).gameObject);
        Assert.Equal(entries + 1, History.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void While_a_story_field_has_the_keyboard_the_window_stands_clear_above_the_panel(int mode)
    {
        _w.Click(Display.gameObject);
        _w.Host.Run(() => Mode.value = mode);
        _w.Host.RunFrames(2);
        var story = mode == 0 ? Window.Vertical : Window.Horizontal;
        // The story window's lower edge on the screen, worked out anew at each call because it
        // moves when a field gains or loses the keyboard.
        float Foot() => RectTransformUtility.ScreenRectOf(story.rectTransform!, RectTransformUtility.EventCameraOf(story.transform)).yMin;
        var main = SceneObject.Find("MainCamera")!.GetComponent<Camera>()!;
        var rest = main.pixelRect;
        // Without an overlap at the start, the check below would pass even if nothing moved.
        Assert.True(Foot() < _w.PanelTopOnScreen(), "the panel does not cover the story window to begin with");

        _w.Click(Field(3).gameObject);
        _w.Host.RunFrames(2);
        Assert.True(Field(3).isFocused);
        Assert.True(Foot() >= _w.PanelTopOnScreen(), $"story window's foot {Foot()} under the panel's top {_w.PanelTopOnScreen()}");
        // The view may shift but must not shrink; the heights are compared to one decimal place.
        Assert.Equal(rest.height, main.pixelRect.height, 1);

        _w.Host.Key(KeyCode.Return);
        _w.Host.RunFrames(2);
        Assert.False(Field(3).isFocused);
        Assert.Equal(rest, main.pixelRect);
    }

    [Fact]
    public void Going_from_one_field_to_the_next_records_the_first()
    {
        int entries = History.Count;
        _w.Click(Field(2).gameObject);
        // Puts the caret behind the existing text, so the "!" is added to TEXT2 and does not land
        // inside it.
        _w.Host.Key(KeyCode.End);
        _w.Host.Type("!");
        _w.Click(Field(1).gameObject);

        Assert.Equal(entries + 1, History.Count);
        Assert.Equal("TEXT2!", FrameWholeData.FromJson(_w.Store.GetString("frameSaveData0")).text2Story);
    }

    /// <summary>
    /// Clearing changes field and window at once but makes no entry. The tap on the icon then
    /// records both changes together, so the count rises by one, not two, and the slot holds the
    /// empty speaker.
    /// </summary>
    [Fact]
    public void The_clear_button_empties_the_speaker_at_once_and_is_recorded_with_the_next_edit()
    {
        int entries = History.Count;
        _w.Click(Clear(2));

        Assert.Equal("", Field(2).text);
        Assert.Equal("", Window.NameHorizontal.text);
        Assert.Equal("", Window.NameVertical.text);
        Assert.Equal(entries, History.Count);

        _w.Click(Icon);
        Assert.Equal(entries + 1, History.Count);
        Assert.Equal("", FrameWholeData.FromJson(_w.Store.GetString("frameSaveData0")).text2Story);
    }

    [Fact]
    public void Undo_of_a_finished_text_brings_the_previous_one_back_into_field_and_window_without_an_entry()
    {
        _w.Click(Field(1).gameObject);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _w.Host.Type("Harbor");
        _w.Host.Key(KeyCode.Return);
        // Counted after the edit is finished. The undo steps back within the history, so the count
        // stays the same and a redo becomes possible.
        int entries = History.Count;

        var undo = _w.Host.Start(() => _w.Composer.OnButtonUndo());
        // Waits for the undo's own task and for the composer to finish loading the earlier frame;
        // the fields are read only after both.
        Assert.True(_w.Host.RunUntil(() => undo.IsCompleted && !_w.Composer.IsLoadingFrame, 60));

        Assert.Equal("TEXT1", Field(1).text);
        Assert.Equal("TEXT1", Window.SpotNameHorizontal.text);
        Assert.Equal(entries, History.Count);
        Assert.True(History.CanRedo);
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "港の広場へようこそ", true },          // Japanese, as an input method commits it: many characters at once
        { "See you at the harbour!", true },
        { "歡迎來到港口廣場", true },             // traditional Chinese
        { "欢迎来到港口广场", true },             // simplified Chinese
        { "海だ🌊！", false },                    // outside the basic plane; the shipped fonts have no emoji
    };

    /// <summary>
    /// Takes each text in by two routes, typing and pasting, and expects it unchanged at the end of
    /// both. The emoji takes two UTF-16 units, so code that split or dropped one of them would fail
    /// the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_committed_at_once_or_pasted_goes_whole_into_field_window_and_record(string text, bool everyGlyph)
    {
        // Committed by an input method: the whole text in one frame.
        _w.Click(Field(3).gameObject);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _w.Host.Type(text);
        Assert.Equal(text, Field(3).text);
        Assert.Equal(text, Window.MessageHorizontal.text);
        _w.Host.Key(KeyCode.Return);
        Assert.Equal(text, AutoSlot);

        // Pasted over the whole place name.
        Clipboard.SetText(text);
        _w.Click(Field(1).gameObject);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal(text, Field(1).text);
        _w.Host.Key(KeyCode.Return);
        Assert.Equal(text, FrameWholeData.FromJson(_w.Store.GetString("frameSaveData0")).text1Story);

        // Every character of the field has a glyph in the field's font.
        var shown = Field(3).textComponent!;
        // Glyph 0 marks a character the font lacks. The emoji row skips this check, yet its text
        // must still be kept whole.
        if (everyGlyph) Assert.DoesNotContain(shown.layout.lines.SelectMany(l => l.runs), r => r.glyphs.Contains((ushort)0));
    }
}
