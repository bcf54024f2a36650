using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

// Drawing: render targets, quads, scissors and the blend state.
public sealed partial class GlBackend
{
    public unsafe RenderTarget CreateRenderTarget(int width, int height)
    {
        CheckThread();
        BackendChecks.TargetSize(width, height);
        FreePending();
        Rlgl.DrawRenderBatchActive();
        // Colour only: 2-D drawing tests no depth, and a depth buffer would double the memory.
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id != 0)
        {
            uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            rt.Texture = new Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (tex != 0)
            {
                Rlgl.EnableFramebuffer(rt.Id);
                Rlgl.FramebufferAttach(rt.Id, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                bool complete = Rlgl.FramebufferComplete(rt.Id);
                Rlgl.DisableFramebuffer();
                if (!complete)
                {
                    Raylib.UnloadRenderTexture(rt);
                    rt = default;
                }
            }
        }
        RebindTarget(); // making a framebuffer unbinds the current one
        if (rt.Id == 0 || rt.Texture.Id == 0)
        {
            if (rt.Id != 0) Rlgl.UnloadFramebuffer(rt.Id);
            throw new InvalidOperationException($"could not create a {width} x {height} render target");
        }
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new RenderTarget(this, width, height, new GlRenderTexture(this, rt));
    }

    public void SetTarget(RenderTarget? target)
    {
        CheckThread();
        if (target != null) BackendChecks.Owned(this, target, nameof(target));
        BackendChecks.CanChangeTarget(_scissors);
        if (ReferenceEquals(target, CurrentTarget)) return;
        if (target == null) { LeaveTarget(); return; }
        Raylib.BeginTextureMode(Native(target).Texture);
        CurrentTarget = target;
    }

    public void Clear(Color color)
    {
        CheckDraw();
        Rlgl.DrawRenderBatchActive(); // quads drawn before the clear must land before it
        var (r, g, b, a) = PixelOps.PremultipliedBytes(color);
        // A clip that covers the whole target clips nothing; without it the clear fills whole
        // tiles at once instead of pixel by pixel (much cheaper with a software GL).
        bool whole = _scissors.Current is { } sc && sc.x == 0 && sc.y == 0 && sc.width == TargetWidth && sc.height == TargetHeight;
        if (whole) Rlgl.DisableScissorTest();
        Raylib.ClearBackground(new RlColor(r, g, b, a));
        if (whole) Rlgl.EnableScissorTest();
    }

    public void DrawQuad(Texture2D texture, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        CheckDraw();
        var tex = Ensure(texture);
        float iw = 1f / texture.width, ih = 1f / texture.height;
        bool opaque = texture.isOpaque && tint.a >= 1f && Large(transform);
        Blending(!opaque);
        // Only the used cells of a mostly empty picture, when the quad is upright: the parts then
        // meet along lines of the same height, so no pixel is drawn twice or left out. Mipmaps
        // would read beyond a cell's margin.
        if (!opaque && tex.Cells is { } cells && transform.M12 == 0 && transform.M21 == 0
            && texture.filterMode != FilterMode.Trilinear && sourcePixels.width > 0 && sourcePixels.height > 0)
        {
            cells.Parts(sourcePixels, _parts);

            foreach (var part in _parts)
            {
                // Each corner from its own place in the picture, by one formula: parts that meet
                // share the very same coordinates along their common line.
                float xa = Along(part.xMin, sourcePixels.xMin, sourcePixels.width, transform.M31, transform.M11);
                float xb = Along(part.xMax, sourcePixels.xMin, sourcePixels.width, transform.M31, transform.M11);
                float ya = Along(part.yMin, sourcePixels.yMin, sourcePixels.height, transform.M32, transform.M22);
                float yb = Along(part.yMax, sourcePixels.yMin, sourcePixels.height, transform.M32, transform.M22);
                UprightQuad(tex.Id, part.xMin * iw, part.yMin * ih, part.xMax * iw, part.yMax * ih, xa, ya, xb, yb, tint);
            }
            return;
        }
        Quad(tex.Id, sourcePixels.xMin * iw, sourcePixels.yMin * ih, sourcePixels.xMax * iw, sourcePixels.yMax * ih, transform, tint);
    }

