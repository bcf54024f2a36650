global using OnChangeModeCallback = Pictavo.Platform.UiEvent<bool>;
global using OnReOrderCallback = Pictavo.Platform.UiEvent<int>;
using System.Numerics;
using Brintal;
using Pictavo.Platform;

/// <summary>
/// A sideways scrolling strip whose elements the user puts in order by touch. A tap selects an
/// element; holding one longer than <see cref="longPress"/> switches the strip into ordering
/// mode, where dragging lifts an element out of the row, a placeholder keeps its slot, the strip
/// scrolls by itself past either end of the window and the release drops the element into the
/// placeholder's slot. It reports through five events and knows nothing of what the elements are.
/// Content children ahead of the elements (the reference points) are not elements.
/// </summary>
public class ReOrderableListHorizontal : Behaviour
{
    public RectTransform? viewportMinMark;
    public RectTransform? viewportMaxMark;
    public RectTransform? contentMinMark;
    public RectTransform? contentMaxMark;
    public float longPress = 0.2f;
    public Vector2 autoScrollSpeed = new(20, 20);
    public OnChangeModeCallback? onChangeMode;
    public OnReOrderCallback? onSelect;
    public OnReOrderCallback? onBeginOrder;
    public OnReOrderCallback? onUpdateOrder;
    public OnReOrderCallback? onEndOrder;
    private SceneObject? dummy;
    private ListElementHorizontal? element;
    private int referencePointsCount;
    private HorizontalLayoutGroup? contentLayoutGroup;
    private ScrollRect? scrollRect;
    private bool interactable = true;
    private bool orderable;

    /// <summary>The name of the placeholder that holds a lifted element's slot.</summary>
    public const string DummyName = "DummyElement";

    public ScrollRect? ScrollRect => scrollRect;

    public RectTransform? Content => scrollRect?.content;

    public bool Orderable
    {
        get => orderable;
        set
        {
            orderable = value;
            if (!value) ListElementHorizontal.ActiveElement = null;
            onChangeMode?.Invoke(value);
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            foreach (var e in gameObject.GetComponentsInChildren<ListElementHorizontal>(includeInactive: true)) e.Interactable = value;
        }
    }

    /// <summary>The element being dragged: setting one lifts it out of the row, setting none drops the one lifted.</summary>
    public ListElementHorizontal? Dummy
    {
        get => dummy != null ? element : null;
        set
        {
            if (dummy != null)
            {
                destroyDummy(element);
                dummy = null;
            }
            if (value != null)
            {
                element = value;
                createDummy(value);
            }
        }
    }

    /// <summary>The insertion indexes of the elements (a placeholder included) in the row's order.</summary>
    public List<int> Indexes
    {
        get
        {
            var list = new List<int>();
            foreach (var o in Elements) list.Add(o.GetComponent<ElementIndex>()!.Index);
            return list;
        }
    }

    /// <summary>The element objects (a placeholder included) in the row's order.</summary>
    public List<SceneObject> Elements
    {
        get
        {
            var list = new List<SceneObject>();
            var content = Content;
            if (content == null) return list;
            foreach (var t in content.children)
                if (t && CarrierOf(t) is { } carrier) list.Add(carrier);
            return list;
        }
    }

    private static SceneObject? CarrierOf(Transform t)
        => t.gameObject.GetComponent<ElementIndex>() != null ? t.gameObject : t.gameObject.GetComponentInChildren<ElementIndex>(includeInactive: true)?.gameObject;

    public int Count => Content is { } c ? c.childCount - referencePointsCount : 0;

    public SceneObject? this[int index]
        => index < 0 || index >= Count ? null : Content!.GetChild(index + referencePointsCount).gameObject;

    public int ReferencePointsCount => referencePointsCount;

    public void AddOnChangeModeListener(Action<bool>? listener) { if (listener != null) (onChangeMode ??= new()).AddListener(listener); }
    public void RemoveOnChangeModeListener(Action<bool>? listener) => onChangeMode?.RemoveListener(listener);
    public void AddOnSelectListener(Action<int>? listener) { if (listener != null) (onSelect ??= new()).AddListener(listener); }
    public void RemoveOnSelectListener(Action<int>? listener) => onSelect?.RemoveListener(listener);
    public void AddOnBeginOrderListener(Action<int>? listener) { if (listener != null) (onBeginOrder ??= new()).AddListener(listener); }
    public void RemoveOnBeginOrderListener(Action<int>? listener) => onBeginOrder?.RemoveListener(listener);
    public void AddOnUpdateOrderListener(Action<int>? listener) { if (listener != null) (onUpdateOrder ??= new()).AddListener(listener); }
    public void RemoveOnUpdateOrderListener(Action<int>? listener) => onUpdateOrder?.RemoveListener(listener);
    public void AddOnEndOrderListener(Action<int>? listener) { if (listener != null) (onEndOrder ??= new()).AddListener(listener); }
    public void RemoveOnEndOrderListener(Action<int>? listener) => onEndOrder?.RemoveListener(listener);

    protected override void Awake() => Init();

    public void Init()
    {
        if (scrollRect != null) return;
        scrollRect = gameObject.GetComponentInChildren<ScrollRect>(includeInactive: true);
        var content = scrollRect?.content;
        if (content == null) return;
        contentLayoutGroup = content.gameObject.GetComponent<HorizontalLayoutGroup>();
        referencePointsCount = content.childCount - content.gameObject.GetComponentsInChildren<ElementIndex>(includeInactive: true).Length;
        Orderable = false;
    }

