/*
 * Tests PortalFileChooser over D-Bus without touching the user's desktop. PrivateSessionBus
 * supplies the address, FakePortal is started on it and told what to answer, and a chooser given
 * the same address sends its request there; the fake records calls and closed requests for the
 * assertions. The last test joins the chooser to a real ImagePicker in a headless engine and
 * follows a file from the dialog to the written PNG.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Picker;

/// <summary>The desktop file dialog through the portal, against a fake portal on a private session bus.</summary>
public sealed class PortalFileChooserTests : IDisposable
{
    private readonly PrivateSessionBus _bus = new();

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// The time limit turns a missing answer into a TimeoutException instead of a test run that
    /// hangs. The token goes to the chooser and not to WaitAsync, so a cancellation seen by the
    /// caller really came from the chooser.
    /// </summary>
    private static Task<string?> Open(PortalFileChooser chooser, CancellationToken token = default) =>
        chooser.OpenPictureAsync("Select a picture", token).WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Response code, URIs sent, whether the portal picks its own request path, and the path
    /// expected. Escapes are decoded, so %20 becomes a space and %23 a #. Of several files the
    /// first is taken, and a code other than 0 gives null, as does code 0 with an empty list.
    /// </summary>
    public static TheoryData<uint, string[], bool, string?> Answers => new()
    {
        { 0, ["file:///home/ann/Pictures/beach%20day%20%231.jpg"], false, "/home/ann/Pictures/beach day #1.jpg" },
        { 0, ["file:///tmp/a.png", "file:///tmp/b.png"], false, "/tmp/a.png" },
        // Portals before 0.9 answer on a path of their own.
        { 0, ["file:///tmp/old.png"], true, "/tmp/old.png" },
        { 1, [], false, null },
        { 2, [], false, null },
        // Only local files: anything else is no choice.
        { 0, ["https://example.org/x.png"], false, null },
        { 0, ["file://otherhost/x.png"], false, null },
        { 0, [], false, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_chosen_local_file_comes_back_and_anything_else_is_no_choice(uint code, string[] uris, bool ownPath, string? expected)
    {
        using var portal = await FakePortal.StartAsync(_bus.Address);
        // The fake portal is set up before the chooser makes its request, since the answer is
        // built from these values.
        portal.ResponseCode = code;
        portal.Uris = uris;
        portal.OwnRequestPath = ownPath;
        using var chooser = new PortalFileChooser(_bus.Address);
        Assert.True(await chooser.IsAvailableAsync());
        Assert.Equal(expected, await Open(chooser));
    }

    [Fact]
    public async Task The_dialog_is_asked_for_one_modal_picture_with_the_picture_formats_as_filter()
    {
        using var portal = await FakePortal.StartAsync(_bus.Address);
        portal.Uris = ["file:///tmp/a.png"];
        using var chooser = new PortalFileChooser(_bus.Address);
        await Open(chooser);
        var (title, options) = Assert.Single(portal.Calls);
        Assert.Equal("Select a picture", title);
        Assert.True(options["modal"].GetBool());
        Assert.False(options["multiple"].GetBool());
        var filters = options["filters"];
        Assert.Equal(1, filters.Count);
        // A filter is a pair of a name and a list of patterns, and a pattern is a pair of a kind
        // and a string. Item 1 of the first filter is therefore its pattern list; kind 0 marks a
        // file name glob and kind 1 a MIME type.
        var patterns = filters.GetItem(0).GetItem(1);
        var globs = Enumerable.Range(0, patterns.Count).Select(i => patterns.GetItem(i)).Where(p => p.GetItem(0).GetUInt32() == 0).Select(p => p.GetItem(1).GetString());
        // The order counts here as well as the content, while the MIME types are only sampled
        // below.
        Assert.Equal(["*.png", "*.jpg", "*.jpeg", "*.webp", "*.bmp", "*.gif"], globs);
        var mimes = Enumerable.Range(0, patterns.Count).Select(i => patterns.GetItem(i)).Where(p => p.GetItem(0).GetUInt32() == 1).Select(p => p.GetItem(1).GetString());
        Assert.Contains("image/jpeg", mimes);
    }

    [Fact]
    public async Task A_cancelled_wait_closes_the_portals_dialog()
    {
        using var portal = await FakePortal.StartAsync(_bus.Address);
        // The portal takes the call but sends no response, so the request stays open until it is
        // cancelled.
        portal.Answers = false;
        using var chooser = new PortalFileChooser(_bus.Address);
        using var cts = new CancellationTokenSource();
        var open = Open(chooser, cts.Token);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (portal.Calls.Count == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        // Cancelled only after the portal has seen the call; earlier there might be no dialog to
        // close, and the test would prove nothing.
        cts.Cancel();
        // The Any form also accepts TaskCanceledException, which derives from
        // OperationCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => open);
        // The close message may reach the portal after the caller's task has ended, so it gets a
        // fresh deadline of its own.
        until = DateTime.UtcNow.AddSeconds(10);
        while (portal.Closed.Count == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Single(portal.Closed);
        Assert.StartsWith(PortalFileChooser.ObjectPath + "/request/", portal.Closed[0]);
    }

    [Fact]
    public async Task Without_a_portal_on_the_bus_or_without_a_bus_the_chooser_is_unavailable()
    {
        // Three ways to have no dialog: a live bus on which no portal runs, no address at all, and
        // an address whose socket does not exist. They must all give false and not an exception,
        // because the library asks this to decide on its button. The short timeout bounds the
        // first case.
        using var noPortal = new PortalFileChooser(_bus.Address) { AnswerTimeout = TimeSpan.FromSeconds(2) };
        Assert.False(await noPortal.IsAvailableAsync());
        using var noBus = new PortalFileChooser(null);
        Assert.False(await noBus.IsAvailableAsync());
        using var deadBus = new PortalFileChooser("unix:path=" + Path.Combine(Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N")));
        Assert.False(await deadBus.IsAvailableAsync());
    }

    [Fact]
    public async Task The_librarys_other_file_button_imports_the_file_chosen_in_the_dialog()
    {
        using var dir = new Pictavo.Tests.Storage.TempFolder();
        // The spaces make the URI differ from the path: AbsoluteUri writes them as %20, and the
        // import works only if the chooser decodes them again.
        var chosen = dir.File("from the dialog.jpg");
        File.WriteAllBytes(chosen, TestPictures.Jpeg(2400, 1200));
        using var portal = await FakePortal.StartAsync(_bus.Address);
        portal.Uris = [new Uri(chosen).AbsoluteUri];
        using var chooser = new PortalFileChooser(_bus.Address);

        {
            // The host lives in an inner block, so the engine and its picker are gone before the
            // chooser, the portal and the folder they use are disposed.
            using var host = new HeadlessHost();
            ImagePicker picker = null!;
            host.Engine.Scenes.Register("Library", _ =>
            {
                new SceneObject("EventSystem", rect: false).AddComponent<EventSystem>();
                picker = new SceneObject("Picker", rect: false).AddComponent<ImagePicker>();
            });
            host.LoadScene("Library");
            picker.fileDialog = chooser;
            picker.outputFolder = dir.File("data");
            picker.thumbnailFolder = dir.File("thumbnails");
            var completed = new List<string>();
            picker.Completed += completed.Add;
            host.Run(() => picker.Show("Select Image", "Picked_2", 1024));
            var button = picker.view!.OtherFileButton;

            bool Until(Func<bool> condition)
            {
                // Frames must keep running while the bus answers, since the picker takes up
                // results as the engine advances. The condition is evaluated once more at the end,
                // so success on the last frame still counts.
                var until = DateTime.UtcNow.AddSeconds(20);
                while (!condition() && DateTime.UtcNow < until) { host.RunFrame(); Thread.Sleep(1); }
                return condition();
            }
            // The button becomes usable only after the chooser has found the portal, so the click
            // has to wait for it.
            Assert.True(Until(() => button.interactable && button.GetComponentInChildren<Text>()!.text == picker.texts.otherFile), "the button was not enabled");
            var hits = new List<RaycastResult>();
            host.Engine.Raycaster.RaycastAll(host.ScreenPointOf(button.gameObject), hits);
            host.Click(button.gameObject);
            Assert.True(Until(() => completed.Count == 1), "no completion report");
            Assert.Equal(dir.File("data/Picked_2.png"), completed[0]);
            // The 2400 × 1200 source had to pass through the normal import to come out 1024 wide;
            // a plain copy would have kept 2400.
            Assert.Equal(1024, PictureDecoder.DecodeFile(completed[0], int.MaxValue).width);
        }
    }
}
