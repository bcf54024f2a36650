using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A one-line text field. A click focuses it (it becomes the event system's selection) and puts
/// the caret under the pointer; typed text (also text committed by an input method) goes in at
/// the caret; Backspace, Delete, the arrows, Home and End edit and move (with Shift selecting,
/// with Ctrl by words); Ctrl+A, C, X and V select all and use the <see cref="Clipboard"/>.
/// <see cref="onValueChanged"/> follows every change of the text; <see cref="onEndEdit"/> comes
/// on Return or keypad Enter, and when the field loses the selection while focused. The text is
/// shown by a child <see cref="Text"/>; a long line scrolls to keep the caret in view.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public override CursorShape CursorShape => IsInteractable() ? CursorShape.Text : CursorShape.Default;

    public enum ContentType { Standard }

    private readonly LineEditBuffer _buf = new();
    private Text? _textComponent;
    private Graphic? _placeholder;
    private bool _focused;
    private bool _dragSelecting;
    private float _blinkStart;
    private InputFieldCaret? _caret;

    /// <summary>Raised with the text after every change, also when set from code.</summary>
    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Return, keypad Enter, or losing the selection).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Raised with the text when typed or pasted characters were turned away by <see cref="characterLimit"/>.</summary>
    public UiEvent<string> onCharacterLimitReached { get; } = new();

    /// <summary>The element that shows the text; rich text and wrapping are switched off on it.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.supportRichText = false;
                value.horizontalOverflow = HorizontalWrapMode.Overflow;
                value.clipToRect = true;
            }
            Sync();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Sync(); }
    }

    public string text
    {
        get => _buf.text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, false);

    /// <summary>Most characters (as the user sees them) the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _buf.characterLimit;
        set
        {
            var before = _buf.text;
            _buf.characterLimit = value;
            if (before != _buf.text) Changed(true);
        }
    }

    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>The text can be selected and copied but not changed.</summary>
    public bool readOnly { get; set; }

    /// <summary>Select the whole text when the field gains focus.</summary>
    public bool onFocusSelectAll { get; set; }

    /// <summary>Index in the text of the caret (the moving end of the selection); setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _buf.caretPosition;
        set { _buf.caretPosition = value; ResetBlink(); }
    }

    public int selectionAnchorPosition
    {
        get => _buf.selectionAnchor;
        set => _buf.selectionAnchor = value;
    }

    /// <summary>The caret end of the selection; setting it keeps the anchor.</summary>
    public int selectionFocusPosition
    {
        get => _buf.caretPosition;
        set { _buf.SetCaret(value, extend: true); ResetBlink(); }
    }

    public string selectedText => _buf.selectedText;

    public bool isFocused => _focused;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public float caretWidth { get; set; } = 2f;
    public Color caretColor { get; set; } = new(0.196f, 0.196f, 0.196f);
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Whether the caret is drawn this frame (focused, no selection, in the lit half of a blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused || _buf.hasSelection || !isActiveAndEnabled) return false;
            if (caretBlinkRate <= 0) return true;
            float period = 1f / caretBlinkRate;
            float t = (Time.time - _blinkStart) % period;
            return t < period / 2;
        }
    }

    private void SetText(string? value, bool notify)
    {
        if (_buf.SetText(value)) Changed(notify);
        else Sync();
    }

    private void Changed(bool notify)
    {
        Sync();
        ResetBlink();
        if (notify) onValueChanged.Invoke(_buf.text);
    }

    private void Sync()
    {
        if (_textComponent != null && _textComponent) _textComponent.text = _buf.text;
        if (_placeholder != null && _placeholder) _placeholder.enabled = _buf.text.Length == 0;
    }

    private void ResetBlink() => _blinkStart = Engine.HasCurrent ? Time.time : 0;

    // ---- focus ----

    /// <summary>Starts editing (the field must be interactable).</summary>
    public void ActivateInputField()
    {
        if (_focused || !isActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        if (onFocusSelectAll) _buf.SelectAll();
        else _buf.caretPosition = _buf.text.Length;
        ResetBlink();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/> when it was going on.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _dragSelecting = false;
        _buf.caretPosition = _buf.caretPosition;
        onEndEdit.Invoke(_buf.text);
    }

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => DeactivateInputField();

    protected override void OnDisable()
    {
        base.OnDisable();
        // Leaving the screen drops the focus quietly: no handlers run while objects go away.
        _focused = false;
        _dragSelecting = false;
    }

    protected override void OnDestroy()
    {
        if (_caret != null && _caret) Destroy(_caret.gameObject);
    }

    // ---- pointer ----

    private int IndexAt(PointerEventData e)
    {
        var t = _textComponent;
        if (t == null || !t || t.rectTransform == null) return _buf.text.Length;
        var cam = RectTransformUtility.EventCameraOf(this, e.pressEventCamera);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, e.position, cam, out var local)) return _buf.caretPosition;
        return t.GetIndexAtLocalPosition(local);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
        if (!_focused) return;
        if (!wasFocused && onFocusSelectAll) return;
        int index = IndexAt(eventData);
        if (eventData.clickCount == 2) _buf.SelectWordAt(index);
        else _buf.SetCaret(index, extend: eventData.modifiers.HasFlag(KeyModifiers.Shift) && wasFocused);
        ResetBlink();
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragSelecting = _focused && IsInteractable();

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !_focused) return;
        _buf.SetCaret(IndexAt(eventData), extend: true);
        ResetBlink();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    // ---- keys and typing ----

    /// <summary>While editing, the field reads Space, Return and the arrows itself.</summary>
    public override bool takesKeys => _focused;

    private static bool SubmitPressed() => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);

    protected override void Update()
    {
        base.Update();
        if (!_focused)
        {
            if (isSelected && IsInteractable() && SubmitPressed()) ActivateInputField();
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool edit = !readOnly;
        bool changed = false, moved = false;

        // Characters typed as Ctrl shortcuts never reach the input string; AltGr (Ctrl+Alt) ones do.
        var typed = Input.inputString;
        if (typed.Length > 0 && edit) changed |= _buf.Insert(typed);

        // Each key with the modifiers held at its own press.
        bool Ctrl(KeyCode k) => Input.ModifiersOf(k).HasFlag(KeyModifiers.Control);
        bool Shift(KeyCode k) => Input.ModifiersOf(k).HasFlag(KeyModifiers.Shift);
        bool Shortcut(KeyCode k) => (Input.ModifiersOf(k) & ~KeyModifiers.Shift) == KeyModifiers.Control;
        if (Input.GetKeyRepeat(KeyCode.Backspace) && edit) changed |= _buf.Backspace(Ctrl(KeyCode.Backspace));
        if (Input.GetKeyRepeat(KeyCode.Delete) && edit) changed |= _buf.Delete(Ctrl(KeyCode.Delete));
        if (Input.GetKeyRepeat(KeyCode.LeftArrow)) { _buf.MoveLeft(Shift(KeyCode.LeftArrow), Ctrl(KeyCode.LeftArrow)); moved = true; }
        if (Input.GetKeyRepeat(KeyCode.RightArrow)) { _buf.MoveRight(Shift(KeyCode.RightArrow), Ctrl(KeyCode.RightArrow)); moved = true; }
        if (Input.GetKeyRepeat(KeyCode.Home)) { _buf.MoveHome(Shift(KeyCode.Home)); moved = true; }
        if (Input.GetKeyRepeat(KeyCode.End)) { _buf.MoveEnd(Shift(KeyCode.End)); moved = true; }
        if (Input.GetKeyDown(KeyCode.A) && Shortcut(KeyCode.A)) { _buf.SelectAll(); moved = true; }
        if (Input.GetKeyDown(KeyCode.C) && Shortcut(KeyCode.C)) _buf.Copy();
        if (Input.GetKeyDown(KeyCode.X) && Shortcut(KeyCode.X))
        {
            if (edit) changed |= _buf.Cut();
            else _buf.Copy();
        }
        if (Input.GetKeyRepeat(KeyCode.V) && Shortcut(KeyCode.V) && edit) changed |= _buf.Paste();

        if (changed) Changed(true);
        else if (moved) ResetBlink();
        if (_buf.TakeRefused()) onCharacterLimitReached.Invoke(_buf.text);

        if (SubmitPressed()) DeactivateInputField();
    }

    protected override void LateUpdate()
    {
        var t = _textComponent;
        if (t == null || !t || t.rectTransform == null) return;
        if (t.text != _buf.text) t.text = _buf.text;
        UpdateScroll(t);
        if (_focused) EnsureCaret(t);
    }

    // Keeps the caret inside the visible part of a line longer than the field.
    private void UpdateScroll(Text t)
    {
        var r = t.rectTransform!.rect;
        var layout = t.layout;
        var line = layout.lines[0];
        float start = line.x, contentW = line.width;
        float scroll = t.scrollX;
        if (contentW <= r.width + 0.5f) scroll = 0;
        else if (!_focused) scroll = start;
        else
        {
            float cx = t.GetCaretLocalPosition(_buf.caretPosition, out _).X - r.xMin + t.scrollX;
            if (cx < scroll) scroll = cx;
            else if (cx > scroll + r.width - caretWidth) scroll = cx - r.width + caretWidth;
            scroll = Math.Clamp(scroll, start, start + contentW - r.width + caretWidth);
        }
        if (scroll != t.scrollX) t.scrollX = scroll;
    }

    private void EnsureCaret(Text t)
    {
        if (_caret == null || !_caret)
        {
            var parent = t.transform.parent ?? transform;
            var o = new SceneObject("Caret", parent: parent);
            o.transform.SetSiblingIndex(t.transform.GetSiblingIndex());
            _caret = o.AddComponent<InputFieldCaret>();
            _caret.field = this;
            _caret.raycastTarget = false;
        }
        var src = t.rectTransform!;
        var dst = _caret.rectTransform!;
        if (dst.anchorMin != src.anchorMin) dst.anchorMin = src.anchorMin;
        if (dst.anchorMax != src.anchorMax) dst.anchorMax = src.anchorMax;
        if (dst.pivot != src.pivot) dst.pivot = src.pivot;
        if (dst.sizeDelta != src.sizeDelta) dst.sizeDelta = src.sizeDelta;
        if (dst.anchoredPosition != src.anchoredPosition) dst.anchoredPosition = src.anchoredPosition;
        if (dst.localRotation != src.localRotation) dst.localRotation = src.localRotation;
        if (dst.localScale != src.localScale) dst.localScale = src.localScale;
    }

    /// <summary>The caret's rectangle in the text element's local space, or null when it is not drawn.</summary>
    public Rect? GetCaretRect()
    {
        var t = _textComponent;
        if (!caretVisible || t == null || !t) return null;
        var top = t.GetCaretLocalPosition(_buf.caretPosition, out float h);
        return new Rect(top.X - caretWidth / 2, top.Y - h, caretWidth, h);
    }

    /// <summary>The selection's highlight in the text element's local space, cut to its sides; null without a selection.</summary>
    public Rect? GetSelectionRect()
    {
        var t = _textComponent;
        if (!_focused || !_buf.hasSelection || t == null || !t || t.rectTransform == null) return null;
        var a = t.GetCaretLocalPosition(_buf.selectionStart, out float h);
        var b = t.GetCaretLocalPosition(_buf.selectionEnd, out _);
        var r = t.rectTransform.rect;
        float x0 = MathF.Max(a.X, r.xMin), x1 = MathF.Min(b.X, r.xMax);
        if (x1 <= x0) return null;
        return new Rect(x0, a.Y - h, x1 - x0, h);
    }
}

/// <summary>Draws an input field's selection highlight and blinking caret, behind its text.</summary>
internal sealed class InputFieldCaret : Graphic
{
    public InputField? field;

    public override void PopulateQuads(List<UiQuad> quads)
    {
        var f = field;
        if (f == null || !f || !f.isFocused) return;
        if (f.GetSelectionRect() is { } sel) quads.Add(new UiQuad(null, UiQuad.FullUv, sel, f.selectionColor * tint));
        if (f.GetCaretRect() is { } caret) quads.Add(new UiQuad(null, UiQuad.FullUv, caret, f.caretColor * tint));
    }
}
