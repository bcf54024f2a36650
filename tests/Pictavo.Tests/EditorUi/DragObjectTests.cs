/*
 * Tests pinching and dragging a DragObject through the headless host's pointers. The constructor
 * registers and loads a small scene with an event system, a camera and one picture, then runs a
 * frame before any input. Each test then moves pointers, lets frames run and compares the
 * picture's scale or position with worked-out values.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.EditorUi;

/// <summary>A free picture on a camera canvas seen by the main camera (orthographic, size 8).</summary>
public sealed class DragObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Camera _camera = null!;
    private DragObject _free = null!;

    public DragObjectTests()
    {
        // The builder fills _camera and _free, so both fields can be used only once LoadScene has
        // run it.
        _host.Engine.Scenes.Register("Free", _ =>
        {
            new SceneObject(SceneNames.EventSystem, rect: false).AddComponent<EventSystem>();
            var camObj = new SceneObject("Main Camera", rect: false) { tag = "MainCamera" };
            camObj.transform.position = new Vector3(0, 0, -10);
            _camera = camObj.AddComponent<Camera>();
            _camera.orthographicSize = CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;
            var canvasObj = new SceneObject("Canvas");
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = _camera;
            canvas.planeDistance = 10;
            var o = new SceneObject("Free", parent: canvasObj.transform);
            var raw = o.AddComponent<RawImage>();
            raw.texture = new Texture2D(120, 120);
            raw.SetNativeSize();
            // A depth off the canvas plane lets the drag test tell a kept depth from one reset to
            // zero.
            o.rectTransform!.localPosition = new Vector3(0, 300, 12);
            // Its scale in the scene does not matter to the first pinch.
            o.transform.localScale = new Vector3(1.7f, 1.7f, 1);
            _free = o.AddComponent<DragObject>();
        });
        _host.LoadScene("Free");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The scale starts at 0.5 and changes by 0.1 a frame: 0.6 after one frame, 1.0 after five.
    /// Forty frames would give 4.5 but stop at 2.0, and ten frames inward would give -0.5 but stop
    /// at 0.1.
    /// </summary>
    [Theory]
    [InlineData(200f, 300f, 1, 0.6f)]
    [InlineData(200f, 300f, 5, 1.0f)]
    [InlineData(200f, 300f, 40, 2.0f)]
    [InlineData(300f, 200f, 10, 0.1f)]
    public void A_first_pinch_starts_from_half_scale_at_the_free_rate_and_limits(float landing, float held, int frames, float expected)
    {
        var centre = P(320, 420);
        _host.PointerDown(0, centre - P(landing / 2, 0));
        _host.PointerDown(1, centre + P(landing / 2, 0));
        _host.RunFrame();
        // Two fingers landing change nothing yet; the jump to half scale comes with the first
        // movement.
        Assert.Equal(1.7f, _free.transform.localScale.X);
        for (int i = 1; i <= frames; i++)
        {
            // Both fingers shift by one unit together, so they move on every frame while their
            // distance stays at the held value.
            float y = centre.Y + i % 2;
            _host.PointerMove(0, P(centre.X - held / 2, y));
            _host.PointerMove(1, P(centre.X + held / 2, y));
            _host.RunFrame();
        }
        Assert.Equal(expected, _free.transform.localScale.X, 3);
        Assert.Equal(expected, _free.transform.localScale.Y, 3);
    }

    [Fact]
    public void A_drag_puts_the_centre_under_the_pointer_keeping_the_depth()
    {
        float z = _free.transform.position.Z;
        // The grab is off centre on purpose: the offset is not kept, and the centre itself ends
        // under the pointer.
        var from = _host.ScreenPointOf(_free.gameObject) + P(40, 30);
        var to = P(200, 500);
        _host.Drag(from, to, 0.2f);
        var want = _camera.ScreenToWorldPoint(new Vector3(to, 0)) with { Z = z };
        Assert.True(Vector3.Distance(want, _free.transform.position) < 1e-4f, $"{_free.transform.position}, expected {want}");
        Assert.True(Vector2.Distance(to, _host.ScreenPointOf(_free.gameObject)) < 0.01f);
    }
}
