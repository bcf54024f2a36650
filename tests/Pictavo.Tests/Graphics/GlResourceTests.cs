/*
 * Checks how long GPU-side objects live and which calls the backend permits: uploads of changed
 * textures, the end of targets and textures, the order of frame calls, and a window closing and
 * opening again. The GL tests pass a lambda to the fixture's Run, which executes it on the thread
 * that owns the shared window and rethrows a failed assertion to the test. Read-back pictures are
 * plain textures, so they can be checked after Run has returned. The backend is shared between
 * tests, so UploadCount is compared with a value taken earlier in the same test.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

[Collection("GL")]
public sealed class GlResourceTests(GlFixture gl)
{
    private static readonly Color R = Color.red, G = Color.green, Bl = Color.blue, W = Color.white, K = Color.black;

    [Fact]
    public void New_version_is_uploaded_once_and_an_unchanged_one_not_at_all()
    {
        gl.Run(b =>
        {
            using var tex = Solid(4, 4, R);
            var first = Render(b, 8, 8, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 8, 8), W));
            // Taken after the first draw, which had to upload the new texture; from here an
            // unchanged texture must add nothing.
            long uploads = b.UploadCount;
            var again = Render(b, 8, 8, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 8, 8), W));
            Assert.Equal(uploads, b.UploadCount);

            // Fill ends with MarkChanged, which announces bytes written through GetRawData; one
            // such change must cost exactly one upload.
            Fill(tex, Bl); // a camera frame arriving
            var updated = Render(b, 8, 8, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 8, 8), W));
            Assert.Equal(uploads + 1, b.UploadCount);
            Near(R, first.GetPixel(4, 4));
            Near(R, again.GetPixel(4, 4));
            Near(Bl, updated.GetPixel(4, 4));
        });
    }

    [Fact]
    public void Quads_drawn_before_an_update_keep_the_old_pixels()
    {
        var picture = gl.Run(b =>
        {
            // Both quads name the same texture, so a quad still waiting to be drawn when the
            // pixels change must not pick up the new ones.
            using var tex = Solid(2, 2, R);
            return Render(b, 16, 8, K, () =>
            {
                b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 8, 8), W);
                Fill(tex, G);
                b.DrawQuad(tex, QuadMatrix.Rect(8, 0, 8, 8), W);
            });
        });
        Near(R, AtDrawn(picture, 4, 4), where: "before the update");
        Near(G, AtDrawn(picture, 12, 4), where: "after the update");
    }

    [Fact]
    public void Making_and_freeing_targets_keeps_drawing_into_the_current_one()
    {
        var picture = gl.Run(b =>
        {
            // Making or freeing a target can change what GL has bound, so a draw follows each step
            // to show that rt still receives it. Red covers rows 0 to 7, green rows 8 to 15, and
            // blue goes last over the red corner.
            using var rt = b.CreateRenderTarget(16, 16);
            b.SetTarget(rt);
            b.Clear(K);
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 16, 8), R);
            using (b.CreateRenderTarget(4, 4)) { }          // freed on the spot
            b.DrawSolidQuad(QuadMatrix.Rect(0, 8, 16, 8), G);
            var other = b.CreateRenderTarget(4, 4);
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 4, 4), Bl);
            other.Dispose();
            b.SetTarget(null);
            return b.ReadPixels(rt);
        });
        Near(Bl, AtDrawn(picture, 2, 2));
        Near(R, AtDrawn(picture, 10, 4));
        Near(G, AtDrawn(picture, 10, 12));
    }

    [Fact]
    public void Disposing_the_current_target_returns_to_the_window()
    {
        gl.Run(b =>
        {
            // Disposed by hand below, as the end of a target that is still current is what the
            // test is about.
            var rt = b.CreateRenderTarget(8, 8);
            b.SetTarget(rt);
            rt.Dispose();
            Assert.Null(b.CurrentTarget);
            Assert.Throws<ObjectDisposedException>(() => b.SetTarget(rt));
            Assert.Throws<ObjectDisposedException>(() => b.ReadPixels(rt));
        });
    }

    [Fact]
    public void Texture_disposed_on_another_thread_is_freed_at_the_next_frame()
    {
        gl.Run(b =>
        {
            var tex = Solid(4, 4, R);
            Render(b, 4, 4, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 4, 4), W));
            // The draw above gave the texture its GPU side, so there is something to free.
            var gpu = tex.GpuResource;
            Assert.NotNull(gpu);
            // A pool thread may not make GL calls, so the release has to wait for the GL thread.
            // Wait ensures that the dispose is over before the next frame begins.
            Task.Run(tex.Dispose).Wait();
            b.BeginFrame();
            b.EndFrame();
            Assert.Throws<ObjectDisposedException>(() => Render(b, 4, 4, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 4, 4), W)));

            using var fresh = Solid(4, 4, G); // may reuse the freed name: must show its own pixels
            Near(G, Render(b, 4, 4, K, () => b.DrawQuad(fresh, QuadMatrix.Rect(0, 0, 4, 4), W)).GetPixel(1, 1));
        });
    }

    [Fact]
    public void Frame_rules_are_enforced()
    {
        gl.Run(b =>
        {
            // Starts outside a frame even if an earlier test failed within one, because the
            // fixture ends open frames after each job.
            using var tex = Solid(1, 1, R);
            Assert.Throws<InvalidOperationException>(b.EndFrame);
            Assert.Throws<InvalidOperationException>(() => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 1, 1), W)); // window outside a frame
            Assert.Throws<InvalidOperationException>(() => b.ReadWindowPixels());
            b.BeginFrame();
            Assert.Throws<InvalidOperationException>(b.BeginFrame);
            using var rt = b.CreateRenderTarget(4, 4);
            b.SetTarget(rt);
            // A frame is active by now, so this refusal comes from the target that is set.
            Assert.Throws<InvalidOperationException>(() => b.ReadWindowPixels());
            b.EndFrame(); // leaves the target
            Assert.Null(b.CurrentTarget);
            Assert.False(b.IsFrameActive);
        });
    }

    [Fact]
    public void Frame_started_with_a_target_set_draws_into_the_window()
    {
        var (window, target) = gl.Run(b =>
        {
            using var rt = b.CreateRenderTarget(8, 8);
            b.SetTarget(rt);
            b.Clear(K);
            // Beginning a frame must drop rt as the target; otherwise the green clear below would
            // overwrite its black.
            b.BeginFrame();
            Assert.Null(b.CurrentTarget);
            b.Clear(G);
            // Read before EndFrame, as window pixels are available only within a frame.
            var shot = b.ReadWindowPixels();
            b.EndFrame();
            return (shot, b.ReadPixels(rt));
        });
        Near(G, window.GetPixel(10, 10));
        Near(K, target.GetPixel(4, 4));
    }

    [Fact]
    public void Backend_refuses_other_threads_and_a_second_window()
    {
        // Hands the backend out of Run so that the next two calls happen on the test's own thread.
        var b = gl.Run(b => b);
        Assert.Throws<InvalidOperationException>(b.BeginFrame);
        Assert.Throws<InvalidOperationException>(() => b.CreateRenderTarget(4, 4));
        // Runs on the GL thread, so the refusal is due to the window already open and not to the
        // wrong thread.
        gl.Run(_ => Assert.Throws<InvalidOperationException>(() => new GlBackend(GlFixture.WindowOptions)));
    }

    [Fact]
    public void Window_closes_and_opens_again_in_the_same_process()
    {
        gl.Run(b =>
        {
            var tex = Solid(2, 2, R);
            Render(b, 4, 4, K, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 4, 4), W));
            var keptTarget = b.CreateRenderTarget(4, 4);
            // Closes the shared window itself; the fixture's next Run sees IsDisposed and opens a
            // new one.
            b.Dispose();
            Assert.True(b.IsDisposed);
            Assert.Throws<ObjectDisposedException>(b.BeginFrame);
            keptTarget.Dispose(); // after its window: harmless

            // Possible only once the shared window is closed. The using closes this one when the
            // job ends, before the last Run opens the shared window again with its width of 320.
            using var second = new GlBackend(GlFixture.WindowOptions with { Width = 200, Height = 300, Resizable = false });
            Assert.Equal((200, 300), (second.RenderWidth, second.RenderHeight));
            second.BeginFrame();
            second.Clear(Bl);
            second.EndFrame();
            long before = second.UploadCount;
            // The texture's upload belonged to the closed window: it is uploaded again.
            Near(R, Render(second, 4, 4, K, () => second.DrawQuad(tex, QuadMatrix.Rect(0, 0, 4, 4), W)).GetPixel(1, 1));
            Assert.Equal(before + 1, second.UploadCount);
            tex.Dispose();
        });
        gl.Run(b => Assert.Equal(GlFixture.WindowOptions.Width, b.RenderWidth)); // the shared window is back
    }
}

public sealed class DisplayProbeTests
{
    /// <summary>
    /// Null and empty must give the same reason, while a well-formed display name with no server
    /// behind it gives another.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":9876", "does not answer")]
    public void Missing_display_is_reported_before_raylib_is_asked(string? display, string reason)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Contains(reason, DisplayProbe.Problem(display));
    }
}
