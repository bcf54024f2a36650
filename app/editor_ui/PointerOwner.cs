using System.Numerics;
using Pictavo.Platform;

/// <summary>Where the process keeps the piece of one kind that owns the pointer.</summary>
public interface IPointerOwnerSlot<TSelf> where TSelf : class
{
    static abstract TSelf? Owner { get; set; }
}

/// <summary>
/// What the layer strip's pressable pieces share: one piece of a kind in the whole program owns
/// the pointer at a time, a held press is timed for the long press that switches the strip into
/// ordering mode, and in ordering mode a drag moves the piece sideways.
/// </summary>
public abstract class PointerOwner<TSelf> : Behaviour, IPointerDownHandler, IPointerUpHandler
    where TSelf : PointerOwner<TSelf>, IPointerOwnerSlot<TSelf>
{
    // Each engine runs on a thread of its own: a release under way in one says nothing of another's.
    [ThreadStatic] private static bool releasing;
    protected bool isPointerDown;
    protected int pointerId = int.MinValue;
    private float pointerDownTime;
    protected bool isDragging;
    protected Button[] buttons = [];
    protected bool interactable = true;
    protected PointerEventData? lastEventData;

    protected static TSelf? activeElement { get => TSelf.Owner; set => TSelf.Owner = value; }

    /// <summary>The piece that owns the pointer; making another one active releases this one first.</summary>
    public static TSelf? ActiveElement
    {
        get
        {
            PointerOwner<TSelf>? owner = activeElement;
            return owner != null && owner ? (TSelf)owner : null;
        }
        set
        {
            PointerOwner<TSelf>? old = ActiveElement;
            // The old piece's release clears the slot itself; it must still be active while it finishes.
            if (old != null && old != (PointerOwner<TSelf>?)value && !releasing)
            {
                releasing = true;
                try { old.release(); }
                finally { releasing = false; }
            }
            activeElement = value;
        }
    }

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

    protected bool Active => (PointerOwner<TSelf>?)ActiveElement == this;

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

    public abstract void OnEndDrag(PointerEventData eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || isPointerDown || isDragging || eventData.pointerId is not (0 or -1)) return;
        lastEventData = eventData;
        ActiveElement = (TSelf)this;
        isPointerDown = true;
        pointerId = eventData.pointerId;
        pointerDownTime = 0;
        isDragging = false;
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

    /// <summary>Counts a held press toward the long press; a long enough one switches <paramref name="list"/> into ordering mode and ends the press.</summary>
    protected void TimeHeldPress(ReOrderableListHorizontal list)
    {
        if (!isPointerDown || list.Orderable) return;
        if (pointerDownTime > list.longPress)
        {
            list.Orderable = true;
            isPointerDown = false;
        }
        pointerDownTime += Time.deltaTime;
    }

    /// <summary>Moves the piece sideways to the pointer, in the plane it lies in.</summary>
    protected void FollowSideways(PointerEventData eventData)
    {
        var cam = SceneObject.FindWithTag(SceneNames.UICamera)?.GetComponent<Camera>() ?? RectTransformUtility.EventCameraOf(this);
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(transform, eventData.position, cam, out var world))
            transform.position = new Vector3(world.X, transform.position.Y, world.Z);
    }
}
