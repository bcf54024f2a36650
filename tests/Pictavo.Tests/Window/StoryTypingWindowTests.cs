using System.Text.Json;

namespace Pictavo.Tests.Window;

/// <summary>
/// Keys typed on a real window (xdotool on the application's own X server) reach the edit scene's
/// story message, in each of the four scripts' characters; the scripts come in two classes so
/// they run side by side.
/// </summary>
public abstract class StoryTypingWindowTests : WindowTest
{
    protected StoryTypingWindowTests() : base("pictavo-typing-") { }

    // Empties the story message and waits while the test types into it; once the message shows
    // the text, Enter saves it.
    internal static string TypeIntoStory(string text) => $"""
        click buttonStart
        expect-scene CameraMode
        click OnButtonToEdit
        expect-scene EditMode
        click Button5
        click Panel Text3/InputField
        key ctrl+a
        key backspace
        wait-input
        expect-text "Panel Text3/InputField" {text}
        key enter
        quit
        """;

    protected void Keys_typed_on_the_window_reach_the_story_message(string text)
    {
        NeedDisplay();
        // Characters outside the keyboard's map are bound before the window opens: xdotool's own
        // binding for each press is undone before a window on a busy machine may have read it.
        using var display = new PrivateDisplay();
        KeyboardMap.Bind(display.Name, text.EnumerateRunes().Where(r => r.Value > 0x7f).Select(r => r.Value));
        using var app = new AppProcess(Dir, TypeIntoStory(text), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        app.WaitFor("script: wait-input");
        app.XDo("windowfocus", "--sync", "%1", "type", "--delay", "150", text);
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);

        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Dir, "data", "settings.json")))!;
        Assert.Equal(text, FrameWholeData.FromJson(settings["frameSaveData0"].GetString()!).text3Story);
    }
}

public sealed class JapaneseAndLatinTypingWindowTests : StoryTypingWindowTests
{
    [Theory]
    [InlineData("港の広場")]
    [InlineData("Harbour")]
    public void Keys_typed_reach_the_story_message(string text) => Keys_typed_on_the_window_reach_the_story_message(text);
}

public sealed class ChineseTypingWindowTests : StoryTypingWindowTests
{
    [Theory]
    [InlineData("港口廣場")]
    [InlineData("港口广场")]
    public void Keys_typed_reach_the_story_message(string text) => Keys_typed_on_the_window_reach_the_story_message(text);
}
