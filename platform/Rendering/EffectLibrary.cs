namespace Pictavo.Platform;

/// <summary>
/// The full-screen effects registered with a renderer: their sources, the passes compiled from
/// them on first use (general, for opaque pictures, in place) and the patterns of the effects
/// that have one, kept by picture size while frames use them.
/// </summary>
internal sealed class EffectLibrary(IRenderBackend backend) : IDisposable
{
    private readonly IRenderBackend _backend = backend;
    private readonly Dictionary<string, string> _effectSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPass> _passes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPass> _opaquePasses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _brokenEffects = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ownPixelEffects = new(StringComparer.Ordinal);
    private readonly Dictionary<(string effect, bool opaque), ShaderPass?> _inPlacePasses = [];
    private readonly Dictionary<string, string> _patternSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPass> _patternPasses = new(StringComparer.Ordinal);
    private readonly Dictionary<(string effect, int w, int h), (RenderTarget target, long used)> _patterns = [];

    /// <summary>The effect's pattern at the size of <paramref name="source"/>, made on first use; null for effects without one.</summary>
    public RenderTarget? PatternFor(string effect, RenderTarget source, long frame)
    {
        if (!_patternPasses.TryGetValue(effect, out var pass)) return null;
        var key = (effect, source.width, source.height);
        if (_patterns.TryGetValue(key, out var made) && !made.target.IsDisposed)
        {
            _patterns[key] = (made.target, frame);
            return made.target;
        }
        var outer = _backend.CurrentTarget;
        var target = _backend.CreateRenderTarget(source.width, source.height);
        _backend.SetTarget(target);
        _backend.DrawShaderPass(pass, source);
        _backend.SetTarget(outer);
        _patterns[key] = (target, frame);
        return target;
    }

    /// <summary>Frees the patterns no frame has used for a while.</summary>
    public void Trim(long frame)
    {
        if (_patterns.Count == 0) return;
        foreach (var (key, (target, used)) in _patterns.ToList())
            if (frame - used > WorkTargets.KeepFrames)
            {
                target.Dispose();
                _patterns.Remove(key);
            }
    }

    /// <summary>Registers (or replaces) an effect; see <see cref="SceneRenderer.RegisterEffect"/>.</summary>
    public void Register(string name, string fragmentSource, string? patternSource, bool ownPixelOnly)
    {
        _effectSources[name] = fragmentSource;
        if (patternSource != null) _patternSources[name] = patternSource;
        else _patternSources.Remove(name);
        if (ownPixelOnly) _ownPixelEffects.Add(name);
        else _ownPixelEffects.Remove(name);
        foreach (var opaque in new[] { false, true })
            if (_inPlacePasses.Remove((name, opaque), out var oldInPlace)) oldInPlace?.Dispose();
        if (_passes.Remove(name, out var old)) old.Dispose();
        if (_opaquePasses.Remove(name, out var oldOpaque)) oldOpaque.Dispose();
        if (_patternPasses.Remove(name, out var oldPattern)) oldPattern.Dispose();
        foreach (var key in _patterns.Keys.Where(k => k.effect == name).ToList())
        {
            _patterns[key].target.Dispose();
            _patterns.Remove(key);
        }
        _brokenEffects.Remove(name);
    }

    /// <summary>The effect's pass, compiled on first use; null for an unknown effect or one that does not compile.</summary>
    public ShaderPass? PassFor(string effect)
    {
        if (_passes.TryGetValue(effect, out var pass)) return pass;
        if (_brokenEffects.Contains(effect)) return null;
        if (!_effectSources.TryGetValue(effect, out var src))
        {
            Log.Warning($"unknown camera effect: {effect}");
            _brokenEffects.Add(effect);
            return null;
        }
        try
        {
            if (_patternSources.TryGetValue(effect, out var patternSrc) && !_patternPasses.ContainsKey(effect))
                _patternPasses[effect] = _backend.CreateShaderPass(patternSrc);
            pass = _backend.CreateShaderPass(src);
            _passes[effect] = pass;
            return pass;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            _brokenEffects.Add(effect);
            return null;
        }
    }

    /// <summary>
    /// The own-pixel effect compiled to run in place (for an opaque picture when <paramref name="opaque"/>);
    /// null for other effects, or where the backend cannot or the variant does not compile.
    /// </summary>
    public ShaderPass? InPlacePassFor(string effect, ShaderPass general, bool opaque)
    {
        if (!_ownPixelEffects.Contains(effect)) return null;
        if (_inPlacePasses.TryGetValue((effect, opaque), out var made)) return made;
        var src = opaque ? WithDefine(general.fragmentSource, SceneRenderer.OpaqueDefine) : general.fragmentSource;
        try
        {
            made = src == null ? null : _backend.CreateInPlaceShaderPass(src);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            made = null;
        }
        _inPlacePasses[(effect, opaque)] = made;
        return made;
    }

    private static string? WithDefine(string src, string define) => ShaderSource.AfterVersion(src, $"#define {define}\n");

    /// <summary>The effect compiled for an opaque picture; the general pass where that does not compile.</summary>
    public ShaderPass OpaquePassFor(string effect, ShaderPass general)
    {
        if (_opaquePasses.TryGetValue(effect, out var pass)) return pass;
        try
        {
            pass = WithDefine(general.fragmentSource, SceneRenderer.OpaqueDefine) is { } src ? _backend.CreateShaderPass(src) : general;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            pass = general;
        }
        _opaquePasses[effect] = pass;
        return pass;
    }

    public void Dispose()
    {
        foreach (var p in _inPlacePasses.Values) p?.Dispose();
        _inPlacePasses.Clear();
        foreach (var p in _opaquePasses.Values) p.Dispose();
        _opaquePasses.Clear();
        foreach (var p in _passes.Values) p.Dispose();
        _passes.Clear();
        foreach (var p in _patternPasses.Values) p.Dispose();
        _patternPasses.Clear();
        foreach (var (t, _) in _patterns.Values) t.Dispose();
        _patterns.Clear();
    }
}
