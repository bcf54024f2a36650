/*
 * Pins down how settings are kept in one JSON file and how the static Prefs reaches them. A test
 * changes a store in memory, has it written by Save, SaveIfDirty or disposal, and reads the result
 * with a new SettingsStore on the same path. Saving hands the write on, so a test that looks at
 * the file while the store is open calls Flush first. Other tests put a damaged or hand-edited
 * file in place before the store opens. The Prefs tests swap a store in with Prefs.Exchange and
 * put the previous one back in a finally.
 */
using System.Text;
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// This value is itself JSON, with quotes, backslashes and a further JSON text inside
    /// framedata. Storing it as a text escapes all that once more, and reading has to give back the
    /// same characters.
    /// </summary>
    private const string Document =
        "{\"isDisplayStory\":true,\"modeStory\":0,\"text1Story\":\"駅前\",\"text2Story\":\"A \\\"B\\\"\",\"text3Story\":\"line\\nline\",\"framedata\":[\"{\\\"type\\\":1}\"]}";

    [Fact]
    public void Values_survive_a_new_instance()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        // Save is not called here: leaving the block disposes the store, and that alone has to
        // write the changes.
        using (var store = new SettingsStore(path))
        {
            store.SetString("frameSaveData0", Document);
            store.SetString("frameSaveName3", "夏のチーム 😀");
            // A key needs the same escaping as a value: this one holds a line break and quotes.
            store.SetString("キー\n\"quoted\"", "value\ttab");
            store.SetString("empty", "");
            store.SetInt("langSave", 2);
            store.SetInt("min", int.MinValue);
        }

        var again = new SettingsStore(path);
        Assert.Equal(Document, again.GetString("frameSaveData0"));
        Assert.Equal("夏のチーム 😀", again.GetString("frameSaveName3"));
        Assert.Equal("value\ttab", again.GetString("キー\n\"quoted\""));
        Assert.True(again.HasKey("empty"));
        // An empty text counts as a value, so the default is not used; the default is for keys
        // that are absent, as below.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(2, again.GetInt("langSave"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal("TEAM1", again.GetString("frameSaveName1", "TEAM1"));
        Assert.Equal(1, again.GetInt("voiceSave", 1));
        // Neither loading nor asking for absent keys with a default may count as a change, or a
        // mere read would cause a write.
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void The_file_is_indented_readable_json_that_keeps_texts_and_numbers_apart()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        using (var store = new SettingsStore(path))
        {
            store.SetInt("langSave", 3);
            store.SetString("frameSaveName1", "Équipe");
            store.SetString("count", "7");
        }
        // The keys come out sorted, not in the order they were set, so the same settings give the
        // same text. Line ends are \n on any system, É stays unescaped, and the quotes alone tell
        // the text "7" from a number.
        Assert.Equal("{\n  \"count\": \"7\",\n  \"frameSaveName1\": \"Équipe\",\n  \"langSave\": 3\n}\n", File.ReadAllText(path, Encoding.UTF8));

        var again = new SettingsStore(path);
        Assert.Equal("7", again.GetString("count"));
        Assert.Equal(0, again.GetInt("count")); // a text is never read as a number
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_and_the_last_set_decides_it()
    {
        using var dir = new TempFolder();
        using var store = new SettingsStore(dir.File("settings.json"));
        store.SetString("k", "text");
        store.SetInt("k", 5);
        // The default -1 differs from the value set, so the result shows whether the number was
        // found or the key taken for a text.
        Assert.Equal(5, store.GetInt("k", -1));
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        store.SetString("k", "again");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("again", store.GetString("k"));
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Setting_touches_no_file_until_a_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        using var store = new SettingsStore(path);
        // Without a change there is nothing to hand over, which the result false reports.
        Assert.False(store.SaveIfDirty());

        store.SetInt("langSave", 4);
        Assert.True(store.IsDirty);
        // Gives a write in the background, if one had wrongly been started, the time to show up as
        // a file.
        Thread.Sleep(50);
        Assert.False(File.Exists(path));

        Assert.True(store.SaveIfDirty());
        // The store is clean from the hand-over on, before Flush has waited for the file.
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.True(File.Exists(path));
        Assert.False(store.SaveIfDirty());

        store.SetInt("langSave", 4); // the same value changes nothing
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void The_last_of_many_quick_saves_is_the_one_on_disk()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        using (var store = new SettingsStore(path))
        {
            // Saves follow each other without waiting, so a new one can arrive while an earlier
            // write is still going on. An older state must not end up on disk after a newer one.
            for (int i = 0; i < 300; i++)
            {
                store.SetInt("n", i);
                store.SetString("s" + (i % 7), new string('x', i));
                store.Save();
            }
            store.Flush();
        }
        var again = new SettingsStore(path);
        Assert.Equal(299, again.GetInt("n"));
        // The last i that writes s4 is 298, since 298 = 42 * 7 + 4; i = 299 goes to s5. A lost or
        // overtaken save would show as a shorter text.
        Assert.Equal(new string('x', 298), again.GetString("s4"));
        Assert.Equal(["settings.json"], dir.Names());
    }

    [Fact]
    public void Deletions_are_saved()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        using (var store = new SettingsStore(path))
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.SetInt("c", 3);
        }
        using (var store = new SettingsStore(path))
        {
            // A deletion has to make the store dirty by itself, as disposal is the one thing here
            // that can write it.
            store.DeleteKey("a");
        }
        using (var store = new SettingsStore(path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("2", store.GetString("b"));
            store.DeleteAll();
        }
        Assert.False(new SettingsStore(path).HasKey("c"));
        // With all keys gone the file stays, holding an empty object.
        Assert.Equal("{}\n", File.ReadAllText(path));
    }

    /// <summary>
    /// The first three are not complete JSON. The last two are valid JSON, but the root is an array
    /// or a text where the store needs an object with keys.
    /// </summary>
    public static TheoryData<string> UnreadableTexts => new()
    {
        "",
        "not json at all",
        "{\"langSave\": 2",
        "[\"langSave\", 2]",
        "\"just a text\"",
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string text)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        var warnings = new List<string>();
        // Lines of other tests may arrive here too, so the folder's path in the message picks out
        // the ones of this store. The lock guards the list in case the event is raised on another
        // thread.
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(dir.Path)) lock (warnings) warnings.Add(e.Message);
        }
        Log.MessageReceived += OnLog;
        SettingsStore store;
        // Listening just during the constructor is enough, because the file is read, judged and
        // set aside there.
        try { store = new SettingsStore(path); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.False(store.HasKey("langSave"));
        Assert.Equal(1, store.GetInt("langSave", 1));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
        Assert.Matches(@"settings\.json\.unreadable-\d{8}T\d{6}Z$", aside);
        Assert.Equal(text, File.ReadAllText(aside));
        // The file was moved, not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(path));
        Assert.Contains(warnings, w => w.Contains("unreadable") && w.Contains(aside));

        store.SetInt("langSave", 2);
        store.Dispose();
        Assert.Equal(2, new SettingsStore(path).GetInt("langSave"));
    }

    /// <summary>
    /// Each is valid JSON but no int: 3000000000 is above int.MaxValue (2147483647), 1.5 is not
    /// whole, and the others are no numbers or, in the last two cases, wrap something in an array
    /// or object.
    /// </summary>
    public static TheoryData<string> WronglyTypedValues => new()
    {
        "true",
        "1.5",
        "3000000000",
        "null",
        "[2]",
        "{\"s\": \"nested\"}",
    };

    [Theory]
    [MemberData(nameof(WronglyTypedValues))]
    public void A_wrongly_typed_value_is_dropped_and_kept_in_a_copy_while_every_other_key_stays(string value)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var text = "{\"frameSaveData1\": \"{}\", \"frameSaveName1\": \"Summer\", \"langSave\": " + value + ", \"soundSave\": 3}";
        File.WriteAllText(path, text);

        var store = new SettingsStore(path);
        Assert.False(store.HasKey("langSave"));
        // Keys before and after the bad value are checked, so reading may not stop at it.
        Assert.Equal(("{}", "Summer", 3), (store.GetString("frameSaveData1"), store.GetString("frameSaveName1"), store.GetInt("soundSave")));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        store.Dispose();
        var again = new SettingsStore(path);
        Assert.False(again.HasKey("langSave"));
        Assert.Equal("Summer", again.GetString("frameSaveName1"));
        // The test set nothing, yet disposal has to write the cleaned settings. If the bad value
        // were still in the file, opening it again could set another copy aside.
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
    }

    /// <summary>
    /// The cases are a byte order mark, a comment with a trailing comma, and a whole number in
    /// exponent form next to a repeated key. Both values of the repeated key equal 2, so the case
    /// does not settle which of them wins.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"langSave\": 2}")]
    [InlineData("{\n  // hand edited\n  \"langSave\": 2,\n}")]
    [InlineData("{\"langSave\": 2e0, \"langSave\": 2}")]
    public void Small_liberties_of_a_hand_edit_are_accepted(string text)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        Assert.Equal(2, new SettingsStore(path).GetInt("langSave"));
        // No copy was set aside, so nothing in the text was treated as damaged.
        Assert.Equal(["settings.json"], dir.Names());
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_and_leaves_no_temporary()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        Directory.CreateDirectory(path); // something in the way of the file
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error && e.Message.Contains(dir.Path)) lock (errors) errors.Add(e.Message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            using var store = new SettingsStore(path);
            store.SetString("frameSaveName1", "kept");
            store.Save();
            store.Flush();
            // A failed write has to leave the store dirty; otherwise SaveIfDirty would see nothing
            // to do and the change would be lost.
            Assert.True(store.IsDirty);
            Assert.False(store.SaveIfDirty()); // waits a moment before trying again
            Assert.Single(errors);
            Assert.Equal(["settings.json"], dir.Names());

            Directory.Delete(path);
            // SaveIfDirty has just declined to try again so soon; an explicit Save does not wait,
            // and succeeds now that the path is free.
            store.Save();
            store.Flush();
            Assert.False(store.IsDirty);
            Assert.Equal("kept", new SettingsStore(path).GetString("frameSaveName1"));
        }
        finally { Log.MessageReceived -= OnLog; }
    }
}

