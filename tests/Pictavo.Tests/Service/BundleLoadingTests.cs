/*
 * Exercises AssetBundleManager, the loading dialog and the checksum path of HttpClient against a
 * StartupWorld, which plays the service and owns the pack, cache and data folders. Most tests
 * build a world with Scene, offer a bundle under a version, drive the load through the world, and
 * then compare three traces: the request lines, the cached versions on disk and what appeared on
 * screen. The world records requests and log lines from its start, so a test that loads twice
 * clears the records in between. Each test owns its world and disposes it.
 */
using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;
using Pictavo.UI;
using Pictavo.Utils;

namespace Pictavo.Tests.Service;

public class BundleLoadingTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    private static StartupWorld Scene()
    {
        var w = new StartupWorld();
        w.StartSplash();
        // The controller is switched off before the first frame runs, because the tests compare
        // complete request lists and a request from the startup sequence would upset them.
        w.Controller.enabled = false;
        w.Host.RunFrame();
        return w;
    }

    /// <summary>
    /// Turns a short label such as "v1" into the hash text under which the cache lists it, so that
    /// it can be compared with CachedVersions.
    /// </summary>
    private static string Hash(string version) => Hash128.Parse(version).ToString();

    [Fact]
    public void ACachedVersionIsLoadedWithoutAnyRequestEvenWithTheVersionTest()
    {
        using var w = Scene();
        // Written in capitals on purpose: the request and the cache path below are both expected
        // in lower case, and the second call passes the lower-case form and must hit the same
        // cache entry.
        var version = "ABCDEF0123456789ABCDEF0123456789";
        w.ServeBundleAs("fg_tess", version);
        var first = w.Await(() => AssetBundleManager.loadAssetBundle("fg_tess", version, SceneNames.CanvasFront, false));
        Assert.Equal("fg_tess", first.name);
        // One download is two requests: the POST asks for the resource's address, the GET then
        // fetches it with the version in the query.
        Assert.Equal(["POST /api/resource/url", $"GET /files/Android/fg_tess?version={version.ToLowerInvariant()}"], w.RequestLines);
        // Without this the first call's requests and log lines would still be in the lists checked
        // below.
        w.ClearRecords();

        // No version record, so the test would fail, but a cached bundle needs no request at all.
        var again = w.Await(() => AssetBundleManager.loadAssetBundle("fg_tess", version.ToLowerInvariant(), SceneNames.CanvasFront, true));
        Assert.Equal("fg_tess", again.name);
        Assert.Empty(w.Requests);
        Assert.False(w.SawLoadingDialog);
        Assert.False(w.SawWaitingIndicator);
        Assert.Contains("get cache:fg_tess", w.InfoLines);
        Assert.Contains($"{BundleCache.Default.CachePath}/fg_tess/{version.ToLowerInvariant()}", w.InfoLines);
    }

    [Fact]
    public void ANewVersionDeletesTheOlderOnesBeforeItsDownload()
    {
        using var w = Scene();
        w.ServeBundleAs("sticker", "v1");
        w.Await(() => AssetBundleManager.loadAssetBundle("sticker", "v1", SceneNames.CanvasFront, false));
        w.ServeBundleAs("sticker", "v2");
        w.Await(() => AssetBundleManager.loadAssetBundle("sticker", "v2", SceneNames.CanvasFront, false));
        // Equality with a one-element list proves both halves at once: v2 was stored and v1 is
        // gone.
        Assert.Equal([Hash("v2")], w.CachedVersions("sticker"));

        // Gone even when the new download then fails.
        w.ServeBundleAs("sticker", "v3");
        // The version is still on offer but its file is missing, so the load fails at the
        // download, after the older versions were removed.
        File.Delete(Path.Combine(w.PackDir, "Android", "sticker"));
        Assert.Throws<NetworkException>(() => w.Await(() => AssetBundleManager.loadAssetBundle("sticker", "v3", "Canvas Front", false)));
        // Neither v2 nor a part of v3 is left: a failed download does not bring the older version
        // back.
        Assert.Empty(w.CachedVersions("sticker"));
    }

    [Theory]
    [InlineData("../sticker")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with space")]
    public void AnUnsafeNameIsRefusedBeforeAnythingIsTouched(string name)
    {
        using var w = Scene();
        // A snapshot of the whole world folder, taken after startup so that only what the refused
        // call creates can show up as new.
        var before = Directory.GetFileSystemEntries(w.Folder.Path, "*", SearchOption.AllDirectories);
        Assert.Throws<ArgumentException>(() => w.Await(() => AssetBundleManager.loadAssetBundle(name, "v1", "Canvas Front", false)));
        Assert.Empty(w.Requests);
        var after = Directory.GetFileSystemEntries(w.Folder.Path, "*", SearchOption.AllDirectories);
        // Compares paths, not contents, and leaves out entries whose name contains settings.json.
        // The relative paths make a failure readable.
        Assert.Equal([], after.Except(before).Where(f => !Path.GetFileName(f).Contains("settings.json")).Select(f => Path.GetRelativePath(w.Folder.Path, f)));
    }

    [Fact]
    public void TheVersionTestOfADownloadPassesItsExceptionOn()
    {
        using var w = Scene();
        Assert.Throws<AssetVersionExceptin>(() => w.Await(() => AssetBundleManager.loadAssetBundle("fg_tess", "v1", "Canvas Front", true)));
        // Only the address request went out: the version test throws on its answer, before the GET
        // and before a dialog is made.
        Assert.Equal(["POST /api/resource/url"], w.RequestLines);
        Assert.False(w.SawLoadingDialog);
    }

    [Fact]
    public void TheLoadingDialogShowsTheSizeAndProgressAndGoesHalfASecondAfterAFullBar()
    {
        using var w = Scene();
        w.ServeBundleAs("sticker", "v1");
        // Started and not awaited, because the dialog exists only while the download runs and has
        // to be caught between frames.
        var task = w.Host.Start(() => AssetBundleManager.loadAssetBundle("sticker", "v1", SceneNames.CanvasFront, false));
        Loading? dialog = null;
        w.RunUntilOrFail(() => (dialog = w.Find<Loading>()) != null, "the loading dialog");
        Assert.Equal("Canvas Front", dialog!.transform.parent!.gameObject.name);
        var bytes = new FileInfo(Path.Combine(w.PackDir, "Android", "sticker")).Length;
        Assert.Equal(StringUtil.intToFileSizeFormat(bytes, 0), dialog.filesize!.text);
        w.RunUntilOrFail(() => task.IsCompleted, "the download");
        Assert.Equal(1f, dialog.slider!.value);
        // Just over the half second that the dialog stays after its bar is full.
        w.Host.RunFor(0.55f);
        // An engine object converts to false once destroyed, although the variable still holds a
        // reference.
        Assert.False(dialog);
    }

    [Fact]
    public void ProgressIsDividedByNineTenthsAndLateReportsAreHarmless()
    {
        using var w = Scene();
        var loading = EngineObject.Instantiate(Resources.LoadTemplate(Loading.TemplateName)!, SceneObject.Find(SceneNames.CanvasFront)!.transform).GetComponent<Loading>()!;
        loading.Progress(0.45f);
        // 0.45 / 0.9 = 0.5. The 0.95 further down would give about 1.06 and is capped at 1.
        Assert.Equal(0.5f, loading.slider!.value, 3);
        w.Host.RunFor(1f);
        // A whole second at half a bar does not remove the dialog; only a full bar starts the
        // countdown.
        Assert.True(loading);

        loading.Progress(0.95f);
        Assert.Equal(1f, loading.slider.value);
        w.Host.RunFor(0.4f);
        Assert.True(loading);
        // A second full report must not restart the countdown: 0.4 s and 0.15 s make 0.55 s since
        // the first one, and the dialog is gone.
        loading.Progress(1f);
        w.Host.RunFor(0.15f);
        Assert.False(loading);
        // The dialog is already destroyed here, and a report that comes this late must return
        // without throwing.
        loading.Progress(0.5f);

        loading = EngineObject.Instantiate(Resources.LoadTemplate(Loading.TemplateName)!, null).GetComponent<Loading>()!;
        loading.SetLabel("title");
        loading.SetFileSize("12KB");
        Assert.Equal("title", loading.title!.text);
        Assert.Equal("12KB", loading.filesize!.text);
    }

    [Fact]
    public void ADownloadWithAChecksumIsKeptOnlyWhenItMatches()
    {
        using var w = Scene();
        // The query names the version the pack really has, while the cache keys "w" and "r" are
        // free choices that give each attempt an entry of its own.
        var url = $"http://{w.Service.HostAndPort}/files/Android/decoration?version={Hash(StartupPack.Versions.decoration)}";
        // Computed over the whole file as served. Flipping its lowest bit with crc ^ 1 gives a
        // value that cannot match.
        var crc = Crc32CheckStream.Compute(File.ReadAllBytes(Path.Combine(w.PackDir, "Android", "decoration")));
        var wrong = new CachedAssetBundle("decoration", Hash128.Parse("w"));
        // A network failure that says the data came damaged.
        Assert.Throws<DamagedDownloadException>(() => w.Await(() => HttpClient.AssetBundle(url, wrong, crc ^ 1, _ => { })));
        Assert.Empty(w.CachedVersions("decoration"));
        // A missing folder counts as empty; if it exists, no file such as a partial download may
        // lie in it.
        Assert.Empty(Directory.Exists(Path.Combine(w.CacheDir, "bundles", "decoration")) ? Directory.GetFiles(Path.Combine(w.CacheDir, "bundles", "decoration")) : []);

        var right = new CachedAssetBundle("decoration", Hash128.Parse("r"));
        var reports = new List<float>();
        var bundle = w.Await(() => HttpClient.AssetBundle(url, right, crc, reports.Add));
        Assert.Equal("decoration", bundle.name);
        Assert.Equal([Hash("r")], w.CachedVersions("decoration"));
        Assert.Equal(1f, reports[^1]);
        // Reports may repeat a value but must not go down.
        Assert.True(reports.SequenceEqual(reports.Order()));
    }
}
