using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// While one of the story panel's fields has the keyboard in the phone layout, lifts the frame
/// on the screen until the story window stands clear above the catalogue panel, so the text being
/// typed stays in view; it comes down again when typing ends. The capture is not affected.
/// </summary>
public sealed class StoryTypingLift : Behaviour
{
    /// <summary>Pixels left between the story window's foot and the panel's top.</summary>
    public const float Margin = 8;

    private readonly List<CameraSizeAdjuster> _cameras = [];
    private InputField[] _fields = [];
    private RectTransform? _panel;

    protected override void Start()
    {
        foreach (var name in CameraSceneParts.CaptureCameras)
            if (SceneObject.Find(name)?.GetComponent<CameraSizeAdjuster>() is { } adjuster) _cameras.Add(adjuster);
        _fields = StoryController.TextPaths.Select(p => transform.Find(p)?.gameObject.GetComponent<InputField>()).OfType<InputField>().ToArray();
        _panel = SceneObject.Find("MenuPanel")?.rectTransform;
    }

    // The story tab put away with a field still lifting the frame: the frame comes down.
    protected override void OnDisable()
    {
        foreach (var c in _cameras)
            if (c) c.lift = 0;
    }

    protected override void LateUpdate()
    {
        float lift = 0;
        if (_fields.Any(f => f.isFocused) && _panel != null && !FrameLayout.Current(edit: true).Wide && StoryFoot() is { } foot)
        {
            float panelTop = RectTransformUtility.ScreenRectOf(_panel, RectTransformUtility.EventCameraOf(_panel)).yMax;
            lift = MathF.Max(0, panelTop + Margin - foot);
        }
        foreach (var c in _cameras)
            if (c.lift != lift) c.lift = lift;
    }

    /// <summary>The story window's foot on the screen as it stands without a lift, or null while it is hidden.</summary>
    private float? StoryFoot()
    {
        var window = StoryWindow.Of(SceneObject.FindWithTag(SceneNames.CanvasStory));
        if (window == null) return null;
        float? foot = null;
        foreach (var shown in new[] { window.Horizontal, window.Vertical })
        {
            if (shown == null || !shown.activeInHierarchy || shown.rectTransform is not { } rt) continue;
            var cam = RectTransformUtility.EventCameraOf(shown.transform);
            float y = RectTransformUtility.ScreenRectOf(rt, cam).yMin;
            foot = foot is { } f ? MathF.Min(f, y) : y;
        }
        float current = _cameras.Count > 0 ? _cameras[0].lift : 0;
        return foot - current;
    }
}
