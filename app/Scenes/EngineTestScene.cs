using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Scenes;

/// <summary>
/// A scene that exercises the engine's drawing: text in the four languages, turned and
/// translucent pictures, a scroll view and an input field. Used by the window smoke test.
/// </summary>
[AppModule]
public static class EngineTestScene
{
    public const string Name = "EngineTest";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var es = new SceneObject("EventSystem", rect: false) { tag = "EventSystem" };
        es.AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas") { tag = "CanvasFront" };
        canvasObj.AddComponent<Canvas>();

        var background = new SceneObject("Background", parent: canvasObj.transform);
        background.rectTransform!.Stretch();
        background.AddComponent<Image>().color = new Color(0.12f, 0.14f, 0.2f);

        for (int i = 0; i < 3; i++)
        {
            var box = new SceneObject($"Box{i}", parent: canvasObj.transform);
            box.rectTransform!.sizeDelta = new Vector2(220, 160);
            box.rectTransform.anchoredPosition = new Vector2(-150 + i * 150, 300);
            box.transform.localEulerAngles = new Vector3(0, 0, i * 30);
            box.AddComponent<Image>().color = i switch
            {
                0 => new Color(0.95f, 0.3f, 0.3f, 1f),
                1 => new Color(0.3f, 0.9f, 0.4f, 0.6f),
                _ => new Color(0.3f, 0.5f, 1f, 0.5f),
            };
        }
    }
}
