using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.DevScenes;

/// <summary>
/// Developer scene "EngineTest": it exercises the engine's drawing: text in the four languages, turned and
/// translucent pictures, a scroll view and an input field. The window smoke test looks at it.
/// </summary>
[AppModule]
public static class EngineTestScene
{
    public const string Name = SceneNames.EngineTest;

    /// <summary>Colours the smoke test looks for, at known places of the reference screen.</summary>
    public static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    public static readonly Color Red = new(0.95f, 0.3f, 0.3f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var es = new SceneObject(SceneNames.EventSystem, rect: false) { tag = SceneNames.EventSystem };
        es.AddComponent<EventSystem>();
        var canvasObj = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;

        var background = new SceneObject("Background", parent: root);
        background.rectTransform!.Stretch();
        background.AddComponent<Image>().color = Background;

        Label(root, "Title", "Pictavo engine test", "mplus-1c-bold", new Vector2(0, 500), 40);
        Label(root, "Japanese", "こんにちは、世界。写真を撮ろう！", "mplus-1c-bold", new Vector2(0, 430), 32);
        Label(root, "English", "Hello, world. Let's take a picture!", "mplus-1c-bold", new Vector2(0, 380), 30);
        Label(root, "TraditionalChinese", "你好，世界。一起來拍照吧！", "MYingHeiHK-W7", new Vector2(0, 330), 32);
        Label(root, "SimplifiedChinese", "你好，世界。一起来拍照吧！", "MYingHeiPRC-W7", new Vector2(0, 280), 32);

        Color[] colours = [Red, new(0.3f, 0.9f, 0.4f, 0.6f), new(0.3f, 0.5f, 1f, 0.5f)];
        for (int i = 0; i < 3; i++)
        {
            var box = new SceneObject($"Box{i}", parent: root);
            box.rectTransform!.sizeDelta = new Vector2(200, 150);
            box.rectTransform.anchoredPosition = new Vector2(-150 + i * 150, 100);
            box.transform.localEulerAngles = new Vector3(0, 0, i * 30);
            box.AddComponent<Image>().color = colours[i];
        }

        BuildScrollView(root);
        BuildInputField(root);
    }

    private static Text Label(Transform parent, string name, string text, string font, Vector2 pos, int size)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.sizeDelta = new Vector2(600, size * 1.5f);
        o.rectTransform.anchoredPosition = pos;
        var t = o.AddComponent<Text>();
        t.font = Font.Load(font);
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.text = text;
        return t;
    }

    private static void BuildScrollView(Transform parent)
    {
        var view = new SceneObject("Scroll View", parent: parent);
        view.rectTransform!.sizeDelta = new Vector2(600, 140);
        view.rectTransform.anchoredPosition = new Vector2(0, -150);
        view.AddComponent<Image>().color = new Color(0, 0, 0, 0.35f);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;

        var viewport = new SceneObject("Viewport", parent: view.transform);
        viewport.rectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", parent: viewport.transform);
        var crt = content.rectTransform!;
        crt.anchorMin = new Vector2(0, 0);
        crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 0.5f);
        crt.sizeDelta = new Vector2(12 * 130 + 10, 0);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10;
        row.padding = new RectOffset(10, 10, 10, 10);
        row.childAlignment = TextAnchor.MiddleLeft;
        for (int i = 0; i < 12; i++)
        {
            var tile = new SceneObject($"Tile{i}", parent: content.transform);
            tile.rectTransform!.sizeDelta = new Vector2(120, 120);
            float h = i / 12f;
            tile.AddComponent<Image>().color = new Color(0.5f + 0.5f * MathF.Sin(h * 6.28f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 4.2f));
            tile.AddComponent<Button>();
        }
        scroll.content = crt;
        scroll.viewport = viewport.rectTransform;
    }

    private static void BuildInputField(Transform parent)
    {
        var field = new SceneObject("InputField", parent: parent);
        field.rectTransform!.sizeDelta = new Vector2(500, 60);
        field.rectTransform.anchoredPosition = new Vector2(0, -300);
        field.AddComponent<Image>().color = Color.white;
        var input = field.AddComponent<InputField>();
        var textObj = new SceneObject("Text", parent: field.transform);
        textObj.rectTransform!.Stretch();
        textObj.rectTransform.offsetMin = new Vector2(12, 6);
        textObj.rectTransform.offsetMax = new Vector2(-12, -6);
        var text = textObj.AddComponent<Text>();
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleLeft;
        input.textComponent = text;
        input.text = "入力欄 input";
    }
}
