/*
 * Checks which of the four languages, numbered 1 to 4, is used while nothing is stored under
 * langSave, and how the first-run dialog shows, changes and stores it. The first theories call
 * LocaleLanguage directly with locale names and environment values. The others open
 * DialogFirstTime in a DialogWorld whose environment is the function made by Lang, and run Init
 * before they read the dialog. A language button changes only what is shown; the start button is
 * what writes langSave.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dialogs;
using Pictavo.UI;

namespace Pictavo.Tests.Dictionary;

/// <summary>The language of a first start: the desktop's locale until the user's choice is stored, and the choice in the first-run dialog.</summary>
public sealed class FirstStartLanguageTests
{
    /// <summary>
    /// The region decides for Chinese: TW, HK and MO give 3, CN and SG give 4, and a bare "zh"
    /// falls to 2 like any language not offered. Encoding and modifier do not count, and a hyphen
    /// separates as well as an underscore.
    /// </summary>
    public static TheoryData<string, int> Locales => new()
    {
        { "ja_JP.UTF-8", 1 },
        { "ja", 1 },
        { "ja_JP@modifier", 1 },
        { "en_US.UTF-8", 2 },
        { "en_GB", 2 },
        { "zh_TW.UTF-8", 3 },
        { "zh_HK.Big5-HKSCS", 3 },
        { "zh_MO.UTF-8", 3 },
        { "zh-TW", 3 },
        { "zh_CN.GB18030", 4 },
        { "zh_SG.UTF-8", 4 },
        { "zh", 2 },
        { "fr_FR.UTF-8", 2 },
        { "de_DE@euro", 2 },
        { "C", 2 },
        { "C.UTF-8", 2 },
        { "POSIX", 2 },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void A_locale_name_maps_to_its_language(string locale, int lang) => Assert.Equal(lang, LocaleLanguage.FromLocale(locale));

    [Theory]
    [InlineData(null, null, null, 2)]
    [InlineData("", "", "", 2)]
    [InlineData(null, null, "ja_JP.UTF-8", 1)]
    [InlineData(null, "zh_CN.UTF-8", "ja_JP.UTF-8", 4)]
    [InlineData("zh_TW.UTF-8", "zh_CN.UTF-8", "ja_JP.UTF-8", 3)]
    [InlineData("", "", "ja_JP.UTF-8", 1)] // set but empty counts as not set
    public void LC_ALL_then_LC_MESSAGES_then_LANG_decide(string? all, string? messages, string? lang, int expected)
    {
        // A name missing from the dictionary reads as null, the same as a variable that is not
        // set.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Answers for LANG alone; LC_ALL and LC_MESSAGES come back null, so they cannot outrank the
    /// value under test.
    /// </summary>
    private static Func<string, string?> Lang(string value) => n => n == "LANG" ? value : null;

    /// <summary>
    /// The expected title comes from the dictionary itself, so these tests hold the language and
    /// not the wording.
    /// </summary>
    private static string TitleIn(DialogWorld w, int lang) => w.Dict.GetMenuMessage("terms_title", lang);

    [Theory]
    [InlineData(null, "ja_JP.UTF-8", 1)]
    [InlineData(null, "zh_HK.UTF-8", 3)]
    [InlineData(null, "de_DE.UTF-8", 2)]
    [InlineData(4, "ja_JP.UTF-8", 4)] // a stored choice always wins
    [InlineData(0, "en_US.UTF-8", 1)] // a stored number that is no language is Japanese, as always
    public void The_first_run_dialog_speaks_the_locale_until_a_choice_is_stored_and_agreeing_stores_it(int? stored, string locale, int expected)
    {
        using var w = new DialogWorld(stored, environment: Lang(locale));
        var d = w.Open<DialogFirstTime>(DialogTemplates.FirstTime);
        d.Init(() => { });
        Assert.Equal(TitleIn(w, expected), d.title!.text);
        // Opening the dialog must not store the language it guessed from the locale.
        Assert.Equal(stored != null, w.Store.HasKey("langSave"));

        w.Click(d.buttonStart!);
        // A stored 0 shows Japanese, yet stays 0 after the click, because stored ?? expected takes
        // the stored number. With null the click writes the locale's language, such as 3 for
        // zh_HK.
        Assert.Equal(stored ?? expected, w.Store.GetInt("langSave", -1));
    }

    [Fact]
    public void A_language_button_changes_the_dialog_at_once_and_the_choice_is_stored_on_agreeing()
    {
        using var w = new DialogWorld(null, environment: Lang("en_US.UTF-8"));
        var d = w.Open<DialogFirstTime>(DialogTemplates.FirstTime);
        d.Init(() => { });
        Assert.Equal(["日本語", "English", "繁體中文", "简体中文"], d.languageButtons.Select(b => DialogLook.LabelOf(b).text));
        // Each button's font follows its own language, here Simplified Chinese while the dialog is
        // in English.
        Assert.Equal("MYingHeiPRC-W7", DialogLook.LabelOf(d.languageButtons[3]).font?.name);

        w.Click(d.languageButtons[2]);
        Assert.Equal(TitleIn(w, 3), d.title!.text);
        Assert.Equal("MYingHeiHK-W7", d.title.font?.name);
        Assert.Equal(w.Dict.GetMenuMessage("terms_start", 3), DialogLook.LabelOf(d.buttonStart!).text);
        // The names stay each in its own language.
        Assert.Equal(["日本語", "English", "繁體中文", "简体中文"], d.languageButtons.Select(b => DialogLook.LabelOf(b).text));
        Assert.False(w.Store.HasKey("langSave"));

        w.Click(d.buttonStart!);
        Assert.Equal(3, w.Store.GetInt("langSave", -1));
    }

    [Theory]
    [InlineData(1, new[] { 2, 3, 4, 1 })]
    [InlineData(2, new[] { 1, 2, 4, 3, 2 })]
    [InlineData(3, new[] { 1, 3 })]
    public void Choosing_languages_keeps_the_dialog_s_height_and_every_label_back_at_its_size(int start, int[] choices)
    {
        using var w = new DialogWorld(null, environment: Lang(start switch { 1 => "ja_JP.UTF-8", 2 => "en_US.UTF-8", 3 => "zh_TW.UTF-8", _ => "zh_CN.UTF-8" }));
        var d = w.Open<DialogFirstTime>(DialogTemplates.FirstTime);
        d.Init(() => { });
        w.Host.RunFrame();
        // Measures anew at each call, so the rectangles saved below can be compared with those
        // after each choice.
        Rect[] Buttons() => [.. d.languageButtons.Select(b => ScreenPoints.RectOf(b.gameObject)), ScreenPoints.RectOf(d.buttonStart!.gameObject)];
        Text[] Links() => [DialogLook.LabelOf(d.buttonTerms!), DialogLook.LabelOf(d.buttonPolicy!)];
        // Taken after a frame has run, so the layout of the first language is the reference.
        var height = d.panel!.sizeDelta.Y;
        var buttons = Buttons();
        var sizes = Links().Select(t => t.fontSize).ToArray();
        foreach (int lang in choices)
        {
            w.Click(d.languageButtons[lang - 1]);
            w.Host.RunFrame();
            Assert.Equal(height, d.panel.sizeDelta.Y);
            // The buttons stay under the pointer.
            Assert.Equal(buttons, Buttons());
            foreach (var t in Links().Concat([d.title!, d.body!]))
                Assert.True(t.CountFittingCharacters() >= t.text.Length, $"cut off in {lang}: {t.text}");
        }
        // Each row ends back in the first language: the page buttons' labels are as large as they were.
        Assert.Equal(start, choices[^1]);
        // The fitting check above would also pass for a label that shrank and never grew again;
        // coming back to the first language shows that.
        Assert.Equal(sizes, Links().Select(t => t.fontSize));
    }
}
