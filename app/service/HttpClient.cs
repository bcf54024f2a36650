using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Platform;

/// <summary>
/// The content service's transport: POSTs with the JSON bodies and the access key, plain GETs,
/// texture and bundle downloads. Every operation resumes on the main thread; a transport failure,
/// an HTTP error status, a limit passed or a redirect not followed becomes <see cref="NetworkException"/>.
/// </summary>
/// <remarks>
/// Redirects are followed only within the same origin (at most five); the access key is sent with
/// POSTs only, so a redirect that turns a POST into a GET drops it.
/// </remarks>
public static class HttpClient
{
    public const string LoadingGifName = "LoadingGifAutoAnime";
    private const string JsonContentType = "application/json; charset=UTF-8";
    private const int MaxRedirects = 5;

    /// <summary>The waiting indicator's template, loaded at the first request that shows one.</summary>
    public static Template? loadingGif { get => ProcessState.Current.Service.WaitingIndicator; set => ProcessState.Current.Service.WaitingIndicator = value; }

    private static readonly UTF8Encoding Utf8 = new(false);
    private static ServiceState State => ProcessState.Current.Service;
    private static System.Net.Http.HttpClient Shared => State.Client ??= CreateShared(State.Limits);

    /// <summary>The limits in force; setting them starts a new connection pool.</summary>
    public static TransportLimits Limits
    {
        get => State.Limits;
        set
        {
            var state = State;
            state.Limits = value;
            var old = state.Client;
            state.Client = CreateShared(value);
            old?.Dispose();
        }
    }

