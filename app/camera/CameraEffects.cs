/*
 * Supplies the GLSL for the five camera passes, and materials that pick a pass by name and carry
 * its starting parameters. CameraFilters.Refresh calls EnsureRegistered before it builds a chain;
 * the first time a given renderer is current, that hands Register the job of passing over each
 * source with its pattern shader, if any, and whether it may run in place. From then on only the
 * name and parameters travel, from EffectMaterial into the pass. Each shader is Common followed by
 * its own main, so a change to a helper there reaches all of them.
 */
using System.Runtime.CompilerServices;
using Pictavo.Platform;

/// <summary>The shaders of the camera effects, registered once with each renderer that draws them.</summary>
public static class CameraEffects
{
    /// <summary>
    /// These names are the keys that join a material to its entries in Sources, Patterns and
    /// OwnPixelOnly, so an effect must use the same constant in each.
    /// </summary>
    public const string SepiaName = "sepia", PencilName = "pencil", DitheringName = "dithering";
    public const string ToneName = "watercolor-tone", WatercolorName = "watercolor";

    /// <summary>
    /// Keys are held weakly, so this static table does not keep a discarded renderer alive, and a
    /// new renderer has no entry and gets its own registration. The value is only a marker.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneRenderer, object> Registered = [];

    /// <summary>
    /// Each call builds a new material, so one holder can change parameters without touching
    /// another's. The keys must match the uniform names in the shader.
    /// </summary>
    public static EffectMaterial Sepia() => new(SepiaName) { parameters = { ["vignette"] = 0.35f } };
    /// <summary>
    /// Strength scales only the outlines; at 0 the hatching and paper grain remain.
    /// </summary>
    public static EffectMaterial Pencil() => new(PencilName) { parameters = { ["strength"] = 1f } };
    /// <summary>
    /// Blocks of 3 by 3 pixels, and four values per channel: 0, 1/3, 2/3 and 1.
    /// </summary>
    public static EffectMaterial Dithering() => new(DitheringName) { parameters = { ["pixelSize"] = 3f, ["levels"] = 4f } };
    public static EffectMaterial Tone() => new(ToneName);
    /// <summary>
    /// The radius is in source pixels; the shader treats anything below 1 as 1.
    /// </summary>
    public static EffectMaterial Watercolor() => new(WatercolorName) { parameters = { ["radius"] = 3f } };

    /// <summary>Registers the effects with the current engine's renderer, when it draws.</summary>
    public static void EnsureRegistered()
    {
        // With no engine, or a renderer of another kind, nothing is marked, so a later call can
        // still register.
        if (!Engine.HasCurrent || Engine.Current.Renderer is not SceneRenderer renderer) return;
        if (Registered.TryGetValue(renderer, out _)) return;
        Register(renderer);
        // Marked only after Register returns: if it throws, the next call tries again.
        Registered.AddOrUpdate(renderer, true);
    }

    /// <summary>
    /// Registers unconditionally and leaves no mark in Registered; EnsureRegistered is the path
    /// that does this once for each renderer.
    /// </summary>
    public static void Register(SceneRenderer renderer)
    {
        // An effect without a pattern shader passes null here. The last argument permits running
        // in place, where a pass sees only its own pixel, so a shader that samples neighbours must
        // stay out of OwnPixelOnly.
        foreach (var (name, source) in Sources) renderer.RegisterEffect(name, source, Patterns.GetValueOrDefault(name), OwnPixelOnly.Contains(name));
    }

    /// <summary>The effects whose colour at a pixel comes from that pixel's colour alone: they may run in place.</summary>
    public static IReadOnlySet<string> OwnPixelOnly { get; } = new HashSet<string> { SepiaName, ToneName };

    /// <summary>The pattern shaders of the effects that have one.</summary>
    public static IReadOnlyDictionary<string, string> Patterns { get; } = new Dictionary<string, string>
    {
        [PencilName] = PencilPatternSource,
        [WatercolorName] = WatercolorPatternSource,
    };

    /// <summary>
    /// An effect missing from this list is never registered by Register, even if it has a material
    /// or a pattern. The list is built anew on each read.
    /// </summary>
    public static IEnumerable<(string name, string source)> Sources =>
    [
        (SepiaName, SepiaSource),
        (PencilName, PencilSource),
        (DitheringName, DitheringSource),
        (ToneName, ToneSource),
        (WatercolorName, WatercolorSource),
    ];

    // Every pass reads premultiplied colour and writes premultiplied colour with the source's alpha,
    // so over an opaque picture (OPAQUE_PICTURE) none needs to read alpha or divide by it. Run in
    // place (IN_PLACE), a pass finds its pixel's colour in finalColor.
    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 sourceSize;
        uniform vec2 targetOrigin;
        #ifdef IN_PLACE
        inout vec4 finalColor;
        #else
        out vec4 finalColor;
        #endif

