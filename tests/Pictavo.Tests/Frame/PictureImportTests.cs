/*
 * Runs the photo import from the picker button, the picker's report or a dropped file to the
 * picture on the background. The picker writes a reduced PNG into the data folder, named after its
 * mode: mode 0 comes from the camera scene and leads to the edit scene, mode 2 belongs to the edit
 * scene and fills the background there. Starting an import only sets it going; the result arrives
 * over later frames, so tests wait for a texture, a dialog or a scene before they check. Tests of
 * bad files look for what must stay unchanged: frame, background, scene and output files.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Picker;

namespace Pictavo.Tests.Frame;

/// <summary>
/// The photo import in the frame scenes, with real picture files, the real picker writing into
/// the data folder and the real loads: the camera scene hands the picture to the edit scene,
/// the edit scene puts it on the background; a drop does the same; a bad file changes nothing.
/// </summary>
public sealed class PictureImportTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    public PictureImportTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use, since a test may move from the camera scene to the edit scene and
    /// must then reach the objects of the new one.
    /// </summary>
    private PickerController Picker => SceneObject.Find("Picker")!.GetComponent<PickerController>()!;
    private ImagePicker Library => Picker.imagePicker!;
    private RawImage BackgroundRaw => _world.Background.GetComponent<RawImage>()!;
    private bool BackgroundFocused => _world.Background.GetComponent<FramePartsController>()!.isFocused;
    private string Scene => _world.Host.Engine.Scenes.ActiveScene.name;

    /// <summary>
    /// The file lands in the same folder as the picker's output, so its name must not begin with
    /// `OutputBaseName`, or `Outputs` would count it.
    /// </summary>
    private string Picture(string name, byte[] bytes)
    {
        var path = _world.Data.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Matches by prefix, so a leftover whose name starts with a dot is not seen here; the bad file
    /// test looks for those separately.
    /// </summary>
    private string[] Outputs => Directory.GetFiles(_world.Data.Path, PickerController.OutputBaseName + "*").Select(Path.GetFileName).Order().ToArray()!;

    private FrameMasterController Edit()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        return composer;
    }

    /// <summary>
    /// The returned composer belongs to the camera scene. After the edit scene has opened, use
    /// `_world.Composer` instead.
    /// </summary>
    private FrameMasterController Camera()
    {
        var composer = _world.LoadCamera();
        _world.Settle();
        return composer;
    }

    /// <summary>
    /// Returns before the picture is imported, so the caller has to wait for the outcome it
    /// expects.
    /// </summary>
    private void Choose(string path)
    {
        Assert.True(Library.isOpen, "the library is not open");
        _world.Run(() => Library.Choose(path));
    }

    /// <summary>
    /// The condition tells the expected picture from one already shown. When a picture is being
    /// replaced, a mere check for a texture would pass at once on the old one.
    /// </summary>
    private void WaitForBackground(Func<Texture2D, bool> condition) =>
        Assert.True(_world.RunUntil(() => BackgroundRaw.texture is { } t && condition(t)), "the background picture did not arrive");

    private void WaitForDialog() => Assert.True(_world.RunUntil(() => _world.Dialogs.Length > 0), "no dialog opened");

    // ---- the two loads ----

    [Fact]
    public void The_edit_scene_load_fits_a_2000_by_1000_picture_to_1136_by_568_and_focuses_the_background()
    {
        var composer = Edit();
        _world.Run(composer.OnButtonPictureIcon);
        Assert.True(Library.isOpen);
        Assert.Equal(2, Picker.pickerMode);
        Assert.Equal(PickerController.OutputBaseName + "_2", Library.request!.outputName);
        // Closes the library but leaves the picker in mode 2, so the direct report below is
        // handled as one from the edit scene.
        _world.Run(Library.Cancel);

        // The picker's report for a picture it reduced to 2000 × 1000 (a larger maximum than ours).
        var path = Picture("reduced.png", TestPictures.Png(2000, 1000));
        _world.Run(() => Picker.OnCompletePicker(path));
        WaitForBackground(t => t.width == 2000);
        // The longer side is fitted to 1136: 2000 becomes 1136, and 1000 × 1136 / 2000 gives 568.
        // The texture itself keeps its 2000 pixels.
        Assert.Equal(new Vector2(1136, 568), _world.Background.rectTransform!.sizeDelta);
        Assert.True(BackgroundFocused);
        // Not an edit: nothing handed over, nothing on the history.
        Assert.Null(FrameMasterController.BackgroundImageData);
        Assert.Contains("OnPress2", _world.Lines());
        Assert.Contains("OnComp2", _world.Lines());
    }

    [Fact]
    public void Choosing_in_the_edit_scene_puts_the_picture_reduced_to_1024_on_the_background()
    {
        var composer = Edit();
        _world.Run(composer.OnButtonPictureIcon);
        Choose(Picture("wide photo.jpg", TestPictures.Jpeg(3000, 1500)));
        WaitForBackground(t => t.width == 1024);
        // The picker limits the longer side to 1024, so 3000 × 1500 becomes 1024 × 512. The
        // display size is worked out from that: 512 × 1136 / 1024 gives 568 again.
        Assert.Equal((1024, 512), (BackgroundRaw.texture!.width, BackgroundRaw.texture.height));
        Assert.Equal(new Vector2(1136, 568), _world.Background.rectTransform!.sizeDelta);
        // A JPEG went in, and a single PNG comes out.
        Assert.Equal([PickerController.OutputBaseName + "_2.png"], Outputs);
        Assert.False(Library.isOpen);
    }

    [Fact]
    public void Choosing_in_the_camera_scene_opens_the_edit_scene_with_the_picture_and_the_camera_scenes_frame()
    {
        var camera = Camera();
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(3, _world.Decorations[0]);
        var frame = _world.PartNames;
        // Drops the lines logged so far, so that the exact sequence checked at the end belongs to
        // this import.
        _world.ClearLog();

        _world.Run(Picker.OnButtonPicturePic);
        Assert.Equal(0, Picker.pickerMode);
        Assert.Equal(PickerController.OutputBaseName + "_0", Library.request!.outputName);
        Choose(Picture("portrait.jpg", TestPictures.Jpeg(1200, 1600)));
        Assert.True(_world.RunUntil(() => Scene == FrameScenes.EditMode), "the edit scene did not open");
        // The scene's name changes before its frame has loaded; the parts handed over can be
        // compared only after this.
        _world.Settle();

        Assert.Equal(frame, _world.PartNames);
        Assert.Equal((768, 1024), (BackgroundRaw.texture!.width, BackgroundRaw.texture.height));
        // For an upright picture the height is the longer side: 1200 × 1600 is reduced to 768 ×
        // 1024, then 768 × 1136 / 1024 gives a width of 852.
        Assert.Equal(new Vector2(852, 1136), _world.Background.rectTransform!.sizeDelta);
        var lines = _world.Lines();
        // Checks order and number together: a repeated report or load would add a line and fail.
        Assert.Equal(["OnPress0", "OnComp0", "LoadImage"], lines.Where(l => l is "OnPress0" or "OnComp0" or "LoadImage"));
    }

    [Fact]
    public void A_picture_chosen_in_the_camera_scene_frees_the_picture_held_before_it()
    {
        var camera = Camera();
        var earlier = new Texture2D(640, 480);
        // Puts a picture into the hand-over place directly, so the choice below finds one there to
        // replace.
        _world.Run(() => camera.SaveBackgroundImageData(earlier));

        _world.Run(Picker.OnButtonPicturePic);
        Choose(Picture("portrait.jpg", TestPictures.Jpeg(1200, 1600)));
        Assert.True(_world.RunUntil(() => Scene == FrameScenes.EditMode), "the edit scene did not open");
        _world.Settle();

        // Nothing shows the earlier picture: it goes with its GPU copy; the chosen one is shown.
        Assert.True(earlier.IsDisposed);
        Assert.False(BackgroundRaw.texture!.IsDisposed);
    }

    [Fact]
    public void Show_picker_asks_for_the_bare_base_name_and_keeps_the_mode()
    {
        Edit();
        // Sets mode 2 beforehand, so the last check can show that `OnPressShowPicker` left it
        // alone even though the output name carries no mode.
        _world.Run(Picker.OnButtonPicturePicEdit);
        _world.Run(Library.Cancel);
        _world.Run(Picker.OnPressShowPicker);
        Assert.Equal(PickerController.OutputBaseName, Library.request!.outputName);
        Assert.Equal(PickerController.PickerTitle, Library.request.title);
        Assert.Equal(1024, Library.request.maxSize);
        Assert.Equal(2, Picker.pickerMode);
        Assert.Contains("press", _world.Lines());
    }

    // ---- the picture icon ----

    [Fact]
    public void The_picture_icon_opens_the_picker_only_while_the_background_has_no_picture()
    {
        var composer = Edit();
        _world.Run(composer.OnButtonPictureIcon);
        Choose(Picture("a.png", TestPictures.Png(400, 300)));
        WaitForBackground(_ => true);

        // The import has already focused the background. Without this step the later focus check
        // would pass even if the icon did nothing.
        _world.Run(composer.UnfocusAll);
        _world.Run(composer.OnButtonPictureIcon);
        Assert.False(Library.isOpen);
        Assert.True(BackgroundFocused);

        _world.Run(composer.DeletePicture);
        Assert.Null(BackgroundRaw.texture);
        _world.Run(composer.OnButtonPictureIcon);
        Assert.True(Library.isOpen);
        Assert.Equal(2, Picker.pickerMode);
    }

    // ---- cancelled and failed ----

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void A_cancelled_picker_reports_nothing_and_changes_nothing(string how)
    {
        var composer = Edit();
        _world.Run(composer.OnButtonPictureIcon);
        _world.Host.RunFrames(2);
        // Both ways go in as user input, not as a call to `Cancel`, so the button and the key
        // handling are tested too.
        if (how == "button") _world.Host.Click(Library.view!.gameObject.transform.Find("Header/Cancel")!.gameObject);
        else _world.Host.Key(KeyCode.Escape);
        // Gives a report sent by mistake some frames to show up before its absence is checked.
        _world.Host.RunFrames(5);
        Assert.False(Library.isOpen);
        Assert.DoesNotContain(_world.Lines(), l => l.StartsWith("OnComp", StringComparison.Ordinal));
        Assert.Null(BackgroundRaw.texture);
        Assert.Empty(Outputs);
        Assert.Empty(_world.Dialogs);
    }

    [Fact]
    public void The_scenes_keys_wait_while_the_library_is_open()
    {
        Camera();
        _world.Run(Picker.OnButtonPicturePic);
        _world.Host.Key(KeyCode.Space);
        // Success means that the wait runs out, so a passing run spends the full two seconds here.
        Assert.False(_world.RunUntil(() => Scene != FrameScenes.CameraMode, 2), "the shutter went off behind the library");
        Assert.True(Library.isOpen);
    }

    /// <summary>
    /// Lists kinds instead of paths, because this data is static while the folder for the files
    /// belongs to the test's own world.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "not a picture", "cut off", "over 100 megapixels", "vanished" };

    /// <summary>
    /// The cut JPEG keeps its first 2000 bytes. The huge size is just past the limit: 20,000 ×
    /// 5,001 is 100,020,000 pixels. The vanished file is a path at which nothing is written.
    /// </summary>
    private string BadFile(string kind) => kind switch
    {
        "not a picture" => Picture("letter.jpg", "Dear friend,\n"u8.ToArray()),
        "cut off" => Picture("cut.jpg", TestPictures.Jpeg(900, 700)[..2000]),
        "over 100 megapixels" => Picture("huge.png", TestPictures.PngClaiming(20_000, 5_001)),
        "vanished" => _world.Data.File("gone.png"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_in_the_edit_scene_is_logged_and_told_and_leaves_frame_and_background(string kind)
    {
        var composer = Edit();
        // Puts a part on the canvas, so that an import which wrongly cleared the frame would be
        // noticed.
        _world.Pick(2, _world.Stickers[0]);
        var frame = _world.PartNames;
        _world.Run(composer.OnButtonPictureIcon);
        var source = BadFile(kind);
        _world.ClearLog();
        Choose(source);
        WaitForDialog();

        Assert.Contains(_world.Lines(LogLevel.Log), l => l.StartsWith("[Error]Message : ", StringComparison.Ordinal));
        // The address names the file the user chose, not the picker's output, which does not exist
        // after a failure.
        Assert.Contains("Failed to load texture url:file://" + source, _world.Lines(LogLevel.Error));
        Assert.Contains(_world.Message("picture_unusable"), _world.DialogTexts);
        Assert.Null(BackgroundRaw.texture);
        Assert.Equal(frame, _world.PartNames);
        Assert.Empty(Outputs);
        // A failed import must not leave a dot-named file behind either.
        Assert.Empty(Directory.GetFiles(_world.Data.Path, "." + PickerController.OutputBaseName + "*"));
        _world.PressDialog("button");
        Assert.Empty(_world.Dialogs);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_in_the_camera_scene_keeps_the_camera_scene(string kind)
    {
        Camera();
        _world.Run(Picker.OnButtonPicturePic);
        Choose(BadFile(kind));
        WaitForDialog();
        // The dialog alone does not prove that the scene stays; these frames give a late scene
        // change time to happen.
        _world.Host.RunFrames(5);
        Assert.Equal(FrameScenes.CameraMode, Scene);
        Assert.Null(FrameMasterController.BackgroundImageData);
        Assert.Empty(Outputs);
    }

    [Fact]
    public void A_picture_gone_before_its_load_is_logged_with_its_address()
    {
        Edit();
        _world.Run(Picker.OnButtonPicturePicEdit);
        _world.Run(Library.Cancel);
        // The space and the `#` have a meaning of their own in an address, where `#1.png` would be
        // read as a fragment. The logged text must still show the path unchanged.
        var path = _world.Data.File("gone #1.png");
        _world.Run(() => Picker.OnCompletePicker(path));
        WaitForDialog();
        Assert.Contains(_world.Lines(LogLevel.Log), l => l.StartsWith("[Error]Message : ", StringComparison.Ordinal));
        Assert.Contains("Failed to load texture url:file://" + path, _world.Lines(LogLevel.Error));
        Assert.Null(BackgroundRaw.texture);
    }

    // ---- dropped files ----

    [Fact]
    public void A_picture_dropped_on_the_camera_scene_opens_the_edit_scene_with_it()
    {
        Camera();
        // No button was pressed before the drop; the `_0` in the output name shows that it takes
        // the camera scene's route. 2048 × 1024 is halved to 1024 × 512.
        _world.Host.Engine.Drops.Post([Picture("dropped photo.webp", TestPictures.Encode(SkiaSharp.SKEncodedImageFormat.Webp, 2048, 1024))]);
        Assert.True(_world.RunUntil(() => Scene == FrameScenes.EditMode), "the edit scene did not open");
        _world.Settle();
        Assert.Equal((1024, 512), (BackgroundRaw.texture!.width, BackgroundRaw.texture.height));
        Assert.Equal([PickerController.OutputBaseName + "_0.png"], Outputs);
    }

    [Fact]
    public void A_picture_dropped_on_the_edit_scene_becomes_the_background_and_a_second_replaces_it()
    {
        Edit();
        _world.Host.Engine.Drops.Post([Picture("first.png", TestPictures.Png(600, 400))]);
        // 600 is below the limit of 1024, so the picture keeps its size and is not enlarged.
        WaitForBackground(t => t.width == 600);
        Assert.True(BackgroundFocused);
        // Kept now, because the background no longer refers to this texture once the second
        // picture is in place.
        var first = BackgroundRaw.texture!;

        _world.Host.Engine.Drops.Post([Picture("second.jpg", TestPictures.Jpeg(300, 900))]);
        WaitForBackground(t => t.width == 300);
        // The height leads here: 900 becomes 1136, and 300 × 1136 / 900 is a third of 1136, about
        // 378.67.
        Assert.Equal(new Vector2(1136 / 3f, 1136), _world.Background.rectTransform!.sizeDelta);
        Assert.True(first.IsDisposed, "the replaced picture was kept");
        Assert.Empty(_world.Dialogs);
    }

    [Fact]
    public void A_dropped_file_that_is_no_picture_is_told_and_changes_nothing()
    {
        Edit();
        _world.Host.Engine.Drops.Post([Picture("notes.txt", "shopping list"u8.ToArray())]);
        // A dropped text file goes as far as the import and is refused there with a dialog, rather
        // than being passed over silently.
        WaitForDialog();
        Assert.Null(BackgroundRaw.texture);
        Assert.Empty(Outputs);
    }
}
