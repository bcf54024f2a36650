using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Keeps its rectangle on the interface canvas over the frame as the frame's camera shows it
/// (the captured area), whatever the window's shape; <see cref="Shade"/> dims what lies
/// around it. Interface pieces that sit beside the frame measure against it.
/// </summary>
public sealed class FrameArea : Behaviour
{
    public const string Name = "FrameArea";
    /// <summary>Wide enough to reach past any window's edge from the frame's.</summary>
    private const float Beyond = 100000;
    private const string ShadePrefix = "Shade";
    private static readonly Rect FullView = new(0, 0, 1, 1);

    private RectTransform? _frame;
    private Camera? _frameCamera;

    /// <summary>The frame area of the scene, if it has one.</summary>
    public static FrameArea? Current => SceneObject.Find(Name)?.GetComponent<FrameArea>();

    /// <summary>Builds the area under <paramref name="ui"/>, first so it lies under everything else, with a shade of <paramref name="shade"/> around it.</summary>
    public static FrameArea Build(Transform ui, Color shade)
    {
        var o = UiKit.Node(Name, ui, AnchorPreset.Center, FrameScenes.FrameSize);
        o.transform.SetSiblingIndex(0);
        var area = o.AddComponent<FrameArea>();
        Shade("ShadeLeft", o.transform, shade, new Vector2(0, 0), new Vector2(0, 1), new Vector2(-Beyond, -Beyond), new Vector2(0, Beyond));
        Shade("ShadeRight", o.transform, shade, new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -Beyond), new Vector2(Beyond, Beyond));
        Shade("ShadeTop", o.transform, shade, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, Beyond));
        Shade("ShadeBottom", o.transform, shade, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -Beyond), Vector2.Zero);
        return area;
    }

    private static void Shade(string name, Transform area, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var image = UiKit.Image(name, area, null, color);
        var rt = image.rectTransform!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }

    /// <summary>Width of the interface beside the frame on its right, in the parent's units.</summary>
    public float RoomRight
    {
        get
        {
            if (transform.parent is not RectTransform parent) return 0;
            var rt = rectTransform!;
            return parent.rect.width / 2 - rt.anchoredPosition.X - rt.sizeDelta.X / 2;
        }
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the rectangle over the frame now.</summary>
    public void Follow()
    {
        _frame ??= SceneObject.FindWithTag(SceneNames.FrameMaster)?.rectTransform;
        _frameCamera ??= Camera.main;
        if (_frame == null || _frameCamera == null || transform.parent is not RectTransform parent) return;
        var ui = RectTransformUtility.EventCameraOf(this);
        Span<Vector3> corners = stackalloc Vector3[4];
        _frame.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var screen = RectTransformUtility.WorldToScreenPoint(_frameCamera, c);
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, ui, out var local)) return;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        // Cut to the captured area, the frame's camera draws nothing around it to dim: the
        // window's ground there is the backdrop's, already in the shade's colour.
        bool beyond = _frameCamera.rect == FullView;
        for (int i = 0; i < transform.childCount; i++)
        {
            var shade = transform.GetChild(i).gameObject;
            if (shade.name.StartsWith(ShadePrefix, StringComparison.Ordinal) && shade.activeSelf != beyond) shade.SetActive(beyond);
        }
        var rt = rectTransform!;
        var pr = parent.rect;
        var centre = (min + max) / 2 - new Vector2(pr.x + pr.width / 2, pr.y + pr.height / 2);
        var size = max - min;
        if (rt.anchoredPosition != centre) rt.anchoredPosition = centre;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }
}
