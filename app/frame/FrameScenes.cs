using System.Numerics;
using Pictavo;
using Pictavo.Platform;

/// <summary>
/// The two frame scenes, "CameraMode" and "EditMode", and the templates the composer uses.
/// Four cameras see the same 9 × 16 world area, each its own layer, lowest first: the camera
/// picture (and the background picture), the frame, the story window, the interface. The
/// frame canvas is 639 × 1136 units scaled into that area, so a capture at orthographic size 8
/// holds exactly the frame.
/// </summary>
[AppModule]
public static class FrameScenes
{
    public const string CameraMode = "CameraMode";
    public const string EditMode = "EditMode";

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
        Resources.RegisterTemplate("FrameChara", BuildFrameChara);
        Resources.RegisterTemplate("FrameSticker", BuildFrameSticker);
        Resources.RegisterTemplate("DialogShutter", BuildDialogShutter);
    }

    // ---- scenes ----

    private static void Build(bool edit)
    {
        var central = new SceneObject("EventSystem", rect: false) { tag = "EventSystem" };
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        central.AddComponent<SleepController>();
        var composer = central.AddComponent<FrameMasterController>();
        composer.isEditMode = edit;
        if (edit) central.AddComponent<FrameHistoryController>();

        var row = AddCamera("RowCamera", LayerRow, 0, CameraClearFlags.SolidColor);
        row.backgroundColor = edit ? new Color(0.16f, 0.17f, 0.2f) : new Color(0.05f, 0.05f, 0.06f);
        var main = AddCamera("MainCamera", LayerFrame, 1, CameraClearFlags.Depth);
        main.gameObject.tag = "MainCamera";
        var story = AddCamera("StoryCamera", LayerStory, 2, CameraClearFlags.Depth);
        var ui = AddCamera("UICamera", LayerUI, 3, CameraClearFlags.Depth);
        ui.gameObject.tag = "UICamera";
        // Objects made from templates while the scene runs (icons, strip elements) come on the
        // default layer: the interface camera draws that too. No world canvas uses it.
        ui.cullingMask |= 1 << 0;

        if (!edit) new SceneObject("Camera Screen", rect: false) { layer = LayerRow };
        var pickerObject = new SceneObject("Picker", rect: false);
        pickerObject.AddComponent<ImagePicker>();
        var picker = pickerObject.AddComponent<PickerController>();

        // The background picture lies on the camera picture's layer: a capture without the
        // camera picture (a share) leaves it out too.
        var back = WorldCanvas("Canvas Background", LayerRow, row, -1);
        var backgroundImage = new SceneObject("BackgroundImage", parent: back.transform) { tag = "BackgroundImage", layer = LayerRow };
        backgroundImage.AddComponent<BackgroundRawImage>().raycastTarget = false;
        var backPart = backgroundImage.AddComponent<FramePartsController>();
        backPart.type = 4;
        backPart.m_rectTransform = backgroundImage.rectTransform;

        var frame = WorldCanvas("FrameMaster", LayerFrame, main, 0);
        frame.tag = "FrameMaster";

        var storyCanvas = WorldCanvas("CanvasStory", LayerStory, story, 0);
        storyCanvas.tag = "CanvasStory";
        StoryWindow.Build(storyCanvas.transform);

        var uiCanvasObj = new SceneObject("Canvas UI") { layer = LayerUI };
        var uiCanvas = uiCanvasObj.AddComponent<Canvas>();
        uiCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        uiCanvas.worldCamera = ui;
        uiCanvas.planeDistance = 10;

        var front = new SceneObject("Canvas Front") { tag = "CanvasFront" };
        front.AddComponent<Canvas>().sortingOrder = 100;

        if (edit) BuildEditInterface(uiCanvasObj.transform, composer);
        else BuildCameraInterface(uiCanvasObj.transform, composer, picker);
        // Preview, shutter, effects, save and share.
        if (edit) CameraSceneParts.AddToEditMode(uiCanvasObj.transform);
        else CameraSceneParts.AddToCameraMode(uiCanvasObj.transform);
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

    private static void BuildCameraInterface(Transform ui, FrameMasterController composer, PickerController picker)
    {
        // Across the top from the switch-camera button: a picture from the library instead of a shot.
        CaptureUi.Button(ui, "OnButtonPicturePic", picker.OnButtonPicturePic, new Vector2(0, 1), new Vector2(95, -60), new Vector2(170, 70), "picture", "Picture");
        var bar = Panel("BottomBar", ui, new Color(0, 0, 0, 0.35f));
        Anchor(bar, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 150));
        var toEdit = IconButton("OnButtonToEdit", bar.transform, FrameArt.Edit, composer.OnButtonToEdit);
        Anchor(toEdit, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(104, 104));
        // Opened and closed by the team buttons of the save-slot panel once it is built.
        var holder = new SceneObject("FrameSaveHolder", parent: ui);
        Anchor(holder, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -1000), new Vector2(0, 220));
        holder.AddComponent<Image>().color = new Color(0.09f, 0.09f, 0.12f, 0.88f);
        BuildSaveList(holder.transform, composer);
    }

    private static void BuildEditInterface(Transform ui, FrameMasterController composer)
    {
        var top = Panel("TopBar", ui, new Color(0, 0, 0, 0.3f));
        Anchor(top, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 112));
        var back = IconButton("OnButtonBack", top.transform, FrameArt.Back, composer.OnButtonBack);
        Anchor(back, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(64, 0), new Vector2(88, 88));
        var undo = IconButton("OnButtonUndo", top.transform, FrameArt.Undo, () => composer.OnButtonUndo().Forget());
        undo.tag = "Undo";
        Anchor(undo, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-168, 0), new Vector2(88, 88));
        var redo = IconButton("OnButtonRedo", top.transform, FrameArt.Redo, () => composer.OnButtonRedo().Forget());
        redo.tag = "Redo";
        Anchor(redo, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-64, 0), new Vector2(88, 88));

        // The catalogue menu holds the layer strip in its top band and the story and team
        // panels as its last two tabs.
        var menu = MenuPanelBuilder.Build(ui).transform;
        var storyIcon = BuildLayerStrip(menu.Find("LayerController")!, composer);
        BuildStoryPanel(menu.Find("TabContent/StoryList")!, storyIcon);
        BuildSaveList(menu.Find("TabContent/TeamList")!, composer);
    }

    /// <summary>The layer strip's host and, beside it, the picture, return and story icons.</summary>
    private static Button BuildLayerStrip(Transform parent, FrameMasterController composer)
    {
        var host = new SceneObject("LayerUI", parent: parent) { tag = "LayerUI" };
        Anchor(host, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(-344, -16));
        host.AddComponent<LayerUIController>();

        var picture = new SceneObject("PictureIcon", parent: parent);
        Anchor(picture, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-280, 0), new Vector2(96, 96));
        var pictureHit = picture.AddComponent<Image>();
        pictureHit.color = new Color(1, 1, 1, 0);
        picture.AddComponent<Button>().onClick.AddListener(composer.OnButtonPictureIcon);
        var pictureImage = new SceneObject("Image", parent: picture.transform);
        pictureImage.rectTransform!.Stretch();
        var pi = pictureImage.AddComponent<Image>();
        pi.texture = FrameArt.Picture;
        pi.color = new Color(1, 1, 1, 0.5f);
        pi.raycastTarget = false;
        var focus = new SceneObject("FocusSolid", parent: picture.transform);
        focus.rectTransform!.Stretch();
        focus.rectTransform.sizeDelta = new Vector2(8, 8);
        var fi = focus.AddComponent<Image>();
        fi.texture = FrameArt.Rounded;
        fi.color = new Color(1f, 0.8f, 0.3f, 0.45f);
        fi.raycastTarget = false;
        focus.SetActive(false);

        var ret = IconButton("ReturnIcon", parent, FrameArt.Trash, composer.OnReturnIcon);
        Anchor(ret, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-168, 0), new Vector2(96, 96));
        ret.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.5f);

        var story = new SceneObject("StoryIcon", parent: parent);
        Anchor(story, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-56, 0), new Vector2(96, 96));
        var si = story.AddComponent<Image>();
        si.texture = FrameArt.Story;
        si.color = new Color(1, 1, 1, 0.5f);
        return story.AddComponent<Button>();
    }

    /// <summary>The story panel stands in as its behaviour alone; the story icon toggles the window through it.</summary>
    private static void BuildStoryPanel(Transform parent, Button storyIcon)
    {
        var panel = new SceneObject("StoryController", parent: parent) { tag = "StoryController" };
        panel.rectTransform!.Stretch();
        var controller = panel.AddComponent<StoryController>();
        storyIcon.onClick.AddListener(controller.OnClickStoryIcon);
    }

    /// <summary>
    /// The save-slot list: a row of columns, one per slot (0 the automatic one), each with its
    /// label "Text" and the buttons "Save" (not for slot 0) and "Load".
    /// </summary>
    private static void BuildSaveList(Transform parent, FrameMasterController composer)
    {
        var list = new SceneObject("FrameSaveList", parent: parent) { tag = "FrameSaveList" };
        list.rectTransform!.Stretch();
        var screen = new SceneObject("Screen", parent: list.transform);
        screen.rectTransform!.Stretch();
        var scroll = new SceneObject("Scroll View", parent: screen.transform);
        scroll.rectTransform!.Stretch();
        scroll.rectTransform.offsetMin = new Vector2(8, 8);
        scroll.rectTransform.offsetMax = new Vector2(-8, -8);
        var viewport = new SceneObject("Viewport", parent: scroll.transform);
        viewport.rectTransform!.Stretch();
        viewport.AddComponent<Image>().color = new Color(1, 1, 1, 0.04f);
        viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", parent: viewport.transform);
        Anchor(content, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 10, 0, 0);
        row.spacing = 10;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sr = scroll.AddComponent<ScrollRect>();
        sr.viewport = viewport.rectTransform;
        sr.content = content.rectTransform;
        sr.horizontal = true;
        sr.vertical = false;

        for (int n = 0; n <= CO.FRAME_SAVE_MAX; n++)
        {
            int slot = n;
            var column = new SceneObject("SaveColumn", parent: content.transform);
            column.rectTransform!.sizeDelta = new Vector2(150, 180);
            column.AddComponent<Image>().color = new Color(0.16f, 0.18f, 0.26f, 0.95f);
            var label = Label("Text", column.transform, n == 0 ? "" : FrameMasterController.LoadSaveName(n), 24, Color.white);
            label.alignment = TextAnchor.MiddleCenter;
            if (n == 0) label.gameObject.AddComponent<TextLocalizer>().key = "autosave";
            Anchor(label.gameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-12, 56));
            if (n > 0)
            {
                var save = TextButton("Save", column.transform, "save", () => composer.OnButtonSave(slot));
                Anchor(save, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(124, 50));
            }
            var load = TextButton("Load", column.transform, "load", () => composer.OnButtonLoad(slot));
            Anchor(load, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(124, 50));
        }
    }

    // ---- templates ----

    private static SceneObject BuildFrameChara(Transform? parent)
    {
        var o = new SceneObject("FrameChara", parent: parent);
        o.AddComponent<DicedSpriteImage>().raycastTarget = false;
        var part = o.AddComponent<FramePartsController>();
        part.type = 1;
        part.m_rectTransform = o.rectTransform;
        return o;
    }

    private static SceneObject BuildFrameSticker(Transform? parent)
    {
        var o = new SceneObject("FrameSticker", parent: parent);
        o.AddComponent<RawImage>().raycastTarget = false;
        o.AddComponent<FramePartsController>().m_rectTransform = o.rectTransform;
        return o;
    }

    /// <summary>The load overlay: a veil that takes every touch while a frame is being rebuilt.</summary>
    private static SceneObject BuildDialogShutter(Transform? parent)
    {
        var o = new SceneObject("DialogShutter", parent: parent);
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

    private static SceneObject Panel(string name, Transform parent, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        o.AddComponent<Image>().color = color;
        return o;
    }

    internal static void Anchor(SceneObject o, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = o.rectTransform!;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    private static SceneObject IconButton(string name, Transform parent, Texture2D icon, Action onClick)
    {
        var o = new SceneObject(name, parent: parent);
        var image = o.AddComponent<Image>();
        image.texture = icon;
        var b = o.AddComponent<Button>();
        b.targetGraphic = image;
        b.onClick.AddListener(onClick);
        return o;
    }

    /// <summary>A button labelled with the menu text of <paramref name="key"/>.</summary>
    private static SceneObject TextButton(string name, Transform parent, string key, Action onClick)
    {
        var o = new SceneObject(name, parent: parent);
        var image = o.AddComponent<Image>();
        image.color = new Color(0.32f, 0.46f, 0.78f);
        var b = o.AddComponent<Button>();
        b.targetGraphic = image;
        b.onClick.AddListener(onClick);
        var label = Label("Label", o.transform, "", 26, Color.white);
        label.rectTransform!.Stretch();
        label.alignment = TextAnchor.MiddleCenter;
        label.gameObject.AddComponent<TextLocalizer>().key = key;
        return o;
    }

    internal static Text Label(string name, Transform parent, string text, int size, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        o.AddComponent<FontLocalizer>();
        return t;
    }
}

/// <summary>The background picture: draws nothing and takes no touch while it has no picture.</summary>
public sealed class BackgroundRawImage : RawImage
{
    public override void PopulateQuads(List<UiQuad> quads)
    {
        if (texture != null) base.PopulateQuads(quads);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint) => texture != null && base.IsRaycastLocationValid(localPoint);
}

/// <summary>Three dots of the load overlay, brightening one after the other.</summary>
public sealed class ShutterDots : Behaviour
{
    private Image[] dots = [];

    protected override void Awake() => dots = GetComponentsInChildren<Image>();

    protected override void Update()
    {
        float t = Time.time * 3f;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = 0.5f + 0.5f * MathF.Sin(t - i * 0.9f);
            dots[i].color = new Color(1, 1, 1, 0.35f + 0.65f * phase);
        }
    }
}
