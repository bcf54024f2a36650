/*
 * Checks the dialogs met at start-up: the terms dialog with its page links, and the one that asks
 * for permissions. The tests open a dialog in a DialogWorld, click its buttons and read the
 * results from the calls list, Application.OpenedUrls, the simulated permissions or the collected
 * log. DialogFirstTime needs Init before use, while DialogPermission works as soon as it is
 * opened. Its buttons are looked up by object name, so renaming those objects breaks the tests.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Dialogs;

/// <summary>The first-run and the permission dialogs.</summary>
public sealed class StartDialogTests
{
    private static Text Label(Button b) => b.transform.GetChild(0).gameObject.GetComponent<Text>()!;

    /// <summary>
    /// Reads index 0, so the tests count on the newest address standing at the front of the list.
    /// Gives "" while nothing has been opened.
    /// </summary>
    private static string LastOpened()
    {
        lock (Application.OpenedUrls) return Application.OpenedUrls.Count > 0 ? Application.OpenedUrls[0] : "";
    }

    [Theory]
    [InlineData(1, "mplus-1c-bold")]
    [InlineData(2, "mplus-1c-bold")]
    [InlineData(3, "MYingHeiHK-W7")]
    [InlineData(4, "MYingHeiPRC-W7")]
    public void The_first_run_dialog_shows_its_own_terms_text_in_the_language(int lang, string font)
    {
        using var w = new DialogWorld(lang);
        var d = w.Open<DialogFirstTime>("DialogFirstTime");
        d.Init(() => { });
        // Maps shown text to font name. ToDictionary throws on a repeated key, so no two texts in
        // this dialog may read the same.
        var texts = d.GetComponentsInChildren<Text>().ToDictionary(t => t.text, t => t.font?.name);
        foreach (var key in new[] { "terms_title", "terms_body" })
        {
            var expected = w.Menu(key);
            Assert.NotEqual("", expected);
            // The lookup is a check in itself: it throws when the dialog does not show the
            // expected text at all.
            Assert.Equal(font, texts[expected]);
        }
        Assert.Equal(w.Menu("terms_start"), Label(d.buttonStart!).text);
        Assert.Equal(w.Menu("terms"), Label(d.buttonTerms!).text);
        Assert.Equal(w.Menu("policy"), Label(d.buttonPolicy!).text);
        Assert.Equal(font, Label(d.buttonPolicy!).font?.name);
    }

    [Fact]
    public void Each_first_run_button_calls_its_own_callback_and_the_dialog_stays()
    {
        using var w = new DialogWorld();
        var calls = new List<string>();
        var d = w.Open<DialogFirstTime>("DialogFirstTime");
        d.Init(() => calls.Add("start"), () => calls.Add("terms"), () => calls.Add("policy"));
        // Compares with the count at this point instead of zero, so addresses opened earlier do
        // not matter.
        int opened = Application.OpenedUrls.Count;
        w.Click(d.buttonTerms!);
        w.Click(d.buttonPolicy!);
        w.Click(d.buttonStart!);
        Assert.Equal(["terms", "policy", "start"], calls);
        Assert.Equal(opened, Application.OpenedUrls.Count); // the caller's callbacks replace the page openers
        w.Host.RunFrame();
        Assert.True(d.gameObject);
    }

    [Fact]
    public void Without_callbacks_the_page_buttons_open_the_configured_pages()
    {
        using var w = new DialogWorld();
        var d = w.Open<DialogFirstTime>("DialogFirstTime");
        // Leaving out the two optional callbacks is what brings the built-in page openers into
        // play.
        d.Init(() => { });
        w.Click(d.buttonTerms!);
        Assert.Equal(DialogFirstTime.DEFAULT_TERMS_URL, LastOpened());
        w.Click(d.buttonPolicy!);
        Assert.Equal(DialogFirstTime.DEFAULT_PRIVACY_URL, LastOpened());

        // Addresses are settings; one that is no web address is ignored.
        w.Store.SetString("TERMS_URL", "https://terms.example.org/v2");
        w.Store.SetString("PRIVACY_URL", "file:///etc/passwd");
        // The settings changed after Init and still take effect, so the address has to be read at
        // the click and not stored when the dialog is set up.
        w.Click(d.buttonTerms!);
        Assert.Equal("https://terms.example.org/v2", LastOpened());
        w.Click(d.buttonPolicy!);
        // The front entry was the terms page a moment ago, so this shows that the click did open a
        // page, the default one, in place of the unusable setting.
        Assert.Equal(DialogFirstTime.DEFAULT_PRIVACY_URL, LastOpened());
        Assert.True(d.gameObject);
    }

    [Theory]
    [InlineData(3, "MYingHeiHK-W7")]
    [InlineData(2, "mplus-1c-bold")]
    public void The_permission_dialog_explains_in_the_language(int lang, string font)
    {
        using var w = new DialogWorld(lang);
        var d = w.Open<DialogPermission>("DialogPermission");
        // Keyed by object name, spelt just as the objects are, "OnButtonCansel" included.
        var labels = d.GetComponentsInChildren<Button>().ToDictionary(b => b.gameObject.name, b => Label(b));
        Assert.Equal(w.Menu("permission_camera"), labels["OnButtonCamera"].text);
        Assert.Equal(w.Menu("permission_cameraroll"), labels["OnButtonCameraroll"].text);
        Assert.Equal(w.Menu("permission_all"), labels["OnButtonAll"].text);
        Assert.Equal(w.Menu("permission_cancel"), labels["OnButtonCansel"].text);
        Assert.All(labels.Values, l => Assert.Equal(font, l.font?.name));
        // The body text belongs to no button, so it is found by its content. The length test keeps
        // an empty table entry from matching an empty Text.
        Assert.Contains(d.GetComponentsInChildren<Text>(), t => t.text == w.Menu("permission_body") && t.text.Length > 0);
    }

    [Theory]
    [InlineData("OnButtonCamera", 1)]
    [InlineData("OnButtonAll", 1)]
    [InlineData("OnButtonCameraroll", 0)]
    public void With_the_permission_held_the_buttons_ask_as_told_and_leave_nothing_selected(string button, int asks)
    {
        using var w = new DialogWorld();
        // Something must be selected first, or the check for an empty selection further down would
        // prove nothing.
        w.Click(w.Underneath);
        Assert.Same(w.Underneath.gameObject, EventSystem.current!.currentSelectedGameObject); // a pressed button keeps the selection

        var d = w.Open<DialogPermission>("DialogPermission");
        w.Host.RunFrame();
        w.Click(SceneObject.Find(button)!);
        // Counts camera requests alone. The camera and "all" buttons ask even though the
        // permission is already held; the camera roll button adds none.
        Assert.Equal(asks, w.Permissions.Requests.Count(p => p == Permissions.Camera));
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
        Assert.True(w.Permissions.IsHeld(Permissions.Camera));
        Assert.False(w.Permissions.DialogShowing);
        // Lets a few frames pass, in case a system dialog turned up late and took the focus.
        w.Host.RunFrames(3);
        Assert.True(w.Host.Engine.HasFocus);
        Assert.True(d.gameObject);
    }

    /// <summary>
    /// Deny shows the system dialog and ends without the permission, Ask shows it and ends with it,
    /// and Never shows nothing and leaves it unheld.
    /// </summary>
    [Theory]
    [InlineData(PermissionMode.Deny, true, false)]
    [InlineData(PermissionMode.Ask, true, true)]
    [InlineData(PermissionMode.Never, false, false)]
    public void The_camera_button_asks_the_platform_and_the_answer_comes_later(PermissionMode mode, bool systemDialog, bool heldAfter)
    {
        using var w = new DialogWorld();
        w.Permissions.SetMode(Permissions.Camera, mode);
        var d = w.Open<DialogPermission>("DialogPermission");
        w.Host.RunFrame();
        w.Click(SceneObject.Find("OnButtonCamera")!);
        // The request is recorded in all three modes, even when no system dialog follows.
        Assert.Equal([Permissions.Camera], w.Permissions.Requests);
        Assert.Equal(systemDialog, w.Permissions.DialogShowing);
        // Waits for as many frames as the simulated dialog stays up, and two more, so the answer
        // has arrived before the state is read.
        w.Host.RunFrames(w.Permissions.DialogFrames + 2);
        Assert.False(w.Permissions.DialogShowing);
        Assert.True(w.Host.Engine.HasFocus);
        Assert.Equal(heldAfter, w.Permissions.IsHeld(Permissions.Camera));
        Assert.True(d.gameObject); // only cancel closes it
    }

    [Fact]
    public void Cancel_goes_on_with_the_start_up_and_closes_the_dialog()
    {
        using var w = new DialogWorld(splash: true);
        var d = w.Open<DialogPermission>("DialogPermission");
        w.Host.RunFrame();
        w.Click(SceneObject.Find("OnButtonCansel")!);
        Assert.False(d.gameObject);
        Assert.Empty(w.Permissions.Requests);
        // With the controller present, cancel must find it; the error looked for here is the one
        // the next test provokes.
        Assert.DoesNotContain(w.Lines(LogLevel.Error), l => l.Contains("SplashScreenController"));
    }

    [Fact]
    public void Cancel_in_a_scene_without_the_start_up_says_so_and_still_closes()
    {
        // Leaves the splash controller off the central object, so cancel has nothing to hand over
        // to. It must log an error that names the missing component and close the dialog all the
        // same.
        using var w = new DialogWorld(splash: false);
        var d = w.Open<DialogPermission>("DialogPermission");
        w.Host.RunFrame();
        w.Click(SceneObject.Find("OnButtonCansel")!);
        Assert.False(d.gameObject);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("SplashScreenController"));
    }
}
