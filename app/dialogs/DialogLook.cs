using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// The dialogs' shared look: the translucent blocker, the rounded panel and boxes, texts and
/// buttons, all laid out for the 640 × 1136 reference screen.
/// </summary>
internal static class DialogLook
{
    public const float PanelWidth = 584;
    public const float ContentWidth = 528;
    public const float Padding = 32;
    public const float ButtonHeight = 76;

    public static readonly Color Blocker = new(0.04f, 0.03f, 0.08f, 0.55f);
    public static readonly Color PanelFill = new(1f, 0.985f, 0.97f);
    public static readonly Color PanelBorder = new(0.93f, 0.62f, 0.73f);
    public static readonly Color SystemText = new(0.22f, 0.19f, 0.27f);
    public static readonly Color FlavorText = new(0.74f, 0.27f, 0.49f);
    public static readonly Color FlavorBox = new(1f, 0.93f, 0.95f);
    public static readonly Color Accent = new(0.92f, 0.42f, 0.58f);
    public static readonly Color Quiet = new(0.58f, 0.57f, 0.64f);
    public static readonly Color Link = new(0.45f, 0.55f, 0.85f);
    public static readonly Color Field = new(0.97f, 0.96f, 0.98f);
    public static readonly Color FieldBorder = new(0.78f, 0.75f, 0.83f);
    public static readonly Color ButtonLabel = Color.white;

    // The pictures are made once per size and colour and shared by every dialog of an engine;
    // only fixed sizes come here (buttons, the input, the nine-slice sources), so there are few.
    private sealed class RoundedPictures
    {
        public readonly Dictionary<(int w, int h, int r, Color fill, Color border, int bw), Texture2D> ByLook = [];
    }

    private static Dictionary<(int w, int h, int r, Color fill, Color border, int bw), Texture2D> Rounded => EngineState.Current.Item<RoundedPictures>().ByLook;

    /// <summary>The dialog's root: a full-screen translucent picture that takes every touch, so nothing under it is reached.</summary>
    public static SceneObject Root(string name, Transform? parent)
    {
        return UiKit.Panel(name, parent, Blocker);
    }

    /// <summary>The panel in the middle of the screen; its height is set by <see cref="Column"/>.</summary>
    public static RectTransform Panel(SceneObject root)
    {
        var panel = UiKit.Node("Panel", root.transform, AnchorPreset.Center, new Vector2(PanelWidth, 400)).rectTransform!;
        NineSlice(panel, PanelFill, PanelBorder, 28, 4);
        return panel;
    }

    /// <summary>The panel of a message dialog with its system text and, boxed below it, its flavour text.</summary>
    public static RectTransform MessagePanel(SceneObject root, MessageDialog dialog)
    {
        var panel = Panel(root);
        dialog.panel = panel;
        dialog.message_system = Label("message_system", panel, ContentWidth, 28, SystemText);
        dialog.message_flavor = BoxedLabel("Flavor", "message_flavor", panel, ContentWidth, 22, FlavorText, FlavorBox);
        return panel;
    }

    /// <summary>A rounded input box placed like <see cref="Block"/>.</summary>
    public static RectTransform InputBox(string name, Transform parent, float width, float height)
    {
        var box = Block(name, parent, width, height);
        Round(box.gameObject.AddComponent<Image>(), Field, FieldBorder, 16, 2);
        return box;
    }

    /// <summary>
    /// The panel of a dialog that holds a whole page (the settings, the licences): over the whole
    /// screen inside a margin, with room at its top for <see cref="PanelTitle"/> and <see cref="CloseButton"/>.
    /// </summary>
    public static RectTransform ScreenPanel(SceneObject root)
    {
        var panel = UiKit.Inset(new SceneObject("Panel", parent: root.transform), 28, 36, 28, 36).rectTransform!;
        NineSlice(panel, PanelFill, PanelBorder, 28, 4);
        return panel;
    }

    /// <summary>The title along the top of a <see cref="ScreenPanel"/>, clear of its close button; its text is the menu text <paramref name="key"/>.</summary>
    public static Text PanelTitle(Dialog dialog, RectTransform panel, int fontSize, string key)
    {
        var title = UiKit.Label("Title", panel, "", fontSize, FlavorText, TextAnchor.MiddleCenter, AnchorPreset.Top, new Vector2(0, 64), new Vector2(0, -22));
        title.rectTransform!.sizeDelta = new Vector2(-200, 64);
        dialog.labels.Add((title, key));
        return title;
    }

    /// <summary>The "×" button in the top right corner of a <see cref="ScreenPanel"/>.</summary>
    public static Button CloseButton(string name, RectTransform panel, Action onClick)
    {
        var close = Button(name, panel, new Vector2(64, 64), Quiet, 30);
        UiKit.AnchorAt(close.gameObject, Vector2.One, Vector2.One, new Vector2(64, 64), new Vector2(-20, -22));
        LabelOf(close).text = "×";
        UiKit.Named(close, "close");
        close.onClick.AddListener(onClick);
        if (panel.GetComponentInParent<Dialog>() is { } dialog) dialog.closeButton = close;
        return close;
    }

