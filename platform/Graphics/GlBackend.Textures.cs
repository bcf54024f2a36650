/*
 * Keeps a GPU copy of a picture in step with its pixels and filter mode. Ensure returns the
 * GlTexture cached in GpuResource, uploading again when the version differs, or builds a new one
 * when it is missing, freed or made by another backend. Upload sends the pixels and ApplyFilter
 * then sets the sampling, building mipmaps when trilinear needs them. Ensure does not check the
 * thread itself, so its callers must already be on the window's thread.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

// Textures: uploads, filtering and mipmaps.
public sealed partial class GlBackend
{
    /// <summary>Uploads now (first time or after a version change) instead of at the first draw.</summary>
    public void Upload(Texture2D texture)
    {
        CheckThread();
        Ensure(texture);
    }

    // ---- textures ----

    private GlTexture Ensure(Texture2D texture)
    {
        BackendChecks.Texture(texture);
        if (texture.GpuResource is GlTexture g && ReferenceEquals(g.Backend, this) && !g.Freed)
        {
            if (g.Version != texture.Version)
            {
                Rlgl.DrawRenderBatchActive(); // earlier quads of this frame show the old pixels
                Upload(g, texture, create: false);
            }
            if (g.Filter != texture.filterMode) ApplyFilter(g, texture.filterMode);
            return g;
        }
        texture.GpuResource?.Dispose();
        texture.GpuResource = null;
        // The owner is held weakly because _live keeps this object: a strong reference would keep
        // the picture from being collected, and FreeOrphans would never find it.
        var created = new GlTexture(this, texture.width, texture.height) { Name = texture.name, Owner = new WeakReference<Texture2D>(texture) };
        Upload(created, texture, create: true);
        ApplyFilter(created, texture.filterMode);
        texture.GpuResource = created;
        return created;
    }

    // Pictures with alpha are premultiplied band by band through a small buffer, not whole.
    private const int ScratchBytes = 256 * 1024;

    private unsafe void Upload(GlTexture g, Texture2D texture, bool create)
    {
        byte[] data = texture.GetRawData();
        int w = texture.width, h = texture.height, row = w * 4;
        if (create)
        {
            // A picture with alpha gets storage only (null data) here; the bands below fill it
            // with premultiplied pixels.
            fixed (byte* p = data)
                g.Id = Rlgl.LoadTexture(texture.isOpaque ? p : null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (g.Id == 0) throw new InvalidOperationException($"could not upload a {w} x {h} texture");
            // Tracked only once the id is valid, so a failed upload leaves nothing in _live.
            lock (_gate) _live.Add(g);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        if (texture.isOpaque)
        {
            if (!create)
                fixed (byte* p = data)
                    Rlgl.UpdateTexture(g.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            // Whole rows per band, at least one: a 1000 pixel wide picture has 4000-byte rows, so
            // 262144 / 4000 gives 65 rows. A row larger than the buffer size gives 0, raised to 1.
            int band = Math.Clamp(ScratchBytes / row, 1, h);
            if (_scratch.Length < band * row) _scratch = new byte[band * row];
            fixed (byte* p = _scratch)
                for (int y = 0; y < h; y += band)
                {
                    int rows = Math.Min(band, h - y);
                    PixelOps.Premultiply(data.AsSpan(y * row, rows * row), _scratch.AsSpan(0, rows * row));
                    Rlgl.UpdateTexture(g.Id, 0, y, w, rows, PixelFormat.UncompressedR8G8B8A8, p);
                }
        }
        g.Cells = texture.isOpaque ? null : TransparentCells.Of(data, w, h);
        g.Version = texture.Version;
        g.HasMipmaps = false;
        // Ensure calls ApplyFilter only when the mode changes, so a trilinear texture must rebuild
        // its smaller levels here or they would show old pixels. On creation ApplyFilter does it.
        if (g.Filter == FilterMode.Trilinear && !create) GenerateMipmaps(g);
        UploadCount++;
    }

    private void ApplyFilter(GlTexture g, FilterMode mode)
    {
        g.Filter = mode;
        int min, mag;
        switch (mode)
        {
            case FilterMode.Point: min = mag = Rlgl.TEXTURE_FILTER_NEAREST; break;
            case FilterMode.Trilinear:
                // Levels survive a switch to another filter and back, until the next upload clears
                // the flag.
                if (!g.HasMipmaps) GenerateMipmaps(g);
                min = Rlgl.TEXTURE_FILTER_MIP_LINEAR; mag = Rlgl.TEXTURE_FILTER_LINEAR; break;
            default: min = mag = Rlgl.TEXTURE_FILTER_LINEAR; break;
        }
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
    }

    private static unsafe void GenerateMipmaps(GlTexture g)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(g.Id, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        g.HasMipmaps = true;
    }
}
