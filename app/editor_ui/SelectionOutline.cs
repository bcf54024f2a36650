using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Shows which part has the focus: an outline around it with a handle at each corner, on the
/// interface canvas, so it is never in the capture. Dragging a handle scales the part about its
/// centre, as a pinch does, and is one edit.
/// </summary>
public sealed class SelectionOutline : Behaviour
{
    public const string Name = "SelectionOutline";
    public const float HandleSize = 30, LineWidth = 3;
    private static readonly Color LineColor = new(1f, 0.8f, 0.3f, 0.95f);

    private FrameMasterController? _composer;
    private readonly Image[] _edges = new Image[4];
    private readonly ScaleHandle[] _handles = new ScaleHandle[4];
    private SceneObject? _shown;

    /// <summary>The part the outline is around now, or null while it is hidden.</summary>
    public FramePartsController? Target { get; private set; }

    /// <summary>Builds the outline under <paramref name="ui"/>, just over the shade around the frame.</summary>
    public static SelectionOutline Build(Transform ui, FrameMasterController composer)
    {
        var o = UiKit.Node(Name, ui);
        o.transform.SetSiblingIndex(1);
        var outline = o.AddComponent<SelectionOutline>();
        outline._composer = composer;
        var shown = UiKit.Node("Shown", o.transform, AnchorPreset.Center);
        outline._shown = shown;
        for (int i = 0; i < 4; i++) outline._edges[i] = UiKit.Image("Edge" + i, shown.transform, null, LineColor, AnchorPreset.Center);
        for (int i = 0; i < 4; i++)
        {
            var handle = UiKit.Image("Handle" + i, shown.transform, FrameArt.Disc, Color.white, AnchorPreset.Center, new Vector2(HandleSize, HandleSize));
            handle.raycastTarget = true;
            outline._handles[i] = handle.gameObject.AddComponent<ScaleHandle>();
            outline._handles[i].Init(outline, composer, rising: i is 0 or 2);
        }
        shown.SetActive(false);
        return outline;
    }

    protected override void LateUpdate()
    {
        var part = _composer?.FocusedPart();
        var rect = part != null ? ScreenBox(part) : null;
        if (rect is not { } box || transform is not RectTransform self || _shown == null)
        {
            Target = null;
            if (_shown != null && _shown.activeSelf) _shown.SetActive(false);
            return;
        }
        Target = part;
        if (!_shown.activeSelf) _shown.SetActive(true);
        var cam = RectTransformUtility.EventCameraOf(this);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(self, box.min, cam, out var a)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(self, box.max, cam, out var b)) return;
        var size = b - a;
        var centre = (a + b) / 2;
        // Corners counted from the bottom left, anticlockwise; edges bottom, right, top, left.
        Vector2[] corners = [a, new(b.X, a.Y), b, new(a.X, b.Y)];
        for (int i = 0; i < 4; i++) Place(_handles[i].rectTransform!, corners[i], new Vector2(HandleSize, HandleSize));
        Place(_edges[0].rectTransform!, new Vector2(centre.X, a.Y), new Vector2(size.X, LineWidth));
        Place(_edges[1].rectTransform!, new Vector2(b.X, centre.Y), new Vector2(LineWidth, size.Y));
        Place(_edges[2].rectTransform!, new Vector2(centre.X, b.Y), new Vector2(size.X, LineWidth));
        Place(_edges[3].rectTransform!, new Vector2(a.X, centre.Y), new Vector2(LineWidth, size.Y));
    }

    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    /// <summary>The part's box on the screen, cut to the captured area where it reaches past it; null when none of it is in view.</summary>
    internal static Rect? ScreenBox(FramePartsController part)
    {
        var cam = RectTransformUtility.EventCameraOf(part);
        if (cam == null || part.rectTransform is not { } rt || !part.gameObject.activeInHierarchy) return null;
        var box = RectTransformUtility.ScreenRectOf(rt, cam);
        var view = Camera.main?.pixelRect ?? box;
        float x0 = MathF.Max(box.xMin, view.xMin), y0 = MathF.Max(box.yMin, view.yMin), x1 = MathF.Min(box.xMax, view.xMax), y1 = MathF.Min(box.yMax, view.yMax);
        return x1 - x0 < 1 || y1 - y0 < 1 ? null : Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The part's centre on the screen.</summary>
    internal static Vector2 ScreenCentre(FramePartsController part)
    {
        var cam = RectTransformUtility.EventCameraOf(part);
        return RectTransformUtility.WorldToScreenPoint(cam, part.transform.position);
    }
}

/// <summary>A corner of the selection outline: a drag from it scales the focused part about its centre.</summary>
public sealed class ScaleHandle : Behaviour, IPointerDownHandler, IDragHandler, IEndDragHandler, ICursorSource
{
    private static readonly Color Idle = Color.white, Hover = new(1f, 0.8f, 0.3f);
    private SelectionOutline? _outline;
    private FrameMasterController? _composer;
    private bool _rising;
    private FramePartsController? _part;
    private float _startScale, _startDistance;
    private Vector2 _centre;
    private bool _dragging;

    public CursorShape CursorShape => _rising ? CursorShape.ResizeRising : CursorShape.ResizeFalling;

    internal void Init(SelectionOutline outline, FrameMasterController composer, bool rising)
    {
        _outline = outline;
        _composer = composer;
        // Bottom-left and top-right corners lie on the rising diagonal.
        _rising = rising;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _part = _outline?.Target;
        if (_part == null) return;
        _centre = SelectionOutline.ScreenCentre(_part);
        _startScale = _part.transform.localScale.X;
        _startDistance = MathF.Max(1, Vector2.Distance(eventData.position, _centre));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_part == null || !_part) return;
        _dragging = true;
        float s = Math.Clamp(_startScale * Vector2.Distance(eventData.position, _centre) / _startDistance, FramePartsController.ScaleMin, FramePartsController.ScaleMax);
        _part.transform.localScale = new Vector3(s, s, 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        _part = null;
        _composer?.OnChangeFrame();
    }

    protected override void Update()
    {
        if (GetComponent<Image>() is not { } image) return;
        var want = _dragging || EventSystem.current?.IsHovered(gameObject) == true ? Hover : Idle;
        if (image.color != want) image.color = want;
    }
}
