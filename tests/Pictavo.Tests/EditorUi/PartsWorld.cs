using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.EditorUi;

// Process-wide state (the dictionary, the settings store, the composer's slots, the log) is
// shared with the dictionary and frame tests: run in their collection, one test at a time.

/// <summary>
/// The edit scene with the sample pack, the real composer and history, and the catalogue menu
/// open along the bottom of the screen (it takes the touches that land on it). Parts are picked
/// through the composer; edits are counted by the history's "hst_push:" lines.
/// </summary>
internal sealed class PartsWorld : IDisposable
{
    /// <summary>Screen y below which the open catalogue menu lies (panel and handle).</summary>
    public const float MenuTop = MenuPanelBuilder.PanelHeight + 44;


    public PartsWorld(FramePackFixture pack)
    {
        World = new FrameWorld(pack);
        World.LoadEdit();
        World.Settle();
        World.ClearLog();
    }

    public FrameWorld World { get; }
    public HeadlessHost Host => World.Host;
    public FrameMasterController Composer => World.Composer;
    public Camera Camera => Camera.main!;

    /// <summary>Picks a character of the pack (by catalogue index) and returns its focused part.</summary>
    public FramePartsController Character(int index = 0)
    {
        World.Pick(1, World.Characters[index].asset);
        return Placed();
    }

    public FramePartsController Sticker(int index = 0)
    {
        World.Pick(2, World.Stickers[index]);
        return Placed();
    }

    public FramePartsController Decoration(int index = 0)
    {
        World.Pick(3, World.Decorations[index]);
        return Placed();
    }

    private FramePartsController Placed()
    {
        var part = World.Parts[^1];
        Assert.True(part.isFocused);
        World.ClearLog();
        return part;
    }

    /// <summary>Shows a picture of the given size on the background and focuses it.</summary>
    public FramePartsController Background(int width = 400, int height = 400)
    {
        World.Run(() =>
        {
            Composer.SaveBackgroundImageData(new Texture2D(width, height));
            Composer.LoadBackgroundImage();
            Composer.SelectFocusBackground();
        });
        var part = World.Background.GetComponent<FramePartsController>()!;
        Assert.True(part.isFocused);
        World.ClearLog();
        return part;
    }

    public void Focus(FramePartsController part)
    {
        int sib = World.Canvas.childCount - 1 - part.transform.GetSiblingIndex();
        World.Run(() => Composer.SelectFocus(sib));
    }

    public Vector2 ScreenOf(Component c) => Host.ScreenPointOf(c.gameObject);

    /// <summary>A point of the captured area where no part shows a pixel, at least <paramref name="room"/> pixels from any that does.</summary>
    public Vector2 EmptyPoint(float room = 40)
    {
        var r = Camera.pixelRect;
        for (float y = r.yMax - room; y > r.yMin + room; y -= 8)
            for (float x = r.xMin + room; x < r.xMax - room; x += 8)
            {
                var p = new Vector2(x, y);
                if (Composer.PartsAt(p).Count == 0 && Composer.PartsAt(p - new Vector2(room, 0)).Count == 0 && Composer.PartsAt(p + new Vector2(room, 0)).Count == 0)
                    return p;
            }
        throw new InvalidOperationException("no empty point in the frame");
    }

    /// <summary>A screen point, nearest the part's middle, where the part shows a visible pixel and is the topmost part.</summary>
    public Vector2 VisiblePointOf(FramePartsController part)
    {
        var c = ScreenOf(part);
        for (int r = 0; r < 600; r += 6)
            for (int a = 0; a < 360; a += r == 0 ? 360 : 15)
            {
                var p = c + new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180)) * r;
                var there = Composer.PartsAt(p);
                if (there.Count > 0 && there[0] == part) return p;
            }
        throw new InvalidOperationException($"{part.assetName} shows no pixel near {c}");
    }

    public Vector3 World3(Vector2 screen) => Camera.ScreenToWorldPoint(new Vector3(screen, 0));

    public string[] Lines() => World.Lines();

    /// <summary>Edits reported to the composer since the log was last cleared: one history entry each.</summary>
    public int Edits => Lines().Count(l => l.StartsWith("hst_push:", StringComparison.Ordinal));

    /// <summary>The gesture-end lines, in order.</summary>
    public string[] Ends => Lines().Where(l => l.StartsWith("Drag終わり", StringComparison.Ordinal)).ToArray();

    public void ClearLog() => World.ClearLog();

    public void Dispose()
    {
        World.Dispose();
    }
}
