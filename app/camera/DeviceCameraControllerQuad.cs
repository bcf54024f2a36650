using System.Collections;
using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Shows a device camera on the quad of the camera scene: asks for the camera permission, opens
/// the default camera, sizes (and for the second camera mirrors) its own object to the picture,
/// and switches between the device's cameras.
/// </summary>
public class DeviceCameraControllerQuad : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    public const int RequestedWidth = 1920, RequestedHeight = 1080, RequestedFPS = 30;
    private const float PermissionWaitSeconds = 0.5f;

    /// <summary>The quad whose picture shows the camera; its child named "Quad" when not set.</summary>
    public SceneObject? Quad;

    public int selectCamera;
    public bool isRequesting;

    private CameraTexture? webcamTexture;
    private WebCamDevice[]? devices;
    private readonly List<CameraTexture> _retired = [];

    /// <summary>The live texture of the open camera; null before the first opening.</summary>
    public CameraTexture? cameraTexture => webcamTexture;

    /// <summary>The device list taken at the first opening; null before it.</summary>
    public IReadOnlyList<WebCamDevice>? deviceList => devices;

    protected override void Awake()
    {
        if (Quad == null && transform.Find("Quad") is { } child) Quad = child.gameObject;
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        Log.Info($"screen:{Screen.width}*{Screen.height}");
        if (!Permissions.HasUserAuthorizedPermission(CameraPermission))
        {
            Log.Info("forbidden camera");
            yield return RequestPermission(CameraPermission);
        }
        if (Permissions.HasUserAuthorizedPermission(CameraPermission)) OpenFirstCamera();
    }

    private IEnumerator RequestPermission(string permission)
    {
        isRequesting = true;
        Permissions.RequestUserPermission(permission);
        float elapsed = 0;
        while (isRequesting)
        {
            if (elapsed > PermissionWaitSeconds)
            {
                isRequesting = false;
                yield break;
            }
            yield return null;
            elapsed += Time.deltaTime;
        }
    }

    // The system dialog takes the focus while it is up: its answer is in once the focus is back.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (gameObject.activeInHierarchy) StartCoroutine(FocusChanged(hasFocus));
    }

    private IEnumerator FocusChanged(bool hasFocus)
    {
        yield return null;
        if (isRequesting && hasFocus) isRequesting = false;
    }

    private void OpenFirstCamera()
    {
        Log.Info("get camera");
        webcamTexture = new CameraTexture(RequestedWidth, RequestedHeight, RequestedFPS);
        devices = WebCamDevices.devices;
        ShowTexture();
        webcamTexture.Play();
        StartCoroutine(ResizeQuad());
    }

    public void ChangeCamera()
    {
        Log.Info("ChangeCamera");
        if (devices == null || devices.Length == 0) return;
        int next = selectCamera + 1;
        if (next >= devices.Length) next = 0;
        if (webcamTexture != null)
        {
            webcamTexture.Stop();
            _retired.Add(webcamTexture);
        }
        selectCamera = next;
        webcamTexture = new CameraTexture(devices[next].name, RequestedWidth, RequestedHeight, RequestedFPS);
        ShowTexture();
        webcamTexture.Play();
        StartCoroutine(ResizeQuad());
    }

    /// <summary>Stops the camera, if one was opened.</summary>
    public void ReleaseCamera()
    {
        webcamTexture?.Stop();
    }

    /// <summary>Freezes the preview on the last picture.</summary>
    public void PauseCamera()
    {
        webcamTexture?.Pause();
    }

    private IEnumerator ResizeQuad()
    {
        var shown = webcamTexture;
        while (shown != null && shown.width <= CameraTexture.PlaceholderSize)
        {
            if (shown != webcamTexture) yield break; // replaced by a newer opening
            // An ended or stopped camera delivers nothing more: stop waiting rather than log every frame for ever.
            if (shown.state is CameraState.Ended or CameraState.Stopped) yield break;
            Log.Info(shown.width.ToString());
            yield return null;
        }
        if (shown == null || shown != webcamTexture) yield break;
        int w = shown.width, h = shown.height;
        transform.localScale = new Vector3(selectCamera == 1 ? -16f : 16f, 16f * h / w, 1f);
        Log.Info($"selectCamera:{selectCamera}\n{w}\n{h}\n{shown.requestedFPS}\nmag:{(float)w / h}");
    }

    // The camera's texture is replaced when the picture's size changes: hand the current one over every frame.
    protected override void LateUpdate()
    {
        ShowTexture();
        if (_retired.Count > 0 && webcamTexture != null)
        {
            foreach (var old in _retired) old.Dispose();
            _retired.Clear();
        }
    }

    private void ShowTexture()
    {
        if (webcamTexture == null || Quad == null) return;
        var tex = webcamTexture.texture;
        if (Quad.GetComponent<RawImage>() is { } raw)
        {
            if (raw.texture != tex) raw.texture = tex;
        }
        else if (Quad.GetComponent<Image>() is { } image && image.texture != tex) image.texture = tex;
    }

    protected override void OnDestroy()
    {
        webcamTexture?.Dispose();
        webcamTexture = null;
        foreach (var old in _retired) old.Dispose();
        _retired.Clear();
    }
}
