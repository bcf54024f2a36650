/*
 * Runs the whole start-up against a working service and checks the exact requests, files, cached
 * bundles, log lines and dialogs. StartupWorld supplies the host, the service and the recordings;
 * a test arranges the stored state or the service's options, starts the splash and runs frames
 * until a dialog or the camera appears. Later runs are made with FirstRun followed by NewProcess,
 * which keeps the disk but begins afresh. AssertButtonAction and ClosedPort are shared with other
 * tests of the start-up.
 */
using Pictavo.Config;
using Pictavo.Models.Response;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>
/// Request lists are compared whole and in order, so an added, dropped or moved request in the
/// start-up fails these tests.
/// </summary>
public class StartupSequenceTests
{
    /// <summary>
    /// Bundles are requested and cached under the Hash128 text of their version string, not under
    /// the string itself.
    /// </summary>
    private static string Hash(string version) => Hash128.Parse(version).ToString();

    /// <summary>
    /// The full order of a first run: connect, version, the three catalogues, then the three
    /// bundles. Each download is a POST for its address followed by a GET, so the list has 2 + 6 ×
    /// 2 = 14 entries. Only bundle addresses carry the version.
    /// </summary>
    private static string[] FirstRunRequests(string chara, string sticker, string decoration) =>
    [
        "POST /api/connect",
        "POST /api/version",
        "POST /api/resource/url", "GET /files/asset_character.csv",
        "POST /api/resource/url", "GET /files/asset_sticker.csv",
        "POST /api/resource/url", "GET /files/asset_decoration.csv",
        "POST /api/resource/url", $"GET /files/Android/charaicon?version={Hash(chara)}",
        "POST /api/resource/url", $"GET /files/Android/sticker?version={Hash(sticker)}",
        "POST /api/resource/url", $"GET /files/Android/decoration?version={Hash(decoration)}",
    ];

