using System.Numerics;
using Pictavo.Platform;

/// <summary>Small pieces the capture's interface is made of: shapes drawn in code, buttons, labels.</summary>
internal static class CaptureUi
{
    // Pixels only, so engines beside each other share them.
    private static readonly Dictionary<(int, float), byte[]> Discs = [];

    /// <summary>A white disc (or ring, with <paramref name="hole"/> of the radius left open), anti-aliased.</summary>
    public static Texture2D Disc(int size, float hole = 0)
    {
        byte[]? px;
        lock (Discs) Discs.TryGetValue((size, hole), out px);
        if (px == null)
        {
            px = new byte[size * size * 4];
            float r = size / 2f, inner = r * hole;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                    float a = Math.Clamp(r - d, 0, 1);
                    if (hole > 0) a = MathF.Min(a, Math.Clamp(d - inner, 0, 1));
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255);
                }
            lock (Discs) Discs[(size, hole)] = px;
        }
        return new Texture2D(size, size, (byte[])px.Clone()) { name = hole > 0 ? "ring" : "disc" };
    }

    /// <summary>A new object under <paramref name="parent"/>, on the parent's layer so the same camera draws it.</summary>
    public static SceneObject Child(string name, Transform? parent)
    {
        var o = new SceneObject(name, parent: parent);
        if (parent != null) o.layer = parent.gameObject.layer;
        return o;
    }

    /// <summary>A coloured rectangle centred on <paramref name="anchor"/> of its parent, moved by <paramref name="position"/>.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = UiKit.Panel(name, parent, color);
        o.layer = parent.gameObject.layer;
        return UiKit.AnchorAt(o, anchor, Centre, size, position);
    }

    /// <summary>A button named after its handler, with a label from the menu table (or a fixed text).</summary>
    public static Button Button(Transform parent, string handler, Action onClick, Vector2 anchor, Vector2 position, Vector2 size,
        string? menuKey, string fallbackText, Color? color = null, Texture2D? picture = null)
    {
        var button = UiKit.Button(handler, parent, picture, color ?? new Color(0.08f, 0.09f, 0.12f, 0.72f), onClick);
        button.gameObject.layer = parent.gameObject.layer;
        UiKit.AnchorAt(button.gameObject, anchor, Centre, size, position);
        var label = Label(button.transform, fallbackText, size.Y > 90 ? 24 : 22, Color.white);
        if (menuKey != null) label.gameObject.AddComponent<TextLocalizer>().key = menuKey;
        return button;
    }

    /// <summary>A system message in the current language, with {0}, {1}, … filled in; the key itself when no table answers.</summary>
    public static string SystemText(string key, params string[] args)
    {
        var dict = Central.Dictionary;
        var text = dict?.GetSystemMessage(key)[0];
        if (string.IsNullOrEmpty(text)) text = key;
        for (int i = 0; i < args.Length; i++) text = text.Replace("{" + i + "}", args[i], StringComparison.Ordinal);
        return text;
    }

    public static Text Label(Transform parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label("Text", parent, text, fontSize, color, alignment);
        t.gameObject.layer = parent.gameObject.layer;
        t.font = SettingController.CurrentFont();
        return t;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
}
