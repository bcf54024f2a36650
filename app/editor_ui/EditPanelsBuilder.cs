using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Builds the editing panels into the catalogue menu: the layer strip with the picture, return
/// and story icons in "LayerController", the story panel in "TabContent/StoryList" and the
/// save-slot list in "TabContent/TeamList". The save-slot list is also built alone, for the
/// camera scene.
/// </summary>
public static class EditPanelsBuilder
{
    /// <summary>Children of the picture icon: its picture and the mark shown while the background has the focus.</summary>
    public const string PictureIconImage = "Image";
    public const string PictureIconFocus = "FocusSolid";

    private static readonly Vector2 MiddleRight = new(1, 0.5f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 BottomMiddle = new(0.5f, 0);
    private static readonly Color Faded = new(1, 1, 1, 0.5f);
    private static readonly Color FocusColor = new(1f, 0.8f, 0.3f, 0.45f);

    /// <summary>Builds the three panels into <paramref name="menu"/>, the panel <see cref="MenuPanelBuilder.Build"/> made.</summary>
    public static void Build(Transform menu, FrameMasterController composer)
    {
        var storyIcon = BuildLayerStrip(menu.Find(MenuPanelController.LayerControllerPath)!, composer);
        BuildStoryPanel(menu.Find(MenuPanelController.TabContentPath + "/" + MenuPanelBuilder.TabContentNames[4])!, storyIcon);
        BuildSaveList(menu.Find(MenuPanelController.TabContentPath + "/" + MenuPanelBuilder.TabContentNames[5])!, composer);
    }

    /// <summary>The layer strip's host and, beside it, the picture, return and story icons.</summary>
    private static Button BuildLayerStrip(Transform parent, FrameMasterController composer)
    {
        var host = UiKit.Inset(new SceneObject(SceneNames.LayerUI, parent: parent) { tag = SceneNames.LayerUI }, 8, 8, 336, 8);
        host.AddComponent<LayerUIController>();

        // The picture icon's own behaviour asks the composer on a tap; its button only shows the press.
        var picture = UiKit.Button(SceneNames.PictureIcon, parent, null, new Color(1, 1, 1, 0), null);
        UiKit.AnchorAt(picture.gameObject, MiddleRight, Middle, new Vector2(96, 96), new Vector2(-280, 0));
        UiKit.Image(PictureIconImage, picture.transform, FrameArt.Picture, Faded);
        var focus = UiKit.Image(PictureIconFocus, picture.transform, FrameArt.Rounded, FocusColor);
        focus.rectTransform!.sizeDelta = new Vector2(8, 8);
        focus.gameObject.SetActive(false);
        picture.gameObject.AddComponent<PictureDropController>();

        var ret = UiKit.Button(SceneNames.ReturnIcon, parent, FrameArt.Trash, Faded, composer.OnReturnIcon);
        UiKit.AnchorAt(ret.gameObject, MiddleRight, Middle, new Vector2(96, 96), new Vector2(-168, 0));
        // What a drag ends over: taps on it still reach the return icon's button above it.
        UiKit.Node(SceneNames.DeleteIcon, ret.transform).AddComponent<Image>().color = new Color(1, 1, 1, 0);

        var story = UiKit.Button(SceneNames.StoryIcon, parent, FrameArt.Story, Faded, null);
        UiKit.AnchorAt(story.gameObject, MiddleRight, Middle, new Vector2(96, 96), new Vector2(-56, 0));
        return story;
    }

    /// <summary>The layer strip: a reorderable strip, tinted while in ordering mode.</summary>
    public static SceneObject BuildHorizontalList(Transform? parent)
        => ReOrderableStrip.Build(parent, LayerUIController.ListTemplate, 8, new Color(1, 1, 1, 0.06f), new Color(1f, 0.8f, 0.3f, 0.22f));

    /// <summary>
    /// One icon of the layer strip: "Tile", the part's picture in "RawImage", the focus mark
    /// "FocusSolid" and, fourth, the mark shown in ordering mode.
    /// </summary>
    public static SceneObject BuildLayerElement(Transform? parent)
    {
        var element = UiKit.Panel(LayerUIController.ElementTemplate, parent, new Color(1, 1, 1, 0), AnchorPreset.Center, new Vector2(100, 100));
        UiKit.Image("Tile", element.transform, FrameArt.Rounded, new Color(0.93f, 0.93f, 0.96f));
        var picture = UiKit.Inset(new SceneObject(LayerUIController.ElementPicture, parent: element.transform), 8, 8, 8, 8).AddComponent<RawImage>();
        picture.raycastTarget = false;
        var focus = UiKit.Image(LayerUIController.ElementFocus, element.transform, FrameArt.Rounded, FocusColor);
        focus.rectTransform!.sizeDelta = new Vector2(8, 8);
        focus.gameObject.SetActive(false);
        var mark = UiKit.Image("OrderMark", element.transform, FrameArt.Disc, new Color(1f, 0.8f, 0.3f), AnchorPreset.TopRight, new Vector2(24, 24), new Vector2(-4, -4));
        mark.gameObject.SetActive(false);
        return element;
    }

    /// <summary>The story panel: its behaviour, which the story icon toggles the window through.</summary>
    private static void BuildStoryPanel(Transform parent, Button storyIcon)
    {
        var panel = new SceneObject(SceneNames.StoryController, parent: parent) { tag = SceneNames.StoryController };
        panel.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var controller = panel.AddComponent<StoryController>();
        storyIcon.onClick.AddListener(controller.OnClickStoryIcon);
    }

    /// <summary>
    /// The save-slot list: a row of columns, one per slot (0 the automatic one), each with its
    /// label <see cref="SceneNames.FrameSaveSlotText"/> and the buttons "Save" (not for slot 0) and "Load".
    /// </summary>
    public static void BuildSaveList(Transform parent, FrameMasterController composer)
    {
        var list = new SceneObject(SceneNames.FrameSaveList, parent: parent) { tag = SceneNames.FrameSaveList };
        list.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var screen = UiKit.Node("Screen", list.transform);
        var scroll = UiKit.Inset(new SceneObject("Scroll View", parent: screen.transform), 8, 8, 8, 8);
        var viewport = UiKit.Panel("Viewport", scroll.transform, new Color(1, 1, 1, 0.04f));
        viewport.AddComponent<RectMask2D>();
        var content = UiKit.Node("Content", viewport.transform, AnchorPreset.Left);
        // Columns hang from the top; the list scrolls sideways only.
        content.rectTransform!.pivot = new Vector2(0, 1);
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
            var column = UiKit.Panel("SaveColumn", content.transform, new Color(0.16f, 0.18f, 0.26f, 0.95f), AnchorPreset.Center, new Vector2(150, 180));
            var label = UiKit.Label(SceneNames.FrameSaveSlotText, column.transform, n == 0 ? "" : FrameMasterController.LoadSaveName(n), 24, Color.white,
                preset: AnchorPreset.Top, size: new Vector2(0, 56), offset: new Vector2(0, -8));
            label.rectTransform!.sizeDelta = new Vector2(-12, 56);
            label.gameObject.AddComponent<FontLocalizer>();
            if (n == 0) label.gameObject.AddComponent<TextLocalizer>().key = "autosave";
            if (n > 0) TextButton("Save", column.transform, "save", () => composer.OnButtonSave(slot), 72);
            TextButton("Load", column.transform, "load", () => composer.OnButtonLoad(slot), 12);
        }
    }

    /// <summary>A button of a slot column, labelled with the menu text of <paramref name="key"/>, <paramref name="bottom"/> units above the column's foot.</summary>
    private static void TextButton(string name, Transform column, string key, Action onClick, float bottom)
    {
        var button = UiKit.Button(name, column, null, new Color(0.32f, 0.46f, 0.78f), onClick);
        UiKit.AnchorAt(button.gameObject, BottomMiddle, BottomMiddle, new Vector2(124, 50), new Vector2(0, bottom));
        var label = UiKit.Label("Label", button.transform, "", 26, Color.white);
        label.gameObject.AddComponent<FontLocalizer>();
        label.gameObject.AddComponent<TextLocalizer>().key = key;
    }
}
