using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The on-screen log of development builds, over every scene: a small "LOG" button at the left
/// edge opens and closes a dark panel with the log, which scrolls (following the newest line
/// while it is at the bottom) and has buttons to copy its text, to empty it, and to write where
/// the memory is (textures, render targets, pictures, bundles, the managed heap) into it. Built
/// once, at the first scene, and kept across scene changes; in a release build its parts remove
/// themselves when they start.
/// </summary>
public static class DebugLogPanel
{
    public const string RootName = "DebugLog";
    public const string ToggleName = "DebugLogButton";
    public const string PanelName = "Panel";
    public const string CopyName = "DebugLogCopy";
    public const string ClearName = "DebugLogClear";
    public const string MemoryName = "DebugLogMemory";

    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.05f, 0.88f);
    private static readonly Color ButtonColor = new(0.25f, 0.27f, 0.34f, 0.95f);

    public static void Register(Engine engine)
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            if (SceneObject.Find(RootName) == null) Build();
        };
    }

    /// <summary>Builds the panel (closed) as its own root, kept across scenes.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        // Over the dialogs, under an open drop-down's list.
        canvas.sortingOrder = 5000;
        EngineObject.DontDestroyOnLoad(root);

        var panel = UiKit.Panel(PanelName, root.transform, Backdrop);
        UiKit.Inset(panel, 8, 290, 8, 110);

        var header = UiKit.Node("Header", panel.transform, AnchorPreset.Top, new Vector2(0, 56));
        var copy = SmallButton(header.transform, CopyName, "Copy", new Vector2(-210, 0));
        var clear = SmallButton(header.transform, ClearName, "Clear", new Vector2(-70, 0));
        var memory = SmallButton(header.transform, MemoryName, "Memory", new Vector2(-350, 0));
        UiKit.Label("Title", header.transform, "Log", 24, Color.white, TextAnchor.MiddleLeft, AnchorPreset.Left, new Vector2(200, 0), new Vector2(16, 0));

        var view = UiKit.Inset(new SceneObject("Scroll View", parent: panel.transform), 10, 10, 10, 60);
        view.AddComponent<Image>().color = Color.clear;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 60;
        scroll.viewport = view.rectTransform;

        var textObj = new SceneObject("LogText", parent: view.transform);
        var rt = textObj.rectTransform!;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-8, 0);
        var text = textObj.AddComponent<Text>();
        text.font = Font.Load(FontLibrary.JapaneseFont);
        text.fontSize = 17;
        text.color = new Color(0.92f, 0.93f, 0.95f);
        text.alignment = TextAnchor.UpperLeft;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.raycastTarget = false;
        scroll.content = rt;
        var log = textObj.AddComponent<CatchLog>();
        var follower = textObj.AddComponent<LogFollower>();
        follower.scroll = scroll;
        follower.log = log;

        copy.onClick.AddListener(() => Clipboard.SetText(log.PlainText));
        clear.onClick.AddListener(log.Clear);
        memory.onClick.AddListener(() => Log.Info(string.Join("\n", MemoryReport.Take().Lines())));

        var toggle = UiKit.Button(ToggleName, root.transform, null, ButtonColor, () => SetOpen(root, !IsOpen(root)));
        UiKit.AnchorAt(toggle.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(64, 48), new Vector2(6, 200));
        UiKit.Label("Text", toggle.transform, "LOG", 18, Color.white).font = Font.Load(FontLibrary.JapaneseFont);
        toggle.gameObject.AddComponent<DebugParts>();

        // Closed, the panel is invisible and lets touches through, but goes on collecting the log.
        panel.AddComponent<CanvasGroup>();
        SetOpen(root, false);
        return root;
    }

    public static bool IsOpen(SceneObject root) => root.transform.Find(PanelName)?.gameObject.GetComponent<CanvasGroup>() is { alpha: > 0 };

    public static void SetOpen(SceneObject root, bool open)
    {
        if (root.transform.Find(PanelName)?.gameObject is not { } panel || panel.GetComponent<CanvasGroup>() is not { } group) return;
        group.alpha = open ? 1 : 0;
        group.interactable = open;
        group.blocksRaycasts = open;
        if (panel.GetComponentInChildren<LogFollower>() is { } follower) follower.open = open;
    }

    private static Button SmallButton(Transform parent, string name, string label, Vector2 offset)
    {
        var b = UiKit.Button(name, parent, null, ButtonColor, null, AnchorPreset.Right, new Vector2(124, 0), offset);
        b.rectTransform!.sizeDelta = new Vector2(124, -12);
        UiKit.Label("Text", b.transform, label, 20, Color.white).font = Font.Load(FontLibrary.JapaneseFont);
        return b;
    }
}
