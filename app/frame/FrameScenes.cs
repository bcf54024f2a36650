using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The two frame scenes, "CameraMode" and "EditMode", and the templates the composer uses.
/// Four cameras see the same 9 × 16 world area, each its own layer, lowest first: the camera
/// picture (and the background picture), the frame, the story window, the interface. The
/// frame canvas is 639 × 1136 units scaled into that area, so a capture at orthographic size 8
/// holds exactly the frame.
/// </summary>
public static class FrameScenes
{
    public const string CameraMode = SceneNames.CameraMode;
    public const string EditMode = SceneNames.EditMode;

    /// <summary>Templates of the composer: a character part, a sticker or decoration part, the load overlay.</summary>
    public const string CharaTemplate = "FrameChara";
    public const string StickerTemplate = "FrameSticker";
    public const string ShutterTemplate = "DialogShutter";
    /// <summary>The camera that paints the window's ground around the captured area.</summary>
    public const string Backdrop = "Backdrop Camera";

    /// <summary>The object that holds the keyboard for the picture.</summary>
    public const string PictureFocus = "Picture";

    public const int LayerUI = 5;
    public const int LayerRow = 8;
    public const int LayerFrame = 9;
    public const int LayerStory = 10;

    /// <summary>World units per frame-canvas unit: 1136 units fill the 16 world units a camera of size 8 sees.</summary>
    public const float FrameUnit = 2f * CO.CAMERA_SIZE_ON_DEFAULT_ASPECT / CO.CAPUTURE_HEIGHT;