    private static System.Net.Http.HttpClient CreateShared(TransportLimits limits)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = limits.Connect,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = false,
        };
        // No header of our own on GETs: no user agent, no accept list. Our own limits replace the hidden 100 s.
        return new System.Net.Http.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Posts <paramref name="body"/> to <paramref name="uri"/> without a waiting indicator and
    /// returns the answer, or null on any failure (left for the requests that count to meet).
    /// </summary>
    public static async Task<string?> Warm(string uri, byte[] body)
    {
        try
        {
            return Utf8.GetString(await Fetch(new Outgoing(HttpMethod.Post, ToUri(uri), body, true), Limits.JsonMax).ConfigureAwait(false));
        }
        catch (Exception e) when (e is Pictavo.Exceptions.NetworkException or InvalidDataException or HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>Ends every request under way with a <see cref="NetworkException"/> (the user cancelled).</summary>
    public static void CancelAll()
    {
        var old = Interlocked.Exchange(ref State.Cancel, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    public static async Task<string> GetSend(string uri, string parentName)
        => Utf8.GetString(await GetBytes(uri, parentName));

    /// <summary>A catalogue-sized download as it came, for a caller that checks its bytes.</summary>
    public static Task<byte[]> GetBytes(string uri, string parentName)
        => Call(new Outgoing(HttpMethod.Get, ToUri(uri), null, false), Limits.CatalogueMax, parentName);

    public static async Task<string> PostSend(string uri, byte[] postData, string parentName)
        => Utf8.GetString(await Call(new Outgoing(HttpMethod.Post, ToUri(uri), postData, true), Limits.JsonMax, parentName));

    /// <summary>Downloads and decodes a picture (PNG or JPEG). Bytes that are no picture throw <see cref="InvalidDataException"/>.</summary>
    public static async Task<Texture2D> Texture(string uri)
    {
        var target = ToUri(uri);
        long pixelsMax = Limits.PicturePixelsMax;
        var bytes = await Fetch(new Outgoing(HttpMethod.Get, target, null, false), Limits.PictureMax);
        if (PictureSize.Of(bytes) is { } size && (long)size.width * size.height > pixelsMax)
            throw new DamagedDownloadException($"the picture from {uri} is {size.width} × {size.height}, more pixels than a picture may have");
        return Texture2D.Decode(bytes) ?? throw new InvalidDataException($"the download from {uri} is not a picture");
    }

    /// <summary>
    /// A bundle by its cache identity: from the bundle cache when it holds that version, else
    /// downloaded from <paramref name="uri"/> into the cache (whole and checked, or not at all)
    /// and loaded from there. <paramref name="progress"/> hears the progress once per frame: the
    /// download counts 0 to 0.9, the load the rest. A <paramref name="crc"/> other than 0 must
    /// match the CRC-32 of the downloaded file; a <paramref name="declaredSize"/> above 0 is the
    /// most the download may hold; a <paramref name="sha256"/> must match the downloaded bytes
    /// before they enter the cache.
    /// </summary>
    public static async Task<Pictavo.Platform.AssetBundle> AssetBundle(string uri, CachedAssetBundle cached, uint crc, Action<float> progress, long declaredSize = 0, byte[]? sha256 = null)
    {
        var cache = BundleCache.Default;
        if (cache.IsVersionCached(cached.name, cached.hash) && LoadCached(cache, cached) is { } hit)
        {
            progress(1f);
            return hit;
        }
        if (string.IsNullOrEmpty(uri))
            throw new NetworkException($"bundle {cached.name} {cached.hash} is not in the cache and has no download address");

        var target = ToUri(uri);
        var state = new DownloadState();
        var download = DownloadToCache(cache, target, cached, crc, declaredSize, sha256, state);
        while (!download.IsCompleted)
        {
            progress(state.Progress);
            await Wait.NextFrame();
        }
        await download;
        progress(0.9f);
        var bundle = LoadCached(cache, cached)
            ?? throw new NetworkException($"bundle {cached.name} could not be loaded after its download");
        progress(1f);
        return bundle;
    }

    private static Pictavo.Platform.AssetBundle? LoadCached(BundleCache cache, CachedAssetBundle cached)
    {
        try
        {
            return cache.LoadCached(cached.name, cached.hash);
        }
        catch (AssetBundleBudgetException e)
        {
            // The file stays cached and loads once other bundles are let go; until then it is of no use, as a damaged download.
            throw new DamagedDownloadException($"bundle {cached.name} cannot be loaded: {e.Message}", e);
        }
    }

    private static async Task<byte[]> Call(Outgoing request, long max, string parentName)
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
            body = await Fetch(request, max);
        }
        finally
        {
            if (indicator) EngineObject.Destroy(indicator);
        }
        return body;
    }

    private sealed record Outgoing(HttpMethod Method, Uri Target, byte[]? Body, bool WithKey)
    {
        public HttpRequestMessage Build()
        {
            var request = new HttpRequestMessage(Method, Target);
            if (Body != null)
            {
                request.Content = new ByteArrayContent(Body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(JsonContentType);
            }
            // The key goes with our own POSTs, never with a GET.
            if (WithKey && Method == HttpMethod.Post) request.Headers.TryAddWithoutValidation("x-api-key", Config.API_KEY);
            return request;
        }
    }

    /// <summary>Sends on the thread pool; the caller resumes on its own context (the main thread).</summary>
    private static async Task<byte[]> Fetch(Outgoing outgoing, long max)
    {
        var limits = Limits;
        var user = State.Cancel.Token;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(user);
        try
        {
            using var response = await Send(outgoing, limits, whole.Token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length > max) throw new DamagedDownloadException($"the answer from {outgoing.Target.GetLeftPart(UriPartial.Path)} declares {length} bytes, more than the {max} it may have");
            whole.CancelAfter(limits.Whole(length ?? max));
            await using var body = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var limited = new LimitedStream(body, max, limits, whole.Token);
            await limited.CopyToAsync(into, whole.Token).ConfigureAwait(false);
            return into.ToArray();
        }
        catch (Exception e) when (e is not NetworkException && IsTransport(e))
        {
            throw new NetworkException(Describe(e, whole.Token, user), e);
        }
    }

    /// <summary>Sends a request and follows redirects within its origin; the answer's head must come within the head limit.</summary>
    private static async Task<HttpResponseMessage> Send(Outgoing outgoing, TransportLimits limits, CancellationToken whole)
    {
        var origin = outgoing.Target;
        for (int hop = 0; ; hop++)
        {
            using var head = CancellationTokenSource.CreateLinkedTokenSource(whole);
            head.CancelAfter(limits.Head);
            using var request = outgoing.Build();
            HttpResponseMessage response;
            try
            {
                response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, head.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (!whole.IsCancellationRequested)
            {
                throw new NetworkException($"no answer from {outgoing.Target.GetLeftPart(UriPartial.Authority)} within {limits.Head.TotalSeconds:0} s", e);
            }
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && status != 304)
            {
                var location = response.Headers.Location;
                response.Dispose();
                if (location == null) throw new NetworkException($"HTTP {status} without a location from {outgoing.Target.GetLeftPart(UriPartial.Authority)}");
                var next = location.IsAbsoluteUri ? location : new Uri(outgoing.Target, location);
                if (!SameOrigin(origin, next))
                    throw new NetworkException($"HTTP {status}: a redirect to another origin ({next.GetLeftPart(UriPartial.Authority)}) is not followed");
                if (hop + 1 >= MaxRedirects) throw new NetworkException($"more than {MaxRedirects} redirects from {origin.GetLeftPart(UriPartial.Authority)}");
                // 307 and 308 repeat the request; the others ask for a GET, which carries neither body nor key.
                outgoing = status is 307 or 308 ? outgoing with { Target = next } : new Outgoing(HttpMethod.Get, next, null, false);
                continue;
            }
            if (status == 401)
            {
                response.Dispose();
                throw new KeyRefusedException($"HTTP 401: {origin.GetLeftPart(UriPartial.Authority)} refused the application's key");
            }
            if (status >= 400)
            {
                var text = StatusText(response);
                response.Dispose();
                throw new NetworkException(text);
            }
            return response;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    private static string Describe(Exception e, CancellationToken whole, CancellationToken user)
    {
        if (e is OperationCanceledException && whole.IsCancellationRequested)
            return user.IsCancellationRequested ? "the request was cancelled" : "the request took longer than its size allows";
        return e.Message;
    }

    private static async Task DownloadToCache(BundleCache cache, Uri target, CachedAssetBundle cached, uint crc, long declaredSize, byte[]? sha256, DownloadState state)
    {
        var limits = Limits;
        // Without a size from the service the answer's own length or the cap of bundles bounds it.
        long max = declaredSize > 0 ? declaredSize : limits.BundleMax;
        var user = State.Cancel.Token;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(user);
        try
        {
            using var response = await Send(new Outgoing(HttpMethod.Get, target, null, false), limits, whole.Token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length > max) throw new DamagedDownloadException($"bundle {cached.name} declares {length} bytes, more than its {declaredSize}");
            whole.CancelAfter(limits.Whole(length ?? max));
            state.Total = length ?? 0;
            await using var body = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false);
            Stream source = new LimitedStream(body, max, limits, whole.Token);
            if (crc != 0) source = new Crc32CheckStream(source, crc);
            await cache.StoreAsync(cached.name, cached.hash, source, length, state, whole.Token, sha256).ConfigureAwait(false);
        }
        catch (DamagedDownloadException) { throw; }
        catch (Exception e) when (e is AssetBundleException or InvalidDataException)
        {
            throw new DamagedDownloadException($"download of bundle {cached.name} is damaged: {e.Message}", e);
        }
        catch (Exception e) when (e is not NetworkException && IsTransport(e))
        {
            throw new NetworkException($"download of bundle {cached.name} failed: {Describe(e, whole.Token, user)}", e);
        }
    }

    private static bool IsTransport(Exception e) => e is HttpRequestException or HttpIOException or OperationCanceledException or TimeoutException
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
