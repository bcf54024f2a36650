/*
 * Compares screenshots of one small scene to test when the renderer may draw a CachedLayer from a
 * stored picture. Each test builds its own Scene on the GL thread through gl.Run, lets it stand
 * still or alters it, then compares an ordinary frame (Shot or Settled) with one drawn anew
 * (Fresh), or checks that no picture was placed. Change holds the alterations by name, for several
 * tests to use. LayersPlacedLastFrame speaks of the last frame only, so it is read right after the
 * shot it judges.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

/// <summary>
/// Subtrees drawn from a picture of themselves: the screen is, pixel for pixel, what drawing
/// everything afresh gives, before and after each kind of change, and the picture is really used
/// while nothing changes. Frames are taken as screenshots (each one a whole frame of the renderer).
/// </summary>
[Collection("GL")]
public sealed class CachedLayerTests(GlFixture gl)
{
    private const int Layer = 8, W = 320, H = 568;

    /// <summary>
    /// A camera that clears to a plain colour, a world canvas of 639 × 1136 units at half a pixel a
    /// unit, and under it a cached layer of overlapping half-transparent boxes: one with a picture,
    /// one turned, and one seen through a clip.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly Engine Engine;
        public readonly SceneRenderer Renderer;
        public readonly Camera Camera;
        public readonly SceneObject Canvas, Cached, Tinted, Turned, Clip, Clipped;
        public readonly Image Pictured;
        public readonly Texture2D Picture, OtherPicture;
        private readonly RendererShots _shots;

        public Scene(GlBackend b)
        {
            // The viewport and the engine's screen size are set separately and must agree; whoever
            // changes one has to change the other, as the size case in Change does.
            Renderer = new SceneRenderer(b) { Viewport = new Rect(0, 0, W, H) };
            Engine = new Engine(Renderer, W, H);
            _shots = new RendererShots(Renderer, Engine, () => Engine.Step(1f / 60f), "pictavo-cached-layer-");
            Engine.Scenes.Register("S", _ => { });
            Engine.LoadSceneNow("S");
            var camObj = new SceneObject("Camera", rect: false);
            camObj.transform.position = new Vector3(0, 0, -10);
            Camera = camObj.AddComponent<Camera>();
            Camera.orthographicSize = 8;
            Camera.clearFlags = CameraClearFlags.SolidColor;
            Camera.backgroundColor = new Color(0.2f, 0.3f, 0.25f);
            Camera.cullingMask = 1 << Layer;
            Canvas = new SceneObject("Canvas") { layer = Layer };
            var c = Canvas.AddComponent<Canvas>();
            c.renderMode = RenderMode.WorldSpace;
            c.worldCamera = Camera;
            Canvas.rectTransform!.sizeDelta = new Vector2(639, 1136);
            // The orthographic size of 8 is half the view's height, so 16 world units fill 568
            // pixels. Scaled by 16 / 1136, the canvas's 1136 units are those 16, which gives 568 /
            // 1136 = 0.5 pixel a unit.
            Canvas.transform.localScale = new Vector3(16f / 1136, 16f / 1136, 1);

            Cached = new SceneObject("Cached", parent: Canvas.transform) { layer = Layer };
            Cached.rectTransform!.sizeDelta = new Vector2(500, 900);
            Cached.AddComponent<CachedLayer>();
            // The boxes are siblings drawn in the order they are made, this one lowest. Since they
            // overlap and let light through, a wrong order or a second blending would show in the
            // pixels.
            Tinted = Box(Cached, new Vector2(-40, 30), new Vector2(400, 700), new Color(0.9f, 0.2f, 0.1f, 0.6f));
            Picture = Px.FromRows(
                [new Color(1, 1, 1, 0.5f), new Color(0, 0, 1, 0.8f), Color.clear],
                [new Color(0, 1, 0, 0.3f), new Color(1, 0, 1, 1f), new Color(0.5f, 0.5f, 0, 0.7f)]);
            OtherPicture = Px.FromRows([new Color(0, 0, 0, 0.4f), new Color(1, 1, 0, 0.9f)]);
            var pictured = Box(Cached, new Vector2(30, -20), new Vector2(420, 640), Color.white);
            Pictured = pictured.GetComponent<Image>()!;
            Pictured.texture = Picture;
            Turned = Box(Cached, new Vector2(0, 100), new Vector2(300, 300), new Color(0.1f, 0.4f, 0.9f, 0.45f));
            Turned.transform.localEulerAngles = new Vector3(0, 0, 30);
            // The child is larger than its clip, 400 × 400 against 260 × 160, so what is seen of
            // it ends at the clip's edges.
            Clip = Box(Cached, new Vector2(0, -300), new Vector2(260, 160), Color.clear);
            Clip.AddComponent<RectMask2D>();
            Clipped = Box(Clip, new Vector2(60, 0), new Vector2(400, 400), new Color(1, 1, 0.2f, 0.5f));
        }

        public static SceneObject Box(SceneObject parent, Vector2 pos, Vector2 size, Color color)
        {
            var o = new SceneObject("Box", parent: parent.transform) { layer = Layer };
            o.rectTransform!.sizeDelta = size;
            o.rectTransform.anchoredPosition = pos;
            o.AddComponent<Image>().color = color;
            return o;
        }

        public Texture2D Shot() => _shots.Shot();

        public Texture2D Fresh() => _shots.Fresh();

        public Texture2D Settled() => _shots.Settled(4, "the layer was");

        public void Dispose()
        {
            Engine.Dispose();
            Renderer.Dispose();
            _shots.Dispose();
        }
    }

    /// <summary>
    /// Each name is both a test case and a label in Change, which throws on a name it does not
    /// know. An added change must also be visible on the screen, or the test that runs them fails.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "a colour", "a box moved", "a box turned", "the picture's pixels", "another picture", "a box hidden", "a box added",
        "a box brought to the front", "the clip moved", "the screen's size", "the ground's colour", "something drawn beneath",
    ];

    private static void Change(Scene s, string change)
    {
        switch (change)
        {
            case "a colour": s.Tinted.GetComponent<Image>()!.color = new Color(0.1f, 0.8f, 0.3f, 0.5f); break;
            // At half a pixel a unit this is 3.5 pixels across and 1.5 down, so the box does not
            // land on whole pixels.
            case "a box moved": s.Tinted.rectTransform!.anchoredPosition += new Vector2(7, -3); break;
            case "a box turned": s.Turned.transform.localEulerAngles = new Vector3(0, 0, 50); break;
            // The image keeps the same texture object and only its bytes change; Fill reports that
            // through MarkChanged. The next case is the reverse: another texture object, with its
            // bytes untouched.
            case "the picture's pixels": Px.Fill(s.Picture, new Color(0.3f, 0.1f, 0.9f, 0.6f)); break;
            case "another picture": s.Pictured.texture = s.OtherPicture; break;
            case "a box hidden": s.Turned.SetActive(false); break;
            case "a box added": Scene.Box(s.Cached, new Vector2(-100, -100), new Vector2(120, 90), new Color(0, 0, 0, 0.7f)); break;
            case "a box brought to the front": s.Tinted.transform.SetAsLastSibling(); break;
            case "the clip moved": s.Clip.rectTransform!.anchoredPosition += new Vector2(-50, 20); break;
            case "the screen's size":
                s.Renderer.Viewport = new Rect(0, 0, 288, 512);
                s.Engine.SetScreenSize(288, 512);
                break;
            // Nothing in the layer itself changes, yet the ground shows through its
            // half-transparent boxes, so a picture made over the old colour no longer fits.
            case "the ground's colour": s.Camera.backgroundColor = new Color(0.6f, 0.6f, 0.7f); break;
            case "something drawn beneath":
                // Drawn before the layer, where it lies: the plain ground is gone there.
                var first = Scene.Box(s.Canvas, new Vector2(0, 0), new Vector2(200, 200), new Color(1, 0, 0));
                // A new box becomes the last child of the canvas and would be drawn over the
                // layer; moved to the front of the children, it is drawn first.
                first.transform.SetAsFirstSibling();
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_next_frame_shows_it_exactly_as_drawing_afresh_does(string change)
    {
        gl.Run(b =>
        {
            using var s = new Scene(b);
            var before = s.Settled();
            RendererShots.Same(s.Fresh(), before, "drawn from the picture");

            Change(s, change);
            // Taken before the fresh frame, so that no other frame comes between the change and
            // the one under test. An outdated picture would show up right here.
            var after = s.Shot();
            RendererShots.Same(s.Fresh(), after, $"the frame after {change}");
            // Without this, a change that did nothing would pass the comparison above.
            Assert.True(RendererShots.Differ(before, after), $"{change} did not show on the screen");
            // And once it stands still again, the new picture is the new state.
            if (change != "something drawn beneath") RendererShots.Same(after, s.Settled(), $"drawn from the picture after {change}");
        });
    }

    [Fact]
    public void A_layer_over_what_is_not_one_plain_colour_is_drawn_afresh_every_frame()
    {
        gl.Run(b =>
        {
            using var s = new Scene(b);
            s.Settled();
            Change(s, "something drawn beneath");
            for (int i = 0; i < 4; i++)
            {
                // Arguments are evaluated from left to right, so Shot is the later of the two
                // frames and the count read below belongs to it, not to the fresh drawing.
                // Swapping them would make the count speak of the wrong frame.
                RendererShots.Same(s.Fresh(), s.Shot(), "over a red box");
                Assert.Equal(0, s.Renderer.LayersPlacedLastFrame);
            }
        });
    }

    [Fact]
    public void A_layer_that_changes_every_frame_is_never_drawn_from_a_picture()
    {
        gl.Run(b =>
        {
            using var s = new Scene(b);
            for (int i = 0; i < 6; i++)
            {
                // Half a pixel a frame is enough to make the last picture wrong, and the count is
                // checked from the first frame on.
                s.Tinted.rectTransform!.anchoredPosition += new Vector2(1, 0);
                s.Shot();
                Assert.Equal(0, s.Renderer.LayersPlacedLastFrame);
            }
        });
    }

    [Fact]
    public void A_sparse_layer_is_drawn_afresh_as_placing_its_picture_would_cost_more()
    {
        gl.Run(b =>
        {
            using var s = new Scene(b);
            // Two small boxes far apart: their picture would cover the whole space between them.
            foreach (var child in s.Cached.transform.Children.ToArray()) child.gameObject.SetActive(false);
            // The two boxes span 440 × 840 units, 369,600 in area, but cover only 2 × 40 × 40 =
            // 3,200 of it, less than one hundredth.
            Scene.Box(s.Cached, new Vector2(-200, 400), new Vector2(40, 40), Color.white);
            Scene.Box(s.Cached, new Vector2(200, -400), new Vector2(40, 40), Color.white);
            // Nothing changes over these four frames, so a lack of stillness cannot be why no
            // picture is placed.
            for (int i = 0; i < 4; i++) s.Shot();
            Assert.Equal(0, s.Renderer.LayersPlacedLastFrame);
        });
    }

    [Fact]
    public void A_layer_on_an_opaque_ground_of_its_own_is_drawn_from_its_picture_over_anything()
    {
        gl.Run(b =>
        {
            using var s = new Scene(b);
            // Beneath it a red box, which rules out the plain ground; its own opaque image holds the rest.
            Change(s, "something drawn beneath");
            // Larger than before, so the opaque image, drawn beneath the layer's own children,
            // reaches past them on every side and hides the red box of 200 × 200 completely. No
            // pixel of the layer then depends on what lies under it.
            s.Cached.rectTransform!.sizeDelta = new Vector2(560, 1000);
            s.Cached.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.1f);
            var settled = s.Settled();
            RendererShots.Same(s.Fresh(), settled, "on its own ground");
        });
    }
}
