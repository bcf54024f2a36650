using System.Text.Json;
using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The documentation's window script of the layer strip and the story and team panels, run in a real window on a
/// fresh data folder: it exits 0, takes its screenshots, and the settings it leaves show what
/// was typed and saved. Needs a display (CI starts Xvfb).
/// </summary>
[Collection("GL")]
public sealed class EditingScriptTests : WindowTest
{
    public EditingScriptTests() : base("pictavo-script-") { }

    [Fact]
    public void The_strip_story_and_team_script_leaves_the_dragged_part_on_top_the_typed_story_and_the_named_team_in_the_settings()
    {
        NeedDisplay();
        var (code, output) = AppProcess.Run(Dir, Path.Combine(AppContext.BaseDirectory, "scripts", "layers-story-teams.txt"), AppProcess.NoChange, Dir, 180);
        Assert.True(code == 0, $"exit code {code}: {output}");

        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Dir, "data", "settings.json")))!;
        string Setting(string key) => settings[key].GetString()!;

        var auto = FrameWholeData.FromJson(Setting("frameSaveData0"));
        Assert.True(auto.isDisplayStory);
        Assert.Equal(("港の広場", "ルミ", "こんにちは！ Welcome to the harbour."), (auto.text1Story, auto.text2Story, auto.text3Story));
        // Added character, decoration, sticker (back to front); the character, dragged from the
        // strip's right end to its left end, is now on top.
        Assert.Equal([3, 2, 1], auto.ReadParts().Select(p => p.type));

        Assert.Equal("港のチーム Harbour", Setting("frameSaveName1"));
        var team = FrameWholeData.FromJson(Setting("frameSaveData1"));
        Assert.Equal(auto.text3Story, team.text3Story);
        Assert.Equal(auto.framedata, team.framedata);

        foreach (var shot in new[] { "teams-1-camera-list", "teams-2-strip-focus", "teams-3-strip-drag", "teams-4-strip-dropped", "teams-5-story", "teams-6-naming",
                     "teams-7-saved", "teams-8-loaded", "teams-9-window" })
        {
            var picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(Dir, "docs", "screenshots", shot + ".png")));
            Assert.True(picture != null && picture.width > 0, shot);
        }
    }

    // Empties the story message and waits while the test types into it; Enter then saves it.
    private const string TypeIntoStory = """
        click buttonStart
        expect-scene CameraMode
        wait 1
        click OnButtonToEdit
        expect-scene EditMode
        wait 1
        click Button5
        wait 0.3
        click Panel Text3/InputField
        key ctrl+a
        key backspace
        wait-input
        wait 0.5
        key enter
        wait 0.5
        quit
        """;

    public static TheoryData<string> TypedTexts => new()
    {
        "港の広場",
        "Harbour",
        "港口廣場",
        "港口广场",
    };

    [Theory]
    [MemberData(nameof(TypedTexts))]
    public void Keys_typed_on_the_window_reach_the_story_message(string text)
    {
        NeedDisplay();
        using var app = new AppProcess(Dir, TypeIntoStory);
        app.WaitFor("script: wait-input");
        // Characters outside the keyboard's map are bound to a spare key for each press, and
        // unbound right after its release: the gap lets the window read each one first.
        app.XDo("windowfocus", "--sync", "%1", "type", "--delay", "150", text);
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);

        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Dir, "data", "settings.json")))!;
        Assert.Equal(text, FrameWholeData.FromJson(settings["frameSaveData0"].GetString()!).text3Story);
    }
    [Fact]
    public void Forty_characters_arriving_within_one_frame_reach_the_story_message_whole_and_in_order()
    {
        // What an input method's long commit or a fast burst looks like to the window: the
        // application is stopped while the keys are sent, so it reads all of them in one poll.
        const string text = "Harbour 港の広場 Welcome 港口廣場 and 港口广场 Lumi!";
        Assert.True(text.Length > 32);
        using var display = new PrivateDisplay();
        KeyboardMap.Bind(display.Name, text.EnumerateRunes().Where(r => r.Value > 0x7f).Select(r => r.Value));
        using var app = new AppProcess(Dir, TypeIntoStory, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        app.WaitFor("script: wait-input");
        app.XDo("windowfocus", "--sync", "%1");
        app.Signal("STOP");
        try
        {
            KeyboardMap.Type(display.Name, text);
        }
        finally
        {
            app.Signal("CONT");
        }
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);

        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Dir, "data", "settings.json")))!;
        Assert.Equal(text, FrameWholeData.FromJson(settings["frameSaveData0"].GetString()!).text3Story);
    }
}
