using System.Text.Json;

namespace Pictavo.Tests.Window;

/// <summary>
/// Shortcuts typed fast, with real key events: the modifier and the key go down and up again
/// within one frame or across two, as a quick hand or a key-macro tool sends them. Each key keeps
/// the modifiers held at its own press, so Shift+Tab still goes back, Ctrl+Z still undoes and
/// Ctrl+S still saves when the window reads the modifier's release in the same poll as the key.
/// The held-modifier cases are in the keyboard, accessibility and input window tests.
/// </summary>
public sealed class ChordWindowTests : WindowTest
{
    public ChordWindowTests() : base("pictavo-chord-") { }

    /// <summary>How a chord reaches the window.</summary>
    public enum Delivery
    {
        /// <summary>The whole chord in one xdotool call (modifier down, key down, key up, modifier up).</summary>
        OneCall,

        /// <summary>
        /// The modifier goes down and the window runs a few frames with it; then, the application
        /// stopped, the key and both releases are sent in one call, so the window reads them in
        /// one poll: the key's press and the modifier's release together.
        /// </summary>
        ReleaseInTheKeysPoll,
    }

    // Each chord: before it the script gives a frame marker to wait for, after it what it did.
    private const string Script = $"""
        expect-hit buttonStart
        locate buttonStart
        wait-input
        frames 3
        locate buttonTerms
        wait-input
        expect-focus buttonPolicy
        {WindowInputTests.ToPlacedSticker}
        expect-object FrameSticker
        wait-input
        frames 3
        locate FrameSticker
        wait-input
        expect-absent FrameSticker
        expect-hit OnButtonStorage
        wait-input
        frames 3
        locate OnButtonStorage
        wait-input
        wait-input
        quit
        """;

    [Theory]
    [InlineData(Delivery.OneCall)]
    [InlineData(Delivery.ReleaseInTheKeysPoll)]
    public void Shift_tab_ctrl_z_and_ctrl_s_act_when_sent_fast(Delivery how)
    {
        NeedDisplay();
        using var app = new AppProcess(Dir, Script, "--camera", "synthetic", "--camera-permission", "granted", "--gallery-dir", Path.Combine(Dir, "pictures"));
        // The first-run dialog's focus is on its start button: Shift+Tab goes back to the policy.
        Chord(app, how, 0, "shift", "Tab", "buttonTerms");
        // A sticker placed; Ctrl+Z takes it away again.
        Chord(app, how, 1, "ctrl", "z", "FrameSticker");
        // Ctrl+S saves the picture.
        Chord(app, how, 2, "ctrl", "s", "OnButtonStorage");
        app.WaitFor("saved picture");
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.Single(app.Lines, l => l.StartsWith("[I] saved picture", StringComparison.Ordinal));
    }

    // A clover and a bolt over it, both at the middle of the picture, the bolt focused; each edit
    // logs its history entry (hst_push:N).
    private const string TwoStickers = $"""
        {WindowInputTests.ToPlacedSticker}
        expect-object FrameSticker
        tap 368 100
        expect-object FrameSticker#1
        locate FrameSticker
        locate CharaIcon
        wait-input
        frames 3
        locate CharaIcon
        wait-input
        expect-log hst_push:3
        wait-input
        frames 3
        locate FrameSticker
        wait-input
        wait 0.5
        wait-input
        expect-log hst_push:4
        quit
        """;

    [Theory]
    [InlineData(Delivery.OneCall)]
    [InlineData(Delivery.ReleaseInTheKeysPoll)]
    public void Ctrl_wheel_and_alt_click_sent_fast_scale_the_focused_part_and_pick_the_part_below(Delivery how)
    {
        NeedDisplay();
        using var app = new AppProcess(Dir, TwoStickers, "--camera", "synthetic");
        var middle = app.Located("FrameSticker");
        var icon = app.Located("CharaIcon");
        // Ctrl and three notches up over the catalogue: the focused bolt grows, the list stays.
        string[] overList = ["mousemove", "--window", "%1", AppProcess.Pixel(icon.x), AppProcess.Pixel(icon.y)];
        string[] notches = ["click", "--repeat", "3", "--delay", "20", "4"];
        Send(app, how, 0, "CharaIcon", 1,
            oneCall: [.. overList, "keydown", "ctrl", .. notches, "keyup", "ctrl"],
            down: [.. overList, "keydown", "ctrl"], rest: [.. notches, "keyup", "ctrl"]);
        // The bolt, placed last, is on top and focused: Alt and a press there pick the clover below.
        string[] over = ["mousemove", "--window", "%1", AppProcess.Pixel(middle.x), AppProcess.Pixel(middle.y)];
        Send(app, how, 1, "FrameSticker", 1,
            oneCall: [.. over, "keydown", "alt", "click", "1", "keyup", "alt"],
            down: [.. over, "keydown", "alt"], rest: ["click", "1", "keyup", "alt"]);
        // Delete takes away the part picked.
        app.WaitFor("script: wait 0.5");
        app.XDo("windowfocus", "--sync", "%1", "key", "Delete");
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);

        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Dir, "data", "settings.json")))!;
        var left = Assert.Single(FrameWholeData.FromJson(settings["frameSaveData0"].GetString()!).ReadParts());
        Assert.Equal("st_bolt", left.assetName);
        Assert.True(left.localScale.X > 1.2f, $"the bolt was not scaled: {left.localScale}\n{app.Output}");
    }

    // Sends modifier+key at the script's chord-th pair of wait-input steps, the marker located between them.
    private static void Chord(AppProcess app, Delivery how, int chord, string modifier, string key, string marker) =>
        Send(app, how, chord, marker, 0, oneCall: ["key", $"{modifier}+{key}"], down: ["keydown", modifier], rest: ["key", key, "keyup", modifier]);

    // At the chord-th pair of wait-input steps: either the whole chord in one call, or its
    // modifier's press, then (the marker located, so frames have run with the modifier held)
    // the rest while the application is stopped, so the window reads it in one poll.
    private static void Send(AppProcess app, Delivery how, int chord, string marker, int markerSkip, string[] oneCall, string[] down, string[] rest)
    {
        app.WaitFor("script: wait-input", skip: 2 * chord);
        if (how == Delivery.OneCall)
        {
            app.Continue();
            app.Located(marker, markerSkip);
            app.XDo(["windowfocus", "--sync", "%1", .. oneCall]);
            app.Continue();
            return;
        }
        app.XDo(["windowfocus", "--sync", "%1", .. down]);
        app.Continue();
        app.Located(marker, markerSkip);
        app.Signal("STOP");
        try
        {
            app.XDo(rest);
        }
        finally
        {
            app.Signal("CONT");
        }
        app.Continue();
    }
}
