/*
 * Shows a shared picture and text in a modal panel and runs the clipboard, folder and viewer
 * actions on them. Build lays out the objects and puts the component on the root, while only the
 * child panel is switched on and off, so a closed panel still hears ShareSheet.Shown. That event
 * leads to Show, which stores the request and loads its picture. The button handlers then go
 * through Run, which awaits one of ShareSheet.Actions and reports by button colour and status
 * text. Close drops the request and the picture.
 */
using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The desktop's share sheet: the shared picture with what a desktop can do with it (copy it,
/// open its folder, open it in the viewer) and the shared text to copy. Each action tells how it
/// went by the colour of its button and, in words, in the status line.
/// </summary>
public class DesktopSharePanel : Behaviour
{
    /// <summary>
    /// Build gives the object this name and Awake finds it by the same name, as a direct child.
    /// </summary>
    public const string PanelName = "Panel";
    public const string StatusName = "Status";
    private static readonly Color Working = new(0.08f, 0.09f, 0.12f, 0.85f);
    private static readonly Color Done = new(0.16f, 0.5f, 0.28f, 0.95f);
    private static readonly Color Failed = new(0.62f, 0.18f, 0.18f, 0.95f);

    public SceneObject? panel;
    public RawImage? preview;
    /// <summary>The words for how the last action went.</summary>
    public Text? status;

    private ShareRequest? _request;
    /// <summary>
    /// Owned here: decoded in Show and disposed by ReleasePicture on the next Show, on Close and on
    /// destruction.
    /// </summary>
    private Texture2D? _picture;

    /// <summary>The share now shown; null while the panel is closed.</summary>
    public ShareRequest? shown => _request;

    protected override void Awake()
    {
        // Fills only what is still null, so references set from outside are kept.
        panel ??= transform.Find(PanelName)?.gameObject;
        preview ??= panel?.GetComponentInChildren<RawImage>(includeInactive: true);
    }

    protected override void OnEnable() => ShareSheet.Shown += Show;

    protected override void OnDisable() => ShareSheet.Shown -= Show;

