using Pictavo.Platform;

/// <summary>
/// The desktop's camera settings as the settings dialog shows them: the camera by name, fill or
/// whole picture, the two mirrors and the self-timer. Each change is stored and takes effect at once.
/// </summary>
public interface IDesktopSettings
{
    /// <summary>The cameras present, by name, in the system's order.</summary>
    IReadOnlyList<string> CameraNames { get; }

    /// <summary>The chosen camera's name; empty for the system's default camera.</summary>
    string CameraName { get; set; }

    bool FillFrame { get; set; }
    bool MirrorPreview { get; set; }
    bool MirrorSaved { get; set; }

    /// <summary>The self-timer's choices in seconds, 0 (off) first.</summary>
    IReadOnlyList<int> SelfTimerChoices { get; }

    int SelfTimerSeconds { get; set; }
}

/// <summary>Where the settings dialog finds the desktop's camera settings; without any, its camera section stays hidden.</summary>
public static class DesktopSettings
{
    /// <summary>The current engine's (<see cref="EngineState"/>): each engine's camera module wires its own.</summary>
    public static IDesktopSettings? Current
    {
        get => EngineState.Current.Item<Wired>().Settings;
        set => EngineState.Current.Item<Wired>().Settings = value;
    }

    private sealed class Wired
    {
        public IDesktopSettings? Settings;
    }
}
