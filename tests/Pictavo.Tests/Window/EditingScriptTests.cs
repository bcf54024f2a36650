using System.Text.Json;
using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The documentation's window script of the layer strip and the story and team panels, run in a real window on a
/// fresh data folder: it exits 0, takes its screenshots, and the settings it leaves show what
/// was typed and saved. Needs a display (CI starts Xvfb).
/// </summary>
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
}