public class PrefsTests : IDisposable
{
    // The store Prefs reaches is the engine state's: every engine hands its changes to the writer at
    // the end of a frame, so each test has a state of its own beside other tests' engines.
    private readonly IDisposable _own = EngineState.Isolate();

    public void Dispose() => _own.Dispose();

    [Fact]
    public void Prefs_forwards_to_the_current_store()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.File("settings.json"));
        var previous = Prefs.Exchange(store);
        try
        {
            Assert.Same(store, Prefs.Store);
            Prefs.SetInt("langSave", 3);
            Prefs.SetString("frameSaveName2", "two");
            Assert.Equal(3, store.GetInt("langSave"));
            Assert.Equal("two", Prefs.GetString("frameSaveName2"));
            Assert.Equal(3, Prefs.GetInt("langSave"));
            Assert.True(Prefs.HasKey("frameSaveName2"));
            Prefs.DeleteKey("frameSaveName2");
            Assert.False(store.HasKey("frameSaveName2"));
            Assert.True(Prefs.SaveIfDirty());
            Prefs.Flush();
            Assert.Equal(3, new SettingsStore(dir.File("settings.json")).GetInt("langSave"));
        }
        finally
        {
            Prefs.Exchange(previous);
        }
    }

    [Fact]
    public void The_engine_saves_the_store_at_the_end_of_a_frame_with_the_bytes_of_an_explicit_save()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.File("settings.json"));
        var previous = Prefs.Exchange(store);
        try
        {
            // Disposed at the end of the try block, before the finally puts the previous store
            // back, so the host ends while the test's store is still the current one.
            using var host = new HeadlessHost();
            host.Run(() => { Prefs.SetInt("langSave", 2); Prefs.SetString("frameSaveName1", "Summer team"); });
            // Running an action does not save yet; that is left to the frame below.
            Assert.True(store.IsDirty);
            host.RunFrame();
            Assert.False(store.IsDirty);
            store.Flush();

            // The same values saved explicitly to a second file. Comparing bytes shows that the
            // frame's save takes no other format or order of keys.
            var reference = new SettingsStore(dir.File("reference.json"));
            reference.SetInt("langSave", 2);
            reference.SetString("frameSaveName1", "Summer team");
            reference.Save();
            reference.Flush();
            Assert.Equal(File.ReadAllBytes(dir.File("reference.json")), File.ReadAllBytes(dir.File("settings.json")));
        }
        finally { Prefs.Exchange(previous); }
    }

    [Fact]
    public void Frames_do_not_open_the_store_when_nothing_used_it()
    {
        var previous = Prefs.Exchange(null);
        try
        {
            using (var host = new HeadlessHost()) host.RunFrames(2);
            // Exchange returns the store that was current, so null means that neither the two
            // frames nor the host's disposal opened one.
            Assert.Null(Prefs.Exchange(null));
        }
        finally { Prefs.Exchange(previous); }
    }
}
