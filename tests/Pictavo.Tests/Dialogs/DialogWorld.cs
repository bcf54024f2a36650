using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Dialogs;

/// <summary>
/// A fresh process (see <see cref="DictionaryWorld"/>) whose scene "Dialogs" holds the central
/// object (event system, settings, dictionary, optionally the splash controller), a scene canvas
/// with a button in the middle of the screen, and the front canvas tagged "CanvasFront".
/// </summary>
internal sealed class DialogWorld : IDisposable
{
    public const string SceneName = "Dialogs";

    private readonly DictionaryWorld _world;

    /// <param name="lang">The stored language; null: none stored, the locale of <paramref name="environment"/> decides.</param>
    public DialogWorld(int? lang = 1, bool splash = true, bool frontCanvas = true, Func<string, string?>? environment = null)
    {
        _world = new DictionaryWorld(storedLang: lang);
        if (environment != null) ProcessState.Current.Settings.Environment = environment;
        DialogTemplates.Register(Host.Engine);
        Host.Engine.Scenes.Register(SceneName, _ =>
        {
            Central = global::Central.Make();
            Central.AddComponent<EventSystem>();
            Central.AddComponent<SettingController>();
            Central.AddComponent<DictionaryController>();
            if (splash) Central.AddComponent<SplashScreenController>();

            var scene = new SceneObject("Canvas");
            scene.AddComponent<Canvas>();
            Underneath = Button("Underneath", scene.transform, new Vector2(600, 1100));
            Underneath.onClick.AddListener(() => UnderneathClicks++);

            if (frontCanvas)
            {
                Front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
                Front.AddComponent<Canvas>().sortingOrder = 10;
            }
        });
        Host.LoadScene(SceneName);
        Host.RunFrame();
    }

    public HeadlessHost Host => _world.Host;
    public SettingsStore Store => _world.Store;
    public SceneObject Central { get; private set; } = null!;
    public SceneObject? Front { get; private set; }
    public Button Underneath { get; private set; } = null!;
    public int UnderneathClicks { get; set; }
    public DictionaryController Dict => Central.GetComponent<DictionaryController>()!;
    public PermissionSimulator Permissions => Host.Engine.Device.Permissions;

    public static Button Button(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.sizeDelta = size;
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.colors = b.colors with { fadeDuration = 0 };
        return b;
    }

    public T Open<T>(string template) where T : Dialog
    {
        T? d = null;
        Host.Run(() => d = Dialog.Open<T>(template));
        return d!;
    }

    public string[] Message(string key) => Dict.GetSystemMessage(key);

    public string Menu(string key) => Dict.GetMenuMessage(key, 0);

    /// <summary>A real click: a tap at the centre of the object on the screen.</summary>
    public void Click(Component c) => Host.Click(c.gameObject);

    public void Click(SceneObject o) => Host.Click(o);

    public string[] Lines(LogLevel level) => _world.Lines(level);

    public void Dispose() => _world.Dispose();
}