    /// <summary>
    /// A vertical scroll view inside a <see cref="ScreenPanel"/>, below its title and
    /// <paramref name="bottom"/> above its foot; its content hangs from the view's top.
    /// </summary>
    public static ScrollRect PageScroll(RectTransform panel, float bottom, Color background)
    {
        var view = UiKit.Inset(new SceneObject("Scroll View", parent: panel), 24, bottom, 24, 100);
        view.AddComponent<Image>().color = background;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = new SceneObject("Content", parent: view.transform).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        return scroll;
    }

    /// <summary>
    /// A screen-wide page to read: the dialog <typeparamref name="T"/> on its root, a titled panel
    /// with a close button, and a scroll view over the panel's whole height below the title.
    /// </summary>
    public static (SceneObject root, T page, ScrollRect scroll) ReadingPage<T>(string templateName, Transform? parent, string titleKey) where T : Dialog, new()
    {
        var root = Root(templateName, parent);
        var page = root.AddComponent<T>();
        var panel = ScreenPanel(root);
        PanelTitle(page, panel, 32, titleKey);
        CloseButton("Close", panel, () => page.Destroy(0));
        var scroll = PageScroll(panel, 24, new Color(1, 1, 1, 0.6f));
        scroll.scrollSensitivity = 60;
        return (root, page, scroll);
    }

    /// <summary>An element placed by its top edge in the middle of its parent's width.</summary>
    public static RectTransform Block(string name, Transform parent, float width, float height)
    {
        return AtTop(new SceneObject(name, parent: parent), width, height);
    }

    // Placed by its top edge in the middle of its parent's width.
    private static RectTransform AtTop(SceneObject o, float width, float height)
        => UiKit.AnchorAt(o, TopMiddle, TopMiddle, new Vector2(width, height)).rectTransform!;

    private static readonly Vector2 TopMiddle = new(0.5f, 1f);

