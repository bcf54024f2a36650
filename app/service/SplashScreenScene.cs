/*
 * Lays out the start-up scene in code. Register stores Build under Name in the engine's scene
 * registry, and Build then creates the objects from the back of the picture to the front. The
 * controller comes before the canvas because the delete button's click is bound to it. BuildLogo
 * composes the logo and title from Box, Disc and Label, which each add one child object that
 * ignores pointer hits.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

namespace Pictavo.Service;

/// <summary>
/// The scene "SplashScreen": the central object with the settings, the dictionary and the
/// start-up controller, the logo, the front canvas for dialogs and, in development builds, the
/// button that deletes the downloaded state.
/// </summary>
[AppModule]
public static class SplashScreenScene
{
    public const string Name = SceneNames.SplashScreen;
    public const string DeleteVersionButtonName = "ButtonDeleteVersion";

    /// <summary>
    /// Also fills the lens ring and the flash of the logo, so they look like holes in the camera
    /// body; a background of another colour would break that effect.
    /// </summary>
    private static readonly Color Ground = new(0.99f, 0.95f, 0.88f);
    private static readonly Color Accent = new(0.95f, 0.48f, 0.22f);
    private static readonly Color Ink = new(0.22f, 0.2f, 0.26f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var central = new SceneObject(SceneNames.EventSystem, rect: false) { tag = SceneNames.EventSystem };
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        var controller = central.AddComponent<SplashScreenController>();
        controller.startOnFirstFrame = true;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ground = new SceneObject("Background", parent: canvas.transform);
        // Objects get a rectTransform unless created with rect: false, as the central object is,
        // so the null-forgiving operator holds here.
        ground.rectTransform!.Stretch();
        ground.AddComponent<Image>().color = Ground;
        BuildLogo(canvas.transform);

        if (Application.isDevelopmentBuild)
        {
            var button = new SceneObject(DeleteVersionButtonName, parent: canvas.transform);
            var rt = button.rectTransform!;
            // Equal anchors pin the button to the bottom centre, so sizeDelta is its full size and
            // the 90 is measured up from the bottom edge.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
            rt.sizeDelta = new Vector2(300, 64);
            rt.anchoredPosition = new Vector2(0, 90);
            button.AddComponent<Image>().color = new Color(0.85f, 0.85f, 0.88f);
            button.AddComponent<Button>().onClick.AddListener(controller.OnButtonDeleteVersion);
            var label = Label(button.transform, "Text", "Delete version", 26, Ink);
            label.rectTransform!.Stretch();
        }

        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        // Raises this canvas above the main one, which sets no sortingOrder.
        front.AddComponent<Canvas>().sortingOrder = 100;
    }

    // A camera drawn from plain shapes above the name.
    private static void BuildLogo(Transform parent)
    {
        var logo = new SceneObject("Logo", parent: parent);
        logo.rectTransform!.sizeDelta = new Vector2(360, 360);
        logo.rectTransform.anchoredPosition = new Vector2(0, 90);

        // Later siblings cover earlier ones, so the order matters: body, lens, glass, light. Body
        // reaches y = 90 (-10 + 100) and Top starts at 85 (105 - 20), so the two overlap by 5 and
        // show no gap.
        Box(logo.transform, "Body", new Vector2(0, -10), new Vector2(300, 200), Accent);
        Box(logo.transform, "Top", new Vector2(-60, 105), new Vector2(110, 40), Accent);
        Disc(logo.transform, "Lens", new Vector2(0, -10), 170, Ground);
        // Leaves a visible lens ring 25 wide: (170 - 120) / 2.
        Disc(logo.transform, "Glass", new Vector2(0, -10), 120, Ink);
        Disc(logo.transform, "Light", new Vector2(22, 12), 34, Color.white);
        Disc(logo.transform, "Flash", new Vector2(110, 60), 26, Ground);

        // A child of the canvas, not of the logo, so its offset is independent of the logo's. The
        // logo box ends at -90 (90 - 180) and the title box starts at -110 (-190 + 80).
        var name = Label(parent, "Title", "Pictavo", 88, Ink);
        name.rectTransform!.sizeDelta = new Vector2(560, 160);
        name.rectTransform.anchoredPosition = new Vector2(0, -190);
    }

    private static void Box(Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    private static void Disc(Transform parent, string name, Vector2 at, float diameter, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.sizeDelta = new Vector2(diameter, diameter);
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        // The texture supplies the round shape and color tints it.
        image.texture = ServiceTemplates.LogoDisc;
        image.color = color;
        image.raycastTarget = false;
    }

    /// <summary>
    /// Sets neither size nor position; the caller does that through the returned text.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, int size, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        var text = o.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.color = color;
        text.font = Font.Load("mplus-1c-bold");
        text.alignment = TextAnchor.MiddleCenter;
        // Lets a click on the delete button's caption reach the button beneath it.
        text.raycastTarget = false;
        return text;
    }
}
