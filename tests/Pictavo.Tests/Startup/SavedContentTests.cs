/*
 * Covers a start-up that cannot reach the service after an earlier run has stored its downloads.
 * Each test begins from Stored, which completes a first run, begins a new process and points the
 * addresses at a closed port. With the stored content whole, the network error has a second button
 * that opens the camera from it; with one piece gone, that choice is not offered.
 */
using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>A start-up that cannot reach the service, with everything from an earlier start stored, or not quite.</summary>
public sealed class SavedContentTests
{
    /// <summary>
    /// The dead address is set last, because the first run needs a working service to fill the data
    /// folder and the bundle cache.
    /// </summary>
    private static StartupWorld Stored()
    {
        var w = new StartupWorld();
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        w.Press(w.Find<DialogFirstTime>()!.buttonStart);
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        w.NewProcess();
        ApiList.ConfigureProduction("http", "127.0.0.1:" + StartupSequenceTests.ClosedPort());
        return w;
    }

    [Fact]
    public void With_everything_stored_the_network_error_offers_the_saved_content_which_opens_the_camera()
    {
        using var w = Stored();
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogType02>() != null, "the network error with two buttons");
        var dialog = w.Find<DialogType02>()!;
        Assert.Equal(w.Dict.GetSystemMessage("network_error")[0], dialog.message_system!.text);
        Assert.Equal(w.Dict.GetMenuMessage("use_saved", 0), DialogLook.LabelOf(dialog.buttonNo!).text);
        Assert.Equal(w.Dict.GetMenuMessage("retry", 0), DialogLook.LabelOf(dialog.buttonYes!).text);

        // The "no" button carries the use_saved label, so it goes on to the camera, while "yes"
        // retries.
        w.Press(dialog.buttonNo!);
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        Assert.Equal(["charaicon", "sticker", "decoration"], new[] { DictionaryController.charaIcon!.name, DictionaryController.sticker!.name, DictionaryController.decoration!.name });
        Assert.Equal(3, DictionaryController.stickerDictionary.Count);
        // The failed connection may be logged, but opening from stored content must add no other
        // kind of exception.
        Assert.DoesNotContain(w.Lines(LogLevel.Exception), l => !l.Contains("NetworkException"));
    }

    [Fact]
    public void Trying_again_runs_the_start_up_again()
    {
        using var w = Stored();
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogType02>() != null, "the network error with two buttons");
        // Emptied before the press, so Loaded holds only the scene load that the retry causes.
        w.ClearRecords();
        w.Press(w.Find<DialogType02>()!.buttonYes!);
        w.Host.RunFrames(3);
        Assert.Equal(["SplashScreen"], w.Loaded);
    }

    public static TheoryData<string> Missing => new() { "a catalogue", "a shared bundle", "the version record", "the agreement" };

    [Theory]
    [MemberData(nameof(Missing))]
    public void With_anything_missing_the_network_error_has_its_one_button(string missing)
    {
        using var w = Stored();
        // Each case removes a single item and leaves the rest, so each one alone must withdraw the
        // offer. The default branch is "the agreement".
        switch (missing)
        {
            case "a catalogue": File.Delete(w.DataFile("asset_decoration.csv")); break;
            case "a shared bundle": BundleCache.Default.ClearAllCachedVersions("sticker"); break;
            case "the version record": File.Delete(w.DataFile("version.json")); break;
            default: File.Delete(w.DataFile("agree_1.txt")); break;
        }
        ProcessState.Current.Service.Versions = null; // read again, as a new process would
        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal("network_error", w.KeyOf(dialog));
        Assert.Null(w.Find<DialogType02>());
    }
}
