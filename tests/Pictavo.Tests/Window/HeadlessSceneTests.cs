/*
 * Loads the engine test scene into a headless host and drives its input field and scroll view with
 * simulated clicks, typing and drags, checking the widgets' own state after each.
 */
using Pictavo.DevScenes;
using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>The engine test scene runs in the headless host too, with its widgets live.</summary>
public sealed class HeadlessSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Engine_test_scene_runs_headless_and_reacts_to_input()
    {
        EngineTestScene.Register(_host.Engine);
        _host.LoadScene(EngineTestScene.Name);
        _host.RunFrames(3);
        var field = SceneObject.Find("InputField")!.GetComponent<InputField>()!;
        _host.Click(field.gameObject);
        _host.Type("日本語");
        // The typed characters must follow the text the field already held.
        Assert.Equal("入力欄 input日本語", field.text);

        var scroll = SceneObject.Find("Scroll View")!.GetComponent<ScrollRect>()!;
        float before = scroll.horizontalNormalizedPosition;
        var p = _host.ScreenPointOf(scroll.gameObject);
        // Dragging 200 pixels to the left must raise the normalized position; 30 frames run before
        // it is read.
        _host.Drag(p, p - new System.Numerics.Vector2(200, 0), 0.2f);
        _host.RunFrames(30);
        Assert.True(scroll.horizontalNormalizedPosition > before + 0.05f, $"scroll stayed at {scroll.horizontalNormalizedPosition}");
    }
}
