/*
 * Checks how the language, the voice switch and the store page addresses travel between the
 * key-value store and the code that hands them out. A test seeds a DictionaryWorld with stored
 * values, calls Load as a starting scene would, and then compares what the setting object answers
 * with what the store holds. The store page test needs no Load, because those addresses are read
 * from static members of CO.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

public sealed class SettingsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(-1, 1)]
    public void The_stored_language_is_used_and_unknown_ones_start_in_Japanese(int? stored, int expected)
    {
        using var world = new DictionaryWorld(storedLang: stored);
        world.Load();
        Assert.Equal(expected, world.Setting.GetLangNum());
    }

    [Fact]
    public void A_first_start_under_a_Japanese_desktop_is_Japanese_with_voices_off()
    {
        using var world = new DictionaryWorld();
        // Load must come after this line, or the first start would not see the Japanese desktop.
        // Other variable names answer null, as if unset.
        ProcessState.Current.Settings.Environment = name => name == "LANG" ? "ja_JP.UTF-8" : null;
        world.Load();
        Assert.Equal(1, world.Setting.GetLangNum());
        Assert.Equal(0, SettingController.GetUseVoice());
        Assert.Equal("ja", world.Setting.GetLanguageName());
    }

    [Fact]
    public void A_chosen_language_is_stored_at_once_and_the_next_process_starts_in_it()
    {
        using var world = new DictionaryWorld();
        world.Load();
        world.Setting.SetLangNum(2);
        // The store is read straight after the setter, with no save or shutdown between, which is
        // what "at once" means here.
        Assert.Equal(2, world.Store.GetInt("langSave"));

        world.Restart();
        world.Load();
        Assert.Equal(2, world.Setting.GetLangNum());
        Assert.Equal("en", world.Setting.GetLanguageName());
    }

    [Fact]
    public void The_language_is_read_from_the_store_once_per_process()
    {
        using var world = new DictionaryWorld(storedLang: 3);
        world.Load();
        world.Store.SetInt("langSave", 4); // changed behind the application's back
        // A second Load in the same process keeps 3, although the store now says 4; only a restart
        // reads the number again.
        world.Load();
        Assert.Equal(3, world.Setting.GetLangNum());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_language_number_outside_one_to_four_is_refused(int bad)
    {
        using var world = new DictionaryWorld(storedLang: 3);
        world.Load();
        world.Setting.SetLangNum(bad);
        Assert.Equal(3, world.Setting.GetLangNum());
        Assert.Equal(3, world.Store.GetInt("langSave"));
        Assert.Single(world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_voice_setting_is_stored_at_once_and_re_read_by_every_scene()
    {
        using var world = new DictionaryWorld(storedVoice: 1);
        world.Load();
        Assert.Equal(1, SettingController.GetUseVoice());
        world.Setting.SetUseVoice(0);
        // The fallback 9 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, world.Store.GetInt("voiceSave", 9));

        // Unlike the language, a voice value written directly to the store is picked up by the
        // next Load.
        world.Store.SetInt("voiceSave", 1);
        world.Load();
        Assert.Equal(1, SettingController.GetUseVoice());
    }

    [Theory]
    [InlineData(1, "mplus-1c-bold", "ja")]
    [InlineData(2, "mplus-1c-bold", "en")]
    [InlineData(3, "MYingHeiHK-W7", "zh-tw")]
    [InlineData(4, "MYingHeiPRC-W7", "zh-cn")]
    public void Each_language_has_its_font_and_code(int lang, string font, string code)
    {
        using var world = new DictionaryWorld(storedLang: lang);
        world.Load();
        Assert.Equal(font, world.Setting.GetAppositeFont().name);
        Assert.Equal(code, world.Setting.GetLanguageName());
    }

    [Fact]
    public void Store_pages_have_defaults_and_follow_a_stored_address()
    {
        using var world = new DictionaryWorld();
        Assert.Equal(CO.DEFAULT_PICTAVO_URL_ANDROID, CO.PICTAVO_URL_ANDROID);
        world.Store.SetString("PICTAVO_URL_ANDROID", "https://store.test/pictavo");
        world.Store.SetString("VELMORA_URL_ANDROID", "file:///etc/passwd");
        Assert.Equal("https://store.test/pictavo", CO.PICTAVO_URL_ANDROID);
        // The stored file: address is passed over and the default is returned, while the https one
        // above is used as stored.
        Assert.Equal(CO.DEFAULT_VELMORA_URL_ANDROID, CO.VELMORA_URL_ANDROID);
        Assert.Equal(CO.DEFAULT_VELMORA_URL_IOS, CO.VELMORA_URL_IOS);
    }
}
