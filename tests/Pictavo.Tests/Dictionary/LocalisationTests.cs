/*
 * Covers how labels get their text, their font and their cut. LocalisationTests builds a small
 * scene around one label and checks that TextLocalizer and FontLocalizer act on it in the first
 * frame after loading. EllipsisTests checks SetTextWithEllipsis, mostly by replacing the static
 * Text.FitCounter with a counter whose answer is known. That static is why each of its tests runs
 * inside an isolated engine state.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

public sealed class LocalisationTests
{
    /// <summary>
    /// Registers and loads a scene with the tagged central object, which carries the setting and
    /// dictionary controllers, and one label. decorate runs after the Text exists, so it can add
    /// components that need one. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (DictionaryWorld world, Text text) SceneWithLabel(int lang, Action<SceneObject> decorate)
    {
        var world = new DictionaryWorld(storedLang: lang);
        Text? text = null;
        world.Host.Engine.Scenes.Register("Labels", _ =>
        {
            var central = new SceneObject(SceneNames.EventSystem) { tag = SceneNames.EventSystem };
            central.AddComponent<SettingController>();
            central.AddComponent<DictionaryController>();
            var label = new SceneObject("Label");
            text = label.AddComponent<Text>();
            text.text = "placeholder";
            decorate(label);
        });
        // The builder above runs during this call, so text is null until then.
        world.Host.LoadScene("Labels");
        return (world, text!);
    }

    [Theory]
    [InlineData(1, "縦書き")]
    [InlineData(2, "Vertical")]
    [InlineData(3, "直式")]
    [InlineData(4, "竖排")]
    public void A_localised_label_shows_its_menu_message_once_it_starts(int lang, string expected)
    {
        var (world, text) = SceneWithLabel(lang, o => o.AddComponent<TextLocalizer>().key = "vertical");
        using (world)
        {
            // Loading alone leaves the placeholder; the localiser does its work in the next frame.
            Assert.Equal("placeholder", text.text);
            world.Host.RunFrame();
            Assert.Equal(expected, text.text);
            Assert.Contains(expected, world.Lines(LogLevel.Log));
        }
    }

    [Theory]
    [InlineData(1, "mplus-1c-bold")]
    [InlineData(2, "mplus-1c-bold")]
    [InlineData(3, "MYingHeiHK-W7")]
    [InlineData(4, "MYingHeiPRC-W7")]
    public void A_font_localiser_gives_the_language_font(int lang, string font)
    {
        var (world, text) = SceneWithLabel(lang, o => o.AddComponent<FontLocalizer>());
        using (world)
        {
            world.Host.RunFrame();
            Assert.Equal(font, text.font?.name);
        }
    }

    [Fact]
    public void Localisers_without_a_text_element_only_warn()
    {
        var (world, _) = SceneWithLabel(1, o =>
        {
            // A child object without a Text, so neither localiser has anything to write to.
            var bare = new SceneObject("Bare", parent: o.transform);
            bare.AddComponent<TextLocalizer>().key = "vertical";
            bare.AddComponent<FontLocalizer>();
        });
        using (world)
        {
            world.Host.RunFrame();
            // One warning from each of the two localisers.
            Assert.Equal(2, world.Lines(LogLevel.Warning).Length);
            Assert.Empty(world.Lines(LogLevel.Exception));
        }
    }
}

public sealed class EllipsisTests : IDisposable
{
    // The fit count is the engine's: each test's own replaces it beside other tests.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// Fields are initialised in the order they are written, so the host starts inside the isolated
    /// state. Dispose goes the other way round.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _own.Dispose();
    }

    private static Text Element()
    {
        var o = new SceneObject("Story Text");
        return o.AddComponent<Text>();
    }

    /// <summary>
    /// Lengths count UTF-16 units, so the emoji takes two. With 6 fitting, 3 units are left beside
    /// the dots, which would end between its two halves.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 10, "abcdefghij")] // fits exactly
    [InlineData("abcdefghij", 99, "abcdefghij")]
    [InlineData("abcdefghij", 7, "abcd...")]     // c − 3 characters and the dots
    [InlineData("abcdefghij", 3, "...")]
    [InlineData("abcdefghij", 2, "..")]          // fewer than three shown: only dots that fit
    [InlineData("abcdefghij", 0, "")]
    [InlineData("", 0, "")]
    [InlineData("駅前の広場でまちあわせ", 8, "駅前の広場...")]
    [InlineData("ab😀cdefg", 6, "ab...")]         // the cut would halve the emoji: drop it whole
    public void A_text_that_does_not_fit_is_cut_and_ended_with_dots(string value, int fitting, string expected)
    {
        var text = Element();
        Text.FitCounter = (element, v) =>
        {
            Assert.Same(text, element);
            Assert.Equal(value, v);
            // A counter never reports more than the text has: 99 for ten letters becomes 10.
            return Math.Min(fitting, v.Length);
        };
        text.SetTextWithEllipsis(value);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void The_fit_is_measured_with_the_elements_own_settings()
    {
        // A stand-in layout: one character per fontSize of width, one line.
        Text.FitCounter = (element, v) => Math.Min(v.Length, (int)(element.rectTransform!.rect.width / element.fontSize));
        var text = Element();
        text.rectTransform!.sizeDelta = new System.Numerics.Vector2(200, 40);
        text.fontSize = 20;
        // 200 / 20 gives room for 10 of the 12 characters, so 7 stay and three dots follow. At
        // size 10 there is room for 20, and the text stays whole.
        text.SetTextWithEllipsis("0123456789AB");
        Assert.Equal("0123456...", text.text);
        text.fontSize = 10;
        // The full string is passed again, because the element now holds only the cut one.
        text.SetTextWithEllipsis("0123456789AB");
        Assert.Equal("0123456789AB", text.text);
    }

    [Fact]
    public void Without_a_layout_to_measure_with_the_text_stays_whole()
    {
        Text.FitCounter = null;
        var text = Element();
        text.SetTextWithEllipsis("a long place name");
        Assert.Equal("a long place name", text.text);
    }
}
