using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

namespace Pictavo.Service;

/// <summary>The waiting indicator and the bundle loading dialog, drawn in code.</summary>
public static class ServiceTemplates
{
    private const int DotCount = 8;

    // Below the middle, where the splash logo and dialogs are not.
    private static readonly Vector2 SpinnerAt = new(0, -330);
    /// <summary>
    /// One 32 pixel disc is scaled to both the 22 unit dots and the 150 unit plate, and serves all
    /// indicators, so it must outlive any single one.
    /// </summary>
    private static readonly Lazy<Texture2D> Dot = new(() => Disc(32));
    private static readonly Lazy<Texture2D> BigDisc = new(() => Disc(256));

    /// <summary>A large disc for drawn shapes.</summary>
    internal static Texture2D LogoDisc => BigDisc.Value;

    public static void Register(Engine engine)
    {
        Resources.RegisterTemplate(HttpClient.LoadingGifName, BuildWaitingIndicator);
        Resources.RegisterTemplate(Loading.TemplateName, BuildLoadingDialog);
    }

    // A clear layer over the screen that takes the touches while a request runs (requests are
    // short, so no dimming that would flicker), and a ring of dots going round.
    private static SceneObject BuildWaitingIndicator(Transform? parent)
    {
        var root = new SceneObject(HttpClient.LoadingGifName, parent: parent);
        root.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        root.AddComponent<Image>().color = Color.clear;

        UiKit.Image("Plate", root.transform, Dot.Value, new Color(0, 0, 0, 0.45f), AnchorPreset.Center, new Vector2(150, 150), SpinnerAt);

        var ring = UiKit.Node("Spinner", root.transform, AnchorPreset.Center, new Vector2(120, 120), SpinnerAt);
        var dots = new Image[DotCount];
        for (int i = 0; i < DotCount; i++)
        {
            // Starts at the top and goes clockwise in steps of an eighth of a turn: dot 0 lies at
            // (0, 44), dot 2 at (44, 0) and dot 4 at (0, -44). The array keeps this order for
            // LoadingSpinner.
            float angle = MathF.PI / 2 - i * 2 * MathF.PI / DotCount;
            dots[i] = UiKit.Image($"Dot{i}", ring.transform, Dot.Value, Color.white, AnchorPreset.Center, new Vector2(22, 22), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 44);
        }
        ring.AddComponent<LoadingSpinner>().dots = dots;
        return root;
    }

    /// <summary>The download dialog in the look of the other dialogs: title, bar, size and Cancel stacked in a rounded panel.</summary>
    private static SceneObject BuildLoadingDialog(Transform? parent)
    {
        var root = DialogLook.Root(Loading.TemplateName, parent);
        root.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        var panel = DialogLook.Panel(root);

        var title = DialogLook.Label("Title", panel, DialogLook.ContentWidth, 32, DialogLook.SystemText);

        var bar = DialogLook.Block("Slider", panel, 440, 26);
        DialogLook.NineSlice(bar, new Color(0.86f, 0.85f, 0.89f), new Color(0.86f, 0.85f, 0.89f), 10, 0);
        var fillArea = UiKit.Node("Fill Area", bar);
        var fill = UiKit.Panel("Fill", fillArea.transform, DialogLook.Accent, AnchorPreset.Center, Vector2.Zero);
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.transition = SelectableTransition.None;
        slider.interactable = false;
        slider.SetValueWithoutNotify(0);

        var size = DialogLook.Label("FileSize", panel, DialogLook.ContentWidth, 26, DialogLook.SystemText);

        // A download must never hold the user: cancelling ends it in the network error.
        var cancel = DialogLook.Button("buttonCancel", panel, new Vector2(240, DialogLook.ButtonHeight), DialogLook.Quiet);

        // One line each, whatever they will say: the panel keeps its size while the download runs.
        DialogLook.Column(panel,
            ColumnItem.Fixed(title.rectTransform!, 24),
            ColumnItem.Fixed(bar, 20),
            ColumnItem.Fixed(size.rectTransform!, 28),
            ColumnItem.Fixed(cancel.rectTransform!, 0));

        var loading = root.AddComponent<Loading>();
        loading.buttonCancel = cancel;
        loading.slider = slider;
        loading.title = title;
        loading.filesize = size;
        return root;
    }

    /// <summary>A white disc with a soft edge on a transparent ground.</summary>
    internal static Texture2D Disc(int size)
    {
        // Four bytes for each pixel, in the order red, green, blue, alpha, row after row.
        var rgba = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The distance is taken from the pixel's centre, hence the 0.5, which keeps the
                // disc symmetrical for even sizes.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Alpha falls from 1 to 0 over the last pixel of the radius. For size 32 the
                // radius is 16: pixel (16, 16) is 0.7 from the centre and opaque, pixel (31, 16)
                // is 15.51 away and gets 0.49, stored as 125, and the corner at 21.9 is clamped to
                // 0.
                float a = Math.Clamp(r - d, 0f, 1f);
                int i = (y * size + x) * 4;
                // Transparent pixels are white too, so scaling blends no dark rim into the edge
                // and the image colour can tint the disc freely.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new Texture2D(size, size, rgba) { name = "disc" };
    }
}
