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
        BuildSaveList(menu.Find(MenuPanelController.TabContentPath + "/" + MenuPanelBuilder.TabContentNames[5])!);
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

    private static readonly Color StoryLabelColor = new(0.92f, 0.92f, 0.95f);
    private static readonly Color FieldColor = new(1, 1, 1, 0.95f);
    private static readonly Color FieldTextColor = new(0.12f, 0.12f, 0.14f);
    private static readonly Color ControlColor = new(0.32f, 0.46f, 0.78f);
    private const float StoryRow = 43, StoryGap = 6, StoryLabelWidth = 120;

    /// <summary>
    /// The story panel: the toggle and the layout drop-down side by side, then one row per
    /// text with its field and clear button. The story icon flips the toggle.
    /// </summary>
    private static void BuildStoryPanel(Transform parent, Button storyIcon)
    {
        var panel = new SceneObject(SceneNames.StoryController, parent: parent) { tag = SceneNames.StoryController };
        panel.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var screen = UiKit.Inset(new SceneObject("StoryScreen", parent: panel.transform), 12, 8, 12, 8);

        var displayRow = StoryRowAt("Panel Display", screen.transform, 0, AnchorPreset.TopLeft, 300);
        var toggleObject = UiKit.Node("Toggle", displayRow.transform);
        var box = UiKit.Image("Background", toggleObject.transform, FrameArt.Rounded, FieldColor, AnchorPreset.Left, new Vector2(StoryRow, 0));
        var check = UiKit.Image("Checkmark", box.transform, FrameArt.Check, ControlColor);
        UiKit.Inset(check.gameObject, 5, 5, 5, 5);
        var displayLabel = StoryLabel("Label", toggleObject.transform, "story_display");
        UiKit.Inset(displayLabel.gameObject, StoryRow + 10, 0, 0, 0);
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // Touches anywhere on the row, its label included, flip the toggle.
        toggleObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);

        var modeRow = StoryRowAt("Panel Mode", screen.transform, 0, AnchorPreset.TopRight, 300);
        var modeLabel = StoryLabel("Label", modeRow.transform, "story_mode");
        modeLabel.rectTransform!.SetAnchors(AnchorPreset.Left, new Vector2(110, 0));
        var dropObject = UiKit.Inset(UiKit.Panel("Dropdown", modeRow.transform, FieldColor), 114, 0, 0, 0);
        var caption = UiKit.Label("Label", dropObject.transform, "", 22, FieldTextColor, TextAnchor.MiddleLeft);
        UiKit.Inset(caption.gameObject, 12, 0, 40, 0);
        caption.gameObject.AddComponent<FontLocalizer>();
        UiKit.Image("Arrow", dropObject.transform, FrameArt.ChevronDown, FieldTextColor, AnchorPreset.Right, new Vector2(34, 0), new Vector2(-4, 0));
        var dropdown = dropObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = dropObject.GetComponent<Image>();
        dropdown.captionText = caption;
        dropdown.itemTextColor = FieldTextColor;

        var fields = new InputField[3];
        var clears = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var row = StoryRowAt("Panel Text" + (i + 1), screen.transform, i + 1, AnchorPreset.Top, 0);
            var label = StoryLabel("Label", row.transform, "story_text" + (i + 1));
            label.rectTransform!.SetAnchors(AnchorPreset.Left, new Vector2(StoryLabelWidth, 0));
            var fieldObject = UiKit.Inset(UiKit.Panel("InputField", row.transform, FieldColor), StoryLabelWidth + 6, 0, 126, 0);
            var text = UiKit.Inset(new SceneObject("Text", parent: fieldObject.transform), 10, 4, 10, 4).AddComponent<Text>();
            text.fontSize = 22;
            text.color = FieldTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.gameObject.AddComponent<FontLocalizer>();
            fields[i] = fieldObject.AddComponent<InputField>();
            fields[i].textComponent = text;
            clears[i] = UiKit.Button("ClearButton", row.transform, null, ControlColor, null, AnchorPreset.Right, new Vector2(118, 0));
            StoryLabel("Label", clears[i].transform, "clear").alignment = TextAnchor.MiddleCenter;
        }

        var controller = panel.AddComponent<StoryController>();
        panel.AddComponent<StoryTypingLift>();
        toggle.onValueChanged.AddListener(_ => controller.OnValueChangedDisplay());
        dropdown.onValueChanged.AddListener(_ => controller.OnValueChangedMode());
        for (int i = 0; i < 3; i++)
        {
            int n = i + 1;
            fields[i].onValueChanged.AddListener(_ => controller.OnValueChangedText(n));
            fields[i].onEndEdit.AddListener(_ => controller.OnEndEditText(n));
            clears[i].onClick.AddListener(() => controller.OnDeleteIcon(n));
        }
        storyIcon.onClick.AddListener(controller.OnClickStoryIcon);
    }

    /// <summary>Row <paramref name="index"/> of the story panel, from the top; <paramref name="width"/> 0 for the whole width.</summary>
    private static SceneObject StoryRowAt(string name, Transform screen, int index, AnchorPreset preset, float width)
        => UiKit.Node(name, screen, preset, new Vector2(width, StoryRow), new Vector2(0, -index * (StoryRow + StoryGap)));

    private static Text StoryLabel(string name, Transform parent, string key)
    {
        var label = UiKit.Label(name, parent, "", 22, StoryLabelColor, TextAnchor.MiddleLeft);
        label.gameObject.AddComponent<FontLocalizer>();
        label.gameObject.AddComponent<TextLocalizer>().key = key;
        label.gameObject.AddComponent<LabelFitter>();
        return label;
    }

    /// <summary>
    /// The save-slot list: a scroll view whose row <see cref="SceneNames.FrameSaveListContent"/>
    /// its <see cref="FrameSaveUIController"/> fills with one column per slot.
    /// </summary>
    public static FrameSaveUIController BuildSaveList(Transform parent)
    {
        var list = new SceneObject(SceneNames.FrameSaveList, parent: parent) { tag = SceneNames.FrameSaveList };
        list.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var screen = UiKit.Node("Screen", list.transform);
        var scroll = UiKit.Inset(new SceneObject("Scroll View", parent: screen.transform), 8, 8, 8, 8);
        // Columns hang from the top.
        UiKit.SideScroll(scroll, new Color(1, 1, 1, 0.04f), new Vector2(0, 1), 10, 10);
        return list.AddComponent<FrameSaveUIController>();
    }

    public const float SaveColumnWidth = 150, SaveColumnHeight = 180;

    /// <summary>The column template "SaveColumn": the slot's label "Text" at the top, "Save" and "Load" below it.</summary>
    public static SceneObject BuildSaveColumn(Transform? parent)
    {
        var column = UiKit.Panel(FrameSaveUIController.ColumnTemplate, parent, new Color(0.16f, 0.18f, 0.26f, 0.95f), AnchorPreset.Center,
            new Vector2(SaveColumnWidth, SaveColumnHeight));
        var label = UiKit.Label(SceneNames.FrameSaveSlotText, column.transform, "", 24, Color.white,
            preset: AnchorPreset.Top, size: new Vector2(0, 56), offset: new Vector2(0, -8));
        label.rectTransform!.sizeDelta = new Vector2(-12, 56);
        label.gameObject.AddComponent<FontLocalizer>();
        label.gameObject.AddComponent<LabelFitter>();
        TextButton(FrameSaveUIController.SaveButton, column.transform, "save", 72);
        TextButton(FrameSaveUIController.LoadButton, column.transform, FrameSaveUIController.LoadKey, 12);
        return column;
    }

    /// <summary>A button of a slot column, labelled with the menu text of <paramref name="key"/>, <paramref name="bottom"/> units above the column's foot.</summary>
    private static void TextButton(string name, Transform column, string key, float bottom)
    {
        var button = UiKit.Button(name, column, null, ControlColor, null);
        UiKit.AnchorAt(button.gameObject, BottomMiddle, BottomMiddle, new Vector2(124, 50), new Vector2(0, bottom));
        var label = UiKit.Label("Label", button.transform, "", 26, Color.white);
        label.gameObject.AddComponent<FontLocalizer>();
        label.gameObject.AddComponent<TextLocalizer>().key = key;
        label.gameObject.AddComponent<LabelFitter>();
    }
}