    public void Show(ShareRequest request)
    {
        _request = request;
        // The previous picture goes first, so a request without a readable file shows no picture
        // instead of the old one.
        ReleasePicture();
        if (request.imagePath.Length > 0 && File.Exists(request.imagePath))
        {
            try { _picture = Texture2D.Decode(File.ReadAllBytes(request.imagePath)); }
            catch (IOException ex) { Log.Warning($"share panel: cannot read {request.imagePath}: {ex.Message}"); }
        }
        if (preview != null) preview.texture = _picture;
        if (panel == null) return;
        // Clears the green or red left by the last share. Close keeps its own grey, and inactive
        // objects are included because the panel is usually still hidden here.
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.targetGraphic is Image img && b.gameObject.name != "Close") img.color = Working;
        if (status != null) status.text = "";
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
    }

    public void Close()
    {
        panel?.SetActive(false);
        _request = null;
        // The preview lets go of the texture before it is disposed.
        if (preview != null) preview.texture = null;
        ReleasePicture();
    }

    public void OnButtonCopyPicture() => Run("CopyPicture", a => a.CopyImageToClipboardAsync(_request!.imagePath));

    public void OnButtonOpenFolder() => Run("OpenFolder", a => a.OpenFolderAsync(_request!.imagePath));

    public void OnButtonOpenViewer() => Run("OpenViewer", a => a.OpenInViewerAsync(_request!.imagePath));

    public void OnButtonCopyText() => Run("CopyText", a => a.CopyTextAsync(_request!.text));

    /// <summary>
    /// Returns void because the handlers are plain Actions with nobody to await them, so a failing
    /// action has to be caught in here.
    /// </summary>
    private async void Run(string buttonName, Func<DesktopShareActions, Task<ShareOutcome>> action)
    {
        // This check is what permits _request! in the handlers' lambdas: they read the request as
        // the action starts, before the first await.
        if (_request == null) return;
        // The name must match one in Build's actions table; if nothing is found, only the
        // colouring is skipped.
        var button = panel?.transform.Find("Card/" + buttonName)?.gameObject.GetComponent<Image>();
        ShareOutcome outcome;
        try { outcome = await action(ShareSheet.Actions); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            // The button name and exception message become {0} and {1} of the share_tool_failed
            // text.
            outcome = new ShareOutcome(ShareFailure.ToolFailed, buttonName, ex.Message);
        }
        if (button != null) button.color = outcome.ok ? Done : Failed;
        if (status != null) status.text = Words(outcome);
    }

    /// <summary>How an action went, in the current language.</summary>
    public static string Words(ShareOutcome outcome) => outcome.failure switch
    {
        ShareFailure.None => CaptureUi.SystemText("share_done"),
        ShareFailure.NoClipboardTool => CaptureUi.SystemText("share_no_clipboard"),
        ShareFailure.NoOpener => CaptureUi.SystemText("share_no_opener"),
        ShareFailure.NoPicture => CaptureUi.SystemText("share_no_picture"),
        _ => CaptureUi.SystemText("share_tool_failed", outcome.tool, outcome.detail),
    };

    private void ReleasePicture()
    {
        _picture?.Dispose();
        _picture = null;
    }

    protected override void OnDestroy() => ReleasePicture();

    /// <summary>Builds the panel (closed) under <paramref name="parent"/>.</summary>
    public static DesktopSharePanel Build(Transform parent)
    {
        var root = CaptureUi.Child("Share Sheet", parent);
        root.rectTransform!.Stretch();
        var panel = CaptureUi.Child(PanelName, root.transform);
        panel.rectTransform!.Stretch();
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f); // blocks touches to the scene

        var card = CaptureUi.Panel(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 960), new Color(0.95f, 0.95f, 0.96f, 1));
        var pictureObj = CaptureUi.Child("Picture", card.transform);
        // Hangs from the card's top edge, 24 units down, at 0.52 of the 639 × 1136 frame, about
        // 332 × 591.
        UiKit.AnchorAt(pictureObj, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(639 * 0.52f, 1136 * 0.52f), new Vector2(0, -24));
        var raw = pictureObj.AddComponent<RawImage>();
        raw.raycastTarget = false;

        var controller = root.AddComponent<DesktopSharePanel>();
        controller.panel = panel;
        controller.preview = raw;
        (string name, string key, string text, Action act)[] actions =
        [
            ("CopyPicture", "share_copy_picture", "Copy picture", controller.OnButtonCopyPicture),
            ("OpenFolder", "share_open_folder", "Open folder", controller.OnButtonOpenFolder),
            ("OpenViewer", "share_open_viewer", "Open in viewer", controller.OnButtonOpenViewer),
            ("CopyText", "share_copy_text", "Copy " + PhotographController.ShareText, controller.OnButtonCopyText),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, key, text, act) = actions[i];
            // Two columns, filled row by row: i = 0 gives (-130, -170), i = 1 (130, -170), i = 2
            // (-130, -260), i = 3 (130, -260).
            var pos = new Vector2(i % 2 == 0 ? -130 : 130, -170 - 90 * (i / 2));
            CaptureUi.Button(card.transform, name, act, new Vector2(0.5f, 0.5f), pos, new Vector2(240, 80), key, text, Working);
        }
        var statusBox = UiKit.Node(StatusName, card.transform, AnchorPreset.Center, new Vector2(520, 64), new Vector2(0, -335));
        statusBox.layer = card.layer;
        controller.status = CaptureUi.Label(statusBox.transform, "", 20, new Color(0.15f, 0.15f, 0.18f));
        var close = CaptureUi.Button(card.transform, "Close", controller.Close, new Vector2(0.5f, 0.5f), new Vector2(0, -415), new Vector2(240, 70), "close", "Close",
            new Color(0.35f, 0.36f, 0.4f, 0.95f));
        // Open, it holds the keyboard; Escape closes it.
        var scope = panel.AddComponent<FocusScope>();
        scope.cancelButton = close;
        // Hides the panel only; deactivating the root would run OnDisable and end the
        // subscription.
        panel.SetActive(false);
        return controller;
    }
}
