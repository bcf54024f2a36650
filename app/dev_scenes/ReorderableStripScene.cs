using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.DevScenes;

/// <summary>
/// Developer scene "ReorderableStrip": a strip of twelve numbered tiles. Tap a tile to select it;
/// hold one (or press "Order") to enter ordering mode, then drag a tile past the strip's ends to
/// watch it scroll by itself. "Mirror" turns the strip's grandparent to an x scale of −1 and back.
/// The line below the strip shows the order and the last event.
/// </summary>
public static class ReorderableStripScene
{
    public const string Name = SceneNames.ReorderableStrip;
    public const string TileName = "Tile";
    public const int TileCount = 12;
    public static readonly Vector2 TileSize = new(100, 100);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var es = Central.Make();
        es.AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;
        UiKit.Panel("Background", root, new Color(0.12f, 0.14f, 0.2f));
        UiKit.Label("Title", root, "Reorderable strip: tap, hold, drag", 30, Color.white, preset: AnchorPreset.Center, size: new Vector2(600, 50), offset: new Vector2(0, 300));

        // The strip's grandparent is what a mirrored interface turns.
        var mirror = UiKit.Node("Mirror", root, AnchorPreset.Center, new Vector2(600, 130), new Vector2(0, 100));
        var holder = UiKit.Node("Holder", mirror.transform);
        var strip = ReOrderableStrip.Build(holder.transform, "Strip", 10, new Color(0, 0, 0, 0.35f), new Color(1f, 0.8f, 0.3f, 0.25f));
        var list = strip.GetComponent<ReOrderableListHorizontal>()!;
        for (int i = 0; i < TileCount; i++)
        {
            float h = i / (float)TileCount;
            var colour = new Color(0.5f + 0.4f * MathF.Sin(h * 6.28f), 0.5f + 0.4f * MathF.Sin(h * 6.28f + 2.1f), 0.5f + 0.4f * MathF.Sin(h * 6.28f + 4.2f));
            var tile = UiKit.Panel(TileName, root, colour, AnchorPreset.Center, TileSize);
            UiKit.Label("Number", tile.transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Color.white);
            list.AddElement(tile);
        }

        var status = UiKit.Label("Status", root, "", 24, Color.white, preset: AnchorPreset.Center, size: new Vector2(600, 40), offset: new Vector2(0, -10));
        var sample = es.AddComponent<ReorderableStripSample>();
        sample.List = list;
        sample.Status = status;
        sample.Mirror = mirror.transform;
        SampleButton("MirrorButton", "Mirror", root, new Vector2(-120, -120), sample.ToggleMirror);
        SampleButton("Order Button", "Order", root, new Vector2(120, -120), () => list.Orderable = true);
    }

    private static void SampleButton(string name, string label, Transform parent, Vector2 offset, Action onClick)
    {
        var b = UiKit.Button(name, parent, null, new Color(0.32f, 0.46f, 0.78f), onClick, AnchorPreset.Center, new Vector2(200, 64), offset);
        UiKit.Label("Label", b.transform, label, 28, Color.white);
    }
}

/// <summary>Shows the sample strip's order and its last event.</summary>
public sealed class ReorderableStripSample : Behaviour
{
    public ReOrderableListHorizontal? List { get; set; }
    public Text? Status { get; set; }
    public Transform? Mirror { get; set; }
    private string _last = "";

    protected override void Start()
    {
        if (List == null) return;
        List.AddOnChangeModeListener(on => Show(on ? "ordering" : "normal"));
        List.AddOnSelectListener(i => Show($"select {i}"));
        List.AddOnBeginOrderListener(i => Show($"begin {i}"));
        List.AddOnUpdateOrderListener(i => Show($"update {i}"));
        List.AddOnEndOrderListener(i => Show($"end {i}"));
        Show("");
    }

    public void ToggleMirror()
    {
        if (Mirror == null) return;
        var s = Mirror.localScale;
        Mirror.localScale = new Vector3(-s.X, s.Y, s.Z);
    }

    private void Show(string what)
    {
        if (what.Length > 0) _last = what;
        if (Status != null && List != null) Status.text = string.Join(" ", List.Indexes) + (_last.Length > 0 ? "  · " + _last : "");
        if (what.Length > 0) Log.Info("strip: " + what);
    }
}
