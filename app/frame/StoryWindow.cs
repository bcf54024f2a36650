using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The story window in the style of the game's story scenes: a place-name label, a speaker's
/// name and a message in a message window. The vertical layout reads on the upright picture;
/// the horizontal one is turned a quarter clockwise, so that it reads upright on a picture saved
/// from a phone held sideways (which the capture turns a quarter back). The composer gives the
/// texts the language's font. It sits on the window's root and hands out its parts.
/// </summary>
public sealed class StoryWindow : Behaviour
{
    public const string DisplayName = "Story Display";

    private static readonly Color WindowColor = new(0.04f, 0.05f, 0.11f, 0.82f);
    private static readonly Color Gold = new(0.96f, 0.82f, 0.5f, 1f);
    private static readonly Color PlateColor = new(0.08f, 0.1f, 0.2f, 0.86f);

    /// <summary>The layout of an upright picture (mode 0) and of a sideways one (mode 1); one is shown.</summary>
    public SceneObject Vertical { get; private set; } = null!;
    public SceneObject Horizontal { get; private set; } = null!;

    /// <summary>The place name, the speaker and the message of the vertical and horizontal layouts.</summary>
    public Text SpotNameVertical { get; private set; } = null!;
    public Text SpotNameHorizontal { get; private set; } = null!;
    public NovelText NameVertical { get; private set; } = null!;
    public NovelText NameHorizontal { get; private set; } = null!;
    public NovelText MessageVertical { get; private set; } = null!;
    public NovelText MessageHorizontal { get; private set; } = null!;

    /// <summary>What the document keeps of the message: a copy as large as either window's, never drawn.</summary>
    public NovelText Message { get; private set; } = null!;

    /// <summary>Every text of the window.</summary>
    public IEnumerable<Text> Texts => [SpotNameHorizontal, SpotNameVertical, NameHorizontal, NameVertical, MessageHorizontal, MessageVertical, Message];

    /// <summary>The story window found under the story canvas <paramref name="storyCanvas"/>, shown or not.</summary>
    public static StoryWindow? Of(SceneObject? storyCanvas) => storyCanvas?.GetComponentInChildren<StoryWindow>(includeInactive: true);

    public static StoryWindow Build(Transform storyCanvas)
    {
        var display = UiKit.Node(DisplayName, storyCanvas);
        var window = display.AddComponent<StoryWindow>();

        window.Vertical = UiKit.Node("Story Vertical", display.transform);
        (window.SpotNameVertical, window.NameVertical, window.MessageVertical) = Layout(window.Vertical.transform, spotY: -140, spotWidth: 330, windowHeight: 290);

        window.Horizontal = UiKit.Node("Story Horizontal", display.transform, AnchorPreset.Center, new Vector2(CO.CAPUTURE_HEIGHT, CO.CAPUTURE_WIDTH));
        window.Horizontal.transform.localEulerAngles = new Vector3(0, 0, -90);
        (window.SpotNameHorizontal, window.NameHorizontal, window.MessageHorizontal) = Layout(window.Horizontal.transform, spotY: -28, spotWidth: 380, windowHeight: 220);
        window.Horizontal.SetActive(false);

        var message = UiKit.Node("MessageText", display.transform, AnchorPreset.Center, new Vector2(CO.CAPUTURE_HEIGHT - 80, 196));
        window.Message = MessageStyle(message.AddComponent<NovelText>(), 28);
        message.SetActive(false);

        display.SetActive(false);
        FrameScenes.SetLayerRecursive(display, FrameScenes.LayerStory);
        return window;
    }

    private static (Text spot, NovelText name, NovelText message) Layout(Transform root, float spotY, float spotWidth, float windowHeight)
    {
        var spot = UiKit.Image("SpotName", root, null, PlateColor, AnchorPreset.TopLeft, new Vector2(spotWidth, 58), new Vector2(20, spotY));
        UiKit.Image("Accent", spot.transform, null, Gold, AnchorPreset.Left, new Vector2(8, 0));
        var spotText = UiKit.Label("SpotNameValue", spot.transform, "", 28, Color.white, TextAnchor.MiddleLeft);
        UiKit.Inset(spotText.gameObject, 24, 4, 12, 4);

        var window = UiKit.Image("MessageWindow", root, null, WindowColor, AnchorPreset.Bottom, new Vector2(0, windowHeight), new Vector2(0, 40));
        window.rectTransform!.sizeDelta = new Vector2(-28, windowHeight);
        var top = UiKit.Image("LineTop", window.transform, null, Gold, AnchorPreset.Top, new Vector2(0, 3), new Vector2(0, -6));
        top.rectTransform!.sizeDelta = new Vector2(-16, 3);
        var bottom = UiKit.Image("LineBottom", window.transform, null, Gold, AnchorPreset.Bottom, new Vector2(0, 3), new Vector2(0, 6));
        bottom.rectTransform!.sizeDelta = new Vector2(-16, 3);

        var texts = UiKit.Inset(new SceneObject("MessageTexts", parent: window.transform), 26, 22, 26, 16);

        var name = UiKit.Node("NameText", texts.transform, AnchorPreset.Top, new Vector2(0, 44));
        var nameText = MessageStyle(name.AddComponent<NovelText>(), 30);
        nameText.color = Gold;
        nameText.fontStyle = FontStyle.Bold;
        UiKit.Image("NameRule", texts.transform, null, new Color(Gold.r, Gold.g, Gold.b, 0.45f), AnchorPreset.Top, new Vector2(0, 2), new Vector2(0, -48));

        var message = UiKit.Inset(new SceneObject("MessageText", parent: texts.transform), 0, 0, 0, 58);
        return (spotText, nameText, MessageStyle(message.AddComponent<NovelText>(), 28));
    }

    private static NovelText MessageStyle(NovelText t, int size)
    {
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.UpperLeft;
        t.lineSpacing = 1.15f;
        t.raycastTarget = false;
        return t;
    }
}
