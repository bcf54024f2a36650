/// <summary>
/// Names, tags and child paths by which one area of the application finds what another built.
/// A name used by one file alone stays in that file.
/// </summary>
public static class SceneNames
{
    // ---- scenes ----
    public const string SplashScreen = "SplashScreen";
    public const string CameraMode = "CameraMode";
    public const string EditMode = "EditMode";

    // ---- developer scenes (app/dev_scenes), each run with --scene NAME ----
    public const string EngineTest = "EngineTest";
    public const string DialogGallery = "DialogGallery";
    public const string ReorderableStrip = "ReorderableStrip";
    public static readonly string[] DeveloperScenes = [EngineTest, DialogGallery, ReorderableStrip];

    // ---- every scene ----
    /// <summary>Name and tag of the central object: the event system and the scene's controllers.</summary>
    public const string EventSystem = "EventSystem";
    /// <summary>Tag of the screen-space canvas the dialogs open on.</summary>
    public const string CanvasFrontTag = "CanvasFront";
    /// <summary>Name of that canvas; the waiting indicator of a request comes under it.</summary>
    public const string CanvasFront = "Canvas Front";

    // ---- frame scenes: cameras ----
    public const string RowCamera = "RowCamera";
    /// <summary>Name and tag of the frame's camera.</summary>
    public const string MainCamera = "MainCamera";
    public const string StoryCamera = "StoryCamera";
    /// <summary>Name and tag of the interface's camera.</summary>
    public const string UICamera = "UICamera";

    // ---- frame scenes: canvases and objects ----
    /// <summary>Name and tag of the frame canvas that holds the parts.</summary>
    public const string FrameMaster = "FrameMaster";
    /// <summary>Name and tag of the story window's canvas.</summary>
    public const string CanvasStory = "CanvasStory";
    /// <summary>Name and tag of the background picture.</summary>
    public const string BackgroundImage = "BackgroundImage";
    /// <summary>The camera picture's object (camera scene), with the device camera's controller.</summary>
    public const string CameraScreen = "Camera Screen";
    /// <summary>The object of the photo import.</summary>
    public const string Picker = "Picker";

    // ---- frame scenes: interface ----
    public const string OnButtonToEdit = "OnButtonToEdit";
    public const string OnButtonPicturePic = "OnButtonPicturePic";
    public const string OnButtonBack = "OnButtonBack";
    /// <summary>The settings button of the top bar, at the same place in both frame scenes.</summary>
    public const string OnButtonSetting = "OnButtonSetting";
    /// <summary>Tags of the history buttons.</summary>
    public const string UndoTag = "Undo";
    public const string RedoTag = "Redo";
    /// <summary>Name and tag of the layer strip's host; its siblings are the icons below.</summary>
    public const string LayerUI = "LayerUI";
    public const string PictureIcon = "PictureIcon";
    public const string ReturnIcon = "ReturnIcon";
    public const string StoryIcon = "StoryIcon";
    /// <summary>The drop target over the return icon: a strip icon released on it is only noted.</summary>
    public const string DeleteIcon = "DeleteIcon";
    /// <summary>Name and tag of the story panel.</summary>
    public const string StoryController = "StoryController";
    /// <summary>Name and tag of the save-slot list.</summary>
    public const string FrameSaveList = "FrameSaveList";
    /// <summary>The row of slot columns, under the save-slot list.</summary>
    public const string FrameSaveListContent = "Screen/Scroll View/Viewport/Content";
    /// <summary>A slot column's label.</summary>
    public const string FrameSaveSlotText = "Text";
    /// <summary>Camera scene: the holder the save-slot list moves with, and the buttons that bring it into view and out.</summary>
    public const string FrameSaveHolder = "FrameSaveHolder";
    public const string OnOpenTeamAtCamaraMode = "OnOpenTeamAtCamaraMode";
    public const string OnCloseTeamAtCamaraMode = "OnCloseTeamAtCamaraMode";
}
