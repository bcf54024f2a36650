using Pictavo.Platform;

/// <summary>
/// Sets the orthographic size of its camera from the screen's aspect, so that on screens taller
/// than 16:9 the frame keeps the width a 16:9 screen shows.
/// </summary>
public class CameraSizeAdjuster : Behaviour
{
    public float aspectDefault = CO.DEFAULT_ASPECT;
    public float sizeDefault = CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;
    public float sizeMini = CO.CAMERA_SIZE_AT_EDITMODE;
    /// <summary>0 uses <see cref="sizeDefault"/>, any other value <see cref="sizeMini"/>.</summary>
    public int mode;

    private Camera? _camera;
    private (int w, int h) _screen;

    private Camera? Cam => _camera ??= GetComponent<Camera>();

    protected override void Start() => ResetSize();

    // A desktop window can change its shape; follow it as a phone's rotation lock never needs to.
    protected override void LateUpdate()
    {
        if (_screen != (Screen.width, Screen.height)) ResetSize();
    }

    public void ResetSize()
    {
        if (mode == 0) SetDefaultSize();
        else SetMiniSize();
    }

    public void SetDefaultSize() => SetSize(SizeFor(sizeDefault));

    public void SetMiniSize() => SetSize(SizeFor(sizeMini));

    public void SetSize(float size)
    {
        if (Cam is { } cam) cam.orthographicSize = size;
    }

    public float GetSize() => Cam?.orthographicSize ?? 0f;

    private float SizeFor(float s)
    {
        _screen = (Screen.width, Screen.height);
        float r = (float)Screen.height / Screen.width;
        return r > aspectDefault ? r * s / aspectDefault : s;
    }
}