    private readonly List<Rect> _parts = [];

    private static float Along(float pixel, float start, float size, float origin, float scale) => origin + (pixel - start) / size * scale;

    public void DrawSolidQuad(in Matrix3x2 transform, Color color)
    {
        CheckDraw();
        Blending(!(color.a >= 1f && Large(transform)));
        Quad(_whiteTexture, 0, 0, 1, 1, transform, color);
    }

    public void DrawRenderTarget(RenderTarget source, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        CheckDraw();
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        float iw = 1f / source.width, ih = 1f / source.height;
        Blending(true);
        // Render targets hold their rows bottom first: v runs upwards.
        Quad(Native(source).Texture.Texture.Id, sourcePixels.xMin * iw, 1 - sourcePixels.yMin * ih, sourcePixels.xMax * iw, 1 - sourcePixels.yMax * ih, transform, tint);
    }

    public void PushScissor(Rect rect)
    {
        CheckThread();
        var r = _scissors.Push(rect, TargetWidth, TargetHeight);
        ApplyScissor(r);
    }

    public void PopScissor()
    {
        CheckThread();
        var r = _scissors.Pop();
        if (r is { } top) ApplyScissor(top);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    // ---- drawing ----

    private void Quad(uint textureId, float u0, float v0, float u1, float v1, in Matrix3x2 m, Color tint)
    {
        // Corners of the unit quad through the row-vector matrix: p = (u, v) * M.
        float ax = m.M31, ay = m.M32;                       // (0, 0)
        float bx = m.M21 + m.M31, by = m.M22 + m.M32;       // (0, 1)
        float cx = m.M11 + m.M21 + m.M31, cy = m.M12 + m.M22 + m.M32; // (1, 1)
        float dx = m.M11 + m.M31, dy = m.M12 + m.M32;       // (1, 0)
        Corners(textureId, u0, v0, u1, v1, ax, ay, bx, by, cx, cy, dx, dy, tint);
    }

    private void UprightQuad(uint textureId, float u0, float v0, float u1, float v1, float xa, float ya, float xb, float yb, Color tint) =>
        Corners(textureId, u0, v0, u1, v1, xa, ya, xa, yb, xb, yb, xb, ya, tint);

    private static void Corners(uint textureId, float u0, float v0, float u1, float v1,
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Color tint)
    {
        var (r, g, b, a) = PixelOps.PremultipliedBytes(tint);
        // Begin before SetTexture: a Begin that changes the batch's mode resets its texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(ax, ay);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bx, by);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cx, cy);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx, dy);
        Rlgl.End();
    }

    private void ApplyScissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom.
        Rlgl.Scissor(r.x, TargetHeight - (r.y + r.height), r.width, r.height);
    }

    private void ClearScissors()
    {
        _scissors.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void RebindTarget()
    {
        if (CurrentTarget != null) Rlgl.EnableFramebuffer(Native(CurrentTarget).Texture.Id);
    }

    private void LeaveTarget()
    {
        Raylib.EndTextureMode();
        CurrentTarget = null;
    }

    private void ResetState()
    {
        // Mirrored quads (negative scale) wind the other way; 2-D drawing culls nothing.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableColorBlend();
        _blending = true;
    }

    private bool _blending = true;

    // Below this many pixels the saving is smaller than the cost of one more draw call.
    private const float LargeQuadPixels = 128 * 128;

    private static bool Large(in Matrix3x2 m) => MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) >= LargeQuadPixels;

    // An opaque quad replaces what lies beneath exactly as blending it would, without reading the
    // target: a software GL saves a read and a blend for every pixel of, say, a camera picture.
    // The batch is drawn with the state of its flush, so the state changes between batches.
    private void Blending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }
}
