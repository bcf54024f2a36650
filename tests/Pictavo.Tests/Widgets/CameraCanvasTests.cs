/*
 * Checks that pointer positions given in screen pixels reach widgets correctly when the canvas is
 * rendered by a camera and one canvas unit covers two pixels. The constructor registers and loads
 * a scene with an event system, a camera and a canvas, and runs a frame. Tests then add widgets
 * under that canvas, run another frame, and send input at positions obtained from the host.
 * Expected values are in canvas units for widget properties and in pixels for screen points, so a
 * factor of two separates them.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

/// <summary>
/// Widgets on a canvas seen through an orthographic camera, on a screen twice the reference
/// size (one canvas unit is two pixels), as the interface of the frame scenes is drawn.
/// </summary>
public sealed class CameraCanvasTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 2272);
    private SceneObject _canvas = null!;

    public CameraCanvasTests()
    {
        // The scene is built by this callback and not at registration, so _canvas can be used only
        // once the scene has been loaded below.
        _host.Engine.Scenes.Register("C", _ =>
        {
            Central.Make().AddComponent<EventSystem>();
            var camObj = new SceneObject("UICamera", rect: false) { tag = "UICamera" };
            camObj.transform.position = new Vector3(0, 0, -50);
            var cam = camObj.AddComponent<Camera>();
            cam.orthographicSize = 8;
            _canvas = new SceneObject("Canvas");
            var c = _canvas.AddComponent<Canvas>();
            c.renderMode = RenderMode.ScreenSpaceCamera;
            c.worldCamera = cam;
        });
        _host.LoadScene("C");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Box(string name, Vector2 anchored, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent: parent ?? _canvas.transform);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = anchored;
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Scroll_content_follows_the_finger_in_canvas_units()
    {
        var view = Box("Scroll View", Vector2.Zero, new Vector2(400, 200));
        var content = Box("Content", Vector2.Zero, new Vector2(1200, 200), view.transform);
        var crt = content.rectTransform!;
        // With anchors and pivot all at the top left, an anchored position of zero lines the
        // content up with the view's corner, and X then reads directly as the distance scrolled.
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0, 1);
        crt.anchoredPosition = Vector2.Zero;
        var s = view.AddComponent<ScrollRect>();
        s.content = crt;
        s.vertical = false;
        // Without inertia the content stays where the drag leaves it, so the final position can be
        // compared with a number.
        s.inertia = false;
        _host.RunFrame();
        var c = _host.ScreenPointOf(view);
        Assert.Equal(640f, c.X, 1);
        _host.Drag(c, c - new Vector2(200, 0), 0.2f);
        // 200 pixels to the left are 100 canvas units; a result near -200 would mean that pixels
        // were used unconverted.
        Assert.Equal(-100f, crt.anchoredPosition.X, 0.5f);
    }

    [Fact]
    public void Slider_press_reads_the_position_through_the_camera()
    {
        var root = Box("Slider", Vector2.Zero, new Vector2(400, 40));
        var s = root.AddComponent<Slider>();
        _host.RunFrame();
        var c = _host.ScreenPointOf(root);
        _host.Tap(c.X + 200, c.Y); // 100 units right of the centre
        // The slider is 400 units wide and its centre is 0.5; 100 units to the right add 100 / 400
        // = 0.25.
        Assert.Equal(0.75f, s.value, 3);
    }

    [Fact]
    public void Dropdown_list_opens_under_the_drop_down_on_screen()
    {
        var o = Box("Dropdown", new Vector2(0, 200), new Vector2(300, 50));
        var d = o.AddComponent<Dropdown>();
        d.AddOptions(["a", "b"]);
        _host.RunFrame();
        var at = _host.ScreenPointOf(o);
        _host.Click(o);
        Assert.True(d.IsExpanded);
        var item = d.listObject!.transform.Find("List/Content/Item 0")!.gameObject;
        var p = _host.ScreenPointOf(item);
        Assert.Equal(at.X, p.X, 1);
        Assert.Equal(at.Y - 100, p.Y, 1); // one drop-down height (50 units, 100 px) lower
        // The item is looked up before the click, as listObject is there to search while the list
        // is open.
        _host.Click(d.listObject!.transform.Find("List/Content/Item 1")!.gameObject);
        Assert.Equal(1, d.value);
    }
}
