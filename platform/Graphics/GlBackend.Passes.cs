using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

// Shader passes: compiling effects and drawing them over a picture.
public sealed partial class GlBackend
{
    public ShaderPass CreateShaderPass(string fragmentSource)
    {
        CheckThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FreePending();
        if (!TryLoadFragmentShader(fragmentSource, out var shader, out var log))
        {
            var detail = string.Join("\n", log.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("fail", StringComparison.OrdinalIgnoreCase)));
            throw new ArgumentException("the fragment shader does not compile" + (detail.Length > 0 ? ":\n" + detail : ""), nameof(fragmentSource));
        }
        return new ShaderPass(this, fragmentSource, new GlShader(this, shader));
    }

    public ShaderPass? CreateInPlaceShaderPass(string fragmentSource)
    {
        CheckThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        if (_noFramebufferFetch) return null;
        FreePending();
        var source = ShaderSource.AfterVersion(fragmentSource, $"#extension GL_EXT_shader_framebuffer_fetch : require\n#define {ShaderPass.InPlaceDefine}\n");
        if (source == null || !TryLoadFragmentShader(source, out var shader, out _))
        {
            // Either the GL has no framebuffer fetch or the pass does not compile; the source pass
            // tells which, so a GL without it is not asked again.
            if (!CompilesWithFetch()) _noFramebufferFetch = true;
            return null;
        }
        return new ShaderPass(this, fragmentSource, new GlShader(this, shader), inPlace: true);
    }

    private bool _noFramebufferFetch;

    private bool CompilesWithFetch()
    {
        const string probe = "#version 330\n#extension GL_EXT_shader_framebuffer_fetch : require\ninout vec4 finalColor;\nvoid main() { finalColor = finalColor.bgra; }\n";
        if (!TryLoadFragmentShader(probe, out var shader, out _)) return false;
        Raylib.UnloadShader(shader);
        return true;
    }

    /// <summary>Compiles with raylib's own vertex shader; raylib's log lines of the attempt are handed back, not logged.</summary>
    private static bool TryLoadFragmentShader(string source, out Shader shader, out IReadOnlyList<string> log)
    {
        Shader loaded = default;
        log = RaylibLog.Collect(() => loaded = LoadFragmentShader(source));
        shader = loaded;
        return loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault();
    }

    private static unsafe Shader LoadFragmentShader(string source)
    {
        nint utf8 = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(source);
        try { return Raylib.LoadShaderFromMemory(null, (sbyte*)utf8); } // null: raylib's own vertex shader
        finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem(utf8); }
    }

    public void DrawShaderPass(ShaderPass pass, RenderTarget source, Rect destination, bool replace, RenderTarget? pattern = null)
    {
        CheckDraw();
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, false);
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        DrawPass(pass, Native(source).Texture.Texture.Id, new Vector2(source.width, source.height), destination, replace, pattern);
    }

    public void DrawShaderPassInPlace(ShaderPass pass, Rect destination, RenderTarget? pattern = null)
    {
        CheckDraw();
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, true);
        BackendChecks.InPlaceTarget(CurrentTarget);
        // The pass reads the pixel it writes, so what it writes must not be blended in again.
        DrawPass(pass, _whiteTexture, new Vector2(TargetWidth, TargetHeight), destination, replace: true, pattern);
    }

    private unsafe void DrawPass(ShaderPass pass, uint textureId, Vector2 sourceSize, Rect destination, bool replace, RenderTarget? pattern)
    {
        if (pattern != null)
        {
            BackendChecks.Owned(this, pattern, nameof(pattern));
            BackendChecks.NotCurrent(this, pattern);
        }
        var sh = (GlShader)pass.Native!;
        // Replacing needs no blending at all: the target's pixels are written, never read.
        Blending(!replace);
        Rlgl.DrawRenderBatchActive();
        if (sh.AppliedVersion != pass.ValuesVersion)
        {
            foreach (var (name, value, components) in pass.Values)
            {
                int loc = sh.Location(name);
                if (loc < 0) continue;
                var v = value;
                Raylib.SetShaderValue(sh.Shader, loc, &v, components switch
                {
                    1 => ShaderUniformDataType.Float,
                    2 => ShaderUniformDataType.Vec2,
                    3 => ShaderUniformDataType.Vec3,
                    _ => ShaderUniformDataType.Vec4,
                });
            }
            sh.AppliedVersion = pass.ValuesVersion;
        }
        sh.SetVec2("sourceSize", sourceSize);
        // GL counts fragment rows from the bottom of the target.
        sh.SetVec2("targetOrigin", new Vector2(destination.x, TargetHeight - destination.y - destination.height));

        Raylib.BeginShaderMode(sh.Shader);
        // A second texture joins the batch's draw; set it after the last flush, before the quad.
        if (pattern != null && sh.Location("pattern") is var patternLoc and >= 0)
            Raylib.SetShaderValueTexture(sh.Shader, patternLoc, Native(pattern).Texture.Texture);
        Quad(textureId, 0, 1, 1, 0, QuadMatrix.Rect(destination), Color.white);
        Raylib.EndShaderMode(); // draws the quad
    }
}
