using Pictavo.Platform;

/// <summary>
/// The sounds of the capture, made here rather than shipped: the shutter click and a few short
/// character voices for the voice setting (16-bit mono PCM WAV).
/// </summary>
public static class CaptureSounds
{
    public const int SampleRate = 22050;
    public const string ShutterClipName = "shutter";
    public const string TickClipName = "tick";

    private static CaptureState State => ProcessState.Current.Camera;

    /// <summary>A new clip of the shutter click (clips are per scene: a sound device binds to them).</summary>
    public static AudioClip ShutterClick() => new(ShutterClipName, State.ShutterSound ??= MakeShutter());

    /// <summary>A new clip of the self-timer's tick: a short, soft beep.</summary>
    public static AudioClip Tick() => new(TickClipName, State.TickSound ??= MakeTick());

    private static byte[] MakeTick()
    {
        int n = (int)(0.06f * SampleRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            samples[i] = MathF.Sin(2 * MathF.PI * 1320 * t) * MathF.Exp(-t * 50);
        }
        return Wav(Normalise(samples, 0.5f));
    }

    /// <summary>New clips of the character voices, "voice0", "voice1", ….</summary>
    public static AudioClip[] Voices()
    {
        var voices = State.Voices ??= [.. VoiceShapes.Select(MakeVoice)];
        return [.. voices.Select((wav, i) => new AudioClip($"voice{i}", wav))];
    }

    // Each voice is a few syllables: start and end pitch (Hz), two vowel formants (Hz), length (s).
    private static readonly (float f0, float f1, float formant1, float formant2, float seconds)[][] VoiceShapes =
    [
        [(420, 520, 800, 1200, 0.12f), (520, 660, 350, 2300, 0.10f), (660, 560, 700, 1100, 0.22f)],
        [(300, 340, 500, 900, 0.14f), (360, 300, 400, 2000, 0.24f)],
        [(560, 700, 300, 2500, 0.09f), (700, 820, 300, 2500, 0.09f), (820, 600, 750, 1250, 0.20f)],
        [(380, 470, 650, 1050, 0.16f), (470, 400, 450, 1800, 0.12f), (420, 380, 600, 1000, 0.18f)],
    ];

    private static byte[] MakeVoice((float f0, float f1, float formant1, float formant2, float seconds)[] syllables)
    {
        var samples = new List<float>();
        double phase = 0;
        foreach (var (f0, f1, fm1, fm2, seconds) in syllables)
        {
            int n = (int)(seconds * SampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / n;
                double pitch = f0 + (f1 - f0) * t;
                phase += 2 * Math.PI * pitch / SampleRate;
                // A buzz through two vowel resonances: harmonics weighted by their nearness to the formants.
                double s = 0;
                for (int h = 1; h <= 12; h++)
                {
                    double fh = pitch * h;
                    double w = Peak(fh, fm1, 180) + 0.6 * Peak(fh, fm2, 260) + 0.15 / h;
                    s += w * Math.Sin(phase * h);
                }
                float env = MathF.Min(1, t * 12) * MathF.Min(1, (1 - t) * 8);
                samples.Add((float)(s * 0.22 * env));
            }
            samples.AddRange(new float[SampleRate / 40]); // a short gap between syllables
        }
        return Wav(Normalise(samples, 0.7f));
    }

    private static double Peak(double f, double centre, double width)
    {
        double d = (f - centre) / width;
        return Math.Exp(-d * d);
    }

    // Two mechanical clicks: the shutter opening, then closing 70 ms later.
    private static byte[] MakeShutter()
    {
        int n = (int)(0.2f * SampleRate);
        var samples = new float[n];
        var random = new Random(8);
        foreach (var (start, loud) in new[] { (0f, 1f), (0.07f, 0.7f) })
        {
            int s0 = (int)(start * SampleRate);
            for (int i = s0; i < n; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                float noise = (float)(random.NextDouble() * 2 - 1);
                float body = MathF.Sin(2 * MathF.PI * 1800 * t) * 0.5f + MathF.Sin(2 * MathF.PI * 420 * t) * 0.4f;
                samples[i] += loud * (noise * MathF.Exp(-t * 180) + body * MathF.Exp(-t * 60));
            }
        }
        return Wav(Normalise(samples, 0.8f));
    }

    private static float[] Normalise(IList<float> samples, float peak)
    {
        float max = 1e-6f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        var result = new float[samples.Count];
        for (int i = 0; i < result.Length; i++) result[i] = samples[i] / max * peak;
        return result;
    }

    /// <summary>16-bit mono PCM WAV bytes of samples in [−1, 1].</summary>
    internal static byte[] Wav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
