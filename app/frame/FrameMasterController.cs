using System.Numerics;
using Pictavo.Exceptions;
using Pictavo.Platform;
using Pictavo.UI;
using Pictavo.Utils;

/// <summary>
/// The frame composer of both frame scenes: it owns the frame canvas and its parts, the story
/// window and the background picture; turns part records into placed parts and back; keeps the
/// characters' bundles; and decides which part has the focus. Loading and saving whole frames,
/// the history buttons, favourites and the story window are in the other parts of this class.
/// </summary>
public partial class FrameMasterController : Behaviour
{
    public const string savedataName = CO.PREFS_NAME_SAVEDATA;
    public const string seacretCode = "secretCode";
    public const int autoSaveNum = 0;

    /// <summary>Asset of a character's sprite set in its bundle, for an asset name without the "fg_" prefix.</summary>
    private const string CharaAssetPrefix = "fg_";

    private SceneObject? canvasFrame;
    private SceneObject? canvasStory;
    private SceneObject? backgroundImage;
    private Template? CharaPrefab;
    private Template? StickerPrefab;
    private static Texture2D? backgroundImageData { get => ProcessState.Current.Composer.BackgroundPicture; set => ProcessState.Current.Composer.BackgroundPicture = value; }
    public bool isEditMode;
    public static Dictionary<string, AssetBundle> loadedAssets => ProcessState.Current.Composer.LoadedCharacterBundles;
    /// <summary>The hand-over slot: the frame passed from one frame scene to the next.</summary>
    internal static string secretSave { get => ProcessState.Current.Composer.HandOverFrame; set => ProcessState.Current.Composer.HandOverFrame = value; }
    // The slot the hand-over was filled from at process start (-1 once a scene has written it).
    private static int handOverSlot { get => ProcessState.Current.Composer.HandOverSlot; set => ProcessState.Current.Composer.HandOverSlot = value; }
    // A start showed less than the automatic slot holds: it stays as it is until the next edit.
    private static bool autoSlotHeld { get => ProcessState.Current.Composer.AutoSlotHeld; set => ProcessState.Current.Composer.AutoSlotHeld = value; }

    private static bool frameChangedSinceKept { get => ProcessState.Current.Composer.FrameChangedSinceKept; set => ProcessState.Current.Composer.FrameChangedSinceKept = value; }
    private bool partsBuilt;
    private LayerUIController? LayerUI;
    private FrameHistoryController? frameHistory;
    private StoryController? storyController;
    private DictionaryController? dict;
    public List<FavoriteFrame> favoriteList = [];
    private Text? text1h, text1v;
    private NovelText? text2h, text2v, text3h, text3v, text3;
    private bool isLoadingFrame;
    private bool focusBack;
    private string focusName = "";
    private Vector3 focusPos;
    private int focusNum = -1;

    /// <summary>A document load is running; further loads are dropped until it ends.</summary>
    public bool IsLoadingFrame => isLoadingFrame;


    protected override void Awake()
    {
        if (DictionaryController.charaIcon == null)
        {
            // Start-up has not run in this process: it must, before a frame can be shown.
            if (!isEditMode) CameraScreen.Release();
            LoadSceneChecked(SceneNames.SplashScreen);
        }
        canvasFrame = SceneObject.FindWithTag(SceneNames.FrameMaster);
        canvasStory = SceneObject.FindWithTag(SceneNames.CanvasStory);
        CharaPrefab = Resources.LoadTemplate(FrameScenes.CharaTemplate);
        StickerPrefab = Resources.LoadTemplate(FrameScenes.StickerTemplate);
        backgroundImage = SceneObject.FindWithTag(SceneNames.BackgroundImage);
        if (isEditMode)
        {
            LayerUI = FindTagged(SceneNames.LayerUI)?.GetComponent<LayerUIController>();
            // Every edit goes on the history: an edit scene without one gets one.
            frameHistory = GetComponent<FrameHistoryController>() ?? gameObject.AddComponent<FrameHistoryController>();
            storyController = FindTagged(SceneNames.StoryController)?.GetComponent<StoryController>();
        }
        dict = Central.Dictionary;
        FindStoryTexts();
        if (canvasFrame == null) Log.Error("FrameMasterController: no object tagged FrameMaster");
        if (backgroundImage == null) Log.Error("FrameMasterController: no object tagged BackgroundImage");
    }

