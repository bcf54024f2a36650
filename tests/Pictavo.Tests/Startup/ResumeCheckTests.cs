/*
 * Exercises the check that a regained focus starts in a scene already running. InFrameScene
 * reaches that state without the splash and clears the records last, so the requests and log lines
 * read afterwards belong to the focus change. A test then picks a fault through the world's
 * options or by pointing ApiList at another server, calls Host.Focus and runs frames until a log
 * line or dialog appears. Log order is part of what is asserted.
 */
using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Service;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>The check when the application gets the focus back, in a scene that carries it.</summary>
public class ResumeCheckTests
{
    private static StartupWorld InFrameScene(bool withRecord = true)
    {
        var w = new StartupWorld();
        // The record is copied from the pack the service works from, so by default the versions
        // agree and a check stays quiet. Without it the check ends in the data_update dialog.
        if (withRecord) File.WriteAllText(w.DataFile("version.json"), File.ReadAllText(Path.Combine(w.PackDir, "versions.json")));
        w.NewProcess();
        w.Host.LoadScene(StartupWorld.FrameScene);
        w.Host.RunFrame();
        w.ClearRecords();
        return w;
    }

    [Fact]
    public void LosingTheFocusAsksNothingAndGainingItChecksQuietly()
    {
        using var w = InFrameScene();
        w.Host.Focus(false);
        // Some frames must pass, or a check wrongly begun would have no chance to send its
        // request.
        w.Host.RunFrames(5);
        Assert.Empty(w.Requests);
        Assert.Equal(["OnApplicationFocus:False"], w.InfoLines);

        w.ClearRecords();
        w.Host.Focus(true);
        // The decoration line is the last of the expected sequence, so once it is there the whole
        // list can be compared.
        w.RunUntilOrFail(() => w.InfoLines.Any(l => l.StartsWith("decoration:")), "the check's end");
        var v = StartupPack.Versions;
        Assert.Equal(["POST /api/version"], w.RequestLines);
        Assert.Equal(["OnApplicationFocus:True", "checkUpdate", $"Version/Get:{ApiList.VersionGet}",
                      $"app:{v.app}", $"chara:{v.chara}", $"sticker:{v.sticker}", $"decoration:{v.decoration}"], w.InfoLines);
        Assert.Empty(w.MessageDialogs);
        Assert.True(w.SawWaitingIndicator);
    }

    /// <summary>
    /// An application version that differs in either direction asks for an update, and a missing
    /// record ends like a differing sticker version. A null line means that nothing is logged after
    /// the exception.
    /// </summary>
    public static TheoryData<string, string, string, string?> Failures => new()
    {
        // what goes wrong, dialog key, its button, the line logged before the dialog
        { "stop", "stop_app", "reload", "サービスが終了しました" },
        { "higher app", "app_update", "update", "バージョン更新してください" },
        { "lower app", "app_update", "update", "バージョン更新してください" },
        { "no record", "data_update", "reload", "素材の更新があります" },
        { "other sticker", "data_update", "reload", "素材の更新があります" },
        { "refused", "network_error", "close", "ネットワークエラー" },
        { "404", "network_error", "close", "ネットワークエラー" },
        { "malformed", "other_error", "reload", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureEndsInItsDialog(string failure, string key, string action, string? line)
    {
        using var w = InFrameScene(withRecord: failure != "no record");
        // Started in each case, but the client reaches it only where UseServer names it.
        using var fake = new FakeService();
        switch (failure)
        {
            case "stop": w.Options.AppVersionOverride = "stop"; break;
            case "higher app": w.Options.AppVersionOverride = "1.1.0"; break;
            case "lower app": w.Options.AppVersionOverride = "0.1.0"; break;
            case "other sticker": w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "newer" }; break;
            // Nothing listens on the port, so the connection itself fails, unlike the 404 case,
            // where a server does answer.
            case "refused": ApiList.UseServer("http", $"127.0.0.1:{StartupSequenceTests.ClosedPort()}"); break;
            case "404":
                ApiList.UseServer("http", fake.HostAndPort);
                fake.Override("/api/version", RawAnswer.NotFound);
                break;
            case "malformed":
                ApiList.UseServer("http", fake.HostAndPort);
                // Valid JSON with status 200 that lacks common.versions, so the failure comes from
                // reading the answer and not from the network.
                fake.Override("/api/version", RawAnswer.Json("""{"data":[],"common":{}}"""));
                break;
        }
        w.Host.Focus(false);
        w.Host.Focus(true);
        var dialog = w.WaitForMessage();
        Assert.Equal(key, w.KeyOf(dialog));
        var lines = w.Lines();
        int exception = Array.FindIndex(lines, l => w.Lines(LogLevel.Exception).Contains(l));
        Assert.True(exception >= 0);
        if (line != null) Assert.Equal(line, lines[exception + 1]);
        else Assert.Equal(exception, lines.Length - 1); // logged after the dialog is set up, nothing before
        // The failed check leaves the scene in place; only the dialog's button may lead away.
        Assert.Equal(StartupWorld.FrameScene, w.ActiveScene);
        StartupSequenceTests.AssertButtonAction(w, dialog, action);
    }

    [Fact]
    public void QuickFocusChangesRunIndependentChecksEachWithItsOwnDialog()
    {
        using var w = InFrameScene();
        ApiList.UseServer("http", $"127.0.0.1:{StartupSequenceTests.ClosedPort()}");
        w.Host.Focus(true);
        w.Host.Focus(false);
        w.Host.Focus(true);
        // Two gains of focus must give two dialogs: the loss between them does not cancel the
        // first check, and the second does not join it.
        w.RunUntilOrFail(() => w.MessageDialogs.Length == 2, "two dialogs");
        Assert.All(w.MessageDialogs, d => Assert.Equal("network_error", w.KeyOf(d)));
    }
}
