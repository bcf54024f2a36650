/*
 * Takes a PNG's size from fixed offsets, or walks a JPEG's segments to its first frame header;
 * otherwise gives null.
 */
using System.Buffers.Binary;

/// <summary>The width and height a PNG or JPEG declares in its header, read without decoding it.</summary>
internal static class PictureSize
{
    public static (int width, int height)? Of(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return ((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), int.MaxValue), (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b[20..]), int.MaxValue));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return null;
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                // C4, C8 and CC lie in this range but start no frame.
                bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                // Height comes first: after marker, length and a precision byte it is at 5, width
                // at 7.
                if (frame) return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                // The length counts its own two bytes but not the marker's.
                i += 2 + len;
            }
        }
        return null;
    }
}
