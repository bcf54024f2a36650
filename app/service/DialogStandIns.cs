// TEMPORARY: stand-ins for the dialogs until their own branch is merged; delete this file then.
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// Builds three dialogs in code and gives their behaviours the button handling. At start-up,
/// Register files a builder under a template name; when a builder runs, it makes a panel, adds the
/// behaviour and fills the public fields from the child objects it creates. The opener then calls
/// Init to attach texts and callbacks, except on the permission dialog, whose button is wired while
/// it is built. Init must follow building, as it skips null fields without an error.
/// </summary>
public class DialogType01 : Behaviour
{
    public Text? message_system;
    public Text? message_flavor;
    public Button? button;

    /// <summary>
    /// Callbacks are added, not replaced, so a second Init on the same dialog makes one press run
    /// both.
    /// </summary>
    public void Init(string system, string flavor, Action onClick)
    {
        if (message_system) message_system!.text = system;
        if (message_flavor) message_flavor!.text = flavor;
        button?.onClick.AddListener(onClick);
    }

    /// <summary>
    /// The two-argument call binds to the inherited static Destroy, so this overload doesn't call
    /// itself.
    /// </summary>
    public void Destroy(float time) => Destroy(gameObject, time);
}

public class DialogFirstTime : Behaviour
{
    public Button? buttonStart;
    public Button? buttonTerms;
    public Button? buttonPolicy;

    public void Init(Action onClickStart, Action onClickTerms, Action onClickPolicy)
    {
        buttonStart?.onClick.AddListener(onClickStart);
        buttonTerms?.onClick.AddListener(onClickTerms);
        buttonPolicy?.onClick.AddListener(onClickPolicy);
    }

    public void Destroy(float time) => Destroy(gameObject, time);
}

public class DialogPermission : Behaviour
{
    public void OnButtonCansel()
    {
        // Without an object tagged EventSystem, or a SplashScreenController on it, no scene is
        // started, yet the dialog still closes.
        SceneObject.FindWithTag("EventSystem")?.GetComponent<SplashScreenController>()?.StartScene();
        Destroy(0);
    }

    public void Destroy(float time) => Destroy(gameObject, time);
}

[AppModule]
public static class DialogStandInTemplates
{
    /// <summary>
    /// The names are lookup keys: a caller must load a template by exactly the same string.
    /// </summary>
    public static void Register(Engine engine)
    {
        Resources.RegisterTemplate("DialogType01", p =>
        {
            var root = Panel("DialogType01", p);
            var d = root.AddComponent<DialogType01>();
            d.message_system = Label(root, "System", 60);
            d.message_flavor = Label(root, "Flavor", 0);
            d.button = ButtonAt(root, "Button", -80);
            return root;
        });
        Resources.RegisterTemplate("DialogFirstTime", p =>
        {
            var root = Panel("DialogFirstTime", p);
            var d = root.AddComponent<DialogFirstTime>();
            d.buttonStart = ButtonAt(root, "ButtonStart", -80);
            d.buttonTerms = ButtonAt(root, "ButtonTerms", 0);
            d.buttonPolicy = ButtonAt(root, "ButtonPolicy", 80);
            return root;
        });
        Resources.RegisterTemplate("DialogPermission", p =>
        {
            var root = Panel("DialogPermission", p);
            var d = root.AddComponent<DialogPermission>();
            // This behaviour has no Init, so the press is connected here.
            ButtonAt(root, "ButtonCancel", -80).onClick.AddListener(d.OnButtonCansel);
            return root;
        });
    }

    private static SceneObject Panel(string name, Transform? parent)
    {
        var root = new SceneObject(name, parent: parent);
        root.rectTransform!.sizeDelta = new Vector2(560, 400);
        root.AddComponent<Image>().color = Color.white;
        return root;
    }

    private static Text Label(SceneObject parent, string name, float y)
    {
        var o = new SceneObject(name, parent: parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(500, 60);
        o.rectTransform.anchoredPosition = new Vector2(0, y);
        return o.AddComponent<Text>();
    }

    /// <summary>
    /// Buttons are 70 high, so offsets 80 apart, such as -80, 0 and 80, leave a gap of 10.
    /// </summary>
    private static Button ButtonAt(SceneObject parent, string name, float y)
    {
        var o = new SceneObject(name, parent: parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(240, 70);
        o.rectTransform.anchoredPosition = new Vector2(0, y);
        o.AddComponent<Image>().color = new Color(0.9f, 0.6f, 0.3f);
        return o.AddComponent<Button>();
    }
}
