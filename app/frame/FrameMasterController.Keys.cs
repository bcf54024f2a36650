using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

public partial class FrameMasterController
{
    /// <summary>The desktop keys, one line each, for the command line's help.</summary>
    public static readonly string[] KeyHelp =
    [
        "Space or Return   camera scene: the shutter",
        "Escape            edit scene: back to the camera (asks whether to save the picture)",
        "Ctrl+S            edit scene: save the picture",
        "Ctrl+Z            undo; Ctrl+Y or Ctrl+Shift+Z redo",
        "Delete or Backspace  remove the focused part",
        "Arrow keys        edit scene: move the focused part 1 px of the frame (Shift: 10 px)",
        "Alt+click         focus the next part below the pointer",
        "Ctrl+] / Ctrl+[   bring the focused part forward / send it back one layer",
        "Tab / Shift+Tab   focus the next / previous part, topmost first",
        "Ctrl+wheel        scale the focused part (the wheel alone over the part does too)",
        "F11               full screen",
    ];

    private enum KeyAction { None, Undo, Redo, Delete, Save, Forward, Backward, NextPart, PreviousPart, Shutter, FullScreen, Back }

    // Desktop keys, through the same operations as the buttons.
    protected override void Update()
    {
        FrontDialogs.WatchStore(dict);
        Nudge();
        var action = ReadKeys();
        if (action == KeyAction.None || KeysBlocked()) return;
        // While a load spans frames the screen would not follow the history, as the buttons would not.
        if (isLoadingFrame && action != KeyAction.FullScreen) return;
        switch (action)
        {
            case KeyAction.FullScreen:
                Engine.Current.FullScreen = !Engine.Current.FullScreen;
                break;
            case KeyAction.Back when !(LayerUI?.TakesEscape ?? false):
                OnButtonBack();
                break;
            case KeyAction.Shutter:
                GetComponent<PhotographController>()?.OnButtonShot();
                break;
            case KeyAction.Undo when frameHistory is { CanUndo: true }:
                OnButtonUndo().Forget();
                break;
            case KeyAction.Redo when frameHistory is { CanRedo: true }:
                OnButtonRedo().Forget();
                break;
            case KeyAction.Delete:
                OnReturnIcon();
                break;
            case KeyAction.Save:
                GetComponent<PhotographController>()?.OnButtonStorage();
                break;
            case KeyAction.Forward:
            case KeyAction.Backward:
                ShiftFocused(action == KeyAction.Forward ? -1 : 1);
                break;
            case KeyAction.NextPart:
            case KeyAction.PreviousPart:
                CycleFocus(action == KeyAction.NextPart ? 1 : -1);
                break;
        }
    }

