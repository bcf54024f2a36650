namespace Pictavo.Platform;

/// <summary>Plays clips on a sound device; implementations decide what "playing" means without one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle for <see cref="IsPlaying"/> and <see cref="Stop"/>.</summary>
    object Play(AudioClip clip, float volume);
    bool IsPlaying(object handle);
    void Stop(object handle);
}