    [Fact]
    public void FirstRunAsksForAgreementDownloadsEverythingAndOpensTheCamera()
    {
        using var w = new StartupWorld();
        var v = StartupPack.Versions;
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        // Nothing beyond the two opening questions may be asked, and no agreement or catalogue
        // stored, before the user agrees.
        Assert.Equal(["POST /api/connect", "POST /api/version"], w.RequestLines);
        Assert.False(File.Exists(w.DataFile("agree_1.txt")));
        Assert.False(File.Exists(w.DataFile("asset_sticker.csv")));

        var dialog = w.Find<DialogFirstTime>()!;
        w.Press(dialog.buttonTerms);
        w.Press(dialog.buttonPolicy);
        // Terms is pressed first yet expected second, because OpenedUrls has the newest address in
        // front.
        Assert.Equal([DialogFirstTime.PolicyUrl, DialogFirstTime.TermsUrl], Application.OpenedUrls.Take(2));
        w.Press(dialog.buttonStart);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal("agree", File.ReadAllText(w.DataFile("agree_1.txt")));

        // One second of frame time after the versions are saved, then the splash's fade and the
        // camera (the tables are read again in the background between the two, for as long as the
        // machine takes: the fade is timed from its first frame).
        var splash = w.Controller;
        var run = w.RunSplashToCamera();
        Assert.True(run.FadeFrom >= 1.0, $"the fade began {run.FadeFrom:F3} s after the save");
        Assert.All(run.Frames.Where(f => f.SinceSave < 1.0), f => Assert.Equal(1f, f.Shown));
        Assert.InRange(run.OpenedAfter - run.FadeFrom, SplashScreenController.FadeTime - 0.05, SplashScreenController.FadeTime + 0.1);
        // The settle time of one second is the 1.0 used in the checks above.
        Assert.Equal(1f, splash.settleTime);
        Assert.Equal(SplashScreenController.FadeTime, splash.waitTime);

        // Covers both halves of the run: the two requests made before the agreement and the twelve
        // downloads after it.
        Assert.Equal(FirstRunRequests(v.chara, v.sticker, v.decoration), w.RequestLines);
        Assert.True(w.SawLoadingDialog);
        Assert.True(w.SawWaitingIndicator);
        foreach (var file in new[] { "asset_character.csv", "asset_sticker.csv", "asset_decoration.csv" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.PackDir, file)), File.ReadAllBytes(w.DataFile(file)));
        // The stored record has the same text as the pack's versions.json, so the next run can
        // compare version by version.
        Assert.Equal(File.ReadAllText(Path.Combine(w.PackDir, "versions.json")), File.ReadAllText(w.DataFile("version.json")));
        Assert.Equal([Hash(v.chara)], w.CachedVersions("charaicon"));
        Assert.Equal([Hash(v.sticker)], w.CachedVersions("sticker"));
        Assert.Equal([Hash(v.decoration)], w.CachedVersions("decoration"));
        Assert.Equal("charaicon", DictionaryController.charaIcon!.name);
        Assert.Equal("sticker", DictionaryController.sticker!.name);
        Assert.Equal("decoration", DictionaryController.decoration!.name);
        Assert.Equal(3, DictionaryController.stickerDictionary.Count);
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.Empty(w.Lines(LogLevel.Exception));
        // The access key goes out with requests, but must not turn up in a log line of any level.
        Assert.DoesNotContain(w.Lines(), l => l.Contains(Pictavo.Config.Config.API_KEY));
    }

    /// <summary>What a failure dialog's button does: run the start-up again, or open the store page and stay.</summary>
    internal static void AssertButtonAction(StartupWorld w, MessageDialog dialog, string action)
    {
        // Remembered before the press, so that an action that stays can be told from one that
        // changes the scene.
        var scene = w.ActiveScene;
        // Earlier scene loads are dropped, so Loaded shows only what the button did.
        w.ClearRecords();
        if (action == "update")
        {
            // The update dialog: its first button opens the update page and stays, its second quits.
            var update = Assert.IsType<DialogType02>(dialog);
            Assert.Equal(w.Dict.GetMenuMessage("update_page", 0), DialogLook.LabelOf(update.buttonYes!).text);
            Assert.Equal(w.Dict.GetMenuMessage("quit", 0), DialogLook.LabelOf(update.buttonNo!).text);
            w.Press(update.buttonYes);
            w.Host.RunFrames(3);
            Assert.Equal(CO.PICTAVO_URL_ANDROID, Application.OpenedUrls[0]);
            Assert.Empty(w.Loaded);
            // Used as a bool, a dialog tells whether it still exists. The update dialog must stay,
            // so that the user can come back from the browser and choose again.
            Assert.True(update && update.gameObject.activeInHierarchy);
            Assert.False(w.Host.Engine.QuitRequested);
            w.Press(update.buttonNo);
            Assert.True(w.Host.Engine.QuitRequested);
            return;
        }
        // Apart from the update dialog, the failure dialogs have one button; the type check also
        // catches the wrong kind of dialog.
        w.Press(Assert.IsType<DialogType01>(dialog).button);
        w.Host.RunFrames(3);
        if (action == "reload")
        {
            Assert.Equal(["SplashScreen"], w.Loaded);
            // Loading the splash again takes the old dialog away with the scene.
            Assert.False(dialog);
        }
        else if (action == "store")
        {
            // The newest opened address is at index 0.
            Assert.Equal(CO.PICTAVO_URL_ANDROID, Application.OpenedUrls[0]);
            Assert.Empty(w.Loaded);
            Assert.Equal(scene, w.ActiveScene);
            Assert.True(dialog && dialog.gameObject.activeInHierarchy);
        }
        else if (action == "close")
        {
            Assert.Empty(w.Loaded);
            Assert.Equal(scene, w.ActiveScene);
            // Closing removes the dialog and leaves the scene as it is.
            Assert.False(dialog);
        }
        else throw new ArgumentException(action);
    }

    [Fact]
    public void ALaterRunWithTheSameVersionsAsksOnlyForTheVersionsAndTakesTheBundlesFromTheCache()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");

        // With every version unchanged, no file is asked for and the bundles come from the cache.
        Assert.Equal(["POST /api/connect", "POST /api/version"], w.RequestLines);
        Assert.False(w.SawLoadingDialog);
        Assert.Contains("ローカルにバージョンファイルがありまぁす", w.InfoLines);
        // Bundles are taken from the cache in the same order as a first run downloads them.
        Assert.Equal(["get cache:charaicon", "get cache:sticker", "get cache:decoration"], w.InfoLines.Where(l => l.StartsWith("get cache:")));
        Assert.NotNull(DictionaryController.sticker);
        Assert.Equal(3, DictionaryController.stickerDictionary.Count);
    }

    [Fact]
    public void AChangedStickerVersionFetchesOnlyTheStickerCatalogueAndBundle()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        // Only the version that the service reports for stickers changes; the other versions still
        // match the stored record.
        w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "sticker-2" };
        // Recognisable old content, so the later comparison with the pack proves that the
        // catalogue was fetched again.
        File.WriteAllText(w.DataFile("asset_sticker.csv"), "stale");
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");

        Assert.Equal(
            ["POST /api/connect", "POST /api/version",
             "POST /api/resource/url", "GET /files/asset_sticker.csv",
             "POST /api/resource/url", $"GET /files/Android/sticker?version={Hash("sticker-2")}"],
            w.RequestLines);
        Assert.Contains("stickerバージョンが違います", w.InfoLines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.PackDir, "asset_sticker.csv")), File.ReadAllBytes(w.DataFile("asset_sticker.csv")));
        // The bundle cached under the earlier version is gone, leaving just the new one.
        Assert.Equal([Hash("sticker-2")], w.CachedVersions("sticker"));
        Assert.Contains("\"sticker\":\"sticker-2\"", File.ReadAllText(w.DataFile("version.json")));
        Assert.Equal("sticker", DictionaryController.sticker!.name);
    }

    [Fact]
    public void ANewTermsVersionAsksForAgreementAgain()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        // Agreement is stored per terms version, so version 2 looks for agree_2.txt and does not
        // find it.
        w.Options.VersionOverrides = new Dictionary<string, string> { ["terms"] = "2" };
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        // The earlier agreement is left in place rather than replaced.
        Assert.True(File.Exists(w.DataFile("agree_1.txt")));
        w.Press(w.Find<DialogFirstTime>()!.buttonStart);
        Assert.Equal("agree", File.ReadAllText(w.DataFile("agree_2.txt")));
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        // The terms version has no download of its own, so a change to it alone fetches nothing.
        Assert.Equal(["POST /api/connect", "POST /api/version"], w.RequestLines);
    }

    [Fact]
    public void An_update_page_that_cannot_be_opened_is_said_with_its_address()
    {
        using var w = new StartupWorld();
        // A version other than the app's own brings up the update dialog, whose first button opens
        // the page.
        w.Options.AppVersionOverride = "2.0.0";
        var opener = Application.UrlOpener;
        // Win32Exception is what starting a missing program throws. The opener is static, so the
        // finally block must put the earlier one back or later tests would fail to open pages.
        Application.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "xdg-open: not found");
        try
        {
            w.StartSplash();
            var update = Assert.IsType<DialogType02>(w.WaitForMessage());
            w.Press(update.buttonYes);
            // The second dialog comes up beside the update dialog, which stays.
            w.RunUntilOrFail(() => w.MessageDialogs.Length == 2, "the second dialog");
            var said = w.MessageDialogs.OfType<DialogOpenPage>().Single();
            Assert.Equal(w.Dict.GetSystemMessage("browser_unavailable")[0], said.message_system!.text);
            Assert.Equal(CO.PICTAVO_URL_ANDROID, said.Url);
            w.Press(said.button);
            w.Host.RunFrames(2);
            // Closing the message leaves the update dialog as the only one, ready for another try.
            Assert.Equal([update], w.MessageDialogs);
        }
        finally
        {
            Application.UrlOpener = opener;
        }
    }

    /// <summary>
    /// Both the higher 2.0.0 and the lower 0.9.9 ask for an update, so a difference counts, not the
    /// direction. The stop marker must match exactly: another case or a trailing space makes it an
    /// invalid version.
    /// </summary>
    public static TheoryData<string, string, string, string?> AppVersionCases => new()
    {
        // service's app version, dialog key, its button, the log line
        { "stop", "stop_app", "reload", "サービスが終了しました" },
        { "2.0.0", "app_update", "update", "バージョン更新してください" },
        { "1.0.1", "app_update", "update", "バージョン更新してください" },
        { "0.9.9", "app_update", "update", "バージョン更新してください" },
        { "1.0", "app_update", "update", "バージョン更新してください" },
        // Not the marker and not a version: a general failure.
        { "Stop", "other_error", "reload", null },
        { "stop ", "other_error", "reload", null },
    };

    [Theory]
    [MemberData(nameof(AppVersionCases))]
    public void TheServicesApplicationVersionIsTestedBeforeTheAgreement(string serviceApp, string key, string action, string? logLine)
    {
        using var w = new StartupWorld();
        w.Options.AppVersionOverride = serviceApp;
        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal(key, w.KeyOf(dialog));
        Assert.Null(w.Find<DialogFirstTime>());
        // The start-up ends at the version answer, before the agreement dialog and before any
        // download.
        Assert.Equal(["POST /api/connect", "POST /api/version"], w.RequestLines);
        if (logLine != null) Assert.Contains(logLine, w.InfoLines);
        Assert.NotEmpty(w.Lines(LogLevel.Exception));
        // A rejected version answer must not be recorded, or a later run could take it for
        // completed downloads.
        Assert.False(File.Exists(w.DataFile("version.json")));
        AssertButtonAction(w, dialog, action);
        if (action == "reload")
        {
            // The service still says the same: the same dialog again.
            var again = w.WaitForMessage();
            Assert.Equal(key, w.KeyOf(again));
        }
    }

    [Fact]
    public void ARefusedConnectionShowsTheNetworkErrorAndTheButtonRunsTheStartUpAgain()
    {
        using var w = new StartupWorld();
        var port = ClosedPort();
        ApiList.ConfigureProduction("http", $"127.0.0.1:{port}");
        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal("network_error", w.KeyOf(dialog));
        Assert.Contains("ネットワークエラー", w.InfoLines);
        // The waiting indicator may outlast the dialog's arrival by some frames, so its end is
        // awaited before the button is pressed.
        w.RunUntilOrFail(() => !w.SawWaitingIndicatorNow(), "the indicator's end");
        AssertButtonAction(w, dialog, "reload");
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, notes the number while the listener is
    /// still active, then stops it. Nothing listens there afterwards, and a connection is refused.
    /// </summary>
    internal static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void AMissingBundleOnTheServiceIsANetworkErrorAndTheRecordStaysUnwritten()
    {
        using var w = new StartupWorld();
        // Agreeing beforehand skips the first-run dialog and takes the start-up straight to the
        // downloads.
        File.WriteAllText(w.DataFile("agree_1.txt"), "agree");
        w.RemoveFromServedPack("Android/sticker");
        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal("network_error", w.KeyOf(dialog));
        Assert.Contains(w.Lines(LogLevel.Exception), l => l.Contains("404"));
        Assert.False(File.Exists(w.DataFile("version.json")));
        // The character icons come before the stickers, so they are already cached when the
        // sticker bundle fails, and they stay cached.
        Assert.Single(w.CachedVersions("charaicon"));
        Assert.Empty(w.CachedVersions("sticker"));
        Assert.Null(DictionaryController.sticker);
        w.RunUntilOrFail(() => !w.SawLoadingDialogNow(), "no loading dialog");
        AssertButtonAction(w, dialog, "reload");
        // The next run repeats the downloads that did not complete.
        w.RunUntilOrFail(() => w.MessageDialogs.Length > 0, "the dialog again");
        // version.json is written only after all downloads succeed, so the repeated run still
        // finds no record.
        Assert.Contains("ローカルにバージョンファイルがありません", w.InfoLines);
    }

    [Fact]
    public void AMissingCatalogueShowsOneGeneralErrorAndKeepsTheEarlierFile()
    {
        using var w = new StartupWorld();
        File.WriteAllText(w.DataFile("agree_1.txt"), "agree");
        File.WriteAllText(w.DataFile("asset_decoration.csv"), "earlier");
        w.RemoveFromServedPack("asset_decoration.csv");
        w.StartSplash();
        var dialog = w.WaitForMessage();
        // Gives a second dialog time to appear; one failed catalogue must produce one message.
        w.Host.RunFrames(10);
        Assert.Single(w.MessageDialogs);
        Assert.Equal("other_error", w.KeyOf(dialog));
        // The number is the catalogue's index: stickers are 1 and decorations 2.
        Assert.Contains("LoadDictionaryFromNetwork:2", w.Lines(LogLevel.Error));
        Assert.Equal("earlier", File.ReadAllText(w.DataFile("asset_decoration.csv")));
        // The sticker catalogue comes earlier in the order and is kept although the next one
        // failed.
        Assert.True(File.Exists(w.DataFile("asset_sticker.csv")));
        // Bundles are not requested until all the catalogues have arrived.
        Assert.DoesNotContain(w.RequestLines, r => r.Contains("/files/Android/"));
        Assert.False(File.Exists(w.DataFile("version.json")));
        AssertButtonAction(w, dialog, "reload");
    }

    [Fact]
    public void AnUnreadableVersionFileIsTreatedAsAbsent()
    {
        using var w = new StartupWorld();
        File.WriteAllText(w.DataFile("agree_1.txt"), "agree");
        // JSON broken off inside a property name, as an interrupted write would leave it.
        File.WriteAllText(w.DataFile("version.json"), "{\"app\":\"1.0.0\",\"chara");
        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("version.json cannot be read"));
        Assert.Contains("ローカルにバージョンファイルがありません", w.InfoLines);
        // The full first-run sequence: two opening requests and six downloads of two requests
        // each. Nothing is taken as current on the word of the damaged record.
        Assert.Equal(14, w.RequestLines.Length);
        Assert.Equal(File.ReadAllText(Path.Combine(w.PackDir, "versions.json")), File.ReadAllText(w.DataFile("version.json")));
    }

    [Fact]
    public void TheDeveloperButtonExistsOnlyInDevelopmentBuildsAndDeletesTheDownloadedState()
    {
        // Disposed before the development world is made, since SceneObject.Find is static and must
        // see one world at a time.
        using (var plain = new StartupWorld())
        {
            plain.StartSplash();
            Assert.Null(SceneObject.Find("ButtonDeleteVersion"));
        }
        using var w = new StartupWorld(development: true);
        w.FirstRun();
        // The first run ended in the camera scene, so the splash is loaded again to get its button
        // and controller.
        w.Host.LoadScene("SplashScreen");
        var button = SceneObject.Find("ButtonDeleteVersion")!.GetComponent<Button>();
        w.ClearRecords();
        // Calls the handler directly; the button object itself is only checked for existence.
        w.Host.Run(() => w.Controller.OnButtonDeleteVersion());
        // Lines about reloading the tables are left out, so the four deletions are compared in
        // order: version record with tables, then the three bundles.
        Assert.Equal(["バージョン情報削除、辞書削除", "キャラアイコンAB 削除", "ステッカーAB 削除", "デコレーションAB 削除"],
            w.InfoLines.Where(l => !l.StartsWith("ReloadDictionary")));
        Assert.False(File.Exists(w.DataFile("version.json")));
        Assert.False(File.Exists(w.DataFile("asset_character.csv")));
        Assert.Empty(w.CachedVersions("sticker"));
        Assert.Null(DictionaryController.sticker);
        Assert.NotNull(button);
    }

    [Fact]
    public void ThePermissionDialogsCancelGoesOnWithTheDataCheck()
    {
        using var w = new StartupWorld();
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        // Opened by hand while the first-run dialog is still waiting, so going on from here is the
        // cancel button's doing alone.
        w.Host.Run(() => w.Controller.DisplayPermissionDialog());
        var permission = w.Find<DialogPermission>()!;
        // The dialog must hang under the front canvas.
        Assert.Equal("Canvas Front", permission.transform.parent!.gameObject.name);
        w.Host.Run(permission.OnButtonCansel);
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        // The data check did run: it looked for the version record and, on this first run, found
        // none.
        Assert.Contains("ローカルにバージョンファイルがありません", w.InfoLines);
    }
}
