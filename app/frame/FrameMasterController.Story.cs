using Pictavo.Platform;

public partial class FrameMasterController
{
    private void FindStoryTexts()
    {
        var window = StoryWindow.Of(canvasStory);
        if (window == null)
        {
            Log.Error($"FrameMasterController: no story window under an object tagged {SceneNames.CanvasStory}");
            return;
        }
        text1h = window.SpotNameHorizontal;
        text1v = window.SpotNameVertical;
        text2h = window.NameHorizontal;
        text2v = window.NameVertical;
        text3h = window.MessageHorizontal;
        text3v = window.MessageVertical;
        text3 = window.Message;
        // Before any text is fitted: the fit depends on the font.
        var font = Central.Setting?.GetAppositeFont() ?? SettingController.CurrentFont();
        foreach (var t in window.Texts) t.font = font;
    }

    private StoryWindow? StoryWindowOfScene => StoryWindow.Of(canvasStory);

    public void SetStoryDisplay(bool display, bool saveFlg)
    {
        StoryWindowOfScene?.gameObject.SetActive(display);
        if (saveFlg) OnChangeFrame();
    }

    /// <summary>0 shows the vertical window, 1 the horizontal one.</summary>
    public void SetStoryMode(int mode, bool saveFlg)
    {
        var w = StoryWindowOfScene;
        if (mode is 0 or 1 && w != null)
        {
            (mode == 0 ? w.Horizontal : w.Vertical).SetActive(false);
            (mode == 0 ? w.Vertical : w.Horizontal).SetActive(true);
        }
        else Log.Error($"SetStoryMode: no layout {mode}");
        if (saveFlg) OnChangeFrame();
    }

    /// <summary>1 the place name, 2 the speaker, 3 the message; texts that do not fit are shortened with "...".</summary>
    public void SetStoryText(int textNum, string text, bool saveFlg)
    {
        text ??= "";
        switch (textNum)
        {
            case 1:
                text1h?.SetTextWithEllipsis(text);
                text1v?.SetTextWithEllipsis(text);
                break;
            case 2:
                FitSet(text2h, text);
                FitSet(text2v, text);
                break;
            case 3:
                FitSet(text3h, text);
                FitSet(text3v, text);
                FitSet(text3, text);
                break;
            default:
                Log.Error("Invalid num");
                break;
        }
        if (saveFlg) OnChangeFrame();
    }

    /// <summary>
    /// Sets the text; when it does not fit, the leading lines that do, less their last three
    /// characters, followed by "...". When fewer than three characters fit, "..." alone.
    /// </summary>
    internal static void FitSet(NovelText? t, string text)
    {
        if (t == null || t.SetTextAndCheckFit(text, out var lines)) return;
        if (lines.Length < TextExtension.Ellipsis.Length)
        {
            t.SetTextAndCheckFit(TextExtension.Ellipsis, out _);
            return;
        }
        int keep = lines.Length - TextExtension.Ellipsis.Length;
        // Half a character draws as garbage.
        if (keep > 0 && char.IsHighSurrogate(lines[keep - 1])) keep--;
        t.SetTextAndCheckFit(lines[..keep] + TextExtension.Ellipsis, out _);
    }
}
