/*
 * Runs small text scripts through ScriptRunner on a headless engine and checks what reaches the
 * scene and how failures are worded. The constructor registers two scenes and loads "A", which
 * holds a button with a label and an input field. Run parses a script and alternates one tick with
 * one frame until the runner finishes, so waits inside a script pass in frame time. Tests then
 * read the runner's Failure and QuitRequested, and the button's Log of down, up and click entries.
 * Log.MessageReceived is static, so a handler added by a test has to be removed again.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ClickOnly _button = null!;

    public ScriptRunnerTests()
    {
        _host.Engine.Scenes.Register("A", _ =>
        {
            new SceneObject(SceneNames.EventSystem, rect: false).AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", parent: canvas.transform);
            var b = new SceneObject("OnButtonShot", parent: panel.transform);
            b.rectTransform!.sizeDelta = new System.Numerics.Vector2(100, 60);
            // The "tap 220 268" step in the click test relies on this position and size; move the
            // button and those coordinates must follow.
            b.rectTransform.anchoredPosition = new System.Numerics.Vector2(-100, -300);
            b.AddComponent<Image>();
            _button = b.AddComponent<ClickOnly>();
            var label = new SceneObject("Label", parent: b.transform).AddComponent<Text>();
            label.text = "Take a picture";
            // The space in this name is deliberate: it makes scripts quote the path to the field.
            var named = new SceneObject("Panel Two", parent: canvas.transform);
            new SceneObject("Field", parent: named.transform).AddComponent<InputField>().text = "港の広場 Harbour";
        });
        _host.Engine.Scenes.Register("B", _ => new SceneObject("InB"));
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    private ScriptRunner Run(string script, int maxFrames = 2000)
    {
        // Parse throws on a bad line before any frame runs; a step that fails while running is
        // reported through Failure instead.
        var runner = new ScriptRunner(_host.Engine, ScriptRunner.Parse(script));
        // A script that outlasts maxFrames is handed back unfinished, so a null Failure alone does
        // not prove it reached its end; that is what Finished and QuitRequested show.
        for (int i = 0; i < maxFrames && !runner.Finished; i++)
        {
            // The tick comes before the frame, so input a step puts in is there for the frame that
            // follows.
            runner.Tick();
            _host.RunFrame();
        }
        return runner;
    }

    [Theory]
    [InlineData("jump 1", "unknown step")]
    [InlineData("tap 10", "takes 2")]
    [InlineData("tap ten 20", "not a number")]
    [InlineData("focus maybe", "lost or gained")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("timeout 0", "above 0")]
    [InlineData("timeout soon", "not a number")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string why)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("# comment\n\n" + line));
        Assert.Contains("line 3", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Theory]
    [InlineData("ctrl+z", KeyCode.Z, 1)]
    [InlineData("ctrl+shift+z", KeyCode.Z, 2)]
    [InlineData("Escape", KeyCode.Escape, 0)]
    [InlineData("back", KeyCode.Escape, 0)]
    [InlineData("KeypadEnter", KeyCode.KeypadEnter, 0)]
    [InlineData("Delete", KeyCode.Delete, 0)]
    public void Key_names_with_modifiers(string name, KeyCode key, int mods)
    {
        Assert.True(ScriptRunner.TryKey(name, out var k, out var m));
        Assert.Equal(key, k);
        // Just the number of modifiers is compared, not which ones they are: "ctrl+shift+z" gives
        // 2.
        Assert.Equal(mods, m.Length);
    }

    [Fact]
    public void Click_by_name_or_path_end_goes_through_the_event_system()
    {
        var r = Run("frames 2\nclick OnButtonShot\nclick Panel/OnButtonShot\ntap 220 268\nquit");
        Assert.Null(r.Failure);
        Assert.True(r.QuitRequested);
        // One click each comes from the bare name, the path end and the coordinates. The filter is
        // needed because the log also holds the down and up entries.
        Assert.Equal(3, _button.Log.Count(l => l.EndsWith(".click")));
    }

    /// <summary>
    /// The button has no text of its own, so "Take a picture" comes from its Label child. The whole
    /// text must match: "Harbour" is refused where the field holds "港の広場 Harbour". A quoted path
    /// appears in the failure with its quotes.
    /// </summary>
    [Theory]
    [InlineData("expect-text OnButtonShot Take a picture", null)]
    [InlineData("expect-text Panel/OnButtonShot/Label Take a picture", null)]
    [InlineData("expect-text OnButtonShot Shoot", "'OnButtonShot' shows \"Take a picture\", not \"Shoot\"")]
    [InlineData("expect-text Nowhere Shoot", "no active object named 'Nowhere' with a text")]
    [InlineData("expect-text \"Panel Two/Field\" 港の広場 Harbour", null)]
    [InlineData("expect-text \"Panel Two/Field\" Harbour", "'\"Panel Two/Field\"' shows \"港の広場 Harbour\", not \"Harbour\"")]
    public void Expect_text_reads_the_text_of_the_object_its_input_field_or_the_first_below_it(string step, string? failure)
    {
        var r = Run("frames 2\n" + step + "\nquit");
        if (failure == null) Assert.Null(r.Failure);
        else Assert.Contains(failure, r.Failure);
    }

    // A window is opened, drawn once, then given its size: the scene stands where the old size
    // put it until the next frame.
    private void ResizeAfterTheFirstFrame()
    {
        _host.RunFrame();
        _host.Engine.SetScreenSize(_host.Engine.ScreenWidth * 2, _host.Engine.ScreenHeight * 2);
    }

    [Fact]
    public void A_click_right_after_a_resize_lands_on_its_object()
    {
        ResizeAfterTheFirstFrame();
        var r = Run("click OnButtonShot\nquit");
        Assert.Null(r.Failure);
        Assert.Single(_button.Log, l => l.EndsWith(".click"));
    }

    [Fact]
    public void Locate_right_after_a_resize_reports_the_object_where_it_is_drawn()
    {
        ResizeAfterTheFirstFrame();
        var lines = new List<string>();
        void Note(LogEntry e) { lock (lines) lines.Add(e.Message); }
        Log.MessageReceived += Note;
        try
        {
            Assert.Null(Run("locate OnButtonShot").Failure);
        }
        finally
        {
            Log.MessageReceived -= Note;
        }
        // The log line reads "located", the name, then four numbers: centre x, centre y, width and
        // height. Skipping two words leaves the numbers, which works because this name has no
        // space.
        var f = lines.Single(l => l.StartsWith("located OnButtonShot ")).Split(' ')[2..]
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Read after Run has run its frames, so the layout has caught up with the new size by now.
        // The 0.1 tolerance below absorbs rounding in the logged text.
        var drawn = ScreenPoints.RectOf(SceneObject.Find("OnButtonShot")!);
        Assert.Equal([drawn.center.X, drawn.center.Y, drawn.width, drawn.height], f, (a, b) => MathF.Abs(a - b) < 0.1f);
    }

    [Fact]
    public void Missing_object_fails_the_step_naming_it()
    {
        // The default look-up wait has to run out within Run's 2000 frames, or Failure would still
        // be null here.
        var r = Run("click Nowhere");
        Assert.NotNull(r.Failure);
        Assert.Contains("line 1 (click Nowhere)", r.Failure);
    }

    [Fact]
    public void The_timeout_step_sets_how_long_later_look_ups_wait()
    {
        double start = _host.Engine.Clock.Time;
        var r = Run("timeout 0.5\nclick Nowhere");
        Assert.Contains("no active object named 'Nowhere' within 0.5 s", r.Failure);
        // Measured on the engine's clock, so the speed of the machine plays no part. The upper
        // bound of 1 s leaves room for whole frames after 0.5 s, yet would show a timeout step
        // that was ignored.
        double waited = _host.Engine.Clock.Time - start;
        Assert.True(waited >= 0.5 && waited < 1, $"the look-up gave up after {waited:0.00} s of frame time");
    }

    [Fact]
    public void Expect_scene_waits_for_a_scene_change()
    {
        // The change falls due while expect-scene is already waiting, since the delay advances
        // just through the frames that Run steps.
        _host.Engine.Tasks.Delay(0.5f, () => _host.Engine.Scenes.LoadScene("B"));
        var r = Run("expect-scene B\nexpect-object InB");
        Assert.Null(r.Failure);
        Assert.True(r.Finished);
    }

    /// <summary>A veil over the whole canvas, taking every press, removed after <paramref name="seconds"/>.</summary>
    private SceneObject Veil(float seconds)
    {
        // Added last under the canvas, the veil is drawn over the button, and its Image takes the
        // presses. The delay starts at this call and runs in frame time.
        var veil = new SceneObject("Veil", parent: SceneObject.Find("Canvas")!.transform);
        veil.rectTransform!.Stretch();
        veil.AddComponent<Image>();
        _host.Engine.Tasks.Delay(seconds, () => EngineObject.Destroy(veil));
        return veil;
    }

    [Theory]
    [InlineData("click OnButtonShot")]
    [InlineData("press OnButtonShot\nrelease")]
    public void A_press_on_an_object_waits_until_nothing_drawn_over_it_takes_the_press(string steps)
    {
        Veil(0.5f);
        var r = Run("frames 2\n" + steps + "\nquit");
        Assert.Null(r.Failure);
        // The exact list matters: one down, up and click mean that nothing reached the button
        // early and the press was not repeated.
        Assert.Equal(["OnButtonShot.down", "OnButtonShot.up", "OnButtonShot.click"], _button.Log);
    }

    [Fact]
    public void A_press_on_the_object_s_own_label_or_where_nothing_takes_presses_is_not_held_up()
    {
        // A press on Label counts for the button it sits in. Panel has no Image, so nothing there
        // takes a press and expect-hit has no cover to wait for.
        var r = Run("frames 2\nexpect-hit Label\nexpect-hit Panel\nclick Label\nquit");
        Assert.Null(r.Failure);
        Assert.Contains("OnButtonShot.click", _button.Log);
    }

    [Fact]
    public void A_cover_that_stays_fails_the_step_naming_what_is_over_the_object()
    {
        Veil(60);
        var r = Run("frames 2\ntimeout 0.5\nexpect-object OnButtonShot\nexpect-hit OnButtonShot");
        Assert.Contains("line 4 (expect-hit OnButtonShot): 'OnButtonShot' is still under 'Veil' after 0.5 s", r.Failure);
        Assert.Empty(_button.Log);
    }

    [Fact]
    public void After_a_scene_change_the_next_step_sees_what_the_new_scene_put_up_as_it_started()
    {
        // The scene's button is covered from its first frame until its load ends.
        ClickOnly? button = null;
        _host.Engine.Scenes.Register("Loading", _ =>
        {
            new SceneObject(SceneNames.EventSystem, rect: false).AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new SceneObject("Go", parent: canvas.transform);
            b.rectTransform!.sizeDelta = new System.Numerics.Vector2(100, 60);
            b.AddComponent<Image>();
            button = b.AddComponent<ClickOnly>();
            // The component sits on the canvas, so the veil it makes becomes the canvas's last
            // child, over the button.
            canvas.AddComponent<VeilWhileLoading>();
        });
        _host.Engine.Tasks.Delay(0.1f, () => _host.Engine.Scenes.LoadScene("Loading"));
        var r = Run("expect-scene Loading\nclick Go\nquit");
        Assert.Null(r.Failure);
        Assert.Equal(["Go.down", "Go.up", "Go.click"], button!.Log);
    }

    /// <summary>Puts a veil over its canvas when it starts and takes it away a little later, as a load does.</summary>
    private sealed class VeilWhileLoading : Behaviour
    {
        /// <summary>
        /// Start runs after the scene callback has returned, so a step acting right at the scene
        /// change could still find the button bare.
        /// </summary>
        protected override void Start()
        {
            var veil = new SceneObject("Veil", parent: transform);
            veil.rectTransform!.Stretch();
            veil.AddComponent<Image>();
            Engine.Current.Tasks.Delay(0.3f, () => Destroy(veil));
        }
    }

    /// <summary>
    /// Each expect-log searches on from the line the last one matched. "saved" twice finds "saved
    /// one", then "saved two"; asking for "saved two" first leaves "saved one" behind, so the
    /// second step times out. The last case shows that the script's own log lines do not count as
    /// matches.
    /// </summary>
    [Theory]
    [InlineData("expect-log saved\nexpect-log saved", null)]
    [InlineData("expect-log saved two\nexpect-log saved one", "line 3 (expect-log saved one): no further log line with \"saved one\" within 0.5 s")]
    [InlineData("expect-log expect-log", "no further log line with \"expect-log\"")]
    public void Expect_log_finds_lines_of_any_thread_in_the_order_they_were_written_and_not_the_script_s_own(string steps, string? failure)
    {
        // Written off the main thread, as a save's worker writes its line.
        _host.Engine.Tasks.Delay(0.2f, () => Task.Run(() => Log.Info("saved one")).Wait());
        // The Wait above holds the engine thread until the worker has written "saved one", which
        // fixes the order of the two lines. Both fall due before the 0.5 s timeout.
        _host.Engine.Tasks.Delay(0.4f, () => Log.Info("saved two"));
        var r = Run("timeout 0.5\n" + steps + "\nquit");
        if (failure == null)
        {
            Assert.Null(r.Failure);
            Assert.True(r.QuitRequested);
        }
        else Assert.Contains(failure, r.Failure);
    }

    [Fact]
    public void Screenshot_in_the_headless_host_is_an_error()
    {
        // The line parses; the refusal comes when the step runs.
        var r = Run("screenshot out.png");
        Assert.Contains("screenshots need a window", r.Failure);
    }

    [Fact]
    public void Keys_text_and_focus_reach_the_engine()
    {
        var seen = new List<string>();
        // The input is read at the end of a frame, while the key press and typed text of that
        // frame can still be seen.
        _host.Engine.FrameEnded += () =>
        {
            if (Input.GetKeyDown(KeyCode.Z, KeyModifiers.Control)) seen.Add("undo");
            if (Input.inputString.Length > 0) seen.Add(Input.inputString);
            if (!_host.Engine.HasFocus) seen.Add("unfocused");
        };
        var r = Run("key ctrl+z\ntype ありがとう\nfocus lost\nframes 1");
        Assert.Null(r.Failure);
        // Losing focus is noted again in each later frame, so repeats are dropped; Distinct keeps
        // the order of first appearance.
        Assert.Equal(["undo", "ありがとう", "unfocused"], seen.Distinct());
    }

    [Fact]
    public void Drop_hands_the_rest_of_the_line_to_the_file_drops_as_one_path()
    {
        var heard = new List<string>();
        _host.Engine.Drops.Dropped += paths => heard.AddRange(paths);
        // The path is the rest of the line: inner spaces stay and "#2" does not begin a comment,
        // while blanks around the path are trimmed. A drop without a path is refused by Parse.
        var r = Run("drop /tmp/My Pictures/holiday #2.jpg\ndrop   /tmp/b.png  \nframes 1");
        Assert.Null(r.Failure);
        Assert.Equal(["/tmp/My Pictures/holiday #2.jpg", "/tmp/b.png"], heard);
        Assert.Throws<ScriptException>(() => ScriptRunner.Parse("drop"));
    }
}
