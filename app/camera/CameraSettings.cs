using Pictavo.Platform;

/// <summary>
/// The camera's settings, kept in the settings store and effective at once: which camera, whether
/// its picture fills the frame or is shown whole, the mirrors of the preview and of saved pictures,
/// and the self-timer.
/// </summary>
public static class CameraSettings
{
    public const string DeviceKey = "cameraDevice";
    public const string FillKey = "cameraFillFrame";
    public const string MirrorPreviewKey = "cameraMirrorPreview";
    public const string MirrorSavedKey = "cameraMirrorSaved";
    public const string SelfTimerKey = "cameraSelfTimer";

    /// <summary>The self-timer's choices, in seconds; 0 is off.</summary>
    public static readonly int[] SelfTimerChoices = [0, 3, 10];

    /// <summary>Raised on the thread that changed a setting (the main thread), to the listeners of the same engine.</summary>
    public static event Action? Changed
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    private static ChangeListeners Listeners => EngineState.Current.Item<ChangeListeners>();

    private sealed class ChangeListeners
    {
        public Action? Changed;
    }

    /// <summary>The chosen camera's name; empty for the system's default camera.</summary>
    public static string DeviceName
    {
        get => Prefs.GetString(DeviceKey, "");
        set => Set(() => Prefs.SetString(DeviceKey, value ?? ""));
    }

    /// <summary>True (the default): the picture covers the whole frame, cropped; false: the whole picture is shown.</summary>
    public static bool FillFrame
    {
        get => Prefs.GetInt(FillKey, 1) != 0;
        set => Set(() => Prefs.SetInt(FillKey, value ? 1 : 0));
    }

    /// <summary>True (the default): the preview shows the camera as a mirror does.</summary>
    public static bool MirrorPreview
    {
        get => Prefs.GetInt(MirrorPreviewKey, 1) != 0;
        set => Set(() => Prefs.SetInt(MirrorPreviewKey, value ? 1 : 0));
    }

    /// <summary>False (the default): saved pictures show the scene as others see it; true mirrors them too.</summary>
    public static bool MirrorSaved
    {
        get => Prefs.GetInt(MirrorSavedKey, 0) != 0;
        set => Set(() => Prefs.SetInt(MirrorSavedKey, value ? 1 : 0));
    }

    /// <summary>Seconds the shutter counts down before a shot: 0 (off), 3 or 10; any other stored value counts as off.</summary>
    public static int SelfTimerSeconds
    {
        get
        {
            int s = Prefs.GetInt(SelfTimerKey, 0);
            return Array.IndexOf(SelfTimerChoices, s) >= 0 ? s : 0;
        }
        set
        {
            if (Array.IndexOf(SelfTimerChoices, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the self-timer is 0, 3 or 10 seconds");
            Set(() => Prefs.SetInt(SelfTimerKey, value));
        }
    }

    private static void Set(Action write)
    {
        write();
        try { Listeners.Changed?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