    private KeyAction ReadKeys()
    {
        bool ctrl = Input.ctrl, shift = Input.shift;
        if (Input.GetKeyDown(KeyCode.F11)) return KeyAction.FullScreen;
        if (!isEditMode)
        {
            bool shutter = Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
            return shutter && !ctrl ? KeyAction.Shutter : KeyAction.None;
        }
        if (frameHistory == null) return KeyAction.None;
        bool z = Input.GetKeyDown(KeyCode.Z), y = Input.GetKeyDown(KeyCode.Y);
        if (ctrl && ((z && shift) || (y && !shift))) return KeyAction.Redo;
        if (ctrl && z) return KeyAction.Undo;
        if (ctrl && Input.GetKeyDown(KeyCode.S)) return KeyAction.Save;
        if (ctrl && Input.GetKeyDown(KeyCode.RightBracket)) return KeyAction.Forward;
        if (ctrl && Input.GetKeyDown(KeyCode.LeftBracket)) return KeyAction.Backward;
        if (!ctrl && (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace))) return KeyAction.Delete;
        if (!ctrl && Input.GetKeyDown(KeyCode.Escape)) return KeyAction.Back;
        if (!ctrl && Input.GetKeyDown(KeyCode.Tab)) return shift ? KeyAction.PreviousPart : KeyAction.NextPart;
        return KeyAction.None;
    }

    /// <summary>The pause, in seconds, that ends a run of arrow-key moves: the run is one edit.</summary>
    public const float NudgePause = 0.6f;
    private bool nudging;
    private float nudgeEnd;
    private static readonly (KeyCode key, Vector2 step)[] NudgeKeys =
    [
        (KeyCode.LeftArrow, new Vector2(-1, 0)), (KeyCode.RightArrow, new Vector2(1, 0)),
        (KeyCode.UpArrow, new Vector2(0, 1)), (KeyCode.DownArrow, new Vector2(0, -1)),
    ];

    // The arrow keys move the focused part by one pixel of the frame (Shift: ten), repeating while held.
    private void Nudge()
    {
        var part = FocusedPart();
        if (nudging && (Time.time >= nudgeEnd || part == null)) EndNudge();
        if (!isEditMode || part == null || isLoadingFrame || Input.ctrl || Input.alt || part.isDraging) return;
        var step = Vector2.Zero;
        foreach (var (key, s) in NudgeKeys)
            if (Input.GetKeyRepeat(key)) step += s;
        if (step == Vector2.Zero || KeysBlocked()) return;
        step *= Input.shift ? 10 : 1;
        var t = part.transform;
        t.localPosition += new Vector3(step, 0);
        nudging = true;
        nudgeEnd = Time.time + NudgePause;
    }

    private void EndNudge()
    {
        nudging = false;
        OnChangeFrame();
    }

    protected override void OnDisable()
    {
        if (nudging) EndNudge();
    }

    /// <summary>The focused part, or the background picture while it has the focus; null when nothing has.</summary>
    public FramePartsController? FocusedPart()
    {
        if (canvasFrame != null)
        {
            var t = canvasFrame.transform;
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.GetComponent<FramePartsController>() is { isFocused: true } p && p.gameObject.activeInHierarchy) return p;
        }
        return BackgroundPart is { isFocused: true } b ? b : null;
    }

    /// <summary>The layer (0 the topmost) of the focused part, or −1.</summary>
    public int FocusedLayer()
    {
        if (canvasFrame == null) return -1;
        var t = canvasFrame.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<FramePartsController>() is { isFocused: true }) return t.childCount - 1 - i;
        return -1;
    }

    // One layer toward the top (−1) or the bottom (+1); one edit, as from the layer strip.
    private void ShiftFocused(int step)
    {
        int sib = FocusedLayer();
        if (sib < 0 || canvasFrame == null) return;
        int destination = sib + step;
        if (destination < 0 || destination >= canvasFrame.transform.childCount) return;
        ShiftLayer(sib, destination);
        ResetUI();
    }

    private void CycleFocus(int step)
    {
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        int n = t.childCount;
        if (n == 0) return;
        int sib = FocusedLayer();
        int start = sib < 0 ? (step > 0 ? -1 : 0) : sib;
        for (int k = 1; k <= n; k++)
        {
            int next = ((start + step * k) % n + n) % n;
            var child = t.GetChild(n - 1 - next).gameObject;
            if (!child.activeInHierarchy || child.GetComponent<FramePartsController>() == null) continue;
            SelectFocus(next);
            return;
        }
    }

    // Keys belong to a text being typed, and to a dialog or panel waiting for an answer.
    internal static bool KeysBlocked()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected != null && selected.GetComponent<InputField>() is { isFocused: true }) return true;
        if (SceneObject.FindObjectOfType<CameraMenu>() is { isOpen: true }) return true;
        if (SceneObject.FindObjectOfType<DesktopSharePanel>() is { shown: not null }) return true;
        if (SceneObject.FindObjectOfType<ImagePicker>() is { isOpen: true }) return true;
        return SceneObject.FindObjectOfType<Dialog>() != null;
    }
}
