using System.Numerics;
using System.Runtime.CompilerServices;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A fixed sequence of a user's actions through the real application, from the first start-up
/// against the content service on loopback to a second save in the edit scene, and the files it
/// leaves compared byte for byte with copies kept under <c>StoredFiles/</c>: the stored formats
/// must not change by accident.
/// To accept a deliberate change of a format, run this test once with
/// <c>PICTAVO_WRITE_STORED_FILES=1</c> set; it rewrites the copies in the source tree, then review
/// and commit the difference.
/// </summary>
public sealed class StoredFilesTests
{
    private const string WriteVariable = "PICTAVO_WRITE_STORED_FILES";

    // New parts get a random depth; each is put at a fixed place at once, as a drag would, so
    // every document written after that is the same on every run.
    private static readonly (int type, string asset, Vector3 at)[] Picks =
    [
        (1, "fg_tess", new Vector3(-120, 80, 10)),
        (2, "star", new Vector3(150, -200, 20)),
        (3, "frame_a", new Vector3(0, 0, 30)),
    ];

    [Fact]
    public void A_fixed_session_writes_the_settings_favourites_versions_and_pictures_as_before()
    {
        using var w = new StartupWorld();
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        w.Press(w.Find<DialogFirstTime>()!.buttonStart);
        w.RunUntilOrFail(() => w.ActiveScene == FrameScenes.CameraMode, "CameraMode");
        Settle(w);

        foreach (var (type, asset, at) in Picks) Place(w, type, asset, at);
        Composer(w).SetStoryText(1, "Harbour", true);
        Composer(w).SetStoryText(2, "Tess", true);
        Composer(w).SetStoryText(3, "We meet again.", true);
        Composer(w).SetStoryDisplay(true, true);
        Composer(w).SetStoryMode(1, true);

        var capture = Capture(w);
        w.Host.Run(capture.OnButtonShot);
        w.RunUntilOrFail(() => w.ActiveScene == FrameScenes.EditMode && !Capture(w).isCapturing, "EditMode after the shot");
        Settle(w);

        Place(w, 2, "heart", new Vector3(40, 300, 40));
        Place(w, 2, "star", new Vector3(-60, -320, 50)); // a second pick of the same sticker moves it up the favourites
        w.Host.Run(() => Composer(w).OnButtonSave(1));
        var naming = w.Find<DialogType03>()!;
        w.Host.Run(() => naming.teamName!.text = "Harbour team");
        w.Press(naming.buttonYes);
        w.Host.RunFrames(2);

        var setting = Central(w).GetComponent<SettingController>()!;
        w.Host.Run(() =>
        {
            setting.SetLangNum(SettingController.LangJapanese);
            setting.SetUseVoice(1);
        });
        w.Host.Run(Capture(w).OnButtonStorage);
        w.RunUntilOrFail(() => !Capture(w).isCapturing && GalleryFiles().Length == 2, "the second gallery picture");
        w.Host.Run(Composer(w).GotoCameraMode);
        w.RunUntilOrFail(() => w.ActiveScene == FrameScenes.CameraMode, "CameraMode again");
        Settle(w);
        w.Host.RunFrames(2);
        Prefs.Flush();

        var written = new List<(string name, byte[] bytes)>
        {
            ("settings.json", File.ReadAllBytes(w.Store.Path)),
            ("favorite.json", File.ReadAllBytes(w.DataFile(CO.FAVORITE_SAVENAME))),
            ("version.json", File.ReadAllBytes(w.DataFile("version.json"))),
        };
        foreach (var f in GalleryFiles()) written.Add(("gallery/" + Path.GetFileName(f), File.ReadAllBytes(f)));
        Assert.Equal(["gallery/Image (2).png", "gallery/Image.png"], written.Skip(3).Select(f => f.name).Order(StringComparer.Ordinal));

        var folder = StoredFolder();
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            foreach (var (name, bytes) in written)
            {
                var to = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllBytes(to, bytes);
            }
        }

        var kept = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(kept, written.Select(f => f.name).Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in written)
        {
            var expected = File.ReadAllBytes(Path.Combine(folder, name));
            if (name.EndsWith(".json", StringComparison.Ordinal))
                Assert.True(expected.AsSpan().SequenceEqual(bytes), $"{name} differs:\nkept:    {System.Text.Encoding.UTF8.GetString(expected)}\nwritten: {System.Text.Encoding.UTF8.GetString(bytes)}");
            else
                Assert.True(expected.AsSpan().SequenceEqual(bytes), $"{name} differs from the kept copy ({expected.Length} bytes kept, {bytes.Length} written)");
        }
    }

    private static SceneObject Central(StartupWorld w) => SceneObject.FindWithTag("EventSystem")!;

    private static FrameMasterController Composer(StartupWorld w) => Central(w).GetComponent<FrameMasterController>()!;

    private static PhotographController Capture(StartupWorld w) => Central(w).GetComponent<PhotographController>()!;

    private static void Settle(StartupWorld w)
    {
        w.RunUntilOrFail(() => !Composer(w).IsLoadingFrame, "the frame load's end");
        w.Host.RunFrames(2);
    }

    /// <summary>A pick from the catalogue run to its end, then the new part (the focused one) moved to <paramref name="at"/>.</summary>
    private static void Place(StartupWorld w, int type, string asset, Vector3 at)
    {
        w.Await(() => Composer(w).OnButtonCreateFrameParts(type, asset));
        var canvas = SceneObject.FindWithTag("FrameMaster")!.transform;
        var part = canvas.GetChild(canvas.childCount - 1);
        Assert.Equal(asset, part.gameObject.GetComponent<FramePartsController>()!.assetName);
        w.Host.Run(() =>
        {
            part.localPosition = at;
            Composer(w).OnMoveFrame();
        });
    }

    private static string[] GalleryFiles()
    {
        var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
        return Directory.Exists(album) ? Directory.GetFiles(album) : [];
    }

    private static string StoredFolder([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "StoredFiles");
}