    public void AddElement(SceneObject? element)
    {
        if (element == null) return;
        Init();
        var content = Content;
        if (content == null) return;
        element.transform.SetParent(content, true);
        element.transform.SetAsLastSibling();
        var index = element.GetComponentInChildren<ElementIndex>(includeInactive: true) ?? element.AddComponent<ElementIndex>();
        index.Index = content.gameObject.GetComponentsInChildren<ElementIndex>(includeInactive: true).Length - 1;
        var behaviour = element.GetComponentInChildren<ListElementHorizontal>(includeInactive: true) ?? element.AddComponent<ListElementHorizontal>();
        behaviour.Init();
    }

    public void ClearElement()
    {
        var content = Content;
        if (content == null) return;
        foreach (var index in content.gameObject.GetComponentsInChildren<ElementIndex>(includeInactive: true)) Destroy(index.gameObject);
    }

    public void OnSelect(ListElementHorizontal element) => onSelect?.Invoke(element.transform.GetSiblingIndex());

    /// <summary>The mirror factor: the x scale of the list's grandparent (negative while mirrored).</summary>
    private float Mirror => transform.parent?.parent?.localScale.X ?? 1;

    private static Vector2 XY(Transform t) => new(t.position.X, t.position.Y);

    /// <summary>Moves the placeholder to the slot under <paramref name="pos"/> (world) and scrolls past the window's ends.</summary>
    public void UpdateDraggingPosition(Vector2 pos)
    {
        if (dummy == null || contentMinMark == null || contentMaxMark == null || viewportMinMark == null || viewportMaxMark == null || scrollRect == null) return;
        var corner = XY(contentMinMark);
        var size = XY(contentMaxMark) - corner;
        float rx = size.X == 0 ? 0 : Math.Max(Math.Min((pos.X - corner.X) / size.X, 1), 0);
        int n = Count;
        if (n <= 0) return;
        int slot = Math.Clamp((int)MathF.Floor(rx / (1f / n)), 0, n - 1);
        if (dummy.transform.GetSiblingIndex() != slot + referencePointsCount)
        {
            dummy.transform.SetSiblingIndex(slot + referencePointsCount);
            onUpdateOrder?.Invoke(slot);
        }

        float m = Mirror;
        var vmin = XY(viewportMinMark);
        var vmax = XY(viewportMaxMark);
        var view = m < 0 ? new Rect(vmax.X, vmax.Y, vmin.X - vmax.X, vmin.Y - vmax.Y) : new Rect(vmin.X, vmin.Y, vmax.X - vmin.X, vmax.Y - vmin.Y);
        var outside = BrintalUtility.OutArea(pos, view);
        float h = scrollRect.horizontalNormalizedPosition;
        if (outside.X < 0 && h >= 0)
        {
            if (h > 1) scrollRect.horizontalNormalizedPosition = 0.999f;
            Scroll(outside, m);
        }
        else if (outside.X > 0 && h <= 1) Scroll(outside, m);
    }

    private void Scroll(Vector2 outside, float m) => scrollRect!.velocity = -outside * 30 * autoScrollSpeed * m;

    /// <summary>End of a scrolling drag: a row pulled past the window's start is handed to whoever hosts the strip.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (contentMinMark == null || viewportMinMark == null) return;
        float m = Mirror;
        if (m * contentMinMark.position.X <= m * viewportMinMark.position.X) return;
        var host = EventDispatch.GetHandler<IEndDragHandler>(transform.parent?.gameObject);
        if (host != null) EventDispatch.Execute<IEndDragHandler>(host, h => h.OnEndDrag(eventData));
    }

    private void createDummy(ListElementHorizontal lifted)
    {
        var content = Content;
        if (content == null) return;
        var t = (RectTransform)lifted.transform;
        int s = t.GetSiblingIndex();
        var placeholder = new SceneObject(DummyName, parent: content) { layer = lifted.gameObject.layer };
        var index = placeholder.AddComponent<ElementIndex>();
        placeholder.transform.SetSiblingIndex(s);
        t.SetParent(transform, true);
        var prt = placeholder.rectTransform!;
        prt.anchorMin = t.anchorMin;
        prt.anchorMax = t.anchorMax;
        prt.sizeDelta = t.rect.size;
        prt.pivot = t.pivot;
        prt.localRotation = t.localRotation;
        prt.localScale = t.localScale;
        index.Index = lifted.gameObject.GetComponentInChildren<ElementIndex>(includeInactive: true)?.Index ?? -1;
        dummy = placeholder;
        onBeginOrder?.Invoke(s);
    }

    private void destroyDummy(ListElementHorizontal? lifted)
    {
        var content = Content;
        if (lifted != null && lifted && content != null && dummy != null)
        {
            lifted.transform.SetParent(content, true);
            int d = dummy.transform.GetSiblingIndex();
            lifted.transform.SetSiblingIndex(d);
            onEndOrder?.Invoke(d);
        }
        if (dummy != null)
        {
            // Out of the row at once, so the next layout and the indexes no longer see it.
            dummy.transform.SetParent(null, false);
            Destroy(dummy);
        }
        dummy = null;
        Orderable = false;
    }

    protected override void OnDestroy()
    {
        onChangeMode?.RemoveAllListeners();
        onSelect?.RemoveAllListeners();
        onBeginOrder?.RemoveAllListeners();
        onUpdateOrder?.RemoveAllListeners();
        onEndOrder?.RemoveAllListeners();
    }
}
