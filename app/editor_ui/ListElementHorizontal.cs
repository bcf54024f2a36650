using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// One element of a <see cref="ReOrderableListHorizontal"/>: times a held press for the long
/// press, selects on a tap, and either lifts itself (ordering mode) or hands the drag to the
/// strip's scroll view. One element in the whole program owns the pointer at a time.
/// </summary>
public class ListElementHorizontal : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static ListElementHorizontal? activeElement { get => ProcessState.Current.ActiveListElement; set => ProcessState.Current.ActiveListElement = value; }
    private static bool releasing;
    private ReOrderableListHorizontal? orderableList;
    private ScrollRect? scrollRect;
    private ElementIndex? elementIndex;
    private bool isPointerDown;
    private int pointerId = int.MinValue;
    private float pointerDownTime;
    private bool isDragging;
    private Button[] buttons = [];
    private bool interactable = true;
    private PointerEventData? lastEventData;

    /// <summary>The element that owns the pointer; making another one active releases this one first.</summary>
    public static ListElementHorizontal? ActiveElement
    {
        get => activeElement != null && activeElement ? activeElement : null;
        set
        {
            var old = ActiveElement;
            // The old element's release clears the slot itself; it must still be active while it finishes.
            if (old != null && old != value && !releasing)
            {
                releasing = true;
                try { old.release(); }
                finally { releasing = false; }
            }
            activeElement = value;
        }
    }

    public ReOrderableListHorizontal? OrderableList => orderableList;
    public ElementIndex? ElementIndex => elementIndex;
    public bool IsPointerDown => isPointerDown;
    public bool IsDragging => isDragging;
    public int PointerId => pointerId;

    public bool Interactable
    {
        get => interactable;
        set
        {
            isDragging = false;
            isPointerDown = false;
            interactable = value;
            foreach (var b in buttons) if (b) b.interactable = value;
        }
    }

    private bool Active => ActiveElement == this;

    private bool Ordering => orderableList != null && orderableList.Orderable;

    /// <summary>Finishes a pending press and drag with the last pointer record, then gives up the pointer.</summary>
    public void release()
    {
        if (lastEventData != null)
        {
            if (isPointerDown) OnPointerUp(lastEventData);
            if (isDragging) OnEndDrag(lastEventData);
        }
        activeElement = null;
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (orderableList != null) return;
        orderableList = gameObject.GetComponentInParent<ReOrderableListHorizontal>(includeInactive: true);
        scrollRect = gameObject.GetComponentInParent<ScrollRect>(includeInactive: true);
        elementIndex = gameObject.GetComponent<ElementIndex>() ?? gameObject.GetComponentInChildren<ElementIndex>(includeInactive: true);
        buttons = gameObject.GetComponentsInChildren<Button>(includeInactive: true);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || isPointerDown || isDragging || eventData.pointerId is not (0 or -1)) return;
        lastEventData = eventData;
        ActiveElement = this;
        isPointerDown = true;
        pointerId = eventData.pointerId;
        pointerDownTime = 0;
        isDragging = false;
    }

    protected override void Update()
    {
        if (!interactable || orderableList == null) return;
        if (isPointerDown && !orderableList.Orderable)
        {
            if (pointerDownTime > orderableList.longPress)
            {
                orderableList.Orderable = true;
                isPointerDown = false;
            }
            pointerDownTime += Time.deltaTime;
        }
        if (isDragging && orderableList.Orderable)
            orderableList.UpdateDraggingPosition(new Vector2(transform.position.X, transform.position.Y));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        isPointerDown = false;
        if (isDragging) return;
        // Still over what was pressed: the click follows and ends the interaction.
        if (eventData.pointerPress != null && eventData.hovered.Contains(eventData.pointerPress)) return;
        activeElement = null;
        lastEventData = eventData;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !Active || Ordering || isDragging) return;
        orderableList?.OnSelect(this);
        activeElement = null;
        lastEventData = eventData;
    }

    // A touch on an element holds a coasting strip still, as a touch on the strip does.
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (interactable && !Ordering) scrollRect?.OnInitializePotentialDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        if (Ordering)
        {
            orderableList!.Dummy = this;
            lastEventData = eventData;
        }
        else
        {
            if (scrollRect != null)
            {
                scrollRect.OnBeginDrag(eventData);
                lastEventData = eventData;
            }
            isPointerDown = false;
        }
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        if (Ordering)
        {
            var cam = SceneObject.FindWithTag(SceneNames.UICamera)?.GetComponent<Camera>() ?? RectTransformUtility.EventCameraOf(this);
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(transform, eventData.position, cam, out var world))
                transform.position = new Vector3(world.X, transform.position.Y, world.Z);
        }
        else
        {
            if (scrollRect == null) return;
            scrollRect.OnDrag(eventData);
        }
        lastEventData = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        if (Ordering)
        {
            orderableList!.Dummy = null;
            lastEventData = eventData;
        }
        else
        {
            if (scrollRect != null)
            {
                scrollRect.OnEndDrag(eventData);
                lastEventData = eventData;
            }
            orderableList?.OnEndDrag(eventData);
        }
        isDragging = false;
        activeElement = null;
    }
}
