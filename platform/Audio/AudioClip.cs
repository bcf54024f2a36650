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