    // Panels may be hidden when the scene wakes; their tags still name them.
    private static SceneObject? FindTagged(string tag)
    {
        var found = SceneObject.FindWithTag(tag);
        if (found != null) return found;
        foreach (var t in SceneObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.gameObject.tag == tag) return t.gameObject;
        return null;
    }

    // ---- creating parts ----

    /// <summary>A pick from the catalogue menu: recorded in the favourites, then placed on top and focused if the frame can take it.</summary>
    public async Task OnButtonCreateFrameParts(int type, string assetName)
    {
        AddFavorite(type, assetName);
        if (!CheckCreatable(type, assetName)) return;
        UnfocusAll();
        var fp = new FrameParts(type, new Vector3(0, 0, Random.Shared.NextSingle() * 100f), Vector3.One, assetName, "");
        var part = await CreateFrame(fp);
        if (part != null && part.activeSelf) part.GetComponent<FramePartsController>()?.changeFocus(true);
        OnChangeFrame();
        ResetUI();
    }

    /// <summary>False, with a dialog, when the frame is full or already holds this character.</summary>
    public bool CheckCreatable(int type, string assetName)
    {
        if (canvasFrame == null) return false;
        var t = canvasFrame.transform;
        if (t.childCount >= CO.FRAME_MAX)
        {
            ShowMessage("frame_limit");
            return false;
        }
        if (type != PartType.Character) return true;
        for (int i = 0; i < t.childCount; i++)
        {
            var p = t.GetChild(i).gameObject.GetComponent<FramePartsController>();
            if (p != null && p.assetName == assetName)
            {
                ShowMessage("same_character");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Builds a placed part from its record on top of the frame canvas. Nothing when the record
    /// cannot be built or the character's bundle cannot be had; a part that failed while being
    /// built comes back destroyed.
    /// </summary>
    public async Task<SceneObject?> CreateFrame(FrameParts fp)
    {
        SceneObject? obj = null;
        try
        {
            switch (fp.type)
            {
                case PartType.Character:
                {
                    string version = dict != null ? dict.GetCharaDate(fp.assetName) : "";
                    var bundle = await GetCharaAsset(fp.assetName, version);
                    if (bundle == null)
                    {
                        Log.Error("アセットバンドル取得失敗");
                        return null;
                    }
                    obj = Instantiate(Require(CharaPrefab, FrameScenes.CharaTemplate));
                    var dicing = obj.GetComponent<DicedSpriteImage>() ?? throw new InvalidOperationException("FrameChara has no diced-sprite image");
                    dicing.spriteSet = bundle.LoadAsset<SpriteSet>(CharaSpriteAssetName(fp.assetName))
                        ?? throw new InvalidDataException($"bundle {bundle.name} holds no sprite set {CharaSpriteAssetName(fp.assetName)}");
                    dicing.SetNativeSize();
                    string first = dicing.patternNames.Count > 0 ? dicing.patternNames[0] : "";
                    if (fp.patternName.Length > 0 && !dicing.patternNames.Contains(fp.patternName))
                    {
                        // The set no longer has the stored expression: the part stays, with the first one.
                        Log.Warning($"{fp.assetName} has no pattern {fp.patternName}; showing {first}");
                        fp.patternName = "";
                    }
                    string pattern = fp.patternName.Length > 0 ? fp.patternName : first;
                    if (!dicing.ChangePattern(pattern)) throw new InvalidDataException($"{fp.assetName} has no pattern {pattern}");
                    break;
                }
                case PartType.Sticker:
                case PartType.Decoration:
                {
                    var shared = fp.type == PartType.Sticker ? DictionaryController.sticker : DictionaryController.decoration;
                    obj = Instantiate(Require(StickerPrefab, FrameScenes.StickerTemplate));
                    var raw = obj.GetComponent<RawImage>() ?? throw new InvalidOperationException("FrameSticker has no raw image");
                    if (shared == null) throw new InvalidOperationException(fp.type == PartType.Sticker ? "the sticker bundle is not loaded" : "the decoration bundle is not loaded");
                    raw.texture = shared.LoadAsset<Texture2D>(fp.assetName + ".png")
                        ?? throw new InvalidDataException($"bundle {shared.name} holds no picture {fp.assetName}.png");
                    raw.SetNativeSize();
                    if (fp.type == PartType.Decoration) FitLongerSide(obj.rectTransform!, raw.texture.width, raw.texture.height);
                    break;
                }
                default:
                    return null;
            }
            if (canvasFrame == null) throw new InvalidOperationException("no frame canvas");
            obj.transform.SetParent(canvasFrame.transform, false);
            obj.transform.SetAsLastSibling();
            SetLayerRecursive(obj, canvasFrame.layer);
            obj.transform.localPosition = fp.localPosition;
            obj.transform.localScale = fp.localScale;
            var part = obj.GetComponent<FramePartsController>() ?? throw new InvalidOperationException($"{obj.name} has no part behaviour");
            part.type = fp.type;
            part.assetName = fp.assetName;
            part.patternName = fp.patternName;
            Log.Info("created:" + fp.assetName);
        }
        catch (Exception e)
        {
            if (obj != null) Discard(obj);
            Log.Error("create cancel:" + fp.assetName);
            Log.Error(e.ToString());
        }
        ResetUI();
        return obj;
    }

    /// <summary>
    /// The sprite set of a character. Catalogue asset names begin with "fg_" and name the set
    /// themselves ("fg_lumi" holds "fg_lumi.asset"); a bare name gets the prefix.
    /// </summary>
    internal static string CharaSpriteAssetName(string assetName) =>
        (assetName.StartsWith(CharaAssetPrefix, StringComparison.Ordinal) ? assetName : CharaAssetPrefix + assetName) + ".asset";

    private static Template Require(Template? t, string name) => t ?? throw new InvalidOperationException($"template {name} is missing");

    /// <summary>Sizes a rectangle so that the longer side of a w × h picture is 1136 units.</summary>
    internal static void FitLongerSide(RectTransform rt, float w, float h)
    {
        float m = w > h ? w : h;
        if (m <= 0) return;
        rt.sizeDelta = new Vector2(CO.CAPUTURE_HEIGHT / m * w, CO.CAPUTURE_HEIGHT / m * h);
    }

    internal static void SetLayerRecursive(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayerRecursive(o.transform.GetChild(i).gameObject, layer);
    }

    /// <summary>Takes a part off the canvas at once (so it no longer counts as a child) and destroys it.</summary>
    private static void Discard(SceneObject obj)
    {
        obj.SetActive(false);
        obj.transform.SetParent(null, false);
        Destroy(obj);
    }

    /// <summary>A character's bundle from the composer's cache, or loaded (and then kept); nothing after a dialog when it cannot be had.</summary>
    public async Task<AssetBundle?> GetCharaAsset(string assetName, string version)
    {
        if (loadedAssets.TryGetValue(assetName, out var cached) && !cached.isUnloaded)
        {
            Log.Info("load from cashe");
            return cached;
        }
        Log.Info("load from assetbundle");
        try
        {
            var bundle = await AssetBundleManager.loadAssetBundle(assetName, version, SceneNames.CanvasFront, true);
            if (loadedAssets.TryGetValue(assetName, out var other) && other != bundle && !other.isUnloaded)
            {
                // Another pick of the same character finished first; keep one bundle.
                bundle.Unload(true);
                return other;
            }
            loadedAssets[assetName] = bundle;
            return bundle;
        }
        catch (Exception e)
        {
            // New content, an ended service and the unforeseen start again from the splash; what
            // the user can retry from here (the network, a refused key, a damaged download, a full
            // disk) only closes.
            FailureDialogs.Show(dict, e, key => key is "data_update" or "stop_app" or "other_error"
                ? _ => LoadSceneChecked(SceneNames.SplashScreen)
                : dialog => dialog.Destroy(0));
            return null;
        }
    }

    /// <summary>A one-button dialog with a system message; its button closes it unless told otherwise.</summary>
    private void ShowMessage(string key, Action<DialogType01>? onClick = null) =>
        FrontDialogs.Message(dict, key, onClick ?? (dialog => dialog.Destroy(0)));

    private string[] SystemMessage(string key) => dict != null ? dict.GetSystemMessage(key) : ["", ""];

    // ---- focus ----

    public void UnfocusAll()
    {
        if (canvasFrame != null)
        {
            var t = canvasFrame.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (child.activeInHierarchy) child.GetComponent<FramePartsController>()?.changeFocus(false);
            }
        }
        BackgroundPart?.changeFocus(false);
        ChangeReturnIcon(false);
    }

    /// <summary>Focuses the part of layer <paramref name="sib"/> (0 is the topmost).</summary>
    public void SelectFocus(int sib)
    {
        UnfocusAll();
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        int index = t.childCount - 1 - sib;
        if (index < 0 || index >= t.childCount)
        {
            Log.Error($"SelectFocus: no layer {sib}");
            return;
        }
        t.GetChild(index).gameObject.GetComponent<FramePartsController>()?.changeFocus(true);
        // A focused part is worked with the part keys: the keyboard goes to the picture.
        if (picture != null && picture && !picture.isSelected && EventSystem.current is { frontScope: null } events
            && events.currentSelectedGameObject?.GetComponent<InputField>() is not { isFocused: true }) picture.Select();
        ResetUI();
    }

    public void SelectFocusBackground()
    {
        UnfocusAll();
        BackgroundPart?.changeFocus(true);
        ResetUI();
    }

    /// <summary>Shows the return icon fully opaque while something is focused, faded otherwise.</summary>
    public void ChangeReturnIcon(bool b)
    {
        if (!isEditMode) return;
        var icon = ReturnIcon;
        if (icon == null) return;
        icon.color = new Color(1, 1, 1, b ? 1f : 0.5f);
    }

    private Image? ReturnIcon
    {
        get
        {
            var host = FindTagged(SceneNames.LayerUI);
            return host?.transform.parent?.Find(SceneNames.ReturnIcon)?.gameObject.GetComponent<Image>();
        }
    }

    private FramePartsController? BackgroundPart => backgroundImage?.GetComponent<FramePartsController>();

    private RawImage? BackgroundRaw => backgroundImage?.GetComponent<RawImage>();

    /// <summary>Remembers what is focused, so that the same part can be focused again after a rebuild.</summary>
    public void GetFocusTarget()
    {
        focusBack = false;
        focusName = "dummy_dummy_dummy";
        focusPos = new Vector3(10000, 10000, 10000);
        focusNum = -1;
        if (BackgroundPart is { isFocused: true })
        {
            focusBack = true;
            return;
        }
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.gameObject.GetComponent<FramePartsController>();
            if (p == null || !p.isFocused) continue;
            focusNum = i;
            focusName = p.assetName;
            focusPos = child.position;
        }
    }

    /// <summary>Focuses the remembered part again: by its place in the world first, then by its layer index.</summary>
    public void SetFocusTarget()
    {
        if (focusBack)
        {
            SelectFocusBackground();
            return;
        }
        if (focusNum == -1 || canvasFrame == null) return;
        var list = GetFrameList();
        var t = canvasFrame.transform;
        int n = list.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            if (list[i].assetName == focusName && i < t.childCount && Vector3.DistanceSquared(t.GetChild(i).position, focusPos) < 1e-10f)
            {
                SelectFocus(n - 1 - i);
                Log.Info("位置一致" + (n - 1 - i));
                return;
            }
        }
        for (int i = n - 1; i >= 0; i--)
        {
            if (list[i].assetName == focusName && i == focusNum)
            {
                SelectFocus(n - 1 - i);
                Log.Info("順一致" + (n - 1 - i));
                return;
            }
        }
    }

