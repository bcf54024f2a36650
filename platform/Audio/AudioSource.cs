/*
 * Keeps the backend's handle for one voice at a time: Play replaces it, Stop or destruction ends
 * it.
 */
namespace Pictavo.Platform;

/// <summary>Plays a clip from a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    private object? _handle;

    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public bool isPlaying => _handle != null && Audio.Backend.IsPlaying(_handle);

    public void Play()
    {
        if (clip == null) return;
        // Otherwise the earlier voice's handle would be overwritten, beyond Stop's reach.
        Stop();
        _handle = Audio.Backend.Play(clip, volume);
    }

    /// <summary>
    /// The handle is dropped, so isPlaying and Stop don't cover this sound.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot) => Audio.Backend.Play(oneShot, volume);

    public void Stop()
    {
        if (_handle != null) Audio.Backend.Stop(_handle);
        _handle = null;
    }

    protected override void OnDestroy() => Stop();
}
