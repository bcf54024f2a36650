namespace Pictavo.Platform;

/// <summary>The frame clock of the current engine.</summary>
public static class Time
{
    private static Engine E => Engine.Current;

    /// <summary>Seconds of frame time since the engine started.</summary>
    public static float time => (float)E.Clock.Time;
    public static double timeAsDouble => E.Clock.Time;
    /// <summary>Duration of the current frame, in seconds.</summary>
    public static float deltaTime => E.Clock.InFixedStep ? E.Clock.FixedDelta : E.Clock.Delta;
    public static float unscaledDeltaTime => E.Clock.Delta;
    public static float fixedDeltaTime
    {
        get => E.Clock.FixedDelta;
        set => E.Clock.FixedDelta = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
    public static int frameCount => E.Clock.Frame;
    public static float realtimeSinceStartup => (float)E.Clock.Realtime.Elapsed.TotalSeconds;
}

public sealed class FrameClock
{
    public double Time { get; internal set; }
    public float Delta { get; internal set; }
    public float FixedDelta { get; set; } = 0.02f;
    public int Frame { get; internal set; }
    internal double FixedAccumulator;
    internal bool InFixedStep;
    internal readonly System.Diagnostics.Stopwatch Realtime = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Most fixed steps run in one frame, so a stall does not snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
}
