using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The short message after a save: that the picture was saved and under which file name, with a
/// button that opens its folder (or why it was not saved). It fades after a few seconds. A shot
/// saves in the camera scene and then opens the edit scene: the message shows there.
/// </summary>
public class SaveNotice : Behaviour
{
    public const string NoticeName = "SaveNotice";
    public const float ShowSeconds = 4f, FadeSeconds = 0.6f;

    public SceneObject? box;
    public Text? message;
    public Button? openFolder;
    public CanvasGroup? group;

    private string? _path;
    private float _since;
    private PhotographController? _capture;

    private static CaptureState State => ProcessState.Current.Camera;

    /// <summary>The file shown, or null while no message is up.</summary>
    public string? shownPath => box != null && box.activeSelf ? _path ?? "" : null;

    /// <summary>Records a save for the message of this scene or of the next one.</summary>
    public static void Record(GallerySaveResult result)
    {
        var state = State;
        state.LastSave = result;
        state.Saves++;
        state.LastSaveAt = Time.realtimeSinceStartup;
    }

    protected override void Start()
    {
        _capture = Central.Photograph;
        if (_capture != null) _capture.Saved += OnSaved;
        // A save just before this scene opened (the shot) is announced here.
        var state = State;
        if (state.Saves > state.Announced && state.LastSave != null && Time.realtimeSinceStartup - state.LastSaveAt < 3) Show(state.LastSave);
    }

    private void OnSaved(GallerySaveResult result)
    {
        // A shot leaves for the edit scene at once: the message is shown there.
        if (_capture is { isShooting: true } && result.saved) return;
        Show(result);
    }

    public void Show(GallerySaveResult result)
    {
        State.Announced = State.Saves;
        if (box == null || message == null) return;
        _path = result.saved ? result.path : null;
        message.text = result.saved
            ? CaptureUi.SystemText("picture_saved", Path.GetFileName(result.path ?? ""))
            : CaptureUi.SystemText("picture_not_saved", Reason(result));
        openFolder?.gameObject.SetActive(_path != null);
        if (group != null) group.alpha = 1;
        box.SetActive(true);
        transform.SetAsLastSibling();
        _since = Time.time;
    }

    // A full disk or a folder that cannot be written is said in the user's language; other reasons as they came.
    private static string Reason(GallerySaveResult result)
    {
        if (result.cause is { } cause && Pictavo.UI.FrontDialogs.WriteFailureKey(cause) is { } key)
            return CaptureUi.SystemText(key).Split('\n')[0];
        return result.error ?? result.status.ToString();
    }

    public async void OnButtonOpenFolder()
    {
        if (_path == null) return;
        _since = Time.time; // stays while the user acts on it
        var outcome = await ShareSheet.Actions.OpenFolderAsync(_path);
        if (!outcome.ok && message != null) message.text = DesktopSharePanel.Words(outcome);
    }

    protected override void Update()
    {
        if (box == null || !box.activeSelf) return;
        float age = Time.time - _since;
        if (group != null) group.alpha = Math.Clamp(1 - (age - ShowSeconds) / FadeSeconds, 0, 1);
        if (age >= ShowSeconds + FadeSeconds) box.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_capture != null) _capture.Saved -= OnSaved;
    }

    /// <summary>Builds the message (hidden) under <paramref name="ui"/>: above the bottom buttons, or below the top bar when <paramref name="top"/>.</summary>
    public static SaveNotice Build(Transform ui, bool top = false)
    {
        // The behaviour stays on an object that is always active; the message itself comes and goes.
        var holder = CaptureUi.Child("Save Notice", ui);
        holder.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var box = CaptureUi.Panel(holder.transform, NoticeName, new Vector2(0.5f, top ? 1 : 0), new Vector2(0, top ? -150 : 200), new Vector2(600, 96),
            new Color(0.05f, 0.06f, 0.08f, 0.9f));
        var group = box.AddComponent<CanvasGroup>();
        var text = CaptureUi.Label(box.transform, "", 22, Color.white, TextAnchor.MiddleLeft);
        UiKit.Inset(text.gameObject, 20, 8, 200, 8);
        var notice = holder.AddComponent<SaveNotice>();
        var open = CaptureUi.Button(box.transform, "OpenFolder", notice.OnButtonOpenFolder, new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(170, 64),
            "share_open_folder", "Open folder", new Color(0.2f, 0.42f, 0.7f, 0.95f));
        notice.box = box;
        notice.message = text;
        notice.openFolder = open;
        notice.group = group;
        box.SetActive(false);
        return notice;
    }

    /// <summary>Forgets the saves of earlier tests.</summary>
    internal static void ResetForTest() => State.Saves = State.Announced = 0;
}
