using System.Numerics;
using Pictavo.Platform;
using Pictavo.Service;
using Pictavo.UI;

namespace Pictavo.Startup;

/// <summary>
/// The scene "SplashScreen": the central object with the settings, the dictionary and the
/// start-up controller, the logo, the front canvas for dialogs and, in development builds, the
/// button that deletes the downloaded state.
/// </summary>
public static class SplashScreenScene
{
    public const string Name = SceneNames.SplashScreen;
    public const string DeleteVersionButtonName = "ButtonDeleteVersion";

    private static readonly Color Ground = new(0.99f, 0.95f, 0.88f);
    private static readonly Color Accent = new(0.95f, 0.48f, 0.22f);
    private static readonly Color Ink = new(0.22f, 0.2f, 0.26f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var central = Central.Make();
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        var controller = central.AddComponent<SplashScreenController>();
        controller.startOnFirstFrame = true;
        // The splash stays while the start-up works, then fades out and the camera opens.
        controller.waitTime = SplashScreenController.FadeTime;

        var canvas = new SceneObject("Canvas");
        UiKit.ScreenCanvas(canvas);
        UiKit.Panel("Background", canvas.transform, Ground);
        BuildLogo(canvas.transform);
        // The ground colour laid over the logo, more of it each frame: a fade without the
        // overlapping shapes showing through each other.
        var veil = UiKit.Panel(VeilName, canvas.transform, Ground).AddComponent<CanvasGroup>();
        veil.alpha = 0f;
        veil.blocksRaycasts = false;
        controller.veil = veil;

        if (Application.isDevelopmentBuild)
        {
            var button = UiKit.Button(DeleteVersionButtonName, canvas.transform, null, new Color(0.85f, 0.85f, 0.88f), controller.OnButtonDeleteVersion);
            UiKit.AnchorAt(button.gameObject, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(300, 64), new Vector2(0, 90));
            Label(button.transform, "Text", "Delete version", 26, Ink);
        }

        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        UiKit.ScreenCanvas(front, 100);
    }

    /// <summary>What covers the logo as the splash fades out.</summary>
    public const string VeilName = "Veil";

    // A camera drawn from plain shapes above the name.
    private static void BuildLogo(Transform parent)
    {
        var logo = UiKit.Node("Logo", parent, AnchorPreset.Center, new Vector2(360, 360), new Vector2(0, 90)).transform;

        UiKit.Image("Body", logo, null, Accent, AnchorPreset.Center, new Vector2(300, 200), new Vector2(0, -10));
        UiKit.Image("Top", logo, null, Accent, AnchorPreset.Center, new Vector2(110, 40), new Vector2(-60, 105));
        Disc(logo, "Lens", new Vector2(0, -10), 170, Ground);
        Disc(logo, "Glass", new Vector2(0, -10), 120, Ink);
        Disc(logo, "Light", new Vector2(22, 12), 34, Color.white);
        Disc(logo, "Flash", new Vector2(110, 60), 26, Ground);

        Label(parent, "Title", "Pictavo", 88, Ink, AnchorPreset.Center, new Vector2(560, 160), new Vector2(0, -190));
    }

    private static void Disc(Transform parent, string name, Vector2 at, float diameter, Color color)
        => UiKit.Image(name, parent, ServiceTemplates.LogoDisc, color, AnchorPreset.Center, new Vector2(diameter, diameter), at);

    private static void Label(Transform parent, string name, string value, int size, Color color,
        AnchorPreset preset = AnchorPreset.Stretch, Vector2 box = default, Vector2 at = default)
        => UiKit.Label(name, parent, value, size, color, TextAnchor.MiddleCenter, preset, box, at).font = Font.Load("mplus-1c-bold");
}
