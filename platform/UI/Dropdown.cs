using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A drop-down: shows the chosen option in <see cref="captionText"/>; a click (or Return while
/// selected) opens a list of the options over everything else, on a canvas of its own; choosing
/// an item sets <see cref="value"/> and closes the list, and a press anywhere outside the list
/// closes it without a change.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public string text { get; set; } = "";
    }

    /// <summary>Sorting order of the list's canvas: above the interface's canvases.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private SceneObject? _list;

    /// <summary>Raised with the new index whenever it changes, also when set from code.</summary>
    public UiEvent<int> onValueChanged { get; } = new();

    public List<OptionData> options { get; set; } = [];

    /// <summary>Shows the text of the chosen option.</summary>
    public Text? captionText { get; set; }

    /// <summary>Height of one item in this drop-down's units; 0 for the drop-down's own height.</summary>
    public float itemHeight { get; set; }

    public Color listColor { get; set; } = Color.white;
    public Color itemColor { get; set; } = Color.white;
    public Color selectedItemColor { get; set; } = new(0.85f, 0.9f, 1f);
    /// <summary>Colour of the items' texts; the caption's colour when unset.</summary>
    public Color? itemTextColor { get; set; }

    /// <summary>The line around the open list, <see cref="listBorderWidth"/> units wide, so it stands apart from what lies beneath.</summary>
    public Color listBorderColor { get; set; } = new(0, 0, 0, 0.45f);
    public float listBorderWidth { get; set; } = 2;

    /// <summary>The shadow the open list casts down and to the right, <see cref="listShadowOffset"/> units away.</summary>
    public Color listShadowColor { get; set; } = new(0, 0, 0, 0.3f);
    public float listShadowOffset { get; set; } = 6;

    /// <summary>Names of the pieces of the open list under its root, drawn in this order.</summary>
    public const string ListShadowName = "Shadow", ListBorderName = "Border", ListPanelName = "List";

    /// <summary>The index of the chosen option (0 when there are none).</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items.Where(o => o != null));
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value goes back to 0 without an event.</summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText == null || !captionText) return;
        captionText.text = _value >= 0 && _value < options.Count ? options[_value].text : "";
    }

    public bool IsExpanded => _list != null && _list;

    /// <summary>The list object while open (for tests and scripts).</summary>
    public SceneObject? listObject => IsExpanded ? _list : null;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        Show();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsExpanded && isSelected && IsInteractable() && SubmitPressed()) Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Closes the list without a change.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var l = _list;
        _list = null;
        if (!l) return;
        // Gone from hit-testing now; destroyed at the frame's end, as a handler of its own may be running.
        l.SetActive(false);
        Destroy(l);
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }

    /// <summary>Opens the list under the drop-down (above it when there is more room there).</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        var rt = rectTransform;
        if (rt == null) return;
        var root = RectTransformUtility.RootCanvasOf(this);
        var cam = RectTransformUtility.EventCameraOf(this);
        var screenRect = RectTransformUtility.ScreenRectOf(rt, cam);
        var reference = root?.referenceResolution ?? Engine.Current.Options.ReferenceResolution;
        float match = root?.matchWidthOrHeight ?? 0.5f;
        var mode = root?.screenMatchMode ?? ScreenMatchMode.MatchWidthOrHeight;
        float s = Canvas.ScaleFor(reference, mode, match, Screen.width, Screen.height);
        // Pixels per unit of this drop-down, to carry its sizes over to the list's canvas.
        float unit = rt.rect.height > 0 ? screenRect.height / rt.rect.height : s;

        var listRoot = new SceneObject("Dropdown List");
        var canvas = listRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = ListSortingOrder;
        canvas.referenceResolution = reference;
        canvas.matchWidthOrHeight = match;
        canvas.screenMatchMode = mode;
        listRoot.layer = gameObject.layer;
        _list = listRoot;

        var blocker = new SceneObject("Blocker", parent: listRoot.transform);
        blocker.rectTransform!.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        float itemH = (itemHeight > 0 ? itemHeight * unit : screenRect.height) / s;
        float width = screenRect.width / s;
        float below = screenRect.yMin / s, above = (Screen.height - screenRect.yMax) / s;
        float full = itemH * options.Count;
        bool down = below >= full || below >= above;
        float height = MathF.Max(itemH, MathF.Min(full, down ? below : above));

        var pivot = down ? new Vector2(0, 1) : Vector2.Zero;
        var corner = new Vector2(screenRect.xMin / s, (down ? screenRect.yMin : screenRect.yMax) / s);
        float shadow = listShadowOffset * unit / s, border = listBorderWidth * unit / s;
        Piece(ListShadowName, corner + new Vector2(shadow, -shadow) - new Vector2(border, border) + pivot * 2 * border, new Vector2(width, height) + new Vector2(2 * border, 2 * border), listShadowColor);
        Piece(ListBorderName, corner - new Vector2(border, border) + pivot * 2 * border, new Vector2(width, height) + new Vector2(2 * border, 2 * border), listBorderColor);
        var panel = Piece(ListPanelName, corner, new Vector2(width, height), listColor);

        SceneObject Piece(string name, Vector2 at, Vector2 size, Color color)
        {
            var o = new SceneObject(name, parent: listRoot.transform);
            var ort = o.rectTransform!;
            ort.anchorMin = ort.anchorMax = Vector2.Zero;
            ort.pivot = pivot;
            ort.sizeDelta = size;
            ort.anchoredPosition = at;
            var image = o.AddComponent<Image>();
            image.color = color;
            image.raycastTarget = name == ListPanelName;
            return o;
        }
        panel.AddComponent<RectMask2D>();
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var content = new SceneObject("Content", parent: panel.transform);
        var crt = content.rectTransform!;
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = Vector2.One;
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, full);
        crt.anchoredPosition = Vector2.Zero;
        scroll.content = crt;

        var cap = captionText != null && captionText ? captionText : null;
        for (int i = 0; i < options.Count; i++)
        {
            var item = new SceneObject($"Item {i}", parent: content.transform);
            var irt = item.rectTransform!;
            irt.anchorMin = new Vector2(0, 1);
            irt.anchorMax = Vector2.One;
            irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(0, itemH);
            irt.anchoredPosition = new Vector2(0, -i * itemH);
            var bg = item.AddComponent<Image>();
            bg.color = i == _value ? selectedItemColor : itemColor;
            var button = item.AddComponent<Button>();
            button.targetGraphic = bg;
            int index = i;
            button.onClick.AddListener(() => Choose(index));

            var label = new SceneObject("Item Label", parent: item.transform);
            var lrt = label.rectTransform!;
            lrt.Stretch();
            float pad = 10 * unit / s;
            lrt.offsetMin = new Vector2(pad, 0);
            lrt.offsetMax = new Vector2(-pad, 0);
            var text = label.AddComponent<Text>();
            text.raycastTarget = false;
            text.text = options[i].text;
            text.alignment = TextAnchor.MiddleLeft;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            if (cap != null)
            {
                text.font = cap.font;
                text.fontSize = Math.Max(1, (int)MathF.Round(cap.fontSize * unit / s));
                text.fontStyle = cap.fontStyle;
                text.color = itemTextColor ?? cap.color;
            }
            else if (itemTextColor is { } c) text.color = c;
        }

        // Bring the chosen item into view when the list scrolls.
        if (full > height && options.Count > 1)
        {
            float top = _value * itemH;
            scroll.verticalNormalizedPosition = 1 - Math.Clamp(top / (full - height), 0, 1);
        }
    }
}

/// <summary>Covers the screen behind an open drop-down list; a press on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerDownHandler
{
    public Dropdown? owner;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (owner != null && owner) owner.Hide();
    }
}
