using Pictavo.Platform;

/// <summary>
/// Shows the frame through its camera in the captured area of the window's layout
/// (<see cref="FrameLayout"/>): the camera's view is that area and it sees exactly the frame, so
/// what lies beyond the frame is not drawn over the toolbars and panels around it. Only the camera
/// scene in a phone-shaped window shows the whole window, the camera picture reaching its edges.
/// </summary>
public class CameraSizeAdjuster : Behaviour
{
    public float sizeDefault = CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;
    /// <summary>0 the camera scene's layout, any other value the edit scene's.</summary>
    public int mode;

    private Camera? _camera;
    private (int w, int h) _screen;
    private float _lift;

    /// <summary>Pixels the captured area stands above its place in the layout (while a story text is typed).</summary>
    public float lift
    {
        get => _lift;
        set
        {
            if (_lift == value) return;
            _lift = value;
            ResetSize();
        }
    }

    private Camera? Cam => _camera ??= GetComponent<Camera>();

    protected override void Start() => ResetSize();

    // A desktop window can change its shape; follow it as a phone's rotation lock never needs to.
    protected override void LateUpdate()
    {
        if (_screen != (Screen.width, Screen.height)) ResetSize();
    }

    public void ResetSize()
    {
        _screen = (Screen.width, Screen.height);
        if (Cam is not { } cam || _screen.w <= 0 || _screen.h <= 0) return;
        var layout = FrameLayout.For(_screen.w, _screen.h, mode != 0);
        var frame = layout.Frame;
        if (mode == 0 && !layout.Wide)
        {
            // The camera scene on a phone-shaped window: the camera picture and its effect reach
            // past the frame to the window's edges, the frame in the middle as before.
            cam.rect = new Rect(0, 0, 1, 1);
            SetSize(sizeDefault * _screen.h / frame.height);
            return;
        }
        cam.rect = new Rect(frame.x / _screen.w, (frame.y + _lift) / _screen.h, frame.width / _screen.w, frame.height / _screen.h);
        SetSize(sizeDefault);
    }

    public void SetSize(float size)
    {
        if (Cam is { } cam) cam.orthographicSize = size;
    }

    public float GetSize() => Cam?.orthographicSize ?? 0f;
}
