namespace Pictavo.Platform;

/// <summary>The process's sound output.</summary>
public static class Audio
{
    /// <summary>The current engine's sound output.</summary>
    public static IAudioBackend Backend
    {
        get => EngineState.Current.Audio;
        set => EngineState.Current.Audio = value ?? new SilentAudio();
    }
}
