using System.Numerics;
using Pictavo.Benchmarks.Content;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Frame;

/// <summary>
/// The edit scene with ten parts of the sample pack (four characters, three stickers, three
/// decorations) and the catalogue menu closed, so the layer strip shows ten icons. Drives a
/// headless engine or one that draws into a window.
/// </summary>
public sealed class StripRig : IDisposable
{
    private readonly TenParts _parts;

    public StripRig(Engine engine)
    {
        Engine = engine;
        _parts = new TenParts("pictavo-bench-strip");

        App.Register(Engine);
        Engine.LoadSceneNow(FrameScenes.EditMode);
        Frames(3);
        var composer = Composer;
        foreach (var (type, name) in _parts.Picks)
        {
            Engine.MakeCurrent();
            var task = composer.OnButtonCreateFrameParts(type, name);
            for (int i = 0; i < 6000 && !task.IsCompleted; i++) Frame();
            task.GetAwaiter().GetResult();
        }
        SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!.CloseMenu();
        Frames(3);
        if (Strip.List?.Count != 10) throw new InvalidOperationException($"the strip shows {Strip.List?.Count} icons, not 10");
    }

    public Engine Engine { get; }
    public FrameMasterController Composer => Central.Composer!;
    public LayerUIController Strip => SceneObject.FindWithTag(SceneNames.LayerUI)!.GetComponent<LayerUIController>()!;

    public void Frame() => Engine.Step(1f / 60f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Viewport ends of the strip on the screen, a little outside each.</summary>
    public (Vector2 left, Vector2 right) BeyondEnds()
    {
        var viewport = Strip.List!.ScrollRect!.viewport!;
        var corners = new Vector3[4];
        viewport.GetWorldCorners(corners);
        var cam = Camera.allCameras.First(c => c.gameObject.tag == SceneNames.UICamera);
        var a = cam.WorldToScreenPoint(corners[0]);
        var b = cam.WorldToScreenPoint(corners[2]);
        float y = (a.Y + b.Y) / 2;
        return (new Vector2(a.X - 30, y), new Vector2(b.X + 30, y));
    }

    /// <summary>Switches the strip to ordering mode and lifts its third icon under the mouse.</summary>
    public void LiftAnIcon()
    {
        var list = Strip.List!;
        Engine.MakeCurrent();
        // From the row's start, where the third icon is in view.
        list.ScrollRect!.StopMovement();
        list.ScrollRect.horizontalNormalizedPosition = 0;
        Frame();
        list.Orderable = true;
        var p = ScreenPoints.Of(list.Elements[2]);
        Engine.Raw.Pointers[-1] = p;
        Frame();
        for (int i = 1; i <= 4; i++)
        {
            Engine.Raw.Pointers[-1] = p + new Vector2(6 * i, 0);
            Frame();
        }
        if (SceneObject.Find(ReOrderableListHorizontal.DummyName) == null)
        {
            var hits = new List<RaycastResult>();
            EventSystem.current!.RaycastAll(p, hits);
            throw new InvalidOperationException($"no icon was lifted at {p}: {string.Join(", ", hits.Select(h => h.gameObject?.name))} content {list.Content!.anchoredPosition} screen {Engine.ScreenWidth}x{Engine.ScreenHeight} world {list.Elements[2].transform.position} menu {SceneObject.Find("LayerController")?.rectTransform?.anchoredPosition}");
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        ProcessState.Reset();
        _parts.Dispose();
    }
}