    // ---- layers and deleting ----

    /// <summary>Moves the part of layer <paramref name="sib"/> to layer <paramref name="destination"/> (0 is the topmost); one edit.</summary>
    public void ShiftLayer(int sib, int destination)
    {
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        int n = t.childCount;
        if (sib < 0 || sib >= n || destination < 0 || destination >= n)
        {
            Log.Error($"ShiftLayer: no layer {sib} or {destination} among {n}");
            return;
        }
        t.GetChild(n - 1 - sib).SetSiblingIndex(n - 1 - destination);
        OnChangeFrame();
    }

    /// <summary>The return icon: deletes the focused part, or else the focused background picture.</summary>
    public void OnReturnIcon()
    {
        if (canvasFrame != null)
        {
            var t = canvasFrame.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (!child.activeInHierarchy) continue;
                var p = child.GetComponent<FramePartsController>();
                if (p == null || !p.isFocused) continue;
                int type = p.type;
                string name = p.assetName;
                Discard(child);
                ChangeReturnIcon(false);
                OnChangeFrame();
                // Removed at once: the undo button is pointed out as the way back.
                frameHistory?.HighlightUndo();
                ResetUI();
                if (type == PartType.Character && loadedAssets.Remove(name, out var bundle)) bundle.Unload(true);
                return;
            }
        }
        if (BackgroundPart is { isFocused: true }) DeletePicture();
    }

    /// <summary>Removes the background picture; not an edit of the frame.</summary>
    public void DeletePicture()
    {
        UnfocusAll();
        var held = backgroundImageData;
        var shown = BackgroundRaw?.texture;
        backgroundImageData = null;
        if (BackgroundRaw is { } raw) raw.texture = null;
        // Nothing shows the picture any more: free its GPU copy now rather than never.
        shown?.Dispose();
        if (held != shown) held?.Dispose();
        if (backgroundImage?.rectTransform is { } rt)
        {
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = Vector3.One;
            rt.localRotation = Quaternion.Identity;
        }
        ResetUI();
    }

    // ---- background picture ----

    public void OnButtonPictureIcon()
    {
        if (BackgroundRaw?.texture == null)
        {
            // The picture import focuses the background itself once it has set a picture.
            if (SceneObject.Find(SceneNames.Picker)?.GetComponent<IPicturePicker>() is { } picker) picker.OnButtonPicturePicEdit();
            else Log.Warning("OnButtonPictureIcon: no picture import in this scene");
            return;
        }
        SelectFocusBackground();
    }

    public void SaveBackgroundImageData(Texture2D? tex) => backgroundImageData = tex;

    /// <summary>
    /// Holds <paramref name="picture"/> for the edit scene. The picture held before goes with its
    /// GPU copy, unless the scene still shows it.
    /// </summary>
    public void ReplaceBackgroundImageData(Texture2D? picture)
    {
        var previous = backgroundImageData;
        backgroundImageData = picture;
        if (previous != null && previous != picture && !SceneObject.FindObjectsOfType<RawImage>(includeInactive: true).Any(r => r.texture == previous))
            previous.Dispose();
    }

    public bool IsExistsBackgroundImageData() => backgroundImageData != null;

    /// <summary>The picture handed over for the edit scene, or nothing.</summary>
    public static Texture2D? BackgroundImageData => backgroundImageData;

    /// <summary>Shows the handed-over picture on the background, its longer side fitted to 1136 units.</summary>
    public void LoadBackgroundImage()
    {
        if (!IsExistsBackgroundImageData()) return;
        var raw = BackgroundRaw;
        if (raw == null) return;
        raw.texture = backgroundImageData;
        raw.SetNativeSize();
        FitLongerSide(raw.rectTransform!, backgroundImageData!.width, backgroundImageData.height);
        ResetUI();
    }

    // ---- other ----

    /// <summary>The part behaviours of the active parts, back to front.</summary>
    public List<FramePartsController> GetFrameList()
    {
        var list = new List<FramePartsController>();
        if (canvasFrame == null) return list;
        var t = canvasFrame.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            var p = child.GetComponent<FramePartsController>();
            if (p != null) list.Add(p);
        }
        return list;
    }

    /// <summary>Rebuilds the layer strip (edit scene).</summary>
    public void ResetUI()
    {
        if (isEditMode && LayerUI != null) LayerUI.Restart();
    }

    public void OnChangePattern() => OnChangeFrame();

    public void OnMoveFrame() => OnChangeFrame();

    public void InitFrame()
    {
        if (canvasFrame == null) return;
        foreach (var child in canvasFrame.transform.children) Destroy(child.gameObject);
    }

    // Developer helper: forget the cached copies of one bundle.
    private const string ClearAssetTestBundle = "fg_lumi";

    public void ClearAsset()
    {
        if (BundleCache.HasDefault && BundleCache.Default.ClearAllCachedVersions(ClearAssetTestBundle)) Log.Info("cache 削除");
    }
}
