/*
 * Drives the log panel in a headless host with two small scenes, A and B, that hold the same
 * objects. Start sets the build kind, loads A, runs two frames and returns the CatchLog found
 * under the panel's root; most tests then clear it, so that what they compare is their own output.
 * Lines arrive either through HandleLog, with a chosen time, trace and level, or through the
 * application's Log as in real use. The build flag, the culture and the log's event reach beyond a
 * single object, so the order of set-up and clean-up matters.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Diagnostics;

/// <summary>
/// The on-screen log over the application's scenes: what each entry looks like, what is left
/// out, the cut at 10,000 characters, and that release builds have none of it. The log is
/// process-wide, so these run alone.
/// </summary>
public sealed class LogViewerTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// Made after _own, as field initialisers run from top to bottom, so the host is built within
    /// the isolated state.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Taken before a test changes the culture, so that Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LogViewerTests()
    {
        DebugLogPanel.Register(_host.Engine);
        foreach (var name in new[] { "A", "B" })
            _host.Engine.Scenes.Register(name, _ =>
            {
                new SceneObject(SceneNames.EventSystem, rect: false).AddComponent<EventSystem>();
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var devOnly = new SceneObject("DeveloperButton", parent: canvas.transform);
                devOnly.AddComponent<Image>();
                // Marks its object as a developer part: it stays in a development build and is
                // gone after the first frames of a release build.
                devOnly.AddComponent<DebugParts>();
            });
    }

    /// <summary>
    /// The host goes first, while the isolated state it was built in still exists; that state is
    /// given up last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        CultureInfo.CurrentCulture = _culture;
        _own.Dispose();
    }

    /// <summary>
    /// The flag is set before the scene is loaded, because it decides whether the panel comes into
    /// being. The frames give the panel time to appear before it is looked up.
    /// </summary>
    private CatchLog Start(bool development = true)
    {
        Application.isDevelopmentBuild = development;
        _host.LoadScene("A");
        _host.RunFrames(2);
        return Log_!;
    }

    /// <summary>
    /// Looked up on each use, and null when no panel exists.
    /// </summary>
    private static CatchLog? Log_ => SceneObject.Find(DebugLogPanel.RootName)?.GetComponentInChildren<CatchLog>();

    private static string Shown(CatchLog log) => log.text!.text;

    /// <summary>
    /// The time follows the culture's long pattern and the milliseconds are padded to three digits,
    /// so 7 becomes 007. With en-US the milliseconds come after "PM", not after the seconds.
    /// </summary>
    [Theory]
    [InlineData("", "[12:34:56:007] hello\n")]
    [InlineData("ja-JP", "[12:34:56:007] hello\n")]
    [InlineData("en-US", "[12:34:56 PM:007] hello\n")]
    [InlineData("de-DE", "[12:34:56:007] hello\n")]
    public void A_plain_message_has_its_own_line_stamped_with_the_long_time_and_three_digit_milliseconds(string culture, string expected)
    {
        var log = Start();
        log.Clear();
        // Set after the start, just before the entry is written, since the stamp is formatted with
        // the culture current at that moment.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        log.HandleLog("hello", "", LogLevel.Log, new DateTime(2026, 12, 24, 12, 34, 56, 7));
        // Some cultures part the time from "PM" with a no-break space.
        Assert.Equal(expected, Shown(log).Replace('\u202F', ' ').Replace('\u00A0', ' '));
    }

    [Fact]
    public void Every_line_the_application_logs_is_appended_in_order()
    {
        var log = Start();
        log.Clear();
        Pictavo.Platform.Log.Info("first");
        Pictavo.Platform.Log.Info("second");
        Assert.Matches(new Regex(@"^\[[^\]]+:\d{3}\] first\n\[[^\]]+:\d{3}\] second\n$"), Shown(log));
    }

    /// <summary>
    /// Asserts share the warnings' yellow. Plain, warning and assert entries drop the stack trace;
    /// for errors the trace loses its final line break, so the closing tag comes before the entry's
    /// own.
    /// </summary>
    public static TheoryData<LogLevel, string> Colours => new()
    {
        { LogLevel.Log, "text\n" },
        { LogLevel.Warning, "<color=yellow>text</color>\n" },
        { LogLevel.Assert, "<color=yellow>text</color>\n" },
        { LogLevel.Error, "<color=red>text\nat One()\nat Two()</color>\n" },
        { LogLevel.Exception, "<color=red>text\nat One()\nat Two()</color>\n" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Warnings_are_yellow_and_errors_red_with_their_stack_trace_on_the_lines_after(LogLevel level, string expected)
    {
        var log = Start();
        // Without the stamp the whole text can be compared exactly.
        log.useTimeStamp = false;
        log.Clear();
        log.HandleLog("text", "at One()\nat Two()\n", level);
        Assert.Equal(expected, Shown(log));
        Assert.True(log.text!.supportRichText);
    }

    [Fact]
    public void A_logged_error_shows_where_it_was_logged()
    {
        var log = Start();
        log.Clear();
        Pictavo.Platform.Log.Error("boom");
        Assert.Contains("<color=red>boom\n", Shown(log));
        // The trace must name the method that called Log.Error, which here is this test.
        Assert.Contains(nameof(A_logged_error_shows_where_it_was_logged), Shown(log));
    }

    [Fact]
    public void Entries_containing_an_ignored_text_are_left_out_and_an_empty_ignored_text_leaves_out_nothing()
    {
        var log = Start();
        log.Clear();
        Pictavo.Platform.Log.Info("[OVR] frame timing");
        // The ignored text counts anywhere in the entry, not just at its start.
        Pictavo.Platform.Log.Info("camera [OVR");
        Assert.Equal("", Shown(log));
        // Replaces the default list, so "[OVR]" shows again. Every string contains the empty
        // string, so an empty item has to be skipped or it would hide all entries.
        log.ignore = ["", "noise"];
        Pictavo.Platform.Log.Info("[OVR] now shown");
        Pictavo.Platform.Log.Info("some noise");
        Assert.Contains("[OVR] now shown", Shown(log));
        Assert.DoesNotContain("noise", Shown(log));
    }

    [Fact]
    public void Passing_10000_characters_empties_the_view_but_for_the_yellow_warning()
    {
        var log = Start();
        log.Clear();
        // With a stamp such as "[12:34:56:007] " a line takes 15 + 950 + 1 = 966 characters. Ten
        // make 9,660 and fit; the eleventh would bring 10,626, so the view is emptied and that
        // line is lost as well.
        var line = new string('x', 950);
        for (int i = 0; i < 10; i++) Pictavo.Platform.Log.Info(line);
        Assert.True(Shown(log).Length <= CatchLog.Limit, "ten lines still fit");
        Pictavo.Platform.Log.Info(line);
        Assert.Matches(new Regex(@"^\[[^\]]+:\d{3}\] <color=yellow>over 10000 debug log</color>\n$"), Shown(log));
        Pictavo.Platform.Log.Info("next");
        Assert.EndsWith("] next\n", Shown(log));
    }

    [Fact]
    public void Lines_logged_on_other_threads_appear_at_the_next_frame()
    {
        var log = Start();
        log.Clear();
        var worker = new Thread(() => Pictavo.Platform.Log.Info("from a worker"));
        worker.Start();
        // Waiting for the worker makes sure that the line has been logged, so the empty view below
        // shows a delay to the next frame and not a race.
        worker.Join();
        Assert.Equal("", Shown(log));
        _host.RunFrame();
        Assert.EndsWith("] from a worker\n", Shown(log));
    }

    [Fact]
    public void In_a_development_build_the_button_opens_and_closes_the_panel_over_every_scene_and_its_text_is_copied_without_markup()
    {
        var log = Start();
        var root = SceneObject.Find(DebugLogPanel.RootName)!;
        Assert.False(DebugLogPanel.IsOpen(root));
        _host.Click(SceneObject.Find(DebugLogPanel.ToggleName)!);
        _host.RunFrame();
        Assert.True(DebugLogPanel.IsOpen(root));
        Assert.NotNull(SceneObject.Find("DeveloperButton"));

        log.Clear();
        Pictavo.Platform.Log.Warning("careful");
        _host.Click(SceneObject.Find(DebugLogPanel.CopyName)!);
        // The view holds this warning inside colour tags; the copy must have the stamp and the
        // text alone.
        Assert.Matches(new Regex(@"^\[[^\]]+\] careful\n$"), Clipboard.GetText());

        _host.LoadScene("B");
        _host.RunFrames(2);
        // The same object must survive the change of scene, with its lines, and loading B must not
        // add a second panel, not even an inactive one.
        Assert.Same(root, SceneObject.Find(DebugLogPanel.RootName));
        Assert.Single(SceneObject.FindObjectsOfType<CatchLog>(includeInactive: true));
        Assert.Contains("careful", Shown(log));
        _host.Click(SceneObject.Find(DebugLogPanel.ToggleName)!);
        _host.RunFrame();
        Assert.False(DebugLogPanel.IsOpen(root));
    }

    [Fact]
    public void The_memory_button_writes_the_totals_and_the_largest_pictures_into_the_log()
    {
        var log = Start();
        // Kept alive through the test so that the report can count it. At four bytes a pixel, 300
        // x 200 is 240,000 bytes, shown as 0.2 MB.
        using var big = new Texture2D(300, 200) { name = "big-picture" };
        _host.Click(SceneObject.Find(DebugLogPanel.ToggleName)!);
        _host.RunFrame();
        // Cleared after the panel is open, so that the memory report is the first line, as the
        // pattern demands.
        log.Clear();
        _host.Click(SceneObject.Find(DebugLogPanel.MemoryName)!);
        _host.RunFrame();
        var shown = Shown(log);
        Assert.Matches(new Regex(@"^\[[^\]]+\] memory: resident [\d.]+ MB"), shown);
        Assert.Contains("managed heap", shown);
        Assert.Matches(new Regex(@"picture +300 x 200 +0\.2 MB +big-picture"), shown);
    }

    [Fact]
    public void In_a_release_build_neither_the_log_panel_nor_the_developer_parts_exist_after_the_first_frame()
    {
        // Sets the flag directly, since Start is for tests that expect a log to return.
        Application.isDevelopmentBuild = false;
        _host.LoadScene("A");
        _host.RunFrames(2);
        Assert.Null(SceneObject.Find(DebugLogPanel.RootName));
        Assert.Empty(SceneObject.FindObjectsOfType<CatchLog>(includeInactive: true));
        Assert.Empty(SceneObject.FindObjectsOfType<DebugParts>(includeInactive: true));
        Assert.Null(SceneObject.Find("DeveloperButton"));
        _host.LoadScene("B");
        _host.RunFrames(2);
        Assert.Empty(SceneObject.FindObjectsOfType<CatchLog>(includeInactive: true));
    }

    [Fact]
    public void Without_a_text_element_the_log_refuses_to_start()
    {
        Start();
        var lines = new List<string>();
        void Collect(LogEntry e) => lines.Add(e.Message);
        Pictavo.Platform.Log.MessageReceived += Collect;
        try
        {
            CatchLog? bare = null;
            _host.Run(() =>
            {
                // The refusal may come out of AddComponent or be reported through the log; both
                // ways end up in the same list.
                try { bare = new SceneObject("Bare").AddComponent<CatchLog>(); }
                catch (InvalidOperationException e) { lines.Add(e.Message); }
            });
            Assert.Contains(lines, l => l.Contains("No text component found."));
            var found = SceneObject.Find("Bare")!.GetComponent<CatchLog>();
            // Either outcome is accepted: no component was left behind, or it is there but
            // disabled.
            Assert.True(found == null || !found.enabled);
        }
        finally
        {
            // The event outlives this method, so the handler is taken off even when an assertion
            // fails.
            Pictavo.Platform.Log.MessageReceived -= Collect;
        }
    }
}
