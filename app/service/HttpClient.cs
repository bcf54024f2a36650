using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Platform;

/// <summary>The cache identity of a bundle version: its name and 128-bit version hash.</summary>
public readonly record struct CachedAssetBundle(string name, Hash128 hash);

/// <summary>
/// The content service's transport: POSTs with the JSON bodies and the access key, plain GETs,
/// texture and bundle downloads. Every operation resumes on the main thread; a transport failure
/// or an HTTP error status becomes <see cref="NetworkException"/>.
/// </summary>
public static class HttpClient
{
    public const string LoadingGifName = "LoadingGifAutoAnime";
    private const string JsonContentType = "application/json; charset=UTF-8";

    /// <summary>The waiting indicator's template, loaded at the first request that shows one.</summary>
    public static Template? loadingGif { get => ProcessState.Current.WaitingIndicator; set => ProcessState.Current.WaitingIndicator = value; }

    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly System.Net.Http.HttpClient Shared = CreateShared();

    private static System.Net.Http.HttpClient CreateShared()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(20),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
        };
        // No header of our own on GETs: no user agent, no accept list.
        return new System.Net.Http.HttpClient(handler);
    }

    public static Task<string> GetSend(string uri, string parentName)
        => Call(() => new HttpRequestMessage(HttpMethod.Get, ToUri(uri)), parentName);

    public static Task<string> PostSend(string uri, byte[] postData, string parentName)
        => Call(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, ToUri(uri)) { Content = new ByteArrayContent(postData) };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(JsonContentType);
            request.Headers.TryAddWithoutValidation("x-api-key", Config.API_KEY);
            return request;
        }, parentName);

    /// <summary>Downloads and decodes a picture (PNG or JPEG). Bytes that are no picture throw <see cref="InvalidDataException"/>.</summary>
    public static async Task<Texture2D> Texture(string uri)
    {
        var target = ToUri(uri);
        var bytes = await Fetch(() => new HttpRequestMessage(HttpMethod.Get, target));
        return Texture2D.Decode(bytes) ?? throw new InvalidDataException($"the download from {uri} is not a picture");
    }

    /// <summary>
    /// A bundle by its cache identity: from the bundle cache when it holds that version, else
    /// downloaded from <paramref name="uri"/> into the cache (whole and checked, or not at all)
    /// and loaded from there. <paramref name="progress"/> hears the progress once per frame: the
    /// download counts 0 to 0.9, the load the rest. A <paramref name="crc"/> other than 0 must
    /// match the CRC-32 of the downloaded file.
    /// </summary>
    public static async Task<Pictavo.Platform.AssetBundle> AssetBundle(string uri, CachedAssetBundle cached, uint crc, Action<float> progress)
    {
        var cache = BundleCache.Default;
        if (cache.IsVersionCached(cached.name, cached.hash) && cache.LoadCached(cached.name, cached.hash) is { } hit)
        {
            progress(1f);
            return hit;
        }
        if (string.IsNullOrEmpty(uri))
            throw new NetworkException($"bundle {cached.name} {cached.hash} is not in the cache and has no download address");

        var target = ToUri(uri);
        var state = new DownloadState();
        var download = DownloadToCache(cache, target, cached, crc, state);
        while (!download.IsCompleted)
        {
            progress(state.Progress);
            await Wait.NextFrame();
        }
        await download;
        progress(0.9f);
        var bundle = cache.LoadCached(cached.name, cached.hash)
            ?? throw new NetworkException($"bundle {cached.name} could not be loaded after its download");
        progress(1f);
        return bundle;
    }

    private static async Task<string> Call(Func<HttpRequestMessage> request, string parentName)
    {
        SceneObject? indicator = null;
        if (parentName.Length > 0)
        {
            if (!loadingGif) loadingGif = Resources.LoadTemplate(LoadingGifName);
            if (loadingGif != null)
            {
                var parent = SceneObject.Find(parentName);
                indicator = loadingGif.Instantiate(parent?.transform);
            }
        }
        byte[] body;
        try
        {
            body = await Fetch(request);
        }
        finally
        {
            if (indicator) EngineObject.Destroy(indicator);
        }
        return Utf8.GetString(body);
    }

    /// <summary>Sends on the thread pool; the caller resumes on its own context (the main thread).</summary>
    private static async Task<byte[]> Fetch(Func<HttpRequestMessage> build)
    {
        using var request = build();
        try
        {
            using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) throw new NetworkException(StatusText(response));
            return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw new NetworkException(e.Message, e);
        }
    }

    private static async Task DownloadToCache(BundleCache cache, Uri target, CachedAssetBundle cached, uint crc, DownloadState state)
    {
        try
        {
            using var response = await Shared.GetAsync(target, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) throw new NetworkException(StatusText(response));
            long? length = response.Content.Headers.ContentLength;
            state.Total = length ?? 0;
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            Stream source = crc != 0 ? new Crc32CheckStream(body, crc) : body;
            await cache.StoreAsync(cached.name, cached.hash, source, length, state, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransport(e) || e is AssetBundleException or InvalidDataException)
        {
            throw new NetworkException($"download of bundle {cached.name} failed: {e.Message}", e);
        }
    }

    private static bool IsTransport(Exception e) => e is HttpRequestException or HttpIOException or TaskCanceledException
        || (e is IOException && e.InnerException is SocketException);

    private static string StatusText(HttpResponseMessage response)
        => $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static Uri ToUri(string uri)
    {
        if (Uri.TryCreate(uri, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return u;
        throw new InvalidDataException($"not a web address: {uri}");
    }

    private sealed class DownloadState : IProgress<long>
    {
        private long _bytes;
        public long Total;

        public void Report(long value) => Volatile.Write(ref _bytes, value);

        public float Progress
        {
            get
            {
                long total = Volatile.Read(ref Total);
                return total > 0 ? 0.9f * Math.Clamp((float)Volatile.Read(ref _bytes) / total, 0f, 1f) : 0f;
            }
        }
    }
}

/// <summary>Passes a stream through and, at its end, throws when its CRC-32 is not the expected one.</summary>
internal sealed class Crc32CheckStream(Stream inner, uint expected) : Stream
{
    private static readonly uint[] Table = BuildTable();
    private uint _crc = 0xFFFFFFFFu;

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private int Seen(Span<byte> read)
    {
        if (read.Length == 0)
        {
            uint actual = ~_crc;
            if (actual != expected) throw new InvalidDataException($"CRC mismatch: expected {expected:x8}, got {actual:x8}");
            return 0;
        }
        uint c = _crc;
        foreach (var b in read) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        _crc = c;
        return read.Length;
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(buffer.AsSpan(offset, inner.Read(buffer, offset, count)));

    public override int Read(Span<byte> buffer) => Seen(buffer[..inner.Read(buffer)]);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        return Seen(buffer.Span[..n]);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
