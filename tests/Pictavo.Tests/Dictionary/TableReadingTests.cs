/*
 * Pins down how table text becomes rows and fields, and how loading behaves when its input is
 * missing or damaged. Split cuts one record at commas outside quotes and must agree with
 * splitterPattern. Two parsers differ in where a record ends: ParsePackedTable carries a record
 * over line ends while a quote is open, whereas ParseCatalogue makes each line its own row. The
 * later tests load through a DictionaryWorld and check the static tables, the files and the log
 * lines.
 */
using System.Text;
using Pictavo.Platform;

namespace Pictavo.Tests.Dictionary;

public sealed class TableReadingTests
{
    /// <summary>
    /// A record has one field more than it has separating commas, so an empty record is one empty
    /// field and a trailing comma adds an empty one.
    /// </summary>
    public static TheoryData<string, string[]> SplitCases => new()
    {
        { "a,b,c", ["a", "b", "c"] },
        // A quoted comma does not separate, and the quotes stay on the field.
        { "a,\"b,c\",d", ["a", "\"b,c\"", "d"] },
        { "", [""] },
        { ",", ["", ""] },
        { "a,,b,", ["a", "", "b", ""] },
        { "\"x\",\"\",y", ["\"x\"", "\"\"", "y"] },
        // Doubled quotes inside a quoted field are two quotes like any others: still balanced.
        { "\"say \"\"hi, you\"\"\",z", ["\"say \"\"hi, you\"\"\"", "z"] },
        { "1,\"line one\nline two\",3", ["1", "\"line one\nline two\"", "3"] },
        { "日本語,\"中文，逗號\",English", ["日本語", "\"中文，逗號\"", "English"] },
        // A stray quote: only commas with an even number of quotes after them separate.
        { "a,\"b,c", ["a,\"b", "c"] },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void Records_split_at_commas_outside_quotes(string record, string[] fields)
    {
        Assert.Equal(fields, DictionaryController.Split(record));
    }

    /// <summary>
    /// Mostly lone or adjacent quotes and unusual line ends, including one at the very end of a
    /// record, where a regular expression and a plain scan can easily disagree.
    /// </summary>
    public static TheoryData<string> TrickyRecords => new()
    {
        "", ",", ",,", "\"", "\"\"", "\",", ",\"", "\",\"", "a\"b,c\"d,e", "\"\"\",\"\"\"",
        "a,\"b\nc\",d\n", "a,b\n", ",\n", "\n,", "\"a\n\",\n", "x,\"y\r\nz\",w", "\u2028,\"\u0085\",",
        "a,\"b,c", "\"a,b,c", "a,b,c\"", "\"\"\"\"\"", ",\",\",\",\",", "日本,\"語,\",中",
    };

    [Theory]
    [MemberData(nameof(TrickyRecords))]
    public void The_splitter_gives_the_patterns_fields_on_tricky_records(string record)
    {
        // The pattern is the reference, so a change to either side must keep the fields identical,
        // including quotes and line breaks.
        Assert.Equal(DictionaryController.splitterPattern.Split(record), DictionaryController.Split(record));
    }

    [Fact]
    public void The_splitter_gives_the_patterns_fields_on_random_records()
    {
        // The fixed seed repeats the same records on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // Commas and quotes fill six of the twelve places, so about half the characters affect the
        // splitting.
        const string alphabet = ",,,\"\"\"ab \n\r日";
        for (int n = 0; n < 5000; n++)
        {
            // The upper bound is exclusive: lengths run from 0 to 39, so empty records are tried
            // too.
            var chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var record = new string(chars);
            Assert.Equal(DictionaryController.splitterPattern.Split(record), DictionaryController.Split(record));
        }
    }

    [Fact]
    public void A_catalogue_line_past_the_length_cap_is_left_out_and_the_rest_is_read()
    {
        // The overlong line also ends in a lone quote. The st_b row must still come out whole,
        // which shows that the quote does not reach into the next line.
        var text = "asset,name\nst_a,A\n" + new string('x', DictionaryController.MaxCatalogueLine + 1) + ",\"\nst_b,B\n";
        var rows = DictionaryController.ParseCatalogue(text);
        Assert.Equal([["asset", "name"], ["st_a", "A"], ["st_b", "B"]], rows);
    }

    [Theory]
    [InlineData("", '"', 0)]
    [InlineData("\"a\"\"b\"", '"', 4)]
    [InlineData("a,b,,c", ',', 3)]
    [InlineData("日本日", '日', 2)]
    public void CountChar_counts_occurrences(string s, char c, int n) => Assert.Equal(n, DictionaryController.CountChar(s, c));

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void A_packed_record_with_a_quoted_line_break_is_one_row(string eol)
    {
        var text = $"key,text{eol}k1,\"first{eol}second{eol}third\"{eol}k2,plain{eol}";
        var rows = DictionaryController.ParsePackedTable(text);
        Assert.Equal(3, rows.Length);
        // Line breaks inside the field come out as \n whichever line end the text used, and the
        // quotes stay on. The line end that closes the text adds no fourth row.
        Assert.Equal(["k1", "\"first\nsecond\nthird\""], rows[1]);
        Assert.Equal(["k2", "plain"], rows[2]);
    }

    [Fact]
    public void The_same_text_in_a_catalogue_file_gives_a_row_per_line()
    {
        // In a packed table this quoted break would stay inside one record; here it ends the row,
        // giving the header and two halves.
        var rows = DictionaryController.ParseCatalogue("asset,name\nfg_a,\"two\nlines\"\n");
        Assert.Equal(3, rows.Length);
        // Each half holds a lone quote, so neither splits at its comma.
        Assert.Equal(["fg_a,\"two"], rows[1]);
        Assert.Equal(["lines\""], rows[2]);
    }

    [Fact]
    public void An_unbalanced_quote_in_the_last_packed_record_ends_at_the_end_of_the_text()
    {
        var rows = DictionaryController.ParsePackedTable("key,text\nk1,\"open\nmore\nstill more");
        Assert.Equal(2, rows.Length);
        // One quote follows the comma, an odd number, so the record stays a single field. Joining
        // with commas compares the text without depending on that split.
        Assert.Equal("k1,\"open\nmore\nstill more", string.Join(",", rows[1]));
    }

    [Fact]
    public void An_empty_line_is_a_row_of_one_empty_field_and_a_final_line_end_adds_none()
    {
        Assert.Equal([["a"], [""], ["b"]], DictionaryController.ParsePackedTable("a\n\nb\n"));
        Assert.Equal([["a"], [""], ["b"]], DictionaryController.ParseCatalogue("a\r\n\r\nb\r\n"));
        Assert.Empty(DictionaryController.ParseCatalogue(""));
    }

    [Fact]
    public void A_packed_resource_loses_its_byte_order_mark()
    {
        Resources.RegisterFile("dict-test-bom", () => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("key,日\nk,v\n")).ToArray());
        var rows = DictionaryController.LoadDictionaryFromResources("dict-test-bom");
        Assert.Equal(["key", "日"], rows[0]);
    }

