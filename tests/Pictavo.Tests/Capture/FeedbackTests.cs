/*
 * Drives a FrameWorld through scene loads, button handlers and clicks, then reads back what is
 * visible: label text, alpha, colour and the list of parts. xunit builds the class anew for each
 * test, so each gets its own world, while the pack fixture is shared. A scene is loaded first,
 * then the language is set, because the expected words are English. Results that take several
 * frames are awaited with RunUntil; fades and highlights are stepped with RunFor by amounts taken
 * from the tested classes' own constants.
 */
using Pictavo.Platform;
using Pictavo.Tests.Devices;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.Capture;

/// <summary>What the user is told after an action, in the real frame scenes: the save message, the share panel's words, the way back after a deletion.</summary>
public sealed class FeedbackTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    public FeedbackTests(FramePackFixture pack)
    {
        _world = new FrameWorld(pack);
        // A static reset: the state it clears does not belong to this world, so a new world alone
        // would not stop an earlier test's notice from showing up here.
        SaveNotice.ResetForTest();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each use rather than kept, because a scene change can replace the object, as
    /// when a shot leads from the camera scene to the edit scene.
    /// </summary>
    private SaveNotice Notice => SceneObject.FindObjectOfType<SaveNotice>()!;

    private void English() => _world.Run(() => _world.Central.GetComponent<SettingController>()!.SetLangNum(2));

    private void Edit()
    {
        _world.LoadEdit();
        _world.Settle();
        English();
    }

    /// <summary>
    /// Returns once a path is shown, so callers can read the message straight away.
    /// </summary>
    private void Save()
    {
        _world.Run(() => _world.Central.GetComponent<PhotographController>()!.OnButtonStorage());
        Assert.True(_world.RunUntil(() => Notice.shownPath != null), "no message after the save");
    }

    [Fact]
    public void A_save_says_where_the_picture_went_and_the_message_fades()
    {
        Edit();
        Save();
        Assert.Equal("Picture saved: Image.png", Notice.message!.text);
        Assert.EndsWith(Path.Combine(PhotographController.GalleryAlbum, "Image.png"), Notice.shownPath);
        Assert.True(Notice.openFolder!.isActiveAndEnabled);

        // Lands halfway through the fade. The wide alpha range leaves room for the frames already
        // spent, and the next full FadeSeconds ends half a fade past the end.
        _world.Host.RunFor(SaveNotice.ShowSeconds + SaveNotice.FadeSeconds / 2);
        Assert.InRange(Notice.group!.alpha, 0.05f, 0.95f);
        _world.Host.RunFor(SaveNotice.FadeSeconds);
        Assert.Null(Notice.shownPath);

        // The same world still holds the first Image.png, so the second save has to take a
        // numbered name.
        Save();
        Assert.Equal("Picture saved: Image (2).png", Notice.message!.text);
    }

    [Fact]
    public void The_message_opens_the_folder_or_says_why_it_cannot()
    {
        Edit();
        Save();
        var opened = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "pictavo-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var args = Path.Combine(dir, "args.txt");
            var tool = Path.Combine(dir, "xdg-open");
            // Stands in for the real opener: it writes each argument it receives on a line of its
            // own, so one line in the file proves one argument was passed.
            File.WriteAllText(tool, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{args}'\n");
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The first function looks a tool up by name; here just xdg-open is found, at the
            // script's path.
            _world.Host.Engine.Device.ShareSheet.Actions = new DesktopShareActions(t => t == "xdg-open" ? tool : null, _ => null);
            _world.Host.Click(Notice.openFolder!.gameObject);
            // The script is a separate process, and the shell creates the file empty before printf
            // fills it, so existence alone is not enough.
            Assert.True(_world.RunUntil(() => File.Exists(args) && File.ReadAllText(args).Length > 0));
            Assert.Equal([Path.GetDirectoryName(Notice.shownPath)!], File.ReadAllLines(args));

            // With no tool to be found, the same click must change the message instead of opening
            // anything.
            _world.Host.Engine.Device.ShareSheet.Actions = new DesktopShareActions(_ => null, _ => null);
            _world.Host.Click(Notice.openFolder!.gameObject);
            Assert.True(_world.RunUntil(() => Notice.message!.text.Contains("xdg-open", StringComparison.Ordinal)));
            Assert.Equal(_world.Message("share_no_opener"), Notice.message!.text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_shot_is_announced_in_the_edit_scene_it_opens()
    {
        _world.LoadCamera();
        _world.Settle();
        English();
        _world.Run(() => _world.Central.GetComponent<PhotographController>()!.OnButtonShot());
        Assert.True(_world.RunUntil(() => _world.Host.Engine.Scenes.ActiveScene.name == FrameScenes.EditMode));
        Assert.True(_world.RunUntil(() => Notice.shownPath != null), "the edit scene did not say the shot was saved");
        Assert.Equal("Picture saved: Image.png", Notice.message!.text);
    }

    [Fact]
    public void The_share_panel_is_labelled_in_the_current_language_and_says_why_an_action_failed()
    {
        Edit();
        _world.Host.Engine.Device.ShareSheet.Actions = new DesktopShareActions(_ => null, _ => null);
        _world.Run(() => _world.Central.GetComponent<PhotographController>()!.OnButtonShare());
        var panel = SceneObject.FindObjectOfType<DesktopSharePanel>()!;
        Assert.True(_world.RunUntil(() => panel.shown != null));
        _world.Host.RunFrames(2);
        string Label(string button) => panel.panel!.transform.Find("Card/" + button)!.gameObject.GetComponentInChildren<Text>()!.text;
        Assert.Equal(["Copy picture", "Open folder", "Open in viewer", "Copy “#Pictavo”"], new[] { "CopyPicture", "OpenFolder", "OpenViewer", "CopyText" }.Select(Label));

        _world.Host.Click(panel.panel!.transform.Find("Card/CopyPicture")!.gameObject);
        Assert.True(_world.RunUntil(() => panel.status!.text.Length > 0));
        Assert.Equal("no clipboard tool: install wl-clipboard or xclip", panel.status!.text);
    }

    [Fact]
    public void After_the_trash_button_removes_a_part_the_undo_button_stands_out_for_a_moment()
    {
        Edit();
        _world.Pick(2, _world.Stickers[0]);
        _world.Settle();
        var history = _world.History;
        Assert.False(history.isUndoHighlighted);
        // ReturnIcon is the object that acts as the trash button here.
        _world.Host.Click(SceneObject.Find("ReturnIcon")!);
        Assert.Empty(_world.PartNames);
        Assert.True(history.isUndoHighlighted);
        var undo = SceneObject.FindWithTag("Undo")!.GetComponent<Image>()!;
        // Checks at half the highlight time, then again at one and a half times it, so neither
        // check sits on the boundary.
        _world.Host.RunFor(FrameHistoryController.UndoHighlightSeconds / 2);
        Assert.NotEqual(FrameHistoryController.colorAble, undo.color);

        _world.Host.RunFor(FrameHistoryController.UndoHighlightSeconds);
        Assert.False(history.isUndoHighlighted);
        Assert.Equal(FrameHistoryController.colorAble, undo.color);
        _world.Undo();
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
    }
}
