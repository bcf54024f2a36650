/*
 * Checks how DictionaryController finds and cleans its texts, using two small packed tables in
 * place of the real ones. GetSystemMessage returns a pair, system text and flavour text, in the
 * current language, while GetMenuMessage returns one text and may be given a language. The
 * constructor loads the world first and then sets the static tables, and the tests choose the
 * current language with SetLangNum before they look anything up.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

public sealed class MessageLookupTests : IDisposable
{
    // The key column is found by its header; the text columns are fixed numbers 5 to 12.
    private const string SystemTable =
        "no,memo,key,x,y,s_ja,s_en,s_tw,s_cn,f_ja,f_en,f_tw,f_cn\n" +
        "1,,greet,,,こんにちは,Hello,你好,你好,やあ！,\"Hi, friend!\",嗨！,嗨！\n" +
        "2,,quoted,,,\"\"\"ja\"\"\",\"say \"\"cheese\"\"\",tw,cn,fja,fen,ftw,fcn\n" +
        "3,,multi,,,\"line one\nline two\",en,tw,cn,fja,fen,ftw,fcn\n" +
        "4,,short,,,ja,en\n" +
        "5,,Greet,,,WRONG,WRONG,WRONG,WRONG,WRONG,WRONG,WRONG,WRONG\n" +
        "6,,greet,,,second,second,second,second,second,second,second,second\n";

    // Language columns by header name, deliberately not in language order.
    private const string MenuTable =
        "中,key,英語,memo,日,台\n" +
        "竖排,vertical,Vertical,,縦書き,直式\n" +
        "\"a \"\"b\"\" c\",quotes,\"a \"\"word\"\" here\",,\"\"\"word\"\"\",\"x, y\"\n" +
        "cn,partial,en\n";

    private readonly DictionaryWorld _world = new();
    private readonly DictionaryController _dict;

    /// <summary>
    /// The tables are set after Load, so they replace whatever is in place by then. Both are static
    /// and shared by all controllers.
    /// </summary>
    public MessageLookupTests()
    {
        _dict = _world.Load();
        DictionaryController.systemDictionary = DictionaryController.ParsePackedTable(SystemTable);
        DictionaryController.menuDictionary = DictionaryController.ParsePackedTable(MenuTable);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Language n reads columns 4 + n and 8 + n, counted from 0: English, 2, takes s_en at 6 and
    /// f_en at 10.
    /// </summary>
    [Theory]
    [InlineData(1, "こんにちは", "やあ！")]
    [InlineData(2, "Hello", "Hi, friend!")]
    [InlineData(3, "你好", "嗨！")]
    [InlineData(4, "你好", "嗨！")]
    public void A_system_message_is_the_pair_of_the_current_language(int lang, string system, string flavor)
    {
        _world.Setting.SetLangNum(lang);
        Assert.Equal([system, flavor], _dict.GetSystemMessage("greet"));
    }

    [Fact]
    public void System_texts_lose_only_the_quotes_at_their_ends()
    {
        _world.Setting.SetLangNum(1);
        Assert.Equal("ja", _dict.GetSystemMessage("quoted")[0]);
        _world.Setting.SetLangNum(2);
        // The raw cell loses one quote at its start and three at its end. The doubled pair before
        // "cheese" stays doubled, unlike in menu texts.
        Assert.Equal("say \"\"cheese", _dict.GetSystemMessage("quoted")[0]);
        _world.Setting.SetLangNum(1);
        // A line break inside quotes belongs to the cell and does not end the row.
        Assert.Equal("line one\nline two", _dict.GetSystemMessage("multi")[0]);
    }

    [Fact]
    public void Keys_match_exactly_and_the_first_matching_row_wins()
    {
        _world.Setting.SetLangNum(2);
        Assert.Equal("Hello", _dict.GetSystemMessage("greet")[0]);
        Assert.Equal("WRONG", _dict.GetSystemMessage("Greet")[0]);
        Assert.Equal(["", ""], _dict.GetSystemMessage("greet "));
    }

    [Fact]
    public void Missing_keys_and_short_rows_give_empty_texts_with_one_warning_each()
    {
        // The row "short" has only 7 cells, so the column for language 3, number 7, lies just past
        // its end.
        _world.Setting.SetLangNum(3);
        _world.ClearLog();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(["", ""], _dict.GetSystemMessage("nothing"));
            Assert.Equal(["", ""], _dict.GetSystemMessage("short"));
            Assert.Equal("", _dict.GetMenuMessage("nothing", 0));
            Assert.Equal("", _dict.GetMenuMessage("partial", 1));
        }
        // Twelve lookups fail in the three rounds, but each of the four different ones warns only
        // once.
        Assert.Equal(4, _world.Lines(LogLevel.Warning).Length);

        // An empty table behaves like a missing key and does not throw.
        DictionaryController.systemDictionary = [];
        Assert.Equal(["", ""], _dict.GetSystemMessage("greet"));
    }

    public static TheoryData<int, string> MenuUnquoting => new()
    {
        { 2, "a \"word\" here" }, // inner pairs become single quotes
        { 1, "word" },            // every quote at both ends goes before the pairs are reduced
        { 3, "x, y" },
        { 4, "a \"b\" c" },
    };

    [Theory]
    [MemberData(nameof(MenuUnquoting))]
    public void Menu_texts_are_unquoted(int lang, string expected)
    {
        Assert.Equal(expected, _dict.GetMenuMessage("quotes", lang));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_requested_language_wins_over_the_current_one_and_zero_means_current(int current)
    {
        _world.Setting.SetLangNum(current);
        Assert.Equal("Vertical", _dict.GetMenuMessage("vertical", 2));
        string[] byLang = ["縦書き", "Vertical", "直式", "竖排"];
        // byLang is in language order while the table's columns are not, so a match shows that the
        // column was found by its header.
        Assert.Equal(byLang[current - 1], _dict.GetMenuMessage("vertical", 0));
        Assert.Equal(byLang[current - 1], _dict.GetMenuMessage("vertical", -1));
    }

    [Fact]
    public void A_language_without_a_column_gives_an_empty_text()
    {
        _world.ClearLog();
        // Only languages 1 to 4 have a column; 5 gives an empty text and a warning instead of an
        // exception.
        Assert.Equal("", _dict.GetMenuMessage("vertical", 5));
        Assert.Single(_world.Lines(LogLevel.Warning));
    }
}