    public static Text Label(string name, Transform parent, float width, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiKit.Label(name, parent, "", fontSize, color, alignment);
        AtTop(text.gameObject, width, fontSize * 1.5f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        return text;
    }

    /// <summary>A tinted rounded box with a text inside it, inset by <paramref name="inset"/>.</summary>
    public static Text BoxedLabel(string boxName, string textName, Transform parent, float width, int fontSize, Color textColor, Color boxColor, float inset = 14)
    {
        var box = Block(boxName, parent, width, fontSize * 2f);
        NineSlice(box, boxColor, boxColor, 18, 0);
        var text = UiKit.Label(textName, box, "", fontSize, textColor);
        UiKit.Inset(text.gameObject, inset, inset * 0.7f, inset, inset * 0.7f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        return text;
    }

    /// <summary>A rounded button whose first child is its label.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, Color fill, int fontSize = 28)
    {
        var button = UiKit.Button(name, parent, null, fill, null);
        AtTop(button.gameObject, size.X, size.Y);
        Round((Image)button.targetGraphic!, fill, fill, (int)(size.Y * 0.3f), 0);
        UiKit.Inset(UiKit.Label("Text", button.transform, "", fontSize, ButtonLabel).gameObject, 8, 2, 8, 2);
        return button;
    }

    /// <summary>Makes a button label smaller until it fits on one line (a long word in some language).</summary>
    public static void FitLabel(Text label, int minSize = 16)
    {
        float width = label.rectTransform!.rect.width;
        while (label.fontSize > minSize && label.preferredWidth > width) label.fontSize--;
    }

    public static Text LabelOf(Button button) => button.transform.GetChild(0).gameObject.GetComponent<Text>()!;

    /// <summary>Puts buttons side by side, centred, with <paramref name="gap"/> between them.</summary>
    public static RectTransform ButtonRow(Transform parent, float gap, params Button[] buttons)
    {
        float width = buttons.Sum(b => b.rectTransform!.sizeDelta.X) + gap * (buttons.Length - 1);
        float height = buttons.Max(b => b.rectTransform!.sizeDelta.Y);
        var row = Block("Buttons", parent, width, height);
        float x = -width / 2;
        foreach (var b in buttons)
        {
            var rt = b.rectTransform!;
            rt.SetParent(row, false);
            rt.SetAnchors(AnchorPreset.Center, rt.sizeDelta, new Vector2(x + rt.sizeDelta.X / 2, 0));
            x += rt.sizeDelta.X + gap;
        }
        return row;
    }

    /// <summary>
    /// Stacks the items from the panel's top edge, each followed by its gap, and sizes the panel
    /// to hold them. A text item takes the height its wrapped text needs (at least its minimum);
    /// a text inside a box makes the box that much taller than the text.
    /// </summary>
    public static void Column(RectTransform panel, params ColumnItem[] items)
    {
        const float maxHeight = 1060;
        float y = Padding;
        foreach (var item in items)
        {
            if (!item.Element.gameObject.activeSelf) continue;
            float h = item.Element.sizeDelta.Y;
            if (item.FitText is { } text)
            {
                float chrome = text.rectTransform == item.Element ? 0 : -(text.rectTransform!.offsetMax.Y - text.rectTransform.offsetMin.Y);
                h = MathF.Max(item.MinHeight, MathF.Ceiling(text.preferredHeight) + chrome);
            }
            item.Element.sizeDelta = new Vector2(item.Element.sizeDelta.X, h);
            item.Element.anchoredPosition = new Vector2(0, -y);
            y += h + item.GapAfter;
        }
        y += Padding - (items.Length > 0 ? items[^1].GapAfter : 0);
        float height = MathF.Min(maxHeight, y);
        panel.sizeDelta = new Vector2(panel.sizeDelta.X, height);
    }

    /// <summary>
    /// Draws a rounded box of any size from one small shared picture: fixed corners, edges
    /// stretched along one side, the middle stretched both ways. The pieces follow the box's size.
    /// </summary>
    public static void NineSlice(RectTransform box, Color fill, Color border, int radius, int borderWidth)
    {
        int n = 2 * radius + 4;
        var texture = RoundedPicture(n, n, radius, fill, border, borderWidth);
        float c = radius / (float)n;
        float[] uvStart = [0, c, 1 - c], uvSize = [c, 1 - 2 * c, c];
        float[] anchorLo = [0, 0, 1], anchorHi = [0, 1, 1];
        float[] offLo = [0, radius, -radius], offHi = [radius, -radius, 0];
        for (int row = 0; row < 3; row++)
        {
            // Rows run down from the top like the picture; anchors run up from the bottom.
            int up = 2 - row;
            for (int col = 0; col < 3; col++)
            {
                var piece = new SceneObject($"Round{row}{col}", parent: box);
                var rt = piece.rectTransform!;
                rt.anchorMin = new Vector2(anchorLo[col], anchorLo[up]);
                rt.anchorMax = new Vector2(anchorHi[col], anchorHi[up]);
                rt.offsetMin = new Vector2(offLo[col], offLo[up]);
                rt.offsetMax = new Vector2(offHi[col], offHi[up]);
                var image = piece.AddComponent<RawImage>();
                image.texture = texture;
                image.uvRect = new Rect(uvStart[col], uvStart[row], uvSize[col], uvSize[row]);
                image.raycastTarget = false;
            }
        }
    }

    /// <summary>Gives an image a rounded picture of its own size, coloured <paramref name="fill"/> with a border.</summary>
    public static void Round(Image image, Color fill, Color border, int radius, int borderWidth)
    {
        var size = image.rectTransform!.rect;
        int w = Math.Max(1, (int)MathF.Round(size.width)), h = Math.Max(1, (int)MathF.Round(size.height));
        image.texture = RoundedPicture(w, h, Math.Min(radius, Math.Min(w, h) / 2), fill, border, borderWidth);
        image.color = Color.white;
    }

    internal static Texture2D RoundedPicture(int w, int h, int r, Color fill, Color border, int bw)
    {
        var key = (w, h, r, fill, border, bw);
        if (Rounded.TryGetValue(key, out var cached) && !cached.IsDisposed) return cached;
        var px = new byte[w * h * 4];
        float hx = w / 2f, hy = h / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Signed distance to the rounded outline: negative inside.
                float qx = MathF.Abs(x + 0.5f - hx) - (hx - r), qy = MathF.Abs(y + 0.5f - hy) - (hy - r);
                float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                float inner = bw > 0 ? Math.Clamp(0.5f - (d + bw), 0, 1) : 1;
                var c = new Color(
                    border.r + (fill.r - border.r) * inner,
                    border.g + (fill.g - border.g) * inner,
                    border.b + (fill.b - border.b) * inner,
                    (border.a + (fill.a - border.a) * inner) * cover);
                int i = (y * w + x) * 4;
                px[i] = (byte)MathF.Round(c.r * 255);
                px[i + 1] = (byte)MathF.Round(c.g * 255);
                px[i + 2] = (byte)MathF.Round(c.b * 255);
                px[i + 3] = (byte)MathF.Round(c.a * 255);
            }
        }
        var texture = new Texture2D(w, h, px) { name = $"dialog-rounded-{w}x{h}" };
        Rounded[key] = texture;
        return texture;
    }
}

/// <summary>One element of a dialog's column.</summary>
internal readonly record struct ColumnItem(RectTransform Element, float GapAfter, Text? FitText = null, float MinHeight = 0)
{
    public static ColumnItem Fixed(RectTransform element, float gapAfter) => new(element, gapAfter);

    public static ColumnItem Fit(Text text, float gapAfter, float minHeight) => new(text.rectTransform!, gapAfter, text, minHeight);

    /// <summary>A box that grows with the text inside it.</summary>
    public static ColumnItem FitBox(Text text, float gapAfter, float minHeight) => new((RectTransform)text.transform.parent!, gapAfter, text, minHeight);
}
