/*
 * Sends the pointer events of one strip element down one of two paths, chosen anew at each event
 * by whether the parent strip is orderable. In ordering mode the element registers itself as the
 * strip's Dummy and follows the pointer sideways; otherwise begin, drag and end are forwarded to
 * the parent ScrollRect. Init must have found the strip first, since Update does nothing without
 * it. Press and drag flags come from the base class, and a finished tap or drag gives up ownership
 * by clearing activeElement.
 */
using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// One element of a <see cref="ReOrderableListHorizontal"/>: times a held press for the long
/// press, selects on a tap, and either lifts itself (ordering mode) or hands the drag to the
/// strip's scroll view. One element in the whole program owns the pointer at a time.
/// </summary>
public class ListElementHorizontal : PointerOwner<ListElementHorizontal>, IPointerOwnerSlot<ListElementHorizontal>,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Ownership is kept in the current ProcessState, not in a static field here, so it changes
    /// along with that state.
    /// </summary>
    static ListElementHorizontal? IPointerOwnerSlot<ListElementHorizontal>.Owner { get => ProcessState.Current.Editing.ActiveListElement; set => ProcessState.Current.Editing.ActiveListElement = value; }
    private ReOrderableListHorizontal? orderableList;
    private ScrollRect? scrollRect;
    private ElementIndex? elementIndex;

    public ReOrderableListHorizontal? OrderableList => orderableList;
    public ElementIndex? ElementIndex => elementIndex;
    public bool IsPointerDown => isPointerDown;
    public bool IsDragging => isDragging;
    public int PointerId => pointerId;

    /// <summary>
    /// True only with a strip present, which is why the ordering branches may use orderableList!
    /// without a null check.
    /// </summary>
    private bool Ordering => orderableList != null && orderableList.Orderable;

    protected override void OnEnable() => Init();

    public void Init()
    {
        // Repeated enables skip the lookups once a strip is found; without one, the next enable
        // searches again.
        if (orderableList != null) return;
        orderableList = gameObject.GetComponentInParent<ReOrderableListHorizontal>(includeInactive: true);
        scrollRect = gameObject.GetComponentInParent<ScrollRect>(includeInactive: true);
        elementIndex = gameObject.GetComponent<ElementIndex>() ?? gameObject.GetComponentInChildren<ElementIndex>(includeInactive: true);
        buttons = gameObject.GetComponentsInChildren<Button>(includeInactive: true);
    }

    protected override void Update()
    {
        if (!interactable || orderableList == null) return;
        TimeHeldPress(orderableList);
        // Reported each frame, not from OnDrag, so the strip is updated even while the finger
        // rests.
        if (isDragging && orderableList.Orderable)
            orderableList.UpdateDraggingPosition(new Vector2(transform.position.X, transform.position.Y));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !Active || Ordering || isDragging) return;
        orderableList?.OnSelect(this);
        // Cleared after OnSelect, so this element is still the owner while the strip handles the
        // selection.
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
        // Set even when there is no scroll view, so OnPointerClick ignores a click until OnEndDrag
        // resets it.
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        if (Ordering) FollowSideways(eventData);
        else
        {
            if (scrollRect == null) return;
            scrollRect.OnDrag(eventData);
        }
        lastEventData = eventData;
    }

    public override void OnEndDrag(PointerEventData eventData)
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
