using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A full-screen fragment shader (GLSL 330) with named uniforms, made by
/// <see cref="IRenderBackend.CreateShaderPass"/> and drawn by <see cref="IRenderBackend.DrawShaderPass"/>.
/// <para>
/// The shader gets <c>in vec2 fragTexCoord</c>, <c>in vec4 fragColor</c>, <c>uniform sampler2D texture0</c>
/// (the source picture, premultiplied alpha, v = 0 at the bottom as usual in GL) and writes
/// <c>out vec4 finalColor</c> (premultiplied). A <c>uniform vec2 sourceSize</c>, when declared, receives the
/// source's pixel size, and a <c>uniform vec2 targetOrigin</c> the lower-left corner of the area drawn,
/// in the target's pixels as <c>gl_FragCoord</c> counts them (so <c>gl_FragCoord.xy - targetOrigin</c>
/// counts from the corner of the area, wherever it lies). Values set here stay until changed; names the
/// shader does not use are ignored.
/// </para>
/// </summary>
public sealed class ShaderPass : IDisposable
{
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _sizes = new(StringComparer.Ordinal);

    /// <summary>Defined in the source of a pass made by <see cref="IRenderBackend.CreateInPlaceShaderPass"/>.</summary>
    public const string InPlaceDefine = "IN_PLACE";

    internal ShaderPass(IRenderBackend owner, string fragmentSource, IDisposable? native, bool inPlace = false)
    {
        Owner = owner;
        this.fragmentSource = fragmentSource;
        Native = native;
        this.inPlace = inPlace;
    }

    public string fragmentSource { get; }

    /// <summary>Whether the pass works on its target's own pixels (<see cref="IRenderBackend.DrawShaderPassInPlace"/>).</summary>
    public bool inPlace { get; }
    public bool IsDisposed { get; private set; }

    internal IRenderBackend Owner { get; }
    internal IDisposable? Native { get; }

    /// <summary>Grows with every uniform change, so a backend sends values only when they changed.</summary>
    internal int ValuesVersion { get; private set; }

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0, 0, 0), 1);
    public void SetVector(string name, Vector2 value) => Set(name, new Vector4(value, 0, 0), 2);
    public void SetVector(string name, Vector3 value) => Set(name, new Vector4(value, 0), 3);
    public void SetVector(string name, Vector4 value) => Set(name, value, 4);
    public void SetColor(string name, Color value) => Set(name, new Vector4(value.r, value.g, value.b, value.a), 4);

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.X : 0f;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasValue(string name) => _values.ContainsKey(name);

    internal IEnumerable<(string name, Vector4 value, int components)> Values =>
        _values.Select(kv => (kv.Key, kv.Value, _sizes[kv.Key]));

    private void Set(string name, Vector4 value, int components)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Setting what is already set sends nothing: passes set their parameters every frame.
        if (_values.TryGetValue(name, out var old) && old == value && _sizes[name] == components) return;
        _values[name] = value;
        _sizes[name] = components;
        ValuesVersion++;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Native?.Dispose();
    }
}

internal static class ShaderSource
{
    /// <summary>
    /// The source with <paramref name="lines"/> after its #version line, which must come first
    /// (at the start where it has none); null where that line has no end.
    /// </summary>
    public static string? AfterVersion(string source, string lines)
    {
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return lines + source;
        int end = source.IndexOf('\n');
        return end < 0 ? null : source.Insert(end + 1, lines);
    }
}
