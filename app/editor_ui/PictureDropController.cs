using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The picture icon beside the layer strip. A tap asks the composer for the background picture
/// (a picker without one, the focus with one); a long press switches the strip into ordering
/// mode; in ordering mode a drag moves the icon sideways and it springs back on release.
/// </summary>
public class PictureDropController : PointerOwner<PictureDropController>, IPointerOwnerSlot<PictureDropController>,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    static PictureDropController? IPointerOwnerSlot<PictureDropController>.Owner { get => ProcessState.Current.Editing.ActivePictureIcon; set => ProcessState.Current.Editing.ActivePictureIcon = value; }
    private ReOrderableListHorizontal? orderableList;
    private Vector3 initPosition;
    private bool shown;
    private FrameMasterController? frameMaster;

    public Vector3 InitPosition => initPosition;

    private bool Ordering => orderableList != null && orderableList && orderableList.Orderable;

    protected override void Awake()
    {
        frameMaster = Central.Composer;
        buttons = gameObject.GetComponentsInChildren<Button>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (shown || rectTransform == null) return;
        shown = true;
        initPosition = new Vector3(rectTransform.anchoredPosition, 0);
    }

    /// <summary>Finds the strip's list control; again whenever a rebuild destroyed the one it knew.</summary>
    public void Init()
    {
        if (orderableList != null && orderableList) return;
        orderableList = transform.parent?.gameObject.GetComponentInChildren<ReOrderableListHorizontal>();
    }

    protected override void Update()
    {
        Init();
        if (!interactable || orderableList == null || !orderableList) return;
        TimeHeldPress(orderableList);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        frameMaster?.OnButtonPictureIcon();
        if (!interactable || !Active || Ordering || isDragging) return;
        activeElement = null;
        lastEventData = eventData;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        if (Ordering) lastEventData = eventData;
        else isPointerDown = false;
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!interactable || !Active || !Ordering) return;
        FollowSideways(eventData);
        lastEventData = eventData;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        Log.Info("end");
        if (rectTransform != null) rectTransform.anchoredPosition = new Vector2(initPosition.X, initPosition.Y);
        var under = eventData.pointerCurrentRaycast.gameObject;
        if (under != null && under.name == SceneNames.DeleteIcon) Log.Info(under.name);
        if (!interactable || !Active) return;
        if (Ordering) lastEventData = eventData;
        isDragging = false;
        activeElement = null;
    }
}
