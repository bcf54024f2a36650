/*
 * Places a sticker, sends the waiting application SIGTERM or SIGINT, and checks that it exits with
 * code 0 within a second and that its settings file holds the sticker.
 */
using System.Diagnostics;
using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>The application in a real window closed by a signal, as a desktop session ends it.</summary>
public sealed class SignalCloseWindowTests : WindowTest
{
    public SignalCloseWindowTests() : base("pictavo-signal-") { }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_closes_the_application_within_a_second_with_its_settings_saved(string signal)
    {
        NeedDisplay();
        const string script = $"""
            {WindowInputTests.ToPlacedSticker}
            expect-object FrameSticker
            wait-input
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic");
        // The script passes expect-object before it waits, so the sticker is in the scene when the
        // signal arrives. Continue is not called, so the exit comes from the signal and not from
        // the script's quit.
        app.WaitFor("script: wait-input");
        var kill = Stopwatch.StartNew();
        app.Signal(signal);
        int code = app.WaitForExit(10);
        kill.Stop();
        Assert.True(kill.Elapsed < TimeSpan.FromSeconds(1), $"the application took {kill.Elapsed.TotalMilliseconds:0} ms to close");
        Assert.Equal(0, code);
        Assert.Contains(app.Lines, l => l.Contains($"SIG{signal}: closing", StringComparison.Ordinal));

        // The automatic slot holds the sticker placed just before.
        var settings = Path.Combine(Dir, "data", SettingsStore.FileName);
        Assert.True(File.Exists(settings), "settings.json was not written");
        using var store = new SettingsStore(settings);
        // The slot's key is the save name followed by the automatic slot's number, and its value
        // is the frame as JSON.
        var slot = FrameWholeData.FromJson(store.GetString(FrameMasterController.savedataName + FrameMasterController.autoSaveNum));
        Assert.Single(slot.framedata);
    }
}
