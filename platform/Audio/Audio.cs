namespace Pictavo.Platform;

/// <summary>A sound: WAV bytes and their length in seconds.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] wav)
    {
        this.name = name;
        Wav = wav;
        length = WavLength(wav);
    }

    public byte[] Wav { get; }

    public float length { get; }

    /// <summary>Backend-owned playable form.</summary>
    internal object? Native { get; set; }

    /// <summary>Length of a PCM WAV file from its header; 0 when the header cannot be read.</summary>
    public static float WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int pos = 12, byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BitConverter.ToInt32(wav.Slice(pos + 4, 4));
            if (size < 0) return 0;
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= wav.Length) byteRate = BitConverter.ToInt32(wav.Slice(pos + 16, 4));
            if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, wav.Length - pos - 8) / byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}

/// <summary>Plays clips on a sound device; implementations decide what "playing" means without one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle for <see cref="IsPlaying"/> and <see cref="Stop"/>.</summary>
    object Play(AudioClip clip, float volume);
    bool IsPlaying(object handle);
    void Stop(object handle);
}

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
        Stop();
        _handle = Audio.Backend.Play(clip, volume);
    }

    public void PlayOneShot(AudioClip oneShot) => Audio.Backend.Play(oneShot, volume);

    public void Stop()
    {
        if (_handle != null) Audio.Backend.Stop(_handle);
        _handle = null;
    }

    protected override void OnDestroy() => Stop();
}
