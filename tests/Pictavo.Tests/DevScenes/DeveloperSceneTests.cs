/*
 * Runs the developer scenes in a headless DictionaryWorld, which supplies the engine host, the
 * captured log lines and the settings store. App.Register has to come before a scene is loaded,
 * since it makes the scenes known to the engine. The gallery tests also set the static
 * DialogGallery.Showing before loading, because it chooses which dialogs the scene shows.
 */
using Pictavo.DevScenes;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.DevScenes;

/// <summary>Every developer scene is registered with the application and runs headless without an error.</summary>
public sealed class DeveloperSceneTests
{
    /// <summary>
    /// One row per name in SceneNames.DeveloperScenes, so a scene added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Scenes => new(SceneNames.DeveloperScenes);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Developer_scene_loads_with_the_application_and_runs_cleanly(string scene)
    {
        using var w = new DictionaryWorld();
        App.Register(w.Host.Engine);
        // Checked before loading, so a forgotten registration is told apart from a scene that
        // fails while it loads.
        Assert.True(w.Host.Engine.Scenes.IsRegistered(scene));
        w.Host.LoadScene(scene);
        w.Host.RunFrames(5);
        Assert.Equal(scene, w.Host.Engine.Scenes.ActiveScene.name);
        Assert.NotNull(Central.Get<EventSystem>());
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Dialog_gallery_shows_the_three_message_dialogs_on_the_front_canvas()
    {
        using var w = new DictionaryWorld();
        App.Register(w.Host.Engine);
        DialogGallery.Showing = DialogGallery.Kind.Messages;
        w.Host.LoadScene(DialogGallery.SceneName);
        w.Host.RunFrames(3);
        var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag)!;
        Assert.Equal(3, front.GetComponentsInChildren<Pictavo.UI.Dialog>().Length);
    }

    [Fact]
    public void Dialog_gallery_shows_the_settings_dialog_which_reopens_in_a_chosen_language()
    {
        using var w = new DictionaryWorld(storedLang: 1);
        App.Register(w.Host.Engine);
        DialogGallery.Showing = DialogGallery.Kind.Settings;
        w.Host.LoadScene(DialogGallery.SceneName);
        w.Host.RunFrames(3);
        var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag)!;
        var d = Assert.Single(front.GetComponentsInChildren<SettingDialogController>());
        Assert.True(d.desktopSection!.activeSelf); // the camera's settings are wired in the application
        w.Host.Run(() => d.langDropdown!.value = 3);
        w.Host.RunFrame();
        // The dropdown counts from 0 and the stored language from 1, so choosing value 3 saves 4.
        // The -1 would show that nothing was saved.
        Assert.Equal(4, w.Store.GetInt("langSave", -1));
        // Searched afresh because the choice replaces the dialog; a single match also proves that
        // the old one is gone. Its title must now be in Simplified Chinese.
        var again = Assert.Single(front.GetComponentsInChildren<SettingDialogController>());
        Assert.Equal("设置", again.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