        // Pixel position within the picture, wherever in its target the pass draws it.
        vec2 pixel() { return gl_FragCoord.xy - targetOrigin; }
        // The source pixel at p, clamped to the picture: what texture() gives at a pixel's centre,
        // without the cost of filtering.
        vec4 texel(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), ivec2(sourceSize) - 1), 0); }
        #ifdef IN_PLACE
        // Read before finalColor is written.
        vec4 here() { return finalColor; }
        #else
        vec4 here() { return texel(ivec2(pixel())); }
        #endif

        #ifdef OPAQUE_PICTURE
        #define alphaOf(c) 1.0
        vec3 straight(vec4 c) { return c.rgb; }
        #else
        #define alphaOf(c) (c).a
        vec3 straight(vec4 c) { return c.a > 0.0 ? c.rgb / c.a : vec3(0.0); }
        #endif
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // A hash without sine: a few multiplies, cheap also for software renderers.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        """;

    /// <summary>
    /// The vignette starts 0.3 from the centre in texture coordinates, so it follows the picture's
    /// shape. At a corner the distance is 0.707, smoothstep gives about 0.83, and a vignette of
    /// 0.35 leaves about 71% of the brightness. The weights for red add up to 1.351, so bright
    /// colours overshoot; the clamp comes before the multiplication by alpha to keep the result
    /// validly premultiplied.
    /// </summary>
    public const string SepiaSource = Common + """
        uniform float vignette;
        void main()
        {
            vec4 c = here();
            vec3 s = straight(c);
            vec3 t = vec3(dot(s, vec3(0.393, 0.769, 0.189)), dot(s, vec3(0.349, 0.686, 0.168)), dot(s, vec3(0.272, 0.534, 0.131)));
            float d = distance(fragTexCoord, vec2(0.5));
            t *= 1.0 - vignette * smoothstep(0.3, 0.85, d);
            float a = alphaOf(c);
            finalColor = vec4(clamp(t, 0.0, 1.0) * a, a);
        }
        """;

    // The strokes and the paper's grain depend on the pixel alone: drawn once for each picture size.
    public const string PencilPatternSource = Common + """
        void main()
        {
            vec2 p = pixel();
            float wobble = noise(p * 0.08) * 2.0;
            float h1 = smoothstep(0.35, 0.5, abs(fract((p.x + p.y + wobble) / 5.0) - 0.5));
            float h2 = smoothstep(0.35, 0.5, abs(fract((p.x - p.y + wobble) / 7.0) - 0.5));
            finalColor = vec4(h1, h2, noise(p * 0.6), 1.0);
        }
        """;

    /// <summary>
    /// Outlines come from a Sobel gradient over the 3 by 3 neighbourhood, and the darker of outline
    /// and hatching wins rather than their sum. At brightness 0.2, where both stroke values are 0,
    /// shade is 1 - 0.55 - 0.33, about 0.12; above 0.75 no hatching is left. A gradient of 0.625
    /// already gives a full line at strength 1. Transparent pixels count as white paper, so a
    /// cut-out's dark rim is outlined too.
    /// </summary>
    public const string PencilSource = Common + """
        uniform sampler2D pattern;
        uniform float strength;
        // Brightness over white paper: luma is linear, so premultiplied colour needs no division.
        float at(ivec2 q) { vec4 c = texel(q); return luma(c.rgb) + (1.0 - alphaOf(c)); }
        void main()
        {
            ivec2 q = ivec2(pixel());
            float tl = at(q + ivec2(-1, 1)), t = at(q + ivec2(0, 1)), tr = at(q + ivec2(1, 1));
            float l = at(q + ivec2(-1, 0)), m = at(q), r = at(q + ivec2(1, 0));
            float bl = at(q + ivec2(-1, -1)), b = at(q + ivec2(0, -1)), br = at(q + ivec2(1, -1));
            float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
            float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
            float edge = clamp(length(vec2(gx, gy)) * 1.6 * strength, 0.0, 1.0);
            // Hatching: one set of diagonal strokes in the mid tones, a crossing set in the shadows.
            vec4 strokes = texelFetch(pattern, q, 0);
            float h1 = strokes.r, h2 = strokes.g;
            float shade = 1.0;
            shade -= (1.0 - smoothstep(0.35, 0.75, m)) * (1.0 - h1) * 0.55;
            shade -= (1.0 - smoothstep(0.1, 0.4, m)) * (1.0 - h2) * 0.45;
            float v = clamp(min(shade, 1.0 - edge), 0.0, 1.0);
            v = mix(v, 1.0, 0.06 * strokes.b);
            vec3 graphite = vec3(0.16, 0.16, 0.19), paper = vec3(0.97, 0.96, 0.93);
            float a = alphaOf(texel(q));
            finalColor = vec4(mix(graphite, paper, v) * a, a);
        }
        """;

    /// <summary>
    /// Every pixel of a cell takes the colour at the cell's centre, and the cell's threshold, from
    /// 1/32 to 31/32, decides whether a channel rounds up. With 4 levels n is 3: a channel of 0.5
    /// becomes 1.5 + threshold, so half the cells give 1/3 and half 2/3, averaging 0.5. Thresholds
    /// stay below 1, so 0 stays 0 and 1 stays 1. Levels below 2 are raised to 2, which keeps n from
    /// being zero.
    /// </summary>
    public const string DitheringSource = Common + """
        uniform float pixelSize;
        uniform float levels;
        // The 4 x 4 ordered-dither matrix, from the bits of the cell position.
        float bayer(ivec2 k)
        {
            int a = k.x ^ k.y;
            return float(((a & 1) << 3) | ((k.y & 1) << 2) | (a & 2) | ((k.y & 2) >> 1));
        }
        void main()
        {
            float size = max(pixelSize, 1.0);
            vec2 cell = floor(pixel() / size);
            vec4 c = texel(ivec2(floor(cell * size + 0.5 * size)));
            vec3 s = straight(c);
            float threshold = (bayer(ivec2(cell) & 3) + 0.5) / 16.0;
            float n = max(levels, 2.0) - 1.0;
            vec3 q = floor(s * n + threshold) / n;
            float a = alphaOf(c);
            finalColor = vec4(clamp(q, 0.0, 1.0) * a, a);
        }
        """;

    /// <summary>
    /// Eight-bit level 1 gives u of about 0.25, the lower end of the fit, and level 0 stays 0
    /// through the factor u cubed. The last steps narrow the range: black ends at 0.16 and white at
    /// about 0.97. The saturation step extrapolates and can leave 0 to 1, hence the final clamp.
    /// </summary>
    public const string ToneSource = Common + """
        void main()
        {
            vec4 c = here();
            vec3 s = straight(c);
            // Lift the shadows: s^0.8 as u^3 * u^0.2 with u = s^0.25, u^0.2 fitted on [0.25, 1]
            // (within 0.1/255 at every 8-bit level); pow costs a logarithm and an exponential.
            vec3 u = sqrt(sqrt(s));
            s = u * u * u * (0.5976465 + u * (0.7825797 + u * (-0.5697129 + u * 0.1898961)));
            float y = luma(s);
            s = mix(vec3(y), s, 1.3);                  // richer colour
            s = mix(s, vec3(1.0), 0.1);                // a thin wash of white
            s = (s - 0.5) * 0.9 + 0.52;                // softer contrast
            float a = alphaOf(c);
            finalColor = vec4(clamp(s, 0.0, 1.0) * a, a);
        }
        """;

    // Where the colour wanders, and the paper's grain: drawn once for each picture size.
    public const string WatercolorPatternSource = Common + """
        void main()
        {
            vec2 p = pixel();
            finalColor = vec4(noise(p * 0.04), noise(p * 0.04 + 17.0), noise(p * 0.35) * 0.6 + noise(p * 0.9) * 0.4, 1.0);
        }
        """;

    /// <summary>
    /// The wander moves the sampling point by at most 2.5 pixels each way, then nine samples are
    /// averaged. Alpha is read at the unmoved pixel, so the picture's outline does not wander with
    /// the colour. A washed channel of 0.4 has 1/3 as its nearest sixth below the rounding point,
    /// and the 0.3 mix gives 0.38. A colour difference of 0.1 between centre and wash darkens by
    /// 15%, and the rim never takes more than 35%.
    /// </summary>
    public const string WatercolorSource = Common + """
        uniform sampler2D pattern;
        uniform float radius;
        // The eight directions of the wash, a turn of 45 degrees apart from 0.3 radians on.
        const vec2 around[8] = vec2[8](vec2(0.9553365, 0.2955202), vec2(0.4665607, 0.8844892), vec2(-0.2955199, 0.9553366), vec2(-0.8844890, 0.4665610), vec2(-0.9553367, -0.2955196), vec2(-0.4665613, -0.8844889), vec2(0.2955193, -0.9553368), vec2(0.8844887, -0.4665616));
        void main()
        {
            vec2 px = 1.0 / max(sourceSize, vec2(1.0));
            vec2 p = pixel();
            // Colour runs a little: sample through a slowly wandering offset.
            vec4 paper = texelFetch(pattern, ivec2(p), 0);
            vec2 wander = (paper.rg - 0.5) * 5.0 * px;
            vec2 uv = fragTexCoord + wander;
            vec4 centre = texture(texture0, uv);
            vec4 sum = centre;
            float r = max(radius, 1.0);
            vec2 step = r * px;
            for (int i = 0; i < 8; i++) sum += texture(texture0, uv + around[i] * step);
            vec4 wash = sum / 9.0;
            vec3 w = straight(wash), c = straight(centre);
            // Pigment settles in patches, and collects at the rims of a wash.
            vec3 pigment = mix(w, floor(w * 6.0 + 0.5) / 6.0, 0.3);
            float rim = clamp(length(c - w) * 1.5, 0.0, 0.35);
            pigment *= 1.0 - rim;
            pigment *= 0.9 + 0.1 * paper.b;
            float a = alphaOf(here());
            finalColor = vec4(clamp(pigment, 0.0, 1.0) * a, a);
        }
        """;
}
