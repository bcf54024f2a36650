/*
 * Brings a photo into the application by a drop and by a click in the picture library, then checks
 * the edit scene's screenshot for the photo's colours. Both tests write their JPEGs to the test
 * folder, pass a script to RunApp, and hand the screenshot to AssertBackgroundShowsQuarters once
 * the exit code is 0. That check and the ToCamera opening steps are also used by the tests that
 * open a picture from the command line.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Picker;
using SkiaSharp;

namespace Pictavo.Tests.Window;

/// <summary>
/// The photo import in the real window: a JPEG dropped on the camera scene, and the newest
/// picture of the library chosen with a click, each shows as the edit scene's background.
/// </summary>
public sealed class PictureImportWindowTests : WindowTest
{
    public PictureImportWindowTests() : base("pictavo-import-window-") { }

    private (int code, string output) RunApp(string script, string gallery)
    {
        NeedDisplay();
        // No desktop portal here: the library's own grid is what is used.
        return AppProcess.Run(Dir, AppProcess.WriteScript(Dir, "script.txt", script), new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = "" }, null, 120,
            "--gallery-dir", gallery, "--camera", "synthetic");
    }

    // The picture's quarters where the background shows between the edit scene's bars.
    internal static void AssertBackgroundShowsQuarters(string shot)
    {
        var picture = Texture2D.Decode(File.ReadAllBytes(shot))!;
        float s = Canvas.ScaleFor(new Vector2(640, 1136), 0.5f, picture.width, picture.height);
        // Turns a point of the 640 × 1136 layout into a screenshot pixel, measured from the centre
        // so it holds for any window size. At(120, 760) lies 200·s left of the middle and 192·s
        // from it vertically; At(520, 760) mirrors it on the right.
        Color At(float x, float y) => picture.GetPixel((int)(picture.width / 2f + (x - 320) * s), (int)(picture.height / 2f + (y - 568) * s));
        // Each channel may differ by 0.12, about 30 of 255 levels, as JPEG coding and scaling
        // shift the colours a little.
        static bool Near(SKColor e, Color a) => MathF.Abs(e.Red / 255f - a.r) < 0.12f && MathF.Abs(e.Green / 255f - a.g) < 0.12f && MathF.Abs(e.Blue / 255f - a.b) < 0.12f;
        Assert.True(Near(TestPictures.TopLeft, At(120, 760)), $"upper left shows {At(120, 760)}");
        Assert.True(Near(TestPictures.TopRight, At(520, 760)), $"upper right shows {At(520, 760)}");
    }

    internal const string ToCamera = """
        click buttonStart
        expect-scene CameraMode
        """;

    [Fact]
    public void A_jpeg_dropped_on_the_camera_scene_shows_as_the_edit_scenes_background()
    {
        var photo = Path.Combine(Dir, "dropped photo #1.jpg");
        File.WriteAllBytes(photo, TestPictures.Jpeg(1200, 1600));
        var shot = Path.Combine(Dir, "edit.png");
        var (code, output) = RunApp($"{ToCamera}\nexpect-hit OnButtonToEdit\ndrop {photo}\nexpect-scene EditMode\nexpect-hit OnButtonBack\nscreenshot {shot}\nquit\n", Path.Combine(Dir, "gallery"));
        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertBackgroundShowsQuarters(shot);
    }

    [Fact]
    public void The_newest_picture_of_the_library_chosen_with_a_click_shows_as_the_edit_scenes_background()
    {
        var gallery = Path.Combine(Dir, "gallery");
        var older = Path.Combine(gallery, "Trips", "older.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(older)!);
        File.WriteAllBytes(older, TestPictures.Encode(SKEncodedImageFormat.Jpeg, 900, 600));
        // Set three days back, so the file written next is clearly the newer one and has to be
        // LibraryItem0, although this one lies in a subfolder.
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddDays(-3));
        var newest = Path.Combine(gallery, "newest.jpg");
        File.WriteAllBytes(newest, TestPictures.Jpeg(1200, 1600));
        var shot = Path.Combine(Dir, "edit.png");
        var library = Path.Combine(Dir, "library.png");
        var (code, output) = RunApp($"{ToCamera}\nclick OnButtonPicturePic\nexpect-object PictureLibrary\nexpect-hit LibraryItem0\nscreenshot {library}\nclick LibraryItem0\nexpect-scene EditMode\nexpect-hit OnButtonBack\nscreenshot {shot}\nquit\n", gallery);
        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertBackgroundShowsQuarters(shot);
    }
}
