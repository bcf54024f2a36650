using System.Numerics;
using System.Reflection;
using Pictavo.Platform;

// ==== SEAT: services the frame composer borrows ====
// Bundle loading, the dialogs and the device camera belong to other areas; until they are in
// place the composer reaches them through here.
internal static class FrameServices
{
    /// <summary>
    /// Loads a character's bundle by name and version text, showing progress under the object
    /// named <c>parentName</c>. Fails with the service's exceptions.
    /// </summary>
    public static Func<string, string, string, bool, Task<AssetBundle>> LoadBundle { get; set; } = LoadFromCache;

    internal static void ResetForTest() => LoadBundle = LoadFromCache;

    private static Task<AssetBundle> LoadFromCache(string name, string version, string parentName, bool isAssetVersionCheck)
    {
        var hash = Hash128.Parse(version);
        var cache = BundleCache.Default;
        var bundle = cache.IsVersionCached(name, hash) ? cache.LoadCached(name, hash) : null;
        return bundle != null
            ? Task.FromResult(bundle)
            : Task.FromException<AssetBundle>(new IOException($"bundle {name} version {hash} is not cached"));
    }

    public enum Failure { AppVersion, AssetVersion, Network, Other }

    public static Failure Classify(Exception e) => e.GetType().Name switch
    {
        "AppVersionExceptin" => Failure.AppVersion,
        "AssetVersionExceptin" => Failure.AssetVersion,
        "NetworkException" => Failure.Network,
        _ => Failure.Other,
    };

    /// <summary>Stops the device camera of the object named "Camera Screen", when there is one.</summary>
    public static void ReleaseCamera()
    {
        var screen = SceneObject.Find("Camera Screen");
        if (screen != null) Invoke(screen, "ReleaseCamera");
    }

    /// <summary>Calls a public parameterless operation of the first behaviour of <paramref name="target"/> that has one; false when none has.</summary>
    public static bool Invoke(SceneObject target, string operation)
    {
        foreach (var b in target.GetComponents<Behaviour>())
        {
            var m = b.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m == null) continue;
            try
            {
                m.Invoke(b, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
            return true;
        }
        return false;
    }
}

/// <summary>A dialog opened by the composer; its owner closes it.</summary>
internal sealed class FrameDialog
{
    private readonly SceneObject _root;
    private readonly InputField? _input;

    private FrameDialog(SceneObject root, InputField? input)
    {
        _root = root;
        _input = input;
    }

    public SceneObject gameObject => _root;

    public void Destroy(float time) => EngineObject.Destroy(_root, time);

    public string GetTeamName() => _input?.text ?? "";

    /// <summary>A one-button message with the texts of a system message.</summary>
    public static FrameDialog? Open01(string[] message, Action onClick) => Open("DialogType01", message, null, [("Button", onClick)]);

    public static FrameDialog? Open02(string[] message, Action onClickYes, Action onClickNo)
        => Open("DialogType02", message, null, [("ButtonYes", onClickYes), ("ButtonNo", onClickNo)]);

    public static FrameDialog? Open03(string[] message, string previousName, Action onClickYes, Action onClickNo)
        => Open("DialogType03", message, previousName, [("ButtonYes", onClickYes), ("ButtonNo", onClickNo)]);

    private static FrameDialog? Open(string name, string[] message, string? previousName, (string name, Action onClick)[] buttons)
    {
        var front = SceneObject.FindWithTag("CanvasFront");
        if (front == null)
        {
            Log.Error($"{name}: no CanvasFront");
            return null;
        }
        var root = new SceneObject(name, parent: front.transform);
        root.rectTransform!.Stretch();
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var box = new SceneObject("Box", parent: root.transform);
        box.rectTransform!.sizeDelta = new Vector2(560, 420);
        box.AddComponent<Image>().color = new Color(0.97f, 0.96f, 0.93f);
        AddText(box, "message_system", message.Length > 0 ? message[0] : "", new Vector2(0, 110), 30);
        AddText(box, "message_flavor", message.Length > 1 ? message[1] : "", new Vector2(0, 30), 24);
        InputField? input = null;
        if (previousName != null)
        {
            var field = new SceneObject("InputField", parent: box.transform);
            field.rectTransform!.sizeDelta = new Vector2(440, 56);
            field.rectTransform.anchoredPosition = new Vector2(0, -50);
            field.AddComponent<Image>().color = Color.white;
            var textObj = new SceneObject("Text", parent: field.transform);
            textObj.rectTransform!.Stretch();
            var text = textObj.AddComponent<Text>();
            text.fontSize = 28;
            input = field.AddComponent<InputField>();
            input.textComponent = text;
            input.text = previousName;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = new SceneObject(buttons[i].name, parent: box.transform);
            b.rectTransform!.sizeDelta = new Vector2(200, 72);
            float x = buttons.Length == 1 ? 0 : (i == 0 ? -120 : 120);
            b.rectTransform.anchoredPosition = new Vector2(x, -150);
            b.AddComponent<Image>().color = new Color(0.3f, 0.45f, 0.75f);
            b.AddComponent<Button>().onClick.AddListener(buttons[i].onClick);
            AddText(b, "Text", buttons.Length == 1 ? "OK" : (i == 0 ? "YES" : "NO"), Vector2.Zero, 28, Color.white);
        }
        return new FrameDialog(root, input);
    }

    private static void AddText(SceneObject parent, string name, string value, Vector2 at, int size, Color? color = null)
    {
        var o = new SceneObject(name, parent: parent.transform);
        o.rectTransform!.sizeDelta = new Vector2(520, 70);
        o.rectTransform.anchoredPosition = at;
        var t = o.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        if (color is { } c) t.color = c;
    }
}
