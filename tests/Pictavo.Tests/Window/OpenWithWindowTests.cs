/*
 * Starts the application with a picture path or with none, and checks what its window, or one
 * already running, does with it. Each test has its own X display and runtime folder, and every
 * start within a test gets the same environment and data folder, which is how a later start meets
 * the running one. The two-process tests hold the first process at wait-input, run a second to its
 * end, wait for the first to log the request, and only then let its script go on. Results are read
 * from exit codes, log lines, a screenshot's colours and xdotool's window queries.
 */
using Pictavo.Tests.Picker;

namespace Pictavo.Tests.Window;

/// <summary>
/// "pictavo PICTURE" as a file manager runs it: the picture shows as the edit scene's background,
/// through the import a dropped file takes; when a window already runs with the same data folder
/// the picture goes to it, and a plain start brings that window to the front.
/// </summary>
public sealed class OpenWithWindowTests : WindowTest
{
    public OpenWithWindowTests() : base("pictavo-open-with-") { }

    // The running window and the later start must meet on one display: the test's own.
    private readonly PrivateDisplay _display = new();

    public override void Dispose()
    {
        _display.Dispose();
        base.Dispose();
    }

    // No desktop portal and no runtime folder of the session: each test's own.
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _display.Name,
        ["DBUS_SESSION_BUS_ADDRESS"] = "",
        ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(Dir, "run")).FullName,
    };

    private string Photo(string name)
    {
        var photo = Path.Combine(Dir, name);
        File.WriteAllBytes(photo, TestPictures.Jpeg(1200, 1600));
        return photo;
    }

    private string[] Options() => ["--gallery-dir", Path.Combine(Dir, "gallery"), "--camera", "synthetic"];

    [Fact]
    public void A_picture_named_at_the_start_shows_as_the_edit_scenes_background()
    {
        // The blank and the # in the file name make the path one that would break if it were split
        // or read as a URL unescaped.
        NeedDisplay();
        var photo = Photo("opened photo #1.jpg");
        var shot = Path.Combine(Dir, "edit.png");
        var script = AppProcess.WriteScript(Dir, "script.txt", $"{PictureImportWindowTests.ToCamera}\nexpect-scene EditMode\nexpect-hit OnButtonBack\nscreenshot {shot}\nquit\n");
        var (code, output) = AppProcess.Run(Dir, script, Environment(), null, 120, [.. Options(), photo]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        PictureImportWindowTests.AssertBackgroundShowsQuarters(shot);
    }

    [Fact]
    public void A_picture_given_to_a_later_start_shows_in_the_running_window_and_the_later_start_ends()
    {
        NeedDisplay();
        var env = Environment();
        Photo("handed over.jpg");
        var shot = Path.Combine(Dir, "edit.png");
        // The script stops at wait-input while still in the camera scene, so the edit scene
        // expected after it can only come from the picture handed over.
        var script = AppProcess.WriteScript(Dir, "script.txt", $"{PictureImportWindowTests.ToCamera}\nexpect-hit OnButtonToEdit\nwait-input\nexpect-scene EditMode\nexpect-hit OnButtonBack\nscreenshot {shot}\nquit\n");
        using var running = new AppProcess(Dir, script, env, null, Options());
        running.WaitFor("script: wait-input");
        // From the folder of the picture, by its name alone, as a terminal user would.
        var (code, output) = AppProcess.Run(Dir, null, env, Dir, 60, "handed over.jpg");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("already running", output);
        // The later start was given a bare name, yet the full path must arrive here. Waiting for
        // this line before Continue keeps the script from looking for the edit scene before the
        // request is in.
        running.WaitFor("to open: " + Path.Combine(Dir, "handed over.jpg"));
        running.Continue();
        Assert.True(running.WaitForExit() == 0, running.Output);
        PictureImportWindowTests.AssertBackgroundShowsQuarters(shot);
    }

    [Fact]
    public void A_second_plain_start_brings_the_running_window_of_the_menu_entrys_class_to_the_front_and_opens_no_other()
    {
        NeedDisplay();
        var env = Environment();
        var script = AppProcess.WriteScript(Dir, "script.txt", $"{PictureImportWindowTests.ToCamera}\nexpect-hit OnButtonToEdit\nwait-input\nquit\n");
        using var running = new AppProcess(Dir, script, env, null, Options());
        running.WaitFor("script: wait-input");
        // Dropping empty entries removes the one after the last newline, so one window gives an
        // array of exactly one id.
        var window = XDoTool(env, "search", "--sync", "--pid", running.Id.ToString(), "--class", "^Pictavo$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(window);
        // The focus leaves the window for the root.
        XDoTool(env, "windowfocus", "--sync", "1");
        // Without this check the wait for the focus further down could pass on a focus that had
        // never left.
        Assert.NotEqual(window[0], FocusedWindow(env));

        var (code, output) = AppProcess.Run(Dir, null, env, null, 60, Options());
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("brought to the front", output);
        running.WaitFor("window brought to the front");
        // The focus is polled because the window system may move it some time after the log line
        // appears.
        WaitUntil(() => FocusedWindow(env) == window[0], "the running window did not get the focus");
        Assert.Single(XDoTool(env, "search", "--name", "^Pictavo$").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        running.Continue();
        Assert.True(running.WaitForExit() == 0, running.Output);
    }

    /// <summary>
    /// One file that is no image, one JPEG cut to its first 300 bytes, and one path for which null
    /// means no file is written.
    /// </summary>
    public static TheoryData<string, byte[]?> UnusablePictures => new()
    {
        { "not a picture.png", "this is text"u8.ToArray() },
        { "cut short.jpg", TestPictures.Jpeg(200, 200)[..300] },
        { "gone.webp", null },
    };

    [Theory]
    [MemberData(nameof(UnusablePictures))]
    public void A_picture_named_at_the_start_that_cannot_be_used_gets_the_dialog_a_dropped_one_gets(string name, byte[]? content)
    {
        var path = Path.Combine(Dir, name);
        if (content != null) File.WriteAllBytes(path, content);
        // The script must find the dialog and still be in the camera scene, so a failed import may
        // not lead on to the edit scene.
        var script = AppProcess.WriteScript(Dir, "script.txt", $"{PictureImportWindowTests.ToCamera}\nexpect-object DialogType01\nexpect-scene CameraMode\nquit\n");
        var (code, output) = AppProcess.Run(Dir, script, Environment(), null, 120, [.. Options(), "--headless", path]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("Failed to load texture url:file://" + path, output);
    }

    /// <summary>
    /// A failed query gives an empty string instead of an exception, so a WaitUntil that compares
    /// it with a window id just polls again.
    /// </summary>
    private static string FocusedWindow(IReadOnlyDictionary<string, string?> env)
    {
        try
        {
            return XDoTool(env, "getwindowfocus").Trim();
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>
    /// Checks the condition before the deadline, every 50 ms for up to 20 seconds, and fails the
    /// test with the given message after that.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string failure)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, failure);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Returns the output untrimmed, so callers trim or split it; a nonzero exit code becomes the
    /// InvalidOperationException that FocusedWindow catches.
    /// </summary>
    private static string XDoTool(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var (code, output) = Commands.Run("xdotool", args, null, env, 1);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
        return output;
    }
}
