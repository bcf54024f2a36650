using System.Numerics;
using Raylib_cs;

namespace Pictavo.Platform;

internal abstract class GlResource(GlBackend backend) : IDisposable
{
    public GlBackend Backend { get; } = backend;
    public bool Freed { get; set; }
    public bool Queued { get; set; }

    public void Dispose() => Backend.Release(this);

    /// <summary>Frees the GL object; on the render thread with the context alive.</summary>
    internal abstract void Free();
}

internal sealed class GlTexture(GlBackend backend, int width, int height) : GlResource(backend)
{
    public uint Id { get; set; }
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Name { get; init; } = "";
    /// <summary>The picture this is the GPU copy of; once it is collected, nothing can draw this any more.</summary>
    public WeakReference<Texture2D>? Owner { get; init; }
    public int Version { get; set; }
    public FilterMode Filter { get; set; } = (FilterMode)(-1);
    public bool HasMipmaps { get; set; }
    /// <summary>The used cells of a large picture with empty ones; null to draw it whole.</summary>
    public TransparentCells? Cells { get; set; }

    internal override void Free()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}

internal sealed class GlRenderTexture : GlResource
{
    public GlRenderTexture(GlBackend backend, RenderTexture2D texture) : base(backend)
    {
        Texture = texture;
        backend.Track(this);
    }

    public RenderTexture2D Texture { get; }

    internal override void Free() => Raylib.UnloadRenderTexture(Texture);
}

internal sealed class GlShader : GlResource
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GlShader(GlBackend backend, Shader shader) : base(backend)
    {
        Shader = shader;
        backend.Track(this);
    }

    public Shader Shader { get; }
    public int AppliedVersion { get; set; } = -1;
    private readonly Dictionary<int, Vector2> _vec2s = [];

    /// <summary>Sets a vec2 the shader declares, sending it only when it changed.</summary>
    public unsafe void SetVec2(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc < 0 || (_vec2s.TryGetValue(loc, out var old) && old == value)) return;
        _vec2s[loc] = value;
        Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Vec2);
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc)) _locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
        return loc;
    }

    internal override void Free() => Raylib.UnloadShader(Shader);
}
