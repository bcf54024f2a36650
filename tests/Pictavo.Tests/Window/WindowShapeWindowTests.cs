using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The frame scenes in real windows of three shapes: the screen is the whole window, the
/// controls at its edges and corners lie inside it where the window shows them, and a real
/// click at the located place reaches the control. Needs a display (CI starts Xvfb).
/// </summary>
public sealed class WindowShapeWindowTests : WindowTest
{
    public WindowShapeWindowTests() : base("pictavo-shape-") { }

    private static readonly string[] CameraControls = [SceneNames.OnButtonPicturePic, SceneNames.OnOpenTeamAtCamaraMode, "ChangeCamera", "OnButtonShot", "OnButtonToEdit", "OnButtonOpenEffectMenu"];
    // The close button and buttons of the first two slots; a wide window shows every slot's beside the frame.
    private static readonly string[] TeamControls = [SceneNames.OnCloseTeamAtCamaraMode, "Save#0", "Load#1"];
    private static readonly string[] WideTeamControls = ["Save#4", "Save#9", "Load#10"];
    private static readonly string[] EditControls = ["OnButtonBack", "OnButtonStorage", "OnButtonShare", "OnButtonUndo", "OnButtonRedo", "Toggle Button", "Button1", "Button6", "SearchButton"];

    [Theory]
    [InlineData(560, 1300)]
    [InlineData(1280, 720)]
    [InlineData(640, 1136)]
    public void Controls_at_the_edges_lie_inside_the_window_and_take_real_clicks(int width, int height)
    {
        NeedDisplay();
        var shot = Path.Combine(Dir, "shot.png");
        // A wide window's catalogue stands beside the frame and has no handle to close it.
        var editControls = FrameLayout.For(width, height, edit: true, contentScale: 1).Wide ? EditControls.Where(n => n != "Toggle Button").ToArray() : EditControls;
        var script = $"""
            click buttonStart
            expect-scene CameraMode
            expect-hit OnButtonToEdit
            {string.Join("\n", CameraControls.Select(n => "locate " + n))}
            screenshot {shot}
            wait-input
            expect-focus {SceneNames.OnCloseTeamAtCamaraMode}
            {string.Join("\n", TeamControls.Concat(WideTeamControls).Select(n => "locate " + n))}
            locate {FrameArea.Name}
            wait-input
            frames 5
            wait-input
            expect-scene EditMode
            expect-hit OnButtonBack
            {string.Join("\n", editControls.Select(n => "locate " + n))}
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--size", $"{width}x{height}");

        var outside = new List<string>();
        void Check(string name)
        {
            var (x, y, w, h) = app.Located(name);
            if (x - w / 2 < -0.5f || y - h / 2 < -0.5f || x + w / 2 > width + 0.5f || y + h / 2 > height + 0.5f)
                outside.Add($"{name} at ({x}, {y}) size {w} × {h}");
        }
        foreach (var name in CameraControls) Check(name);
        // The team list, opened and closed again by real clicks; in a wide window beside the frame.
        app.QuickClick(app.Located(SceneNames.OnOpenTeamAtCamaraMode));
        app.Continue();
        var frame = app.Located(FrameArea.Name);
        bool wide = FrameLayout.For(width, height, edit: false, contentScale: 1).Wide;
        foreach (var name in wide ? TeamControls.Concat(WideTeamControls) : TeamControls)
        {
            Check(name);
            var (x, y, w, h) = app.Located(name);
            if (wide && Math.Abs(x - frame.x) * 2 < w + frame.w - 1 && Math.Abs(y - frame.y) * 2 < h + frame.h - 1) outside.Add($"{name} at ({x}, {y}) over the frame");
        }
        // Closed, it no longer covers the edit button that the next click is for. The click waits
        // for frames after the close: a pointer moved on before the release ends no click.
        app.QuickClick(app.Located(SceneNames.OnCloseTeamAtCamaraMode));
        app.Continue();
        app.WaitFor("script: wait-input", skip: 2);
        var edit = app.Located("OnButtonToEdit");
        // The click goes where the window shows the button: press and release at once.
        app.QuickClick(edit);
        app.Continue();
        foreach (var name in editControls) Check(name);
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.True(outside.Count == 0, $"outside the {width} × {height} window:\n" + string.Join("\n", outside));

        var picture = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((width, height), (picture.width, picture.height));
    }
}
