using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

/// <summary>
/// A headless host with an event system and an overlay canvas the size of the 640 × 1136
/// screen, so canvas units are screen pixels, and builders for the widgets under test.
/// </summary>
public class WidgetScene : IDisposable
{
    // The log and the engine-wide names reach this scene's own state, beside other tests.
    private readonly IDisposable _own = EngineState.Isolate();
    public readonly HeadlessHost Host = new();
    public SceneObject Canvas = null!;
    public EventSystem Events = null!;

    public WidgetScene()
    {
        Host.Engine.Scenes.Register("W", _ =>
        {
            var es = Central.Make();
            Events = es.AddComponent<EventSystem>();
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent<Canvas>();
        });
        Host.LoadScene("W");
        Host.RunFrame();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        _own.Dispose();
    }

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A box with an image, centred at a screen point, under the canvas or a parent.</summary>
    public SceneObject Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent: parent ?? Canvas.transform);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.position = new Vector3(center, 0);
        o.AddComponent<Image>();
        return o;
    }

    public Button Button(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var b = Box(name, center, size, parent).AddComponent<Button>();
        b.colors = b.colors with { fadeDuration = 0 };
        return b;
    }

    public SceneObject Child(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// A scroll view: a viewport of <paramref name="viewSize"/> centred at <paramref name="center"/>
    /// and a content of <paramref name="contentSize"/> pinned at the viewport's top-left corner.
    /// </summary>
    public ScrollRect Scroll(Vector2 center, Vector2 viewSize, Vector2 contentSize, bool horizontal = true, bool vertical = false)
    {
        var root = Box("Scroll View", center, viewSize);
        var viewport = new SceneObject("Viewport", parent: root.transform);
        viewport.rectTransform!.Stretch();
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", parent: viewport.transform);
        var crt = content.rectTransform!;
        crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 1);
        crt.sizeDelta = contentSize;
        crt.anchoredPosition = Vector2.Zero;
        var sr = root.AddComponent<ScrollRect>();
        sr.viewport = viewport.rectTransform;
        sr.content = crt;
        sr.horizontal = horizontal;
        sr.vertical = vertical;
        return sr;
    }

    public static Vector2 Pos(ScrollRect s) => s.content!.anchoredPosition;

    public void Drag(Vector2 from, Vector2 to, float seconds = 0.25f, bool release = true) => Host.Drag(from, to, seconds, release: release);

    public void Tap(Vector2 p) => Host.Tap(p.X, p.Y);

    public void Click(Component c) => Host.Click(c.gameObject);
}
