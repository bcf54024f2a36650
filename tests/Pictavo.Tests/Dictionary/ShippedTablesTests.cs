/*
 * Holds the shipped system and menu tables against the keys listed here, in each language, and
 * checks the shape of the tables themselves. The constructor loads a dictionary in a fresh world,
 * and the tests then look texts up through it or read the static tables that loading filled.
 * System messages depend on the language set in the world, so those tests call SetLangNum first;
 * menu messages take the language as an argument. A key added to the application needs an entry in
 * the matching list to be covered.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

/// <summary>The message tables packed with the application hold every text it asks for.</summary>
public sealed class ShippedTablesTests : IDisposable
{
    /// <summary>Every key the application passes to GetSystemMessage.</summary>
    public static readonly string[] SystemMessageKeys =
    [
        "other_error", "network_error", "data_update", "stop_app",
        "clear_bundle", "cleared_bundle", "clear_save", "cleared_save",
        "to_name", "same_character", "frame_limit", "confirm_storage",
        "frame_damaged", "disk_full", "data_unwritable", "key_refused", "download_damaged", "app_update", "browser_unavailable",
        "picture_unusable", "confirm_replace_frame",
    ];

    /// <summary>Every key the application passes to GetMenuMessage itself.</summary>
    public static readonly string[] MenuMessageKeys =
    [
        "autosave", "vertical", "horizontal", "ja", "en", "zh-tw", "zh-ch", "retry", "use_saved", "update_page", "quit",
        "picker_title", "picker_other_file", "picker_no_file_dialog", "picker_pictures", "picker_album", "picker_empty", "picker_reading",
    ];

    /// <summary>Keys for the labels of the scenes' buttons, tabs, panels and dialogs (set on their text localisers).</summary>
    public static readonly string[] SceneLabelKeys =
    [
        "shot", "edit", "picture", "team", "switch_camera", "effect", "effect_none", "effect_water", "effect_sepia",
        "effect_pencil", "effect_dithering", "setting", "close",
        "back", "save_picture", "share", "undo", "redo", "menu_open", "menu_close",
        "tab_chara", "tab_sticker", "tab_decoration", "tab_favorite", "tab_story", "tab_team",
        "search", "search_placeholder", "search_none", "favorite_none",
        "layer", "order", "done", "delete", "background",
        "story_display", "story_mode", "story_text1", "story_text2", "story_text3", "clear",
        "save", "load", "slot_empty", "search_placeholder_other",
        "setting_title", "voice", "language", "back_to_camera", "info", "velmora", "clear_cache", "clear_team",
        "license", "license_tasks", "license_list", "license_watercolor", "license_picker",
        "ok", "yes", "no", "cancel", "team_name_placeholder", "loading",
        "terms_title", "terms_body", "terms_start", "terms", "policy",
        "permission_title", "permission_body", "permission_camera", "permission_cameraroll", "permission_all", "permission_cancel",
        "camera_settings", "camera_device", "camera_default", "fill_frame", "mirror_preview", "mirror_saved", "self_timer", "timer_off", "timer_seconds",
        "license_graphics", "license_text", "license_camera", "license_fonts", "copy", "copied",
    ];

    private readonly DictionaryWorld _world = new();
    private readonly DictionaryController _dict;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a language set by one case does not carry
    /// over through _world.
    /// </summary>
    public ShippedTablesTests() => _dict = _world.Load();

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Every_system_message_has_both_texts_in_every_language(int lang)
    {
        _world.Setting.SetLangNum(lang);
        // The pattern accepts only an array of exactly two non-empty texts; null, a single text or
        // an empty half counts as missing. Collecting the keys first lets one failure name all the
        // gaps for that language.
        var missing = SystemMessageKeys.Where(k => _dict.GetSystemMessage(k) is not [{ Length: > 0 }, { Length: > 0 }]).ToArray();
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void No_message_says_the_same_thing_twice(int lang)
    {
        _world.Setting.SetLangNum(lang);
        // What the flavour text shares with the system text above it: words in English, pairs of
        // characters in Japanese and Chinese. Half of it again is a repetition, not a second voice.
        foreach (var key in SystemMessageKeys)
        {
            var (system, flavour) = (_dict.GetSystemMessage(key)[0], _dict.GetSystemMessage(key)[1]);
            var said = Units(system, lang);
            var again = Units(flavour, lang);
            // This is the part of the flavour text's distinct units that the system text also has:
            // 2 of 4 gives 0.5 and fails, 1 of 4 gives 0.25 and passes. A flavour text without
            // units counts as 0, which avoids dividing zero by zero.
            double shared = again.Count == 0 ? 0 : again.Count(said.Contains) / (double)again.Count;
            Assert.True(shared < 0.45, $"{key}: \"{flavour}\" repeats \"{system}\" ({shared:P0})");
        }
    }

    /// <summary>
    /// Common words that would make unrelated English sentences look alike. Units drops words of
    /// one or two letters by length already, so only the longer entries change the result.
    /// </summary>
    private static readonly HashSet<string> Little = [.. "the a an to of and or is be this that it you your yourself please try will can could not was were are for in on at with by from as its then".Split(' ')];

    /// <summary>
    /// Returns a set, so a word or pair used several times counts once. In English, "Please clear
    /// the cache" becomes "clear" and "cache".
    /// </summary>
    private static HashSet<string> Units(string text, int lang)
    {
        if (lang == SettingController.LangEnglish)
            return [.. System.Text.RegularExpressions.Regex.Matches(text.ToLowerInvariant(), "[a-z]+").Select(m => m.Value).Where(w => w.Length > 2 && !Little.Contains(w))];
        // Drops punctuation, digits and ASCII letters, so a Latin word inside a Japanese or
        // Chinese text adds no pairs. Characters on either side of a dropped one become
        // neighbours.
        var letters = new string(text.Where(c => char.IsLetter(c) && c > 0x7f).ToArray());
        // Overlapping pairs: 保存中 gives 保存 and 存中. With no letters the count would be -1, which
        // Range rejects, hence the Max; a single letter gives no pair either.
        return [.. Enumerable.Range(0, Math.Max(0, letters.Length - 1)).Select(i => letters.Substring(i, 2))];
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Every_menu_key_has_a_text_in_every_language(int lang)
    {
        var missing = MenuMessageKeys.Concat(SceneLabelKeys).Where(k => _dict.GetMenuMessage(k, lang).Length == 0).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void Each_language_is_offered_under_its_own_name()
    {
        Assert.Equal("日本語", _dict.GetMenuMessage("ja", 1));
        Assert.Equal("English", _dict.GetMenuMessage("en", 2));
        Assert.Equal("繁體中文", _dict.GetMenuMessage("zh-tw", 3));
        // The table's key is "zh-ch", while GetLanguageName gives "zh-cn" for the same language,
        // so the two cannot be swapped.
        Assert.Equal("简体中文", _dict.GetMenuMessage("zh-ch", 4));
    }

    [Fact]
    public void Every_row_of_the_packed_tables_is_whole_and_every_key_is_unique()
    {
        // A quoting slip shows as a row with too many or too few fields.
        var system = DictionaryController.systemDictionary;
        Assert.All(system, row => Assert.Equal(13, row.Length));
        var menu = DictionaryController.menuDictionary;
        // The header row sets the width, so a language column can be added without changing this
        // test; the system table is held to 13 fields instead.
        Assert.All(menu, row => Assert.Equal(menu[0].Length, row.Length));
        // The first argument is the larger set: the header must contain these five names and may
        // contain others.
        Assert.Subset(menu[0].ToHashSet(), new HashSet<string> { "key", "日", "英語", "台", "中" });

        foreach (var table in new[] { system, menu })
        {
            // The key column is found by its heading, so its position may differ between the two
            // tables. The header row is then skipped so that it is not counted as a key.
            int col = Array.IndexOf(table[0], "key");
            var keys = table.Skip(1).Select(r => r[col]).ToArray();
            Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
        }
    }

    [Fact]
    public void Shipped_texts_keep_their_line_breaks_and_quotes()
    {
        _world.Setting.SetLangNum(2);
        Assert.Contains('\n', _dict.GetSystemMessage("network_error")[0]);
        // A comma inside the text shows that the quoted field was not cut in two there.
        Assert.Contains(',', _dict.GetSystemMessage("clear_bundle")[1]);
        Assert.Contains("\"Agree and start\"", _dict.GetMenuMessage("terms_body", 2));
        // The lookups above, and the loading before them, must not have logged a warning.
        Assert.Empty(_world.Lines(LogLevel.Warning));
    }
}
