using System.Collections;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// The photo import of both frame scenes: opens the picture library (or takes a file dropped on
/// the window), and loads the chosen picture. In the camera scene it becomes the edit scene's
/// background picture and the edit scene opens; in the edit scene it goes straight onto the
/// background picture, fitted, and the background picture gets the focus.
/// </summary>
public class PickerController : Behaviour, IPicturePicker
{
    /// <summary>Base name of the picture files the picker writes into the data folder.</summary>
    public const string OutputBaseName = "PickedPicture";
    public const string PickerTitle = "Select Image";
    public const int PickerMaxSize = 1024;

    public ImagePicker? imagePicker;
    public RawImage? imageRenderer;
    public int pickerMode;

    private FrameMasterController? composer;
    private bool loading;

    protected override void Awake()
    {
        imagePicker ??= GetComponent<ImagePicker>() ?? gameObject.AddComponent<ImagePicker>();
        imageRenderer ??= SceneObject.FindWithTag(SceneNames.BackgroundImage)?.GetComponent<RawImage>();
        composer = Central.Composer;
        imagePicker.Completed += OnCompletePicker;
        imagePicker.Failed += OnPickerFailed;
    }

    protected override void OnEnable() => Engine.Current.Drops.Dropped += OnDropped;

    protected override void OnDisable() => Engine.Current.Drops.Dropped -= OnDropped;

    public void OnButtonPicturePic()
    {
        pickerMode = 0;
        Log.Info("OnPress" + pickerMode);
        ShowPicker(OutputBaseName + "_0");
    }

    public void OnButtonPicturePicEdit()
    {
        pickerMode = 2;
        Log.Info("OnPress" + pickerMode);
        ShowPicker(OutputBaseName + "_2");
    }

    public void OnPressShowPicker()
    {
        Log.Info("press");
        ShowPicker(OutputBaseName);
    }

    public void OnCompletePicker(string path)
    {
        Log.Info("OnComp" + pickerMode);
        switch (pickerMode)
        {
            case 2:
                StartLoad(LoadImageEdit(path, imageRenderer));
                break;
            case 0:
                StartLoad(LoadImage(path));
                break;
        }
    }

    private void ShowPicker(string outputName)
    {
        if (imagePicker == null) return;
        var dict = Central.Dictionary;
        string T(string key, string fallback) => dict?.GetMenuMessage(key, 0) is { Length: > 0 } s ? s : fallback;
        var english = PictureLibraryTexts.English;
        imagePicker.texts = new PictureLibraryTexts(
            T("cancel", english.cancel), T("picker_other_file", english.otherFile), T("picker_no_file_dialog", english.noFileDialog),
            T("picker_pictures", english.picturesSection), T("picker_empty", english.empty), T("picker_reading", english.reading))
        {
            header = T("picker_title", PickerTitle),
        };
        imagePicker.font = SettingController.CurrentFont();
        var gallery = AppPaths.picturesPath;
        imagePicker.albums = [(Path.Combine(gallery, PhotographController.GalleryAlbum), T("picker_album", PhotographController.GalleryAlbum))];
        imagePicker.picturesFolder = gallery;
        imagePicker.fileDialog = PortalFileChooser.Session;
        imagePicker.Show(PickerTitle, outputName, PickerMaxSize);
    }

    // A file dropped on the window is taken as if chosen in the library: in the camera scene it
    // opens the edit scene with it, in the edit scene it becomes (or replaces) the background.
    private void OnDropped(IReadOnlyList<string> paths)
    {
        if (imagePicker == null || composer == null || paths.Count == 0) return;
        if (loading || imagePicker.isBusy)
        {
            Log.Info("a picture is being loaded: the dropped file is left");
            return;
        }
        if (SceneObject.FindWithTag(SceneNames.CanvasFrontTag) is { } front && front.transform.childCount > 0 && front.GetComponentInChildren<Dialog>() != null)
            return;
        pickerMode = composer.isEditMode ? 2 : 0;
        imagePicker.Cancel();
        imagePicker.Import(paths[0], OutputBaseName + "_" + pickerMode, PickerMaxSize);
    }

    private void StartLoad(IEnumerator routine)
    {
        loading = true;
        StartCoroutine(routine);
    }

    // ---- loads ----

    /// <summary>The common first steps of both loads: the picture at <paramref name="path"/>, or null (logged, with a message) when it cannot be read.</summary>
    private IEnumerator Fetch(string path, Action<Texture2D?> done)
    {
        var url = TextureRequest.FileScheme + path;
        var request = TextureRequest.Get(url);
        while (!request.isDone) yield return null;
        if (request.isHttpError)
        {
            Log.Info(string.Format("[Error]Response Code : {0}", request.responseCode));
            Fail(url);
            done(null);
        }
        else if (request.error != null)
        {
            Log.Info("[Error]Message : " + request.error);
            Fail(url);
            done(null);
        }
        else done(request.texture);
    }

    private IEnumerator LoadImage(string path)
    {
        Log.Info("LoadImage");
        Texture2D? texture = null;
        yield return Fetch(path, t => texture = t);
        loading = false;
        if (texture == null || composer == null) yield break;
        composer.ReplaceBackgroundImageData(texture);
        composer.GotoEditMode();
    }

    private IEnumerator LoadImageEdit(string path, RawImage? target)
    {
        Texture2D? texture = null;
        yield return Fetch(path, t => texture = t);
        loading = false;
        if (texture == null || target == null) yield break;
        var previous = target.texture;
        target.texture = texture;
        target.SetNativeSize();
        float w = texture.width, h = texture.height;
        float m = w > h ? w : h;
        target.rectTransform!.sizeDelta = new System.Numerics.Vector2(CO.CAPUTURE_HEIGHT / m * w, CO.CAPUTURE_HEIGHT / m * h);
        // A picture replaced by a drop is shown nowhere else, unless it is the one handed over.
        if (previous != null && previous != texture && previous != FrameMasterController.BackgroundImageData) previous.Dispose();
        composer?.MarkPictureChanged();
        composer?.SelectFocusBackground();
    }

    // ---- failures ----

    private void OnPickerFailed(string source, PictureException problem)
    {
        Log.Info("[Error]Message : " + problem.Message);
        // A picture that reads but whose copy cannot be written says why in words of its own.
        Fail(TextureRequest.FileScheme + source, problem.Problem == PictureProblem.Unwritable ? FrontDialogs.SaveFailureKey(problem) : "picture_unusable");
    }

    private void Fail(string url, string key = "picture_unusable")
    {
        Log.Error("Failed to load texture url:" + url);
        var dict = Central.Dictionary;
        var message = dict != null ? dict.GetSystemMessage(key) : ["", ""];
        var dialog = Dialog.Open<DialogType01>(DialogTemplates.Type01);
        dialog.Init(message[0], message[1], () => dialog.Destroy(0));
    }

    protected override void OnDestroy()
    {
        if (imagePicker == null) return;
        imagePicker.Completed -= OnCompletePicker;
        imagePicker.Failed -= OnPickerFailed;
    }
}
