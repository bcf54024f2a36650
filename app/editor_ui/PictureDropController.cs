using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The picture icon beside the layer strip. A tap asks the composer for the background picture
/// (a picker without one, the focus with one); a long press switches the strip into ordering
/// mode; in ordering mode a drag moves the icon sideways and it springs back on release.
/// </summary>
public class PictureDropController : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static PictureDropController? activeElement { get => ProcessState.Current.ActivePictureIcon; set => ProcessState.Current.ActivePictureIcon = value; }
    private static bool releasing;
    private ReOrderableListHorizontal? orderableList;
    private bool isPointerDown;
    private int pointerId = int.MinValue;
    private float pointerDownTime;
    private bool isDragging;
    private Button[] buttons = [];
    private bool interactable = true;
    private Vector3 initPosition;
    private bool shown;
    private PointerEventData? lastEventData;
    private FrameMasterController? frameMaster;

    public static PictureDropController? ActiveElement
    {
        get => activeElement != null && activeElement ? activeElement : null;
        set
        {
            var old = ActiveElement;
            if (old != null && old != value && !releasing)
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

    public Vector3 InitPosition => initPosition;

    private bool Active => ActiveElement == this;

    private bool Ordering => orderableList != null && orderableList && orderableList.Orderable;

    public void release()
    {
        if (lastEventData != null)
        {
            if (isPointerDown) OnPointerUp(lastEventData);
            if (isDragging) OnEndDrag(lastEventData);
        }
        activeElement = null;
    }

    protected override void Awake()
    {
        frameMaster = SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<FrameMasterController>();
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
        if (!interactable || !isPointerDown || orderableList == null || !orderableList || orderableList.Orderable) return;
        if (pointerDownTime > orderableList.longPress)
        {
            orderableList.Orderable = true;
            isPointerDown = false;
        }
        pointerDownTime += Time.deltaTime;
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

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!interactable || !Active) return;
        isPointerDown = false;
        if (isDragging) return;
        if (eventData.pointerPress != null && eventData.hovered.Contains(eventData.pointerPress)) return;
        activeElement = null;
        lastEventData = eventData;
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
        var cam = SceneObject.FindWithTag(SceneNames.UICamera)?.GetComponent<Camera>() ?? RectTransformUtility.EventCameraOf(this);
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(transform, eventData.position, cam, out var world))
            transform.position = new Vector3(world.X, transform.position.Y, world.Z);
        lastEventData = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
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