    [Fact]
    public void A_missing_or_binary_packed_resource_is_logged_and_raised()
    {
        using var world = new DictionaryWorld();
        // These bytes are not valid UTF-8, so they cannot be read as a table.
        Resources.RegisterFile("dict-test-binary", () => [0x6b, 0xff, 0xfe, 0x00]);

        var missing = Assert.Throws<InvalidDataException>(() => DictionaryController.LoadDictionaryFromResources("dict-test-none"));
        Assert.Contains("dict-test-none", missing.Message);
        Assert.Throws<InvalidDataException>(() => DictionaryController.LoadDictionaryFromResources("dict-test-binary"));
        // Each failure leaves one error line naming its resource, besides the exception, in the
        // order of the calls.
        Assert.Equal(["loadDictionary:dict-test-none", "loadDictionary:dict-test-binary"], world.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_missing_catalogue_file_is_an_empty_table_and_an_error_line()
    {
        using var world = new DictionaryWorld();
        var dict = world.Load();
        world.WriteCatalogue("asset_sticker.csv", "asset,ns_flg\nst_a,new\n");
        // Load may have logged lines of its own; clearing them leaves only those of the reload to
        // count below.
        world.ClearLog();

        dict.ReloadDictionary();

        Assert.Empty(DictionaryController.characterDictionary);
        // The header is kept as a row, so one sticker makes two. A table whose file is missing has
        // no rows at all, not even a header.
        Assert.Equal(2, DictionaryController.stickerDictionary.Count);
        Assert.Empty(DictionaryController.decorationDictionary);
        var errors = world.Lines(LogLevel.Error);
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("no file:asset_character.csv", errors[0]);
        Assert.StartsWith("no file:asset_decoration.csv", errors[1]);
        // A missing file does not stop the reload: the other tables are still read and this line
        // is still logged.
        Assert.Contains("ReloadDictionary()", world.Lines(LogLevel.Log));
    }

    [Fact]
    public void DeleteDictForTest_removes_only_the_numbered_catalogue()
    {
        using var world = new DictionaryWorld();
        var dict = world.Load();
        foreach (var name in new[] { "asset_character.csv", "asset_sticker.csv", "asset_decoration.csv" })
            world.WriteCatalogue(name, "asset\n");

        dict.DeleteDictForTest(1);
        dict.DeleteDictForTest(1); // already gone: nothing to do
        // No catalogue has the number 7, so no file goes and a single warning names the number.
        dict.DeleteDictForTest(7);

        Assert.True(File.Exists(world.Data.File("asset_character.csv")));
        Assert.False(File.Exists(world.Data.File("asset_sticker.csv")));
        Assert.True(File.Exists(world.Data.File("asset_decoration.csv")));
        Assert.Single(world.Lines(LogLevel.Warning), w => w.Contains('7'));
    }

    [Fact]
    public void The_shipped_tables_are_read_when_a_dictionary_is_created()
    {
        using var world = new DictionaryWorld();
        // The table is static and other tests fill it, so a new world has to start with it empty;
        // otherwise the checks after Load would prove nothing.
        Assert.Empty(DictionaryController.systemDictionary);
        world.Load();
        // Contains on a row compares whole fields, so the key must stand alone in its field,
        // without quotes around it.
        Assert.Contains(DictionaryController.systemDictionary, r => r.Contains("frame_limit"));
        Assert.Contains(DictionaryController.menuDictionary, r => r.Contains("autosave"));
    }
}
