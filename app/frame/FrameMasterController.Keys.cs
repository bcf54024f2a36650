using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

public partial class FrameMasterController
{
    /// <summary>The picture's hold on the keyboard: the part keys act while it has the focus.</summary>
    internal FocusArea? picture
    {
        get => _picture;
        set
        {
            _picture = value;
            if (value != null) value.onTab = forward => isEditMode && CycleFocus(forward ? 1 : -1);
        }
    }

    private FocusArea? _picture;

    /// <summary>Whether the keyboard is on the picture (a scene built without one has no other place for it).</summary>
    public bool PictureHasFocus() => _picture == null || !_picture || _picture.isSelected;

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
        // Each key with the modifiers held at its own press: a quick Ctrl+S whose Ctrl is let go
        // before the frame is still a save.
        static bool Ctrl(KeyCode k) => Input.GetKeyDown(k) && Input.ModifiersOf(k).HasFlag(KeyModifiers.Control);
        static bool Plain(KeyCode k) => Input.GetKeyDown(k) && !Input.ModifiersOf(k).HasFlag(KeyModifiers.Control);
        static bool Shift(KeyCode k) => Input.ModifiersOf(k).HasFlag(KeyModifiers.Shift);
        if (Input.GetKeyDown(KeyCode.F11)) return KeyAction.FullScreen;
        if (!isEditMode)
        {
            bool shutter = Plain(KeyCode.Space) || Plain(KeyCode.Return) || Plain(KeyCode.KeypadEnter);
            return shutter ? KeyAction.Shutter : KeyAction.None;
        }
        if (frameHistory == null) return KeyAction.None;
        if ((Ctrl(KeyCode.Z) && Shift(KeyCode.Z)) || (Ctrl(KeyCode.Y) && !Shift(KeyCode.Y))) return KeyAction.Redo;
        if (Ctrl(KeyCode.Z)) return KeyAction.Undo;
        if (Ctrl(KeyCode.S)) return KeyAction.Save;
        // Escape goes back from any control; a dialog or menu open takes it first.
        if (Plain(KeyCode.Escape)) return KeyAction.Back;
        if (!PictureHasFocus()) return KeyAction.None;
        if (Ctrl(KeyCode.RightBracket)) return KeyAction.Forward;
        if (Ctrl(KeyCode.LeftBracket)) return KeyAction.Backward;
        if (Plain(KeyCode.Delete) || Plain(KeyCode.Backspace)) return KeyAction.Delete;
        // Without the event system's focus (a scene of parts alone) Tab is still the parts'.
        if (_picture == null && Plain(KeyCode.Tab)) return Shift(KeyCode.Tab) ? KeyAction.PreviousPart : KeyAction.NextPart;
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
        if (!isEditMode || part == null || isLoadingFrame || part.isDraging) return;
        var step = Vector2.Zero;
        foreach (var (key, s) in NudgeKeys)
        {
            if (!Input.GetKeyRepeat(key)) continue;
            // Ctrl and Alt with an arrow are other shortcuts; Shift is the long step, as held at this key's press.
            var held = Input.ModifiersOf(key);
            if ((held & (KeyModifiers.Control | KeyModifiers.Alt)) != 0) continue;
            step += held.HasFlag(KeyModifiers.Shift) ? s * 10 : s;
        }
        if (step == Vector2.Zero || KeysBlocked() || !PictureHasFocus()) return;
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
        // The last child is layer 0: with five children, a focused one at index 3 is layer 5 − 1 −
        // 3 = 1. Children without a parts controller cannot match but still count in the
        // numbering.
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
        // At either end the step leads outside the range, for example 0 − 1 = −1, and nothing is
        // shifted.
        if (destination < 0 || destination >= canvasFrame.transform.childCount) return;
        ShiftLayer(sib, destination);
        ResetUI();
    }

    /// <summary>Focuses the next part round the layers; false when there is none (Tab then leaves the picture).</summary>
    private bool CycleFocus(int step)
    {
        if (canvasFrame == null || isLoadingFrame || KeysBlocked()) return false;
        var t = canvasFrame.transform;
        int n = t.childCount;
        if (n == 0) return false;
        int sib = FocusedLayer();
        int start = sib < 0 ? (step > 0 ? -1 : 0) : sib;
        for (int k = 1; k <= n; k++)
        {
            int next = ((start + step * k) % n + n) % n;
            var child = t.GetChild(n - 1 - next).gameObject;
            if (!child.activeInHierarchy || child.GetComponent<FramePartsController>() == null) continue;
            SelectFocus(next);
            return true;
        }
        return false;
    }

    // Keys belong to a text being typed, and to a dialog or panel waiting for an answer.
    internal static bool KeysBlocked()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        // Being selected is not enough: the field must also have the typing focus, or shortcuts
        // would stay off after editing ends.
        if (selected != null && selected.GetComponent<InputField>() is { isFocused: true }) return true;
        if (SceneObject.FindObjectOfType<CameraMenu>() is { isOpen: true }) return true;
        if (SceneObject.FindObjectOfType<DesktopSharePanel>() is { shown: not null }) return true;
        if (SceneObject.FindObjectOfType<ImagePicker>() is { isOpen: true }) return true;
        // The panels above block only while open or showing something; for a dialog, being found
        // in the scene is enough.
        return SceneObject.FindObjectOfType<Dialog>() != null;
    }
}
