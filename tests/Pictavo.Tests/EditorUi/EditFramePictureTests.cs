using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Graphics;

namespace Pictavo.Tests.EditorUi;

/// <summary>
/// The edit scene in a wide window, drawn by the real GL renderer: while nothing changes the parts
/// come from one picture of them, and after an edit, a hover or a resize the
/// next frame is, pixel for pixel, what drawing everything afresh gives.
/// </summary>
[Collection("GL")]
public sealed class EditFramePictureTests(GlFixture gl)
{
    private sealed class Wide : IDisposable
    {
        public readonly SceneRenderer Renderer;
        public readonly MenuWorld World;
        private readonly RendererShots _shots;

        public Wide(GlBackend b)
        {
            Renderer = new SceneRenderer(b);
            World = new MenuWorld(Renderer);
            _shots = new RendererShots(Renderer, World.Host.Engine, World.Host.RunFrame, "pictavo-edit-picture-");
            Resize(1600, 1000);
            foreach (var (type, name) in new[] { (2, "st_star"), (2, "st_heart"), (2, "st_cloud"), (2, "st_star") }) Pick(type, name);
        }

        public HeadlessHost Host => World.Host;

        public void Resize(int w, int h)
        {
            Renderer.Viewport = new Rect(0, 0, w, h);
            Host.Engine.SetScreenSize(w, h);
        }

        public void Pick(int type, string name)
        {
            Host.Await(Host.Start(() => World.Composer.OnButtonCreateFrameParts(type, name)));
        }

        public Texture2D Shot() => _shots.Shot();

        public Texture2D Fresh() => _shots.Fresh();

        public Texture2D Settled() => _shots.Settled(6, "the parts were");

        public void Dispose()
        {
            World.Dispose();
            Renderer.Dispose();
            _shots.Dispose();
        }
    }

    public static TheoryData<string> Changes => ["a part moved", "a part added", "an undo", "a hover on a tab", "the window resized", "the bin"];

    private static void Change(Wide w, string change)
    {
        var composer = w.World.Composer;
        switch (change)
        {
            case "a part moved":
                var part = w.World.Canvas.GetComponentsInChildren<FramePartsController>().Last();
                part.transform.localPosition += new Vector3(12, -7, 0);
                break;
            case "a part added": w.Pick(2, "st_star"); break;
            case "an undo": w.Host.Await(w.Host.Start(() => composer.OnButtonUndo())); break;
            case "a hover on a tab": w.Host.PointerMove(-1, w.Host.ScreenPointOf(w.World.Child("TabPanel/Button2").gameObject)); break;
            case "the window resized": w.Resize(640, 1136); break;
            case "the bin": composer.OnReturnIcon(); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_next_frame_shows_it_as_drawing_afresh_does(string change)
    {
        gl.Run(b =>
        {
            using var w = new Wide(b);
            var before = w.Settled();
            RendererShots.Same(w.Fresh(), before, "the parts from their picture");

            Change(w, change);
            // Each frame until the change shows (a hover fades in, a language reaches the texts in a frame or two).
            Texture2D after;
            int frames = 0;
            do
            {
                after = w.Shot();
                RendererShots.Same(w.Fresh(), after, $"frame {frames + 1} after {change}");
            }
            while (!RendererShots.Differ(before, after) && ++frames < 3);
            Assert.True(RendererShots.Differ(before, after), $"{change} did not show on the screen");
        });
    }
}
