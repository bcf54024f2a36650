using Pictavo.Platform;

public partial class FrameMasterController
{
    private const string StoryDisplayPath = "Story Display";

    private void FindStoryTexts()
    {
        var s = canvasStory?.transform;
        if (s == null)
        {
            Log.Error("FrameMasterController: no object tagged CanvasStory");
            return;
        }
        text1h = Find<Text>(s, "Story Display/Story Horizontal/SpotName/SpotNameValue");
        text1v = Find<Text>(s, "Story Display/Story Vertical/SpotName/SpotNameValue");
        text2h = Find<NovelText>(s, "Story Display/Story Horizontal/MessageWindow/MessageTexts/NameText");
        text2v = Find<NovelText>(s, "Story Display/Story Vertical/MessageWindow/MessageTexts/NameText");
        text3h = Find<NovelText>(s, "Story Display/Story Horizontal/MessageWindow/MessageTexts/MessageText");
        text3v = Find<NovelText>(s, "Story Display/Story Vertical/MessageWindow/MessageTexts/MessageText");
        text3 = Find<NovelText>(s, "Story Display/MessageText");
        // Before any text is fitted: the fit depends on the font.
        var font = SceneObject.FindWithTag("EventSystem")?.GetComponent<SettingController>()?.GetAppositeFont() ?? SettingController.CurrentFont();
        foreach (var t in new Text?[] { text1h, text1v, text2h, text2v, text3h, text3v, text3 })
            if (t != null) t.font = font;
    }

    private static T? Find<T>(Transform root, string path) where T : class
    {
        var found = root.Find(path)?.gameObject.GetComponent<T>();
        if (found == null) Log.Error($"story window: no {typeof(T).Name} at {path}");
        return found;
    }

    private Transform? StoryDisplay => canvasStory?.transform.Find(StoryDisplayPath);

    public void SetStoryDisplay(bool display, bool saveFlg)
    {
        StoryDisplay?.gameObject.SetActive(display);
        if (saveFlg) OnChangeFrame();
    }

    /// <summary>0 shows the vertical window, 1 the horizontal one.</summary>
    public void SetStoryMode(int mode, bool saveFlg)
    {
        var d = StoryDisplay;
        if (mode is 0 or 1 && d != null && d.childCount >= 2)
        {
            d.GetChild(1 - mode).gameObject.SetActive(false);
            d.GetChild(mode).gameObject.SetActive(true);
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
