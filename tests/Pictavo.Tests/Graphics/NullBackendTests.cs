/*
 * Pins down the rules NullBackend keeps although it draws nothing: frame pairing, balanced
 * scissors, target sizes, and refusal of disposed or foreign resources. Each test makes its own
 * backend and needs no GL fixture. Drawing is allowed either between BeginFrame and EndFrame or
 * while a render target is set, and the tests use both ways.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

public sealed class NullBackendTests
{
    /// <summary>
    /// A destination 10 by 10 in size, despite the name; no test here depends on where the quad
    /// lands.
    /// </summary>
    private static readonly Matrix3x2 Unit = QuadMatrix.Rect(0, 0, 10, 10);

    [Fact]
    public void Read_back_is_a_transparent_picture_of_the_asked_size()
    {
        using var b = new NullBackend();
        using var rt = b.CreateRenderTarget(639, 1136);
        using var tex = new Texture2D(2, 2);
        // With a target set, Clear and DrawQuad work without BeginFrame.
        b.SetTarget(rt);
        b.Clear(Color.red);
        b.DrawQuad(tex, Unit, Color.white);
        b.SetTarget(null);

        var picture = b.ReadPixels(rt, 0, 0, 639, 1136);
        Assert.Equal((639, 1136), (picture.width, picture.height));
        Assert.All(picture.GetRawData(), v => Assert.Equal(0, v));

        var reused = new Texture2D(4, 4);
        // Filled with 7 so that zeros afterwards prove the read-back overwrote the old bytes.
        reused.GetRawData().AsSpan().Fill(7);
        int version = reused.Version;
        b.ReadPixels(rt, 10, 10, reused);
        Assert.All(reused.GetRawData(), v => Assert.Equal(0, v));
        // The version must move when the pixels are replaced, so that a holder of the old version
        // can tell.
        Assert.NotEqual(version, reused.Version);
        // 636 + 4 = 640 reaches one pixel past the width of 639.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadPixels(rt, 636, 0, 4, 4));
    }

    [Fact]
    public void Reports_its_nominal_window_and_the_current_target_size()
    {
        using var b = new NullBackend(320, 480);
        Assert.Equal((320, 480), (b.RenderWidth, b.RenderHeight));
        using var rt = b.CreateRenderTarget(64, 32);
        b.SetTarget(rt);
        Assert.Same(rt, b.CurrentTarget);
        Assert.Equal((64, 32), (b.TargetWidth, b.TargetHeight));
        b.SetTarget(null);
        Assert.Equal((320, 480), (b.TargetWidth, b.TargetHeight));
    }

    [Fact]
    public void Keeps_the_frame_rules_of_the_window()
    {
        using var b = new NullBackend();
        using var tex = new Texture2D(1, 1);
        Assert.Throws<InvalidOperationException>(b.EndFrame);
        Assert.Throws<InvalidOperationException>(() => b.DrawQuad(tex, Unit, Color.white));
        Assert.Throws<InvalidOperationException>(() => b.Clear(Color.black));
        b.BeginFrame();
        // The refused second call leaves the first frame open, as the draws below show.
        Assert.Throws<InvalidOperationException>(b.BeginFrame);
        b.DrawQuad(tex, Unit, Color.white);
        b.DrawSolidQuad(Unit, Color.red);
        b.EndFrame();
        // The refused BeginFrame and EndFrame calls do not count, and drawing a texture counts as
        // no upload.
        Assert.Equal(1, b.FrameCount);
        Assert.Equal(0, b.UploadCount);
    }

    [Fact]
    public void Nested_scissors_intersect_and_must_balance()
    {
        using var b = new NullBackend(100, 100);
        b.BeginFrame();
        b.PushScissor(new Rect(10, 10, 50, 50));
        b.PushScissor(new Rect(40.4f, -5, 100, 30.6f)); // edges round to whole pixels, clipped to the outer one
        // Across, 40.4 rounds to 40 and the right edge 140.4 is cut to the outer 60, so the width
        // is 20. Down, -5 is cut to 10 and the edge 25.6 rounds to 26, so the height is 16.
        Assert.Equal(new Rect(40, 10, 20, 16), b.CurrentScissor);
        // The target cannot change while a scissor is pushed.
        Assert.Throws<InvalidOperationException>(() => b.SetTarget(null));
        b.PopScissor();
        Assert.Equal(new Rect(10, 10, 50, 50), b.CurrentScissor);
        b.PushScissor(new Rect(80, 80, 10, 10)); // disjoint: clips everything
        Assert.Equal(0, b.CurrentScissor!.Value.width * b.CurrentScissor.Value.height);
        Assert.Throws<InvalidOperationException>(b.EndFrame); // two still pushed
        // EndFrame threw, yet it has still dropped the scissors and closed the frame, so the
        // backend is not stuck and the PopScissor below finds nothing to pop.
        Assert.Null(b.CurrentScissor);
        Assert.False(b.IsFrameActive);
        Assert.Throws<InvalidOperationException>(b.PopScissor);
    }

    [Fact]
    public void Refuses_disposed_and_foreign_resources()
    {
        using var b = new NullBackend();
        using var other = new NullBackend();
        var rt = b.CreateRenderTarget(8, 8);
        using var foreign = other.CreateRenderTarget(8, 8);
        using var foreignPass = other.CreateShaderPass("void main() {}");
        var tex = new Texture2D(1, 1);
        tex.Dispose();
        // With a target set, drawing is allowed, so the refusals below come from the arguments and
        // not from a missing frame.
        b.SetTarget(rt);
        Assert.Throws<ObjectDisposedException>(() => b.DrawQuad(tex, Unit, Color.white));
        Assert.Throws<ArgumentException>(() => b.DrawRenderTarget(foreign, Unit, Color.white));
        Assert.Throws<ArgumentException>(() => b.DrawShaderPass(foreignPass, foreign));
        Assert.Throws<ArgumentException>(() => b.DrawRenderTarget(rt, Unit, Color.white)); // into itself
        Assert.Throws<ArgumentException>(() => b.SetTarget(foreign));
        // Back to the window first, so that the target is not current when it is disposed.
        b.SetTarget(null);
        rt.Dispose();
        Assert.Throws<ObjectDisposedException>(() => b.SetTarget(rt));
        Assert.Throws<ObjectDisposedException>(() => b.ReadPixels(rt));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(8193, 10)]
    public void Refuses_impossible_target_sizes(int w, int h)
    {
        using var b = new NullBackend();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CreateRenderTarget(w, h));
    }

    [Fact]
    public void Shader_pass_keeps_its_values_without_a_GPU()
    {
        using var b = new NullBackend();
        using var pass = b.CreateShaderPass("#version 330\nvoid main() {}");
        pass.SetFloat("amount", 0.5f);
        pass.SetVector("tone", new Vector3(1, 2, 3));
        Assert.Equal(0.5f, pass.GetFloat("amount"));
        // A three-part vector is stored as four parts, with w set to 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), pass.GetVector("tone"));
        Assert.False(pass.HasValue("other"));
        using var rt = b.CreateRenderTarget(4, 4);
        b.BeginFrame();
        b.DrawShaderPass(pass, rt);
        b.EndFrame();
        Assert.Throws<ArgumentException>(() => b.CreateShaderPass(" "));
    }
}
