/*
 * Finds what an effect's passes cost by subtraction: the median frame time of a chain less that of
 * a plain copy, divided by the repeats in a frame. Run compiles the passes and draws the patterns
 * in one setup frame, builds a list of chains, warms them up, then times them in alternating
 * blocks and prints a row for each. The dictionaries of passes, in-place passes and patterns share
 * their keys, an effect name with or without the opaque suffix, and the local function Frame looks
 * a chain's steps up by them. Picture supplies the test image.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pictavo.Benchmarks.Graphics;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Capture;

/// <summary>
/// The cost of each camera effect's passes alone (<c>--effect-passes [frames] [passes]</c>): a
/// 640 x 1136 picture drawn into a work picture, as the cameras draw the scene, and from there
/// through each effect's chain into the window, several times a frame, against the same number of
/// plain copies, in alternating blocks; each effect compiled as for any picture and as for an opaque
/// one. A pass that may run in place does so, as in the renderer, and once more through a copy.
/// Frame times include the swap, which waits for the software renderer to finish.
/// </summary>
public static class EffectPassTimer
{
    /// <summary>
    /// Suffix that tells an effect's opaque variant from the plain one in the dictionaries; it also
    /// shows in the printed row names.
    /// </summary>
    private const string Opaque = ", opaque";

    /// <summary>
    /// Returns 2 before opening a window if the display has a problem, otherwise 0. The numbers are
    /// read from args[1] and args[2]; one that is absent or does not parse becomes 200 frames or 4
    /// passes.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200;
        int repeat = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 4;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        const int W = 640, H = 1136;

        using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo effect passes", Width = W, Height = H, Resizable = false, TargetFps = 0 });
        using var renderer = new SceneRenderer(backend);
        using var picture = Picture(W, H);
        using var source = backend.CreateRenderTarget(W, H);
        using var between = backend.CreateRenderTarget(W, H);
        var passes = new Dictionary<string, ShaderPass>();
        var inPlace = new Dictionary<string, ShaderPass>();
        var patterns = new Dictionary<string, RenderTarget>();
        backend.BeginFrame();
        backend.SetTarget(source);
        backend.Clear(Color.black);
        backend.DrawQuad(picture, QuadMatrix.Rect(0, 0, W, H), Color.white);
        foreach (var (name, src) in CameraEffects.Sources)
        {
            passes[name] = backend.CreateShaderPass(src);
            // As the renderer compiles it for an opaque picture, which the camera scene's is.
            var opaqueSrc = src.Insert(src.IndexOf('\n') + 1, $"#define {SceneRenderer.OpaqueDefine}\n");
            // The define goes in after the source's first line, because GLSL wants a #version
            // directive ahead of other code.
            passes[name + Opaque] = backend.CreateShaderPass(opaqueSrc);
            // Both variants are registered or neither: if one cannot be made in place, Frame falls
            // back to the copying pass for both.
            if (CameraEffects.OwnPixelOnly.Contains(name) && backend.CreateInPlaceShaderPass(src) is { } own && backend.CreateInPlaceShaderPass(opaqueSrc) is { } ownOpaque)
                (inPlace[name], inPlace[name + Opaque]) = (own, ownOpaque);
            if (CameraEffects.Patterns.TryGetValue(name, out var p))
            {
                // A pattern is drawn once, here, so its cost stays out of the timed frames. Both
                // variants share the one target.
                using var pp = backend.CreateShaderPass(p);
                var t = backend.CreateRenderTarget(W, H);
                backend.SetTarget(t);
                backend.DrawShaderPass(pp, source);
                patterns[name] = patterns[name + Opaque] = t;
            }
        }
        backend.SetTarget(null);
        backend.EndFrame();
        foreach (var m in new[] { CameraEffects.Sepia(), CameraEffects.Pencil(), CameraEffects.Dithering(), CameraEffects.Watercolor() })
            foreach (var (k, v) in m.parameters)
                foreach (var variant in new[] { "", Opaque })
                {
                    // The in-place pass is a separate object, so it needs the same parameters set
                    // again.
                    passes[m.effect + variant].SetFloat(k, v);
                    if (inPlace.TryGetValue(m.effect + variant, out var own)) own.SetFloat(k, v);
                }

        // What the camera's effect menu runs for each choice.
        var chains = new List<(string name, string[] passes, bool copied)> { ("copy", [], false) };
        foreach (var (name, _) in CameraEffects.Sources)
        {
            // Tone gets no chain of its own; it runs as the first step of watercolour.
            if (name == CameraEffects.ToneName) continue;
            foreach (var variant in new[] { "", Opaque })
            {
                chains.Add((name + variant, name == CameraEffects.WatercolorName ? [CameraEffects.ToneName + variant, name + variant] : [name + variant], false));
                if (name != CameraEffects.WatercolorName) continue;
                // Without any in-place pass this chain would do the same work as the one above.
                if (inPlace.Count > 0) chains.Add(("watercolor, tone copied" + variant, [CameraEffects.ToneName + variant, name + variant], true));
                chains.Add(("wash alone" + variant, [name + variant], false));
            }
        }

        void Frame((string name, string[] passes, bool copied) chain)
        {
            backend.BeginFrame();
            backend.Clear(Color.black);
            var whole = new Rect(0, 0, W, H);
            for (int i = 0; i < repeat; i++)
            {
                // Redrawn for every repeat, since an in-place pass overwrites the source; the
                // plain copy pays for this draw too.
                backend.SetTarget(source);
                backend.DrawQuad(picture, QuadMatrix.Rect(whole), Color.white);
                if (chain.passes.Length == 0)
                {
                    backend.SetTarget(null);
                    backend.DrawRenderTarget(source, QuadMatrix.Rect(whole), Color.white);
                    continue;
                }
                var from = source;
                for (int k = 0; k < chain.passes.Length; k++)
                {
                    var name = chain.passes[k];
                    bool last = k == chain.passes.Length - 1;
                    if (!last && !chain.copied && inPlace.TryGetValue(name, out var own))
                    {
                        // The source is still the bound target, so the pass alters it and the next
                        // step reads the result from there.
                        backend.DrawShaderPassInPlace(own, whole, patterns.GetValueOrDefault(name));
                        continue;
                    }
                    backend.SetTarget(last ? null : between);
                    backend.DrawShaderPass(passes[name], from, whole, replace: true, patterns.GetValueOrDefault(name));
                    // Chains have at most two passes; a third would read and write this same
                    // target.
                    from = between;
                }
            }
            backend.SetTarget(null);
            backend.EndFrame();
        }

        var times = chains.Select(_ => new List<double>()).ToArray();
        for (int c = 0; c < chains.Count; c++) for (int i = 0; i < 20; i++) Frame(chains[c]);
        var sw = new Stopwatch();
        const int block = 20;
        // Checked only after a full round, so all chains get equal counts, in whole blocks: 210
        // frames asked for gives 220.
        while (times[0].Count < frames)
            for (int c = 0; c < chains.Count; c++)
                for (int i = 0; i < block; i++)
                {
                    sw.Restart();
                    Frame(chains[c]);
                    times[c].Add(sw.Elapsed.TotalMilliseconds);
                }
        // Variants share a pattern target, so Distinct keeps it from being disposed twice.
        foreach (var t in patterns.Values.Distinct()) t.Dispose();
        foreach (var p in passes.Values.Concat(inPlace.Values)) p.Dispose();

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"Effect passes over {W}x{H}, {repeat} a frame, {times[0].Count} frames each"));
        double copy = FrameTimes.Median(times[0]);
        for (int c = 0; c < chains.Count; c++)
        {
            double m = FrameTimes.Median(times[c]);
            // With 4 repeats, a 5 ms median against a 3 ms copy gives (5 - 3) / 4 = 0.5 ms. The
            // copy's own row subtracts nothing.
            Console.WriteLine(string.Create(ci, $"  {chains[c].name,-32} median {m,7:F3} ms  per chain {(m - (c == 0 ? 0 : copy)) / repeat,6:F3} ms over a copy"));
        }
        return 0;
    }

    /// <summary>A picture with smooth gradients, hard edges and fine detail, as a camera's is.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h) { isOpaque = true };
        var d = t.GetRawData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Cells of 37 by 41 pixels: at y = 0, x = 36 gives 200 and x = 37 gives 60.
                bool check = (x / 37 + y / 41) % 2 == 0;
                // Spans 0 to 255 across the row; the width and height must be at least 2, or the
                // division is by zero.
                d[i] = (byte)(x * 255 / (w - 1));
                d[i + 1] = (byte)(check ? 200 : 60);
                // The sum can reach 255 + 22 = 277, which the mask wraps to 21.
                d[i + 2] = (byte)((y * 255 / (h - 1) + ((x * 7 + y * 13) % 23)) & 255);
                d[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

}
