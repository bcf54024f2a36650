using System.Text.Json;

namespace Pictavo.Tests.Window;

/// <summary>A burst of keys the window reads in one poll reaches the story message whole.</summary>
public sealed class KeyBurstWindowTests : WindowTest
{
    public KeyBurstWindowTests() : base("pictavo-burst-") { }

    [Fact]
    public void Forty_characters_arriving_within_one_frame_reach_the_story_message_whole_and_in_order()
    {
        // What an input method's long commit or a fast burst looks like to the window: the
        // application is stopped while the keys are sent, so it reads all of them in one poll.
        const string text = "Harbour 港の広場 Welcome 港口廣場 and 港口广场 Lumi!";
        Assert.True(text.Length > 32);
        using var display = new PrivateDisplay();
        KeyboardMap.Bind(display.Name, text.EnumerateRunes().Where(r => r.Value > 0x7f).Select(r => r.Value));
        using var app = new AppProcess(Dir, StoryTypingWindowTests.TypeIntoStory(text), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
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
