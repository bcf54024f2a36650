using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The story window in the style of the game's story scenes: a place-name label, a speaker's
/// name and a message in a message window. The vertical layout reads on the upright picture;
/// the horizontal one is turned a quarter clockwise, so that it reads upright on a picture saved
/// from a phone held sideways (which the capture turns a quarter back). The composer gives the
/// texts the language's font.
/// </summary>
internal static class StoryWindow
{
    private static readonly Color WindowColor = new(0.04f, 0.05f, 0.11f, 0.82f);
    private static readonly Color Gold = new(0.96f, 0.82f, 0.5f, 1f);
    private static readonly Color PlateColor = new(0.08f, 0.1f, 0.2f, 0.86f);

    public static SceneObject Build(Transform storyCanvas)
    {
        var display = new SceneObject("Story Display", parent: storyCanvas);
        display.rectTransform!.Stretch();

        var vertical = new SceneObject("Story Vertical", parent: display.transform);
        vertical.rectTransform!.Stretch();
        Layout(vertical.transform, spotY: -140, spotWidth: 330, windowHeight: 290);

        var horizontal = new SceneObject("Story Horizontal", parent: display.transform);
        horizontal.rectTransform!.sizeDelta = new Vector2(CO.CAPUTURE_HEIGHT, CO.CAPUTURE_WIDTH);
        horizontal.transform.localEulerAngles = new Vector3(0, 0, -90);
        Layout(horizontal.transform, spotY: -28, spotWidth: 380, windowHeight: 220);
        horizontal.SetActive(false);

        // What the document keeps of the message: a copy as large as either window's, never drawn.
        var message = new SceneObject("MessageText", parent: display.transform);
        message.rectTransform!.sizeDelta = new Vector2(CO.CAPUTURE_HEIGHT - 80, 196);
        MessageStyle(message.AddComponent<NovelText>(), 28);
        message.SetActive(false);

        display.SetActive(false);
        FrameScenes.SetLayerRecursive(display, FrameScenes.LayerStory);
        return display;
    }

    private static void Layout(Transform root, float spotY, float spotWidth, float windowHeight)
    {
        var spot = Box("SpotName", root, PlateColor);
        FrameScenes.Anchor(spot, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, spotY), new Vector2(spotWidth, 58));
        var accent = Box("Accent", spot.transform, Gold);
        FrameScenes.Anchor(accent, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 0));
        var spotValue = new SceneObject("SpotNameValue", parent: spot.transform);
        FrameScenes.Anchor(spotValue, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(-36, -8));
        var spotText = spotValue.AddComponent<Text>();
        spotText.fontSize = 28;
        spotText.color = Color.white;
        spotText.alignment = TextAnchor.MiddleLeft;
        spotText.raycastTarget = false;

        var window = Box("MessageWindow", root, WindowColor);
        FrameScenes.Anchor(window, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-28, windowHeight));
        var top = Box("LineTop", window.transform, Gold);
        FrameScenes.Anchor(top, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-16, 3));
        var bottom = Box("LineBottom", window.transform, Gold);
        FrameScenes.Anchor(bottom, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-16, 3));

        var texts = new SceneObject("MessageTexts", parent: window.transform);
        texts.rectTransform!.Stretch();
        texts.rectTransform.offsetMin = new Vector2(26, 22);
        texts.rectTransform.offsetMax = new Vector2(-26, -16);

        var name = new SceneObject("NameText", parent: texts.transform);
        FrameScenes.Anchor(name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 44));
        var nameText = name.AddComponent<NovelText>();
        MessageStyle(nameText, 30);
        nameText.color = Gold;
        nameText.fontStyle = FontStyle.Bold;
        var rule = Box("NameRule", texts.transform, new Color(Gold.r, Gold.g, Gold.b, 0.45f));
        FrameScenes.Anchor(rule, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(0, 2));

        var message = new SceneObject("MessageText", parent: texts.transform);
        message.rectTransform!.Stretch();
        message.rectTransform.offsetMax = new Vector2(0, -58);
        MessageStyle(message.AddComponent<NovelText>(), 28);
    }

    private static void MessageStyle(NovelText t, int size)
    {
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.UpperLeft;
        t.lineSpacing = 1.15f;
        t.raycastTarget = false;
    }

    private static SceneObject Box(string name, Transform parent, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        var image = o.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return o;
    }
}
