using System.Collections;
using Pictavo.Platform;

/// <summary>
/// Turns the scene into a 639 × 1136 picture: the shutter (with an optional character voice),
/// saving to the gallery, save-and-back, and sharing the same picture a save would keep.
/// </summary>
public class PhotographController : Behaviour
{
    public const string GalleryAlbum = "Pictavo";
    public const string GalleryFileName = "Image.png";
    public const string ShareFileName = "share.png";
    public const string ShareText = "#Pictavo";
    public const string ShutterDialogName = "DialogShutter";
    private const int VoiceWaitSteps = 500;

    public Camera? MainCamera;
    public Camera? StoryCamera;
    public Camera? UICamera;
    public Camera? RowCamera;
    /// <summary>Target of every capture render, at least 639 × 1136.</summary>
    public RenderTexture? cr;
    public SceneObject? CapturedImage;
    public AudioSource? audioSource;
    public AudioClip[] voices = [];
    /// <summary>The shutter click the desktop plays where a phone plays its system sound.</summary>
    public AudioClip? shutterSound;
    /// <summary>The self-timer's tick, once a second of the countdown.</summary>
    public AudioClip? tickSound;
    /// <summary>Shows the self-timer's seconds left; set by the camera scene.</summary>
    public Text? countdown;

    private bool _ownsTarget;
    private Camera? _clearCamera;
    private bool _busy;
    private readonly Random _random = new();

    /// <summary>True while a capture runs; presses meanwhile are ignored.</summary>
    public bool isCapturing => _busy;

    /// <summary>Raised on the main thread with the gallery's answer after each save.</summary>
    public event Action<GallerySaveResult>? Saved;

    protected override void Awake()
    {
        RowCamera ??= CameraNamed(SceneNames.RowCamera);
        MainCamera ??= CameraNamed(SceneNames.MainCamera);
        StoryCamera ??= CameraNamed(SceneNames.StoryCamera);
        UICamera ??= CameraNamed(SceneNames.UICamera);
        if (cr == null)
        {
            cr = new RenderTexture(CO.CAPUTURE_WIDTH, CO.CAPUTURE_HEIGHT) { name = "cr" };
            _ownsTarget = true;
        }
        audioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        if (voices.Length == 0) voices = CaptureSounds.Voices();
        shutterSound ??= CaptureSounds.ShutterClick();
        tickSound ??= CaptureSounds.Tick();
    }

    private static Camera? CameraNamed(string name) => SceneObject.Find(name)?.GetComponent<Camera>();

    // ---- buttons ----

    /// <summary>True while the self-timer counts down.</summary>
    public bool isCountingDown => _countdown != null;

    private Coroutine? _countdown;

