using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

// Reading pixels back from render targets and the window.
public sealed partial class GlBackend
{
    public unsafe void ReadPixels(RenderTarget source, int x, int y, Texture2D destination)
    {
        CheckThread();
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.ReadRegion(source, x, y, destination);
        Rlgl.DrawRenderBatchActive();
        if (!ReadInto(source, x, y, destination))
        {
            var tex = Native(source).Texture.Texture;
            byte* p = (byte*)Rlgl.ReadTexturePixels(tex.Id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
            if (p == null) throw new InvalidOperationException("reading the render target failed");
            try
            {
                var gl = new ReadOnlySpan<byte>(p, source.width * source.height * 4);
                PixelOps.CopyRowsFlipped(gl, source.width, x, y, destination.GetRawData(), destination.width, destination.height);
            }
            finally
            {
                Raylib.MemFree(p);
            }
        }
        destination.isOpaque = PixelOps.Unpremultiply(destination.GetRawData());
        destination.MarkChanged();
    }

    private static bool _noDirectRead;

    /// <summary>
    /// Reads the region straight into the destination's pixels (rows come bottom first, then turn
    /// over in place): no picture-sized copy on the side. False where the GL library cannot be called directly.
    /// </summary>
    private unsafe bool ReadInto(RenderTarget source, int x, int y, Texture2D destination)
    {
        if (_noDirectRead) return false;
        var px = destination.GetRawData();
        try
        {
            Rlgl.EnableFramebuffer(Native(source).Texture.Id);
            fixed (byte* p = px) glReadPixels(x, y, destination.width, destination.height, GlRgba, GlUnsignedByte, p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noDirectRead = true;
            return false;
        }
        finally
        {
            if (CurrentTarget != null) RebindTarget();
            else Rlgl.DisableFramebuffer();
        }
        PixelOps.FlipRows(px, destination.width * 4, destination.height);
        return true;
    }

    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    /// <summary>
    /// The window's picture as drawn so far in this frame (call before <see cref="EndFrame"/>),
    /// opaque, GetPixel with a bottom-left origin.
    /// </summary>
    public unsafe Texture2D ReadWindowPixels()
    {
        CheckThread();
        if (!IsFrameActive || CurrentTarget != null) throw new InvalidOperationException("the window can be read only inside a frame, with the window as target");
        Rlgl.DrawRenderBatchActive();
        int w = RenderWidth, h = RenderHeight;
        byte* p = Rlgl.ReadScreenPixels(w, h); // rows top first, alpha forced to 255
        if (p == null) throw new InvalidOperationException("reading the window failed");
        try
        {
            var pixels = new ReadOnlySpan<byte>(p, w * h * 4).ToArray();
            return new Texture2D(w, h, pixels) { isOpaque = true };
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }
}