    public static readonly Vector2 FrameSize = new(CO.CAPUTURE_WIDTH, CO.CAPUTURE_HEIGHT);

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(CameraMode, _ => Build(edit: false));
        engine.Scenes.Register(EditMode, _ => Build(edit: true));
        Resources.RegisterTemplate(CharaTemplate, BuildFrameChara);
        Resources.RegisterTemplate(StickerTemplate, BuildFrameSticker);
        Resources.RegisterTemplate(ShutterTemplate, BuildDialogShutter);
    }

    // ---- scenes ----

    private static void Build(bool edit)
    {
        var central = Central.Make();
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        central.AddComponent<SleepController>();
        var composer = central.AddComponent<FrameMasterController>();
        composer.isEditMode = edit;
        if (edit) central.AddComponent<FrameHistoryController>();

        var row = AddCamera(SceneNames.RowCamera, LayerRow, 0, CameraClearFlags.SolidColor);
        row.backgroundColor = edit ? new Color(0.16f, 0.17f, 0.2f) : new Color(0.05f, 0.05f, 0.06f);
        // The capture cameras see the captured area only: the rest of the window is this one's.
        var backdrop = AddCamera(Backdrop, 0, -1, CameraClearFlags.SolidColor);
        backdrop.cullingMask = 0;
        // The ground under the shade that dims what lies around the frame, shaded already.
        var shade = edit ? EditShade : CameraShade;
        var ground = row.backgroundColor;
        backdrop.backgroundColor = new Color(ground.r + (shade.r - ground.r) * shade.a, ground.g + (shade.g - ground.g) * shade.a, ground.b + (shade.b - ground.b) * shade.a, 1);
        var main = AddCamera(SceneNames.MainCamera, LayerFrame, 1, CameraClearFlags.Depth);
        main.gameObject.tag = SceneNames.MainCamera;
        var story = AddCamera(SceneNames.StoryCamera, LayerStory, 2, CameraClearFlags.Depth);
        var ui = AddCamera(SceneNames.UICamera, LayerUI, 3, CameraClearFlags.Depth);
        ui.gameObject.tag = SceneNames.UICamera;
        // Objects made from templates while the scene runs (icons, strip elements) come on the
        // default layer: the interface camera draws that too. No world canvas uses it.
        ui.cullingMask |= 1 << 0;

        if (!edit) new SceneObject(SceneNames.CameraScreen, rect: false) { layer = LayerRow };
        var pickerObject = new SceneObject(SceneNames.Picker, rect: false);
        pickerObject.AddComponent<ImagePicker>();
        var picker = pickerObject.AddComponent<PickerController>();

        // The background picture lies on the camera picture's layer: a capture without the
        // camera picture (a share) leaves it out too.
        var back = WorldCanvas("Canvas Background", LayerRow, row, -1);
        var backgroundImage = new SceneObject(SceneNames.BackgroundImage, parent: back.transform) { tag = SceneNames.BackgroundImage, layer = LayerRow };
        backgroundImage.AddComponent<BackgroundRawImage>().raycastTarget = false;
        var backPart = backgroundImage.AddComponent<FramePartsController>();
        backPart.type = PartType.Background;
        backPart.m_rectTransform = backgroundImage.rectTransform;

        var frame = WorldCanvas(SceneNames.FrameMaster, LayerFrame, main, 0);
        frame.tag = SceneNames.FrameMaster;
        // The parts lie over one another on the frame's plain ground: while none moves, one picture of them.
        if (edit) frame.AddComponent<CachedLayer>();
        // The picture takes the keyboard for the part keys: a canvas of its own over the frame, as
        // the frame canvas's children are its layers.
        var picture = UiKit.Named(WorldCanvas(PictureFocus, LayerFrame, main, 0).AddComponent<FocusArea>(), "name_picture");
        central.GetComponent<EventSystem>()!.firstSelected = picture;
        composer.picture = picture;

        var storyCanvas = WorldCanvas(SceneNames.CanvasStory, LayerStory, story, 0);
        storyCanvas.tag = SceneNames.CanvasStory;
        StoryWindow.Build(storyCanvas.transform);

        var uiCanvasObj = new SceneObject("Canvas UI") { layer = LayerUI };
        var uiCanvas = UiKit.ScreenCanvas(uiCanvasObj);
        uiCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        uiCanvas.worldCamera = ui;
        uiCanvas.planeDistance = 10;

        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        UiKit.ScreenCanvas(front, 100);

        if (edit) BuildEditInterface(uiCanvasObj.transform, composer);
        else BuildCameraInterface(uiCanvasObj.transform, composer, picker);
        // Around the captured area, which a window of another shape than the frame's leaves.
        FrameArea.Build(uiCanvasObj.transform, edit ? EditShade : CameraShade);
        if (edit) SelectionOutline.Build(uiCanvasObj.transform, composer);
        // Preview, shutter, effects, save and share.
        if (edit) CameraSceneParts.AddToEditMode(uiCanvasObj.transform);
        else
        {
            CameraSceneParts.AddToCameraMode(uiCanvasObj.transform);
            uiCanvasObj.AddComponent<CaptureBarLayout>();
            // Once up, the team list covers the capture buttons.
            uiCanvasObj.transform.Find(SceneNames.FrameSaveHolder)?.SetAsLastSibling();
        }
        SetLayerRecursive(uiCanvasObj, LayerUI);
    }

    private static Camera AddCamera(string name, int layer, float depth, CameraClearFlags clear)
    {
        var o = new SceneObject(name, rect: false);
        o.transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.orthographicSize = CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;
        c.depth = depth;
        c.cullingMask = 1 << layer;
        c.clearFlags = clear;
        return c;
    }

    private static SceneObject WorldCanvas(string name, int layer, Camera camera, int sortingOrder)
    {
        var o = new SceneObject(name) { layer = layer };
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        o.rectTransform!.sizeDelta = FrameSize;
        o.transform.localScale = new Vector3(FrameUnit, FrameUnit, FrameUnit);
        return o;
    }

    /// <summary>
    /// The settings button, at the same place of the top bar in both scenes: between the share and
    /// the undo buttons of the edit scene, between the picture and the switch-camera buttons of the camera scene.
    /// </summary>
    private static void AddSettingButton(Transform parent, SettingController setting)
    {
        var button = UiKit.Named(UiKit.Button(SceneNames.OnButtonSetting, parent, FrameArt.Gear, Color.white, setting.OnButtonSetting), "name_settings");
        UiKit.AnchorAt(button.gameObject, TopLeft, Middle, new Vector2(64, 64), new Vector2(387, -56));
    }

    private static void BuildCameraInterface(Transform ui, FrameMasterController composer, PickerController picker)
    {
        // First, under the buttons: a wide window stands them in it.
        var bar = UiKit.Panel("BottomBar", ui, new Color(0, 0, 0, 0.35f), AnchorPreset.Bottom, new Vector2(0, 150));
        // Across the top from the switch-camera button: a picture from the library instead of a shot.
        CaptureUi.Button(ui, SceneNames.OnButtonPicturePic, picker.OnButtonPicturePic, new Vector2(0, 1), new Vector2(95, -60), new Vector2(170, 70), "picture", "Picture");
        bar.AddComponent<FocusPane>();
        var toEdit = UiKit.Named(UiKit.Button(SceneNames.OnButtonToEdit, bar.transform, FrameArt.Edit, Color.white, composer.OnButtonToEdit), "name_edit");
        UiKit.AnchorAt(toEdit.gameObject, MiddleRight, Middle, new Vector2(104, 104), new Vector2(-90, 0));
        // The team list waits out of sight until its button brings it up over the bottom bar;
        // opaque, so the buttons it covers do not show through it.
        var holder = UiKit.Panel(SceneNames.FrameSaveHolder, ui, new Color(0.09f, 0.09f, 0.12f, 1f), AnchorPreset.Bottom, new Vector2(0, 280),
            FrameSaveUIController.ClosedPosition);
        holder.AddComponent<FocusPane>();
        var teams = EditPanelsBuilder.BuildSaveList(holder.transform);
        // The close button's band above the columns.
        ((RectTransform)teams.transform).offsetMax = new Vector2(0, -64);
        var close = CaptureUi.Button(holder.transform, SceneNames.OnCloseTeamAtCamaraMode, teams.OnCloseTeamAtCamaraMode, new Vector2(1, 1), new Vector2(-70, -32),
            new Vector2(120, 50), "close", "Close");
        // While up, the list holds the keyboard: Tab stays off the buttons it covers, Escape closes it.
        var layer = holder.AddComponent<FocusScope>();
        layer.cancelButton = close;
        layer.enabled = false;
        // Top row, after the picture button and before the settings gear and the camera switch.
        var open = CaptureUi.Button(ui, SceneNames.OnOpenTeamAtCamaraMode, teams.OnOpenTeamAtCamaraMode, new Vector2(0.5f, 1), new Vector2(-58, -60),
            new Vector2(140, 70), "team", "Teams");
        open.GetComponentInChildren<Text>()!.gameObject.AddComponent<FollowDirection>();
        AddSettingButton(ui, composer.GetComponent<SettingController>()!);
    }

    private static void BuildEditInterface(Transform ui, FrameMasterController composer)
    {
        var top = UiKit.Panel("TopBar", ui, new Color(0, 0, 0, 0.3f), AnchorPreset.Top, new Vector2(0, 112));
        top.AddComponent<FocusPane>();
        var back = UiKit.Named(UiKit.Button(SceneNames.OnButtonBack, top.transform, FrameArt.Back, Color.white, composer.OnButtonBack), "name_back");
        UiKit.AnchorAt(back.gameObject, MiddleLeft, Middle, new Vector2(88, 88), new Vector2(64, 0));
        var undo = UiKit.Named(UiKit.Button("OnButtonUndo", top.transform, FrameArt.Undo, Color.white, () => composer.OnButtonUndo().Forget()), "name_undo");
        undo.gameObject.tag = SceneNames.UndoTag;
        UiKit.AnchorAt(undo.gameObject, MiddleRight, Middle, new Vector2(88, 88), new Vector2(-168, 0));
        var redo = UiKit.Named(UiKit.Button("OnButtonRedo", top.transform, FrameArt.Redo, Color.white, () => composer.OnButtonRedo().Forget()), "name_redo");
        redo.gameObject.tag = SceneNames.RedoTag;
        UiKit.AnchorAt(redo.gameObject, MiddleRight, Middle, new Vector2(88, 88), new Vector2(-64, 0));
        AddSettingButton(ui, composer.GetComponent<SettingController>()!);

        // The catalogue menu holds the layer strip in its top band and the story and team
        // panels as its last two tabs.
        var menu = MenuPanelBuilder.Build(ui);
        EditPanelsBuilder.Build(menu.transform, composer);
    }

    private static readonly Color EditShade = new(0, 0, 0, 0.3f), CameraShade = new(0, 0, 0, 0.6f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 MiddleLeft = new(0, 0.5f);
    private static readonly Vector2 MiddleRight = new(1, 0.5f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    // ---- templates ----

    private static SceneObject BuildFrameChara(Transform? parent)
    {
        var o = new SceneObject(CharaTemplate, parent: parent);
        o.AddComponent<DicedSpriteImage>().raycastTarget = false;
        var part = o.AddComponent<FramePartsController>();
        part.type = PartType.Character;
        part.m_rectTransform = o.rectTransform;
        return o;
    }

    private static SceneObject BuildFrameSticker(Transform? parent)
    {
        var o = new SceneObject(StickerTemplate, parent: parent);
        o.AddComponent<RawImage>().raycastTarget = false;
        o.AddComponent<FramePartsController>().m_rectTransform = o.rectTransform;
        return o;
    }

    /// <summary>The load overlay: a veil that takes every touch while a frame is being rebuilt.</summary>
    private static SceneObject BuildDialogShutter(Transform? parent)
    {
        var o = new SceneObject(ShutterTemplate, parent: parent);
        o.rectTransform!.Stretch();
        o.AddComponent<Image>().color = new Color(0, 0, 0, 0.2f);
        var dots = new SceneObject("Dots", parent: o.transform);
        dots.rectTransform!.sizeDelta = new Vector2(120, 32);
        for (int i = 0; i < 3; i++)
        {
            var d = new SceneObject("Dot" + i, parent: dots.transform);
            d.rectTransform!.sizeDelta = new Vector2(22, 22);
            d.rectTransform.anchoredPosition = new Vector2(-40 + i * 40, 0);
            var img = d.AddComponent<Image>();
            img.texture = FrameArt.Disc;
            img.raycastTarget = false;
        }
        dots.AddComponent<ShutterDots>();
        return o;
    }

    // ---- helpers ----

    internal static void SetLayerRecursive(SceneObject o, int layer) => FrameMasterController.SetLayerRecursive(o, layer);
}
