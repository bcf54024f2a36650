using System.Collections;
using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Shows a device camera on the quad of the camera scene: asks for the camera permission, opens
/// the chosen (or default) camera, sizes its own object so the picture covers the frame (or shows
/// whole) and mirrors the preview as the settings say, and switches between the device's cameras.
/// Without a camera it says why; a camera plugged in later is picked up without a restart.
/// </summary>
public class DeviceCameraControllerQuad : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    public const int RequestedWidth = 1920, RequestedHeight = 1080, RequestedFPS = 30;
    private const float PermissionWaitSeconds = 0.5f;

    /// <summary>The frame's size in world units: 639 × 1136 canvas units at 16 / 1136 each.</summary>
    public const float FrameWidth = 639f * 16f / 1136f, FrameHeight = 16f;

    /// <summary>How often the device list is read again, in seconds.</summary>
    public const float DevicePollSeconds = 2f;

    /// <summary>How long the name of a newly chosen camera stays on screen, in seconds.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>System message keys of the camera scene's notice when there is no picture.</summary>
    public const string RefusedMessageKey = "camera_refused", MissingMessageKey = "camera_missing";

    /// <summary>Shows the chosen camera's name for a moment; set by the scene (shown and hidden with the box around it).</summary>
    public Text? notice;

    /// <summary>Says that the camera is not available and how to allow it; set by the scene (shown and hidden with the box around it).</summary>
    public Text? unavailableMessage;

    /// <summary>The quad whose picture shows the camera; its child named "Quad" when not set.</summary>
    public SceneObject? Quad;

    public int selectCamera;
    public bool isRequesting;

    private CameraTexture? webcamTexture;
    private WebCamDevice[]? devices;
    private readonly List<CameraTexture> _retired = [];
    private bool _refused, _startedUp, _released, _capturing;
    private float _noticeUntil;
    private Task<IReadOnlyList<WebCamDevice>>? _listing;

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
        else _refused = true;
        _startedUp = true;
        if (!_refused) StartCoroutine(WatchDevices());
    }

    // Cameras come and go: the list is read off the main thread now and then, and a camera that
    // appears while none shows a picture is opened.
    private IEnumerator WatchDevices()
    {
        var source = Engine.Current.Device.Cameras;
        while (true)
        {
            yield return new WaitForSeconds(DevicePollSeconds);
            if (_released) yield break;
            _listing = Task.Run(source.GetDevices);
            yield return _listing;
            var listing = _listing;
            _listing = null;
            if (!listing.IsCompletedSuccessfully || _released) continue;
            devices = [.. listing.Result];
            if (!HasPicture && devices.Length > 0)
            {
                Log.Info($"camera found: {devices[PreferredIndex()].name}");
                Open(PreferredIndex());
            }
        }
    }

    /// <summary>Whether a camera is open and not ended (a paused one counts: it holds the shot).</summary>
    public bool HasPicture => webcamTexture != null && webcamTexture.state is CameraState.Starting or CameraState.Playing or CameraState.Paused;

    /// <summary>The notice the scene shows now: the refused permission, a missing camera, or none.</summary>
    public string? UnavailableKey =>
        _refused ? RefusedMessageKey
        : _startedUp && !_released && !HasPicture ? MissingMessageKey
        : null;

    private int PreferredIndex()
    {
        if (devices == null || devices.Length == 0) return 0;
        int i = Array.FindIndex(devices, d => d.name == CameraSettings.DeviceName);
        return i < 0 ? 0 : i;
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
        devices = WebCamDevices.devices;
        // The camera chosen before, while it is there; else the system's default one.
        string chosen = CameraSettings.DeviceName;
        int index = Array.FindIndex(devices, d => d.name == chosen);
        if (index > 0) Open(index);
        else
        {
            selectCamera = 0;
            webcamTexture = new CameraTexture(RequestedWidth, RequestedHeight, RequestedFPS);
            ShowTexture();
            webcamTexture.Play();
            StartCoroutine(ResizeQuad());
        }
    }

    private void Open(int index)
    {
        if (devices == null || index < 0 || index >= devices.Length) return;
        if (webcamTexture != null)
        {
            webcamTexture.Stop();
            _retired.Add(webcamTexture);
        }
        selectCamera = index;
        webcamTexture = new CameraTexture(devices[index].name, RequestedWidth, RequestedHeight, RequestedFPS);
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
        Choose(next);
    }

    /// <summary>Opens the camera of this name (from the camera menu) and remembers the choice.</summary>
    public void SelectCamera(string name)
    {
        if (devices == null) return;
        int index = Array.FindIndex(devices, d => d.name == name);
        if (index < 0)
        {
            Log.Warning($"SelectCamera: no camera named {name}");
            return;
        }
        Choose(index);
    }

    private void Choose(int index)
    {
        Open(index);
        var name = devices![index].name;
        CameraSettings.DeviceName = name;
        ShowNotice(name);
    }

    private void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        Box(notice).SetActive(true);
        _noticeUntil = Time.time + NoticeSeconds;
    }

    /// <summary>Stops the camera, if one was opened.</summary>
    public void ReleaseCamera()
    {
        _released = true;
        webcamTexture?.Stop();
    }

    /// <summary>
    /// Shows the picture as a saved picture has it (not mirrored unless chosen) while a capture
    /// renders, and as the preview has it again afterwards.
    /// </summary>
    public void PrepareCapture(bool capturing)
    {
        _capturing = capturing;
        ApplyLayout();
    }

    /// <summary>The scale of the picture's object for a picture of w × h: filling or inside the frame, mirrored or not.</summary>
    public static System.Numerics.Vector3 LayoutScale(int w, int h, bool fill, bool mirror)
    {
        float s = fill ? MathF.Max(FrameWidth / w, FrameHeight / h) : MathF.Min(FrameWidth / w, FrameHeight / h);
        return new System.Numerics.Vector3((mirror ? -1 : 1) * w * s, h * s, 1f);
    }

    private void ApplyLayout()
    {
        var shown = webcamTexture;
        if (shown == null || shown.width <= CameraTexture.PlaceholderSize) return;
        bool mirror = _capturing ? CameraSettings.MirrorSaved : CameraSettings.MirrorPreview;
        transform.localScale = LayoutScale(shown.width, shown.height, CameraSettings.FillFrame, mirror);
    }

    protected override void OnEnable() => CameraSettings.Changed += SettingsChanged;

    protected override void OnDisable() => CameraSettings.Changed -= SettingsChanged;

    // A camera chosen in the settings opens at once, as from the menu.
    private void SettingsChanged()
    {
        ApplyLayout();
        string chosen = CameraSettings.DeviceName;
        if (_released || _refused || devices == null || chosen.Length == 0 || webcamTexture?.deviceName == chosen) return;
        int index = Array.FindIndex(devices, d => d.name == chosen);
        if (index >= 0) Open(index);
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
        ApplyLayout();
        Log.Info($"selectCamera:{selectCamera}\n{w}\n{h}\n{shown.requestedFPS}\nmag:{(float)w / h}");
    }

    // The camera's texture is replaced when the picture's size changes: hand the current one over every frame.
    protected override void LateUpdate()
    {
        ShowTexture();
        // A new picture size (another camera, or the same one reopened) is laid out again.
        if (webcamTexture is { } t && t.width > CameraTexture.PlaceholderSize && MathF.Abs(MathF.Abs(transform.localScale.Y / transform.localScale.X) - (float)t.height / t.width) > 1e-3f) ApplyLayout();
        if (notice != null && Box(notice).activeSelf && Time.time >= _noticeUntil) Box(notice).SetActive(false);
        if (unavailableMessage != null)
        {
            var key = UnavailableKey;
            bool show = key != null;
            if (show && Central.Dictionary is { } dict)
            {
                var text = dict.GetSystemMessage(key!)[0];
                if (unavailableMessage.text != text) unavailableMessage.text = text;
            }
            if (Box(unavailableMessage).activeSelf != show) Box(unavailableMessage).SetActive(show);
        }
        if (_retired.Count > 0 && webcamTexture != null)
        {
            foreach (var old in _retired) old.Dispose();
            _retired.Clear();
        }
    }

    private static SceneObject Box(Text t) => t.transform.parent?.gameObject ?? t.gameObject;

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
