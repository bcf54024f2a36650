/*
 * Decides whether a request carries the configured key, by comparing the UTF-8 bytes of its single
 * header value in fixed time.
 */
using System.Security.Cryptography;
using System.Text;

namespace Pictavo.ContentService;

/// <summary>Compares the "x-api-key" header with the configured key in time independent of where they differ.</summary>
internal sealed class ApiKeyCheck(string key)
{
    public const string HeaderName = "x-api-key";
    private const int MaxKeyBytes = 256;

    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);

    public bool IsAuthorised(HttpRequest request)
    {
        var values = request.Headers[HeaderName];
        // A missing or repeated header is refused.
        if (values.Count != 1 || values[0] is not { } given)
            return false;
        // Bounds the stack buffer: 256 characters reserve (256 + 1) * 3 = 771 bytes.
        if (given.Length > MaxKeyBytes)
            return false;
        Span<byte> buffer = stackalloc byte[Encoding.UTF8.GetMaxByteCount(given.Length)];
        var length = Encoding.UTF8.GetBytes(given, buffer);
        return CryptographicOperations.FixedTimeEquals(buffer[..length], _key);
    }
}
