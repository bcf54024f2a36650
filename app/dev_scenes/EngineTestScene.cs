/*
 * Registers a scene builder under the scene's name; the engine calls it with the scene to fill.
 * The builder makes the central object with its event system, then one canvas, and hangs all
 * visible elements below that canvas. Siblings are drawn in the order they are added, so the
 * background has to come first. Positions and colours are fixed numbers, which image checks can
 * rely on.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.DevScenes;

/// <summary>
/// Developer scene "EngineTest": it exercises the engine's drawing: text in the four languages, turned and
/// translucent pictures, a scroll view and an input field. The window smoke test looks at it.
/// </summary>
public static class EngineTestScene
{
    public const string Name = SceneNames.EngineTest;

    /// <summary>Colours the smoke test looks for, at known places of the reference screen.</summary>
    public static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    public static readonly Color Red = new(0.95f, 0.3f, 0.3f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var es = Central.Make();
        es.AddComponent<EventSystem>();
        // Dialog.Open finds its parent by this tag and throws without it.
        var canvasObj = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;

        UiKit.Panel("Background", root, Background);

        // Fonts are named outright rather than taken from the language setting, so the four
        // languages show together whatever language is current.
        Label(root, "Title", "Pictavo engine test", "mplus-1c-bold", new Vector2(0, 500), 40);
        Label(root, "Japanese", "こんにちは、世界。写真を撮ろう！", "mplus-1c-bold", new Vector2(0, 430), 32);
        Label(root, "English", "Hello, world. Let's take a picture!", "mplus-1c-bold", new Vector2(0, 380), 30);
        Label(root, "TraditionalChinese", "你好，世界。一起來拍照吧！", "MYingHeiHK-W7", new Vector2(0, 330), 32);
        Label(root, "SimplifiedChinese", "你好，世界。一起来拍照吧！", "MYingHeiPRC-W7", new Vector2(0, 280), 32);

        Color[] colours = [Red, new(0.3f, 0.9f, 0.4f, 0.6f), new(0.3f, 0.5f, 1f, 0.5f)];
        // Centres lie at x = -150, 0 and 150 with a width of 200, so neighbours overlap and the
        // translucent second and third boxes blend over what is below. Box0 is unturned, and its
        // left part stays plain Red.
        for (int i = 0; i < 3; i++)
        {
            var box = UiKit.Panel($"Box{i}", root, colours[i], AnchorPreset.Center, new Vector2(200, 150), new Vector2(-150 + i * 150, 100));
            box.transform.localEulerAngles = new Vector3(0, 0, i * 30);
        }

        BuildScrollView(root);
        BuildInputField(root);
    }

    private static void Label(Transform parent, string name, string text, string font, Vector2 pos, int size)
        => UiKit.Label(name, parent, text, size, Color.white, TextAnchor.MiddleCenter, AnchorPreset.Center, new Vector2(600, size * 1.5f), pos).font = Font.Load(font);

    private static void BuildScrollView(Transform parent)
    {
        var view = UiKit.Panel("Scroll View", parent, new Color(0, 0, 0, 0.35f), AnchorPreset.Center, new Vector2(600, 140), new Vector2(0, -150));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;

        var viewport = UiKit.Node("Viewport", view.transform);
        viewport.AddComponent<RectMask2D>();
        // Exactly fits the row: 12 tiles of 120, 11 gaps of 10 and 10 of padding at each end make
        // 1570. Change it together with those values.
        var content = UiKit.Node("Content", viewport.transform, AnchorPreset.Left, new Vector2(12 * 130 + 10, 0));
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10;
        row.padding = new RectOffset(10, 10, 10, 10);
        row.childAlignment = TextAnchor.MiddleLeft;
        for (int i = 0; i < 12; i++)
        {
            float h = i / 12f;
            // Three sines about a third of a turn apart run through the hues; i = 0 gives roughly
            // (0.5, 0.93, 0.06).
            var colour = new Color(0.5f + 0.5f * MathF.Sin(h * 6.28f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 4.2f));
            UiKit.Button($"Tile{i}", content.transform, null, colour, null, AnchorPreset.Center, new Vector2(120, 120));
        }
        scroll.content = content.rectTransform;
        scroll.viewport = viewport.rectTransform;
    }

    private static void BuildInputField(Transform parent)
    {
        var field = UiKit.Panel("InputField", parent, Color.white, AnchorPreset.Center, new Vector2(500, 60), new Vector2(0, -300));
        var input = field.AddComponent<InputField>();
        // The inset leaves the text 476 by 48 inside the 500 by 60 field.
        var text = UiKit.Inset(new SceneObject("Text", parent: field.transform), 12, 6, 12, 6).AddComponent<Text>();
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleLeft;
        input.textComponent = text;
        input.text = "入力欄 input";
    }
}
