namespace Pictavo.Platform;

/// <summary>
/// No sound device: playback is silent, but a clip still "plays" for its length of real time, so
/// waiting for a voice to finish behaves as with sound.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private sealed record Playing(AudioClip Clip, DateTime Until);

    public List<string> Played { get; } = [];

    public object Play(AudioClip clip, float volume)
    {
        lock (Played) Played.Add(clip.name);
        return new Playing(clip, DateTime.UtcNow.AddSeconds(clip.length));
    }

    public bool IsPlaying(object handle) => handle is Playing p && DateTime.UtcNow < p.Until;

    public void Stop(object handle) { }
}
