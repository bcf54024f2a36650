/*
 * Drives the three message dialogs through a headless engine and checks their texts, fonts,
 * callbacks, name entry and panel size. A test builds its own DialogWorld, opens a dialog by
 * template name, calls Init with texts and callbacks, then clicks, types or runs frames and reads
 * the dialog's public parts. Init comes first because it supplies the texts and hooks up the
 * buttons. The callbacks write to locals of the test, and those locals show which button ran and
 * how often.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Dialogs;

public sealed class MessageDialogTests
{
    public static TheoryData<int, string> LanguageFonts => new()
    {
        { 1, "mplus-1c-bold" },
        { 2, "mplus-1c-bold" },
        { 3, "MYingHeiHK-W7" },
        { 4, "MYingHeiPRC-W7" },
    };

    /// <summary>
    /// Relies on the label being the button's first child; another child put before it would make
    /// this return null or a different text.
    /// </summary>
    private static Text Label(Button b) => b.transform.GetChild(0).gameObject.GetComponent<Text>()!;

    [Theory]
    [MemberData(nameof(LanguageFonts))]
    public void Each_message_dialog_shows_the_tables_texts_and_labels_in_the_language_font(int lang, string font)
    {
        using var w = new DialogWorld(lang);
        var m = w.Message("network_error");
        // Guards the comparisons below: with an empty table entry, a dialog that shows nothing
        // would pass them.
        Assert.All(m, s => Assert.NotEqual("", s));

        var one = w.Open<DialogType01>("DialogType01");
        one.Init(m[0], m[1], () => { });
        var two = w.Open<DialogType02>("DialogType02");
        two.Init(m[0], m[1], () => { }, () => { });
        var three = w.Open<DialogType03>("DialogType03");
        three.Init(m[0], m[1], "", () => { }, () => { });

        foreach (MessageDialog d in new MessageDialog[] { one, two, three })
        {
            Assert.Equal(m[0], d.message_system!.text);
            Assert.Equal(m[1], d.message_flavor!.text);
            Assert.Equal(font, d.message_system.font?.name);
            Assert.Equal(font, d.message_flavor.font?.name);
            // The two messages must stay distinguishable at a glance, so neither size nor colour
            // may coincide.
            Assert.NotEqual(d.message_system.fontSize, d.message_flavor.fontSize);
            Assert.NotEqual(d.message_system.color, d.message_flavor.color);
        }
        (Button button, string key)[] labels =
        [
            (one.button!, "ok"), (two.buttonYes!, "yes"), (two.buttonNo!, "no"), (three.buttonYes!, "yes"), (three.buttonNo!, "no"),
        ];
        foreach (var (button, key) in labels)
        {
            Assert.Equal(w.Menu(key), Label(button).text);
            Assert.NotEqual("", Label(button).text);
            Assert.Equal(font, Label(button).font?.name);
        }
        // The typed name keeps the template's font; the empty-field hint speaks the language.
        Assert.Equal("mplus-1c-bold", three.teamName!.textComponent!.font?.name);
        // The cast holds as long as the placeholder is a Text; another kind of graphic would throw
        // here.
        var hint = (Text)three.teamName.placeholder!;
        Assert.Equal(w.Menu("team_name_placeholder"), hint.text);
        Assert.Equal(font, hint.font?.name);
    }

    [Fact]
    public void The_one_button_dialog_calls_back_on_a_click_and_stays_until_the_caller_destroys_it()
    {
        using var w = new DialogWorld();
        int clicks = 0;
        var d = w.Open<DialogType01>("DialogType01");
        d.Init("system", "flavour", () => clicks++);
        w.Host.RunFrame();

        w.Click(d.button!);
        Assert.Equal(1, clicks);
        // Some frames pass before the check, so a removal that was merely put off would show up
        // too.
        w.Host.RunFrames(3);
        Assert.True(d.gameObject);

        // The usual caller: the callback ends by destroying its dialog.
        var closing = w.Open<DialogType01>("DialogType01");
        // The lambda captures the variable, which is already assigned when the click runs it, so
        // the callback can destroy the dialog it belongs to.
        closing.Init("s", "f", () => { clicks++; closing.Destroy(0); });
        // Both dialogs are open here. The count going from 1 to 2, with the older dialog still
        // alive, shows that the click reached the newer one alone.
        w.Click(closing.button!);
        Assert.Equal(2, clicks);
        Assert.False(closing.gameObject);
        Assert.True(d.gameObject);
    }

    [Fact]
    public void Init_adds_its_callbacks_to_listeners_set_before()
    {
        using var w = new DialogWorld();
        var calls = new List<string>();
        var d = w.Open<DialogType02>("DialogType02");
        d.buttonYes!.onClick.AddListener(() => calls.Add("earlier"));
        d.Init("s", "f", () => calls.Add("yes"), () => calls.Add("no"));
        w.Click(d.buttonYes);
        w.Click(d.buttonNo!);
        w.Click(d.buttonYes);
        // Yes, no, yes gives five entries: a click on yes runs the earlier listener and then the
        // one from Init, in the order they were added, while no adds a single entry.
        Assert.Equal(["earlier", "yes", "no", "earlier", "yes"], calls);
    }

    [Fact]
    public void A_dialog_whose_callback_loads_a_scene_goes_away_with_it()
    {
        using var w = new DialogWorld();
        var d = w.Open<DialogType01>("DialogType01");
        // The callback reloads the very scene the dialog was opened in, so the load begins while
        // the click is still being handled.
        d.Init("s", "f", () => w.Host.Engine.Scenes.LoadScene(DialogWorld.SceneName));
        w.Click(d.button!);
        // Gives the requested load a frame to finish; the old dialog is checked after that.
        w.Host.RunFrame();
        Assert.False(d.gameObject);
        Assert.Null(SceneObject.Find("DialogType01"));
    }

    [Fact]
    public void The_name_dialog_starts_with_the_previous_name_and_returns_what_was_typed()
    {
        using var w = new DialogWorld();
        string? saved = null;
        var d = w.Open<DialogType03>("DialogType03");
        // Both callbacks write to the same variable, so its final value also tells which button
        // was pressed.
        d.Init("s", "f", "TEAM1", () => saved = d.GetTeamName(), () => saved = "(no)");
        Assert.Equal("TEAM1", d.GetTeamName());
        Assert.Equal("TEAM1", d.teamName!.textComponent!.text);

        // After the click, typing goes on at the end of the existing name: "TEAM1", then " みんな",
        // then "ok" gives "TEAM1 みんなok".
        w.Click(d.teamName);
        Assert.True(d.teamName.isFocused);
        w.Host.Type(" みんな");   // committed by an input method
        w.Host.Type("ok");
        Assert.Equal("TEAM1 みんなok", d.GetTeamName());
        w.Click(d.buttonYes!);
        Assert.Equal("TEAM1 みんなok", saved);
    }

    [Fact]
    public void The_name_dialog_takes_typing_at_once_and_can_return_an_empty_name()
    {
        using var w = new DialogWorld();
        string? saved = null;
        var d = w.Open<DialogType03>("DialogType03");
        d.Init("s", "f", "ab", () => saved = d.GetTeamName(), () => { });
        // The field is given a frame after opening before keys are sent to it.
        w.Host.RunFrame();
        // Focused on opening: typing goes in without a click first.
        w.Host.Type("c");
        Assert.Equal("abc", d.GetTeamName());
        // Three presses, one for each letter of "abc", bring the name down to nothing.
        w.Host.Key(KeyCode.Backspace);
        w.Host.Key(KeyCode.Backspace);
        w.Host.Key(KeyCode.Backspace);
        Assert.Equal("", d.GetTeamName());
        // With the name empty, the hint has to be visible again.
        Assert.True(((Text)d.teamName!.placeholder!).enabled);
        w.Click(d.buttonYes!);
        Assert.Equal("", saved);
    }

    /// <summary>
    /// Start and typed text together come to 24, 18 and 19 characters. A new case must also bring
    /// at least CO.TEAM_NAME_MAX of them, or the check for a full name after the loop fails.
    /// </summary>
    [Theory]
    [InlineData("TEAM", "abcdefghijklmnopqrst")]
    [InlineData("", "港口隊伍港口隊伍港口隊伍港口隊伍港口")]
    [InlineData("e\u0301", "👍🏽abcdefghijklmnopq")] // a letter with its mark and an emoji with its tone count as one each
    public void The_name_dialog_counts_the_characters_it_takes_and_shows_when_it_refuses_one(string start, string typed)
    {
        using var w = new DialogWorld();
        var d = w.Open<DialogType03>("DialogType03");
        d.Init("s", "f", start, () => { }, () => { });
        w.Host.RunFrame();
        int Count(string t) => new System.Globalization.StringInfo(t).LengthInTextElements;
        Assert.Equal($"{Count(start)}/{CO.TEAM_NAME_MAX}", d.counter!.text);
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            // The count before the key decides what is expected: below the limit it grows by one,
            // at the limit it stays and the refusal shows.
            int before = Count(d.GetTeamName());
            // Sends a whole text element at a time, so an emoji and its tone arrive together and
            // are taken or refused as one.
            w.Host.Type(elements.GetTextElement());
            int now = Count(d.GetTeamName());
            Assert.Equal($"{now}/{CO.TEAM_NAME_MAX}", d.counter.text);
            if (before < CO.TEAM_NAME_MAX)
            {
                Assert.Equal(before + 1, now);
                Assert.False(d.showsRefusal);
                Assert.Equal(DialogType03.CounterColor, d.counter.color);
            }
            else
            {
                // Turned away, and the counter says so.
                Assert.Equal(CO.TEAM_NAME_MAX, now);
                Assert.True(d.showsRefusal);
                Assert.Equal(DialogType03.RefusedColor, d.counter.color);
            }
        }
        Assert.Equal(CO.TEAM_NAME_MAX, Count(d.GetTeamName()));
        Assert.True(d.counter.CountFittingCharacters() >= d.counter.text.Length);
        // The text stops short of the counter.
        var textBox = ScreenPoints.RectOf(d.teamName!.textComponent!.gameObject);
        Assert.True(textBox.xMax <= ScreenPoints.RectOf(d.counter.gameObject).xMin, "the name runs under the counter");
        // Runs a little past the refusal time, since the warning colour goes away by the clock and
        // needs no further key.
        w.Host.RunFor(DialogType03.RefusedSeconds + 0.1f);
        Assert.False(d.showsRefusal);
        Assert.Equal(DialogType03.CounterColor, d.counter.color);
        // Deleting frees room again.
        w.Host.Key(KeyCode.Backspace);
        Assert.Equal($"{CO.TEAM_NAME_MAX - 1}/{CO.TEAM_NAME_MAX}", d.counter.text);
    }

    [Fact]
    public void The_no_button_of_the_name_dialog_calls_its_own_callback()
    {
        using var w = new DialogWorld();
        var calls = new List<string>();
        var d = w.Open<DialogType03>("DialogType03");
        d.Init("s", "f", "x", () => calls.Add("yes"), () => calls.Add("no"));
        w.Click(d.buttonNo!);
        Assert.Equal(["no"], calls);
    }

    [Fact]
    public void Long_texts_make_the_panel_taller_and_stay_inside_the_screen()
    {
        using var w = new DialogWorld();
        var shortOne = w.Open<DialogType01>("DialogType01");
        shortOne.Init("one line", "short", () => { });
        var longOne = w.Open<DialogType01>("DialogType01");
        // Five lines against one in the other dialog; the flavour text is a single line in both,
        // so the added height comes from the system message.
        longOne.Init(string.Join("\n", Enumerable.Repeat("a line of the system text", 5)), "flavour", () => { });
        Assert.True(longOne.panel!.sizeDelta.Y > shortOne.panel!.sizeDelta.Y + 100);
        Assert.True(longOne.panel.sizeDelta.Y <= 1136);
        // The button stays below the texts.
        var button = longOne.button!.rectTransform!;
        var text = longOne.message_system!.rectTransform!;
        // Y grows upwards and the position is taken as the middle of the text, so half the height
        // below it is the lower edge: a text at 200 with height 100 ends at 150, and the button
        // must lie below that.
        Assert.True(button.position.Y < text.position.Y - text.rect.height / 2);
    }
}