    public void OnButtonShot()
    {
        // A second press during the countdown calls the shot off.
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            EndCountdown();
            Log.Info("OnButtonShot: self-timer cancelled");
            return;
        }
        int seconds = CameraSettings.SelfTimerSeconds;
        if (seconds > 0 && !_busy)
        {
            _countdown = StartCoroutine(CountDown(seconds));
            return;
        }
        Shoot();
    }

    private IEnumerator CountDown(int seconds)
    {
        for (int left = seconds; left > 0; left--)
        {
            if (countdown != null)
            {
                countdown.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
                countdown.gameObject.SetActive(true);
            }
            if (tickSound != null && audioSource != null) audioSource.PlayOneShot(tickSound);
            yield return new WaitForSeconds(1f);
        }
        EndCountdown();
        Shoot();
    }

    private void EndCountdown()
    {
        _countdown = null;
        countdown?.gameObject.SetActive(false);
    }

    private void Shoot()
    {
        if (!Begin("OnButtonShot")) return;
        if (SettingController.GetUseVoice() == 1 && voices.Length > 0 && audioSource != null)
        {
            if (SceneObject.FindWithTag(SceneNames.CanvasFrontTag) is { } front && Resources.LoadTemplate(ShutterDialogName) is { } dialog)
                Instantiate(dialog, front.transform);
            audioSource.clip = voices[_random.Next(voices.Length)];
            audioSource.Play();
            StartCoroutine(Checking(() =>
            {
                ShutterSoundNative();
                StartCoroutine(Finish(CaptureBoth()));
            }));
        }
        else
        {
            ShutterSoundNative();
            StartCoroutine(Finish(CaptureBoth()));
        }
    }

    public void OnButtonStorage()
    {
        if (!Begin("OnButtonStorage")) return;
        ShutterSoundNative();
        StartCoroutine(Finish(TakeScreenshotAndSave()));
    }

    public void OnButtonShare()
    {
        if (!Begin("OnButtonShare")) return;
        ShutterSoundNative();
        StartCoroutine(Finish(TakeScreenshotAndShare()));
    }

    public void OnButtonSaveAndBack()
    {
        if (!Begin("OnButtonSaveAndBack")) return;
        ShutterSoundNative();
        StartCoroutine(Finish(SaveAndBack()));
    }

    // One capture at a time: a second press while one runs would save twice and load the next scene twice.
    private bool Begin(string what)
    {
        if (_busy)
        {
            Log.Info($"{what}: a capture is running");
            return false;
        }
        _busy = true;
        return true;
    }

    private IEnumerator Finish(IEnumerator routine)
    {
        try { yield return routine; }
        finally { _busy = false; }
    }

    // ---- routines ----

    /// <summary>Waits until the voice ends, or at most 501 fixed steps, then calls <paramref name="callback"/>.</summary>
    public IEnumerator Checking(Action callback)
    {
        int counter = 0;
        while (true)
        {
            counter++;
            yield return new WaitForFixedUpdate();
            if (audioSource == null || !audioSource.isPlaying || counter > VoiceWaitSteps)
            {
                callback();
                yield break;
            }
        }
    }

    // Whether the last save reached the gallery.
    private bool lastSaved;

    /// <summary>True while a shot runs: it ends in the edit scene, which announces its save.</summary>
    public bool isShooting { get; private set; }

    public IEnumerator CaptureBoth()
    {
        isShooting = true;
        CameraScreen.Controller?.PauseCamera();
        try
        {
            yield return TakeScreenshotAndSave();
            yield return SaveCameraImage();
        }
        finally { isShooting = false; }
        if (Central.Require<FrameMasterController>(nameof(PhotographController)) is { } composer)
        {
            if (lastSaved) FrameMasterController.HandOverSavedShot();
            composer.GotoEditMode();
        }
    }

    public IEnumerator SaveAndBack()
    {
        yield return TakeScreenshotAndSave();
        if (Central.Require<FrameMasterController>(nameof(PhotographController)) is { } composer) composer.GotoCameraMode();
    }

    public IEnumerator TakeScreenshotAndSave()
    {
        yield return new WaitForEndOfFrame();
        var shot = CaptureRender(RowCamera, MainCamera, StoryCamera);
        var composer = Central.Composer;
        int edits = composer?.PictureEdits ?? 0;
        ShowCaptureEffect();
        var picture = CapturePicture.TurnFor(shot, Input.deviceOrientation);
        // Encoding and writing take tens of milliseconds: off the main thread, so frames go on.
        var gallery = new GallerySaver(AppPaths.picturesPath); // the folder of the moment of the shot
        var save = Task.Run(() => gallery.Save(CapturePicture.EncodePng(picture), GalleryAlbum, GalleryFileName));
        yield return save;
        GallerySaveResult result = save.IsCompletedSuccessfully
            ? save.Result
            : new GallerySaveResult(GallerySaveStatus.Failed, null, save.Exception?.GetBaseException().Message);
        Log.Info("Permission result: " + result);
        SaveNotice.Record(result);
        lastSaved = result.saved;
        if (result.saved && composer != null) composer.PictureSaved(edits);
        if (picture != shot) picture.Dispose();
        shot.Dispose();
        try { Saved?.Invoke(result); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public IEnumerator TakeScreenshotAndShare()
    {
        yield return new WaitForEndOfFrame();
        // What is shared is what a save keeps: the camera picture under the frame and the story.
        var shot = CaptureRender(RowCamera, MainCamera, StoryCamera);
        var picture = CapturePicture.TurnFor(shot, Input.deviceOrientation);
        var path = SharePath;
        // Replaced in one step: the file is the old picture or the new one, never half of one.
        var write = Task.Run(() => AtomicFile.WriteAllBytes(path, CapturePicture.EncodePng(picture)));
        yield return write;
        if (picture != shot) picture.Dispose();
        shot.Dispose();
        if (!write.IsCompletedSuccessfully)
        {
            Log.Error($"share: cannot write {path}: {write.Exception?.GetBaseException().Message}");
            yield break;
        }
        ShareSheet.Share(ShareText, "", path);
    }

    public IEnumerator SaveCameraImage()
    {
        yield return new WaitForEndOfFrame();
        var shot = CaptureRender(RowCamera);
        if (Central.Require<FrameMasterController>(nameof(PhotographController)) is { } composer)
        {
            composer.ReplaceBackgroundImageData(shot);
        }
        else shot.Dispose();
    }

    /// <summary>The file a share hands over: "share.png" in the persistent data folder.</summary>
    public static string SharePath => Path.Combine(AppPaths.persistentDataPath, ShareFileName);

    /// <summary>Plays the shutter click; the voice setting does not silence it.</summary>
    public void ShutterSoundNative()
    {
        if (shutterSound != null && audioSource != null) audioSource.PlayOneShot(shutterSound);
    }

    // ---- capture ----

    /// <summary>
    /// Renders the cameras in order into <see cref="cr"/>, each over the whole picture at the
    /// orthographic size 8 and then back to its own view and size, and reads the 639 × 1136 picture (bottom-left origin).
    /// </summary>
    public Texture2D CaptureRender(params Camera?[] cameras)
    {
        var target = cr ??= new RenderTexture(CO.CAPUTURE_WIDTH, CO.CAPUTURE_HEIGHT) { name = "cr" };
        // Start from an empty picture: a camera that does not clear would otherwise keep the last capture.
        ClearCamera().targetTexture = target;
        ClearCamera().Render();
        // The picture is saved as others see the scene, whatever mirror the preview shows.
        var preview = cameras.Contains(RowCamera) && RowCamera != null ? CameraScreen.Controller : null;
        preview?.PrepareCapture(true);
        try
        {
            foreach (var cam in cameras)
            {
                if (cam == null) continue;
                var adjuster = cam.GetComponent<CameraSizeAdjuster>();
                float own = adjuster != null ? adjuster.GetSize() : cam.orthographicSize;
                // On the screen the camera's view is the captured area of the layout; the capture is the whole picture.
                var view = cam.rect;
                cam.targetTexture = target;
                try
                {
                    cam.rect = new Rect(0, 0, 1, 1);
                    SetSize(cam, adjuster, CO.CAMERA_SIZE_ON_DEFAULT_ASPECT);
                    cam.Render();
                }
                finally
                {
                    SetSize(cam, adjuster, own);
                    cam.rect = view;
                    cam.targetTexture = null;
                }
            }
        }
        finally { preview?.PrepareCapture(false); }
        var readBack = target.ReadPixels();
        var picture = CapturePicture.Cut(readBack, CO.CAPUTURE_WIDTH, CO.CAPUTURE_HEIGHT);
        if (picture != readBack) readBack.Dispose();
        return picture;
    }

    private static void SetSize(Camera cam, CameraSizeAdjuster? adjuster, float size)
    {
        if (adjuster != null) adjuster.SetSize(size);
        else cam.orthographicSize = size;
    }

    private Camera ClearCamera()
    {
        if (_clearCamera != null) return _clearCamera;
        var o = new SceneObject("Capture Clear", rect: false, parent: transform);
        _clearCamera = o.AddComponent<Camera>();
        _clearCamera.enabled = false; // rendered only by hand, never in the frame
        _clearCamera.cullingMask = 0;
        _clearCamera.clearFlags = CameraClearFlags.SolidColor;
        _clearCamera.backgroundColor = Color.black;
        return _clearCamera;
    }

    private void ShowCaptureEffect()
    {
        if (CapturedImage == null) return;
        // Shown again from the start when a save follows another within the effect.
        if (CapturedImage.activeSelf) CapturedImage.SetActive(false);
        CapturedImage.SetActive(true);
    }

    protected override void OnDestroy()
    {
        audioSource?.Stop();
        if (_ownsTarget) cr?.Dispose();
    }
}
