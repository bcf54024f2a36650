using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Shows the text of its own (invisible) text element in white with a dark outline on a dark
/// disc, so that it reads over any picture, light or dark, and nothing of the picture shows
/// between its strokes. The outline is eight dark copies around the face.
/// </summary>
public class OutlinedText : Behaviour
{
    public const string FaceName = "Face", BackdropName = "Backdrop";
    public static readonly Color Ink = new(0.05f, 0.05f, 0.07f, 1f);
    private static readonly Color Shade = new(0.05f, 0.05f, 0.07f, 0.8f);

    private Text? source;
    private readonly List<Text> copies = [];

    /// <summary>The white text drawn over the outline.</summary>
    public Text? Face { get; private set; }

    /// <summary>Adds the look to <paramref name="text"/>: a disc of <paramref name="backdrop"/> units and an outline <paramref name="width"/> units wide.</summary>
    public static OutlinedText Add(Text text, float backdrop, float width)
    {
        var look = text.gameObject.AddComponent<OutlinedText>();
        look.source = text;
        var disc = UiKit.Image(BackdropName, text.transform, CaptureUi.Disc(256, 0), Shade, AnchorPreset.Center, new Vector2(backdrop, backdrop));
        disc.raycastTarget = false;
        disc.gameObject.layer = text.gameObject.layer;
        var face = text.color;
        for (int i = 0; i < 8; i++)
        {
            double angle = i * Math.PI / 4;
            look.copies.Add(Copy(text, "Outline " + i, Ink, new Vector2(MathF.Round((float)Math.Cos(angle) * width), MathF.Round((float)Math.Sin(angle) * width))));
        }
        look.Face = Copy(text, FaceName, face, Vector2.Zero);
        look.copies.Add(look.Face);
        text.color = new Color(face.r, face.g, face.b, 0);
        return look;
    }

    private static Text Copy(Text text, string name, Color color, Vector2 offset)
    {
        var copy = UiKit.Label(name, text.transform, text.text, text.fontSize, color, text.alignment);
        copy.gameObject.layer = text.gameObject.layer;
        copy.font = text.font;
        copy.raycastTarget = false;
        copy.rectTransform!.anchoredPosition = offset;
        return copy;
    }

    protected override void LateUpdate()
    {
        if (source == null) return;
        foreach (var c in copies)
        {
            if (c.text != source.text) c.text = source.text;
            if (c.font != source.font) c.font = source.font;
        }
    }
}
