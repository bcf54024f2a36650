using System.Security.Cryptography;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// A 128-bit version hash: the cache identity of a bundle version. Its text form is 32 lower-case
/// hexadecimal digits, most significant byte first.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong _hi;
    private readonly ulong _lo;

    public Hash128(ulong hi, ulong lo)
    {
        _hi = hi;
        _lo = lo;
    }

    /// <summary>Reads 16 bytes, first byte most significant.</summary>
    public Hash128(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16) throw new ArgumentException("a 128-bit hash takes exactly 16 bytes", nameof(bytes));
        _hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes);
        _lo = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
    }

    /// <summary>False only for the all-zero hash, which no version text yields in practice.</summary>
    public bool isValid => _hi != 0 || _lo != 0;

    /// <summary>
    /// Reads a version text. Exactly 32 hexadecimal digits (either case, nothing else, no
    /// surrounding spaces) are the hash itself. Any other text, the empty text included, is hashed:
    /// the first 16 bytes of the SHA-256 of its UTF-8 bytes. The reading is the same in every
    /// process and on every machine, because it keys the cache and goes into download paths.
    /// </summary>
    public static Hash128 Parse(string versionText)
    {
        ArgumentNullException.ThrowIfNull(versionText);
        if (TryParseHex(versionText, out var h)) return h;
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(versionText), digest);
        return new Hash128(digest[..16]);
    }

    /// <summary>True only for text of exactly 32 hexadecimal digits.</summary>
    public static bool TryParseHex(string text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        Span<byte> bytes = stackalloc byte[16];
        if (Convert.FromHexString(text, bytes, out _, out int written) != System.Buffers.OperationStatus.Done || written != 16) return false;
        hash = new Hash128(bytes);
        return true;
    }

    public void WriteBytes(Span<byte> destination)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination, _hi);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination[8..], _lo);
    }

    public override string ToString() => _hi.ToString("x16") + _lo.ToString("x16");

    public bool Equals(Hash128 other) => _hi == other._hi && _lo == other._lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_hi, _lo);
    public int CompareTo(Hash128 other) => _hi != other._hi ? _hi.CompareTo(other._hi) : _lo.CompareTo(other._lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
