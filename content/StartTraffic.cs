using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pictavo.ContentService;

namespace Pictavo.Content;

/// <summary>What a burst of application starts against a content service is asked to do.</summary>
public sealed record StartTrafficOptions
{
    /// <summary>The service's address as the application is given it (a load balancer's, say).</summary>
    public required Uri Service { get; init; }
    public string ApiKey { get; init; } = ContentServiceOptions.DefaultApiKey;
    public int Clients { get; init; } = 64;
    /// <summary>How long new starts begin; a start under way then is finished.</summary>
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>No start begins once this many have begun.</summary>
    public long MaxStarts { get; init; } = long.MaxValue;
    /// <summary>A first start (nothing cached: every catalogue and shared bundle fetched) or a cached one (connect and versions).</summary>
    public bool FirstStarts { get; init; } = true;
}

/// <summary>What a burst of starts saw.</summary>
public sealed record StartTrafficResult(long Starts, long Failed, TimeSpan Elapsed, double P50Ms, double P99Ms,
    long Inconsistent, IReadOnlyList<string> Problems)
{
    public double StartsPerSecond => Starts / Elapsed.TotalSeconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Starts} starts in {Elapsed.TotalSeconds:0.00} s ({StartsPerSecond:0} /s), {Failed} failed, {Inconsistent} inconsistent, p50 {P50Ms:0.00} ms, p99 {P99Ms:0.00} ms");
}

/// <summary>
/// Starts of the application as its requests go on the wire, from many clients at once: connect,
/// versions and, for a first start, the address and the bytes of the three catalogues and the
/// three shared bundles of the versions answered. A start fails on any answer but 200, and is
/// inconsistent when a bundle's size is "0" or differs from the size another start was given for
/// the same version, or its bytes are not that size. Bounded by time and count; every request goes
/// to the addresses the service hands out.
/// </summary>
public static class StartTraffic
{
    private static readonly string[] Catalogues = ["asset_character.csv", "asset_sticker.csv", "asset_decoration.csv"];
    private const int ProblemsKept = 20;

    public static async Task<StartTrafficResult> RunAsync(StartTrafficOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Clients, 1);
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Clients,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
        };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var run = new Run(options, http);
        var clock = Stopwatch.StartNew();
        var deadline = options.Duration;
        var workers = Enumerable.Range(0, options.Clients).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < deadline && !cancellationToken.IsCancellationRequested && Interlocked.Increment(ref run.Begun) <= options.MaxStarts)
                await run.OneAsync(cancellationToken);
        }, cancellationToken)).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed;
        var latencies = run.Latencies.ToArray();
        Array.Sort(latencies);
        return new StartTrafficResult(latencies.Length, run.Failed, elapsed, Percentile(latencies, 0.50), Percentile(latencies, 0.99),
            run.Inconsistent, run.Problems.ToArray());
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private sealed class Run(StartTrafficOptions options, HttpClient http)
    {
        public long Begun;
        public long Failed;
        public long Inconsistent;
        public readonly ConcurrentBag<double> Latencies = [];
        public readonly ConcurrentQueue<string> Problems = new();
        // Every size handed out for a bundle version, across all starts.
        private readonly ConcurrentDictionary<string, long> _sizes = new(StringComparer.Ordinal);

        public async Task OneAsync(CancellationToken token)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var problem = await StartAsync(token);
                if (problem is not null)
                {
                    Interlocked.Increment(ref Inconsistent);
                    Note(problem);
                }
            }
            // Whatever an answer that is not the expected one throws on its way through the parsing.
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or JsonException or TaskCanceledException
                                          or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or UriFormatException)
            {
                Interlocked.Increment(ref Failed);
                Note(e.Message);
            }
            Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        private void Note(string problem)
        {
            if (Problems.Count < ProblemsKept)
                Problems.Enqueue(problem);
        }

        /// <summary>One start; null when it was consistent, else what was not.</summary>
        private async Task<string?> StartAsync(CancellationToken token)
        {
            using var connect = await PostAsync(options.Service, "api/connect", """{"os":"android","app":"1.0.0"}""", token);
            var data = connect.RootElement.GetProperty("data");
            var api = new Uri($"{data.GetProperty("schema").GetString()}://{data.GetProperty("domain").GetString()}/");
            using var version = await PostAsync(api, "api/version", """{"os":"android"}""", token);
            if (!options.FirstStarts)
                return null;
            var versions = version.RootElement.GetProperty("common").GetProperty("versions");
            foreach (var catalogue in Catalogues)
            {
                var (url, size) = await AddressAsync(api, catalogue, token);
                if (await DownloadAsync(url, token) is var length && length != size)
                    return $"{catalogue}: {length} bytes downloaded, {size} announced";
            }
            foreach (var (bundle, member) in new[] { ("charaicon", "chara"), ("sticker", "sticker"), ("decoration", "decoration") })
            {
                var hash = BundleVersions.HashText(versions.GetProperty(member).GetString()!);
                var (url, size) = await AddressAsync(api, $"Android/{bundle}?version={hash}", token);
                var key = bundle + "/" + hash;
                if (size == 0)
                    return $"{key}: size 0 for the version the start was given";
                if (_sizes.GetOrAdd(key, size) is var known && known != size)
                    return $"{key}: size {size}, another start was told {known}";
                if (await DownloadAsync(url, token) is var length && length != size)
                    return $"{key}: {length} bytes downloaded, {size} announced";
            }
            return null;
        }

        private async Task<(Uri Url, long Size)> AddressAsync(Uri api, string path, CancellationToken token)
        {
            var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["os"] = "android", ["path"] = path });
            using var answer = await PostAsync(api, "api/resource/url", body, token);
            var data = answer.RootElement.GetProperty("data");
            return (new Uri(data.GetProperty("url").GetString()!),
                long.Parse(data.GetProperty("filesize").GetString()!, NumberStyles.None, CultureInfo.InvariantCulture));
        }

        private async Task<JsonDocument> PostAsync(Uri server, string path, string body, CancellationToken token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path))
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
            request.Headers.Add("x-api-key", options.ApiKey);
            using var response = await http.SendAsync(request, token);
            var bytes = await response.Content.ReadAsByteArrayAsync(token);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"POST {path}: {(int)response.StatusCode} {Encoding.UTF8.GetString(bytes)}");
            return JsonDocument.Parse(bytes);
        }

        private async Task<long> DownloadAsync(Uri url, CancellationToken token)
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"GET {url.AbsolutePath}: {(int)response.StatusCode}");
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                long total = 0;
                int n;
                while ((n = await stream.ReadAsync(buffer, token)) > 0)
                    total += n;
                return total;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
