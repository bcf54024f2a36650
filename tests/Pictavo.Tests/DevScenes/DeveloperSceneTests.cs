using Pictavo.DevScenes;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.DevScenes;

/// <summary>Every developer scene is registered with the application and runs headless without an error.</summary>
[Collection(DictionaryCollection.Name)]
public sealed class DeveloperSceneTests
{
    public static TheoryData<string> Scenes => new(SceneNames.DeveloperScenes);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Developer_scene_loads_with_the_application_and_runs_cleanly(string scene)
    {
        using var w = new DictionaryWorld();
        App.Register(w.Host.Engine);
        Assert.True(w.Host.Engine.Scenes.IsRegistered(scene));
        w.Host.LoadScene(scene);
        w.Host.RunFrames(5);
        Assert.Equal(scene, w.Host.Engine.Scenes.ActiveScene.name);
        Assert.NotNull(SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<EventSystem>());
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
}
