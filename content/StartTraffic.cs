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
/// versions and, for a first start, the address and the bytes of the three catalogues (asked for
/// by the versions answered) and the three shared bundles of those versions. A start fails on any
/// answer but 200, and is inconsistent when a catalogue's address is of another version, its
/// bytes are not the checksum given or another start was given another checksum for the same
/// version, or when a bundle's size is "0" or differs from the size another start was given for
/// the same version, or its bytes are not that size. Bounded by time and count; every request goes
/// to the addresses the service hands out.
/// </summary>
public static class StartTraffic
{
    private static readonly (string File, string Member)[] Catalogues =
        [("asset_character.csv", "chara"), ("asset_sticker.csv", "sticker"), ("asset_decoration.csv", "decoration")];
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
        // Every size handed out for a bundle version, and every checksum for a catalogue version, across all starts.
        private readonly ConcurrentDictionary<string, long> _sizes = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, string> _checksums = new(StringComparer.Ordinal);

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
            foreach (var (catalogue, member) in Catalogues)
            {
                // Asked for by the version the start was told, as the application asks.
                var expected = versions.GetProperty(member).GetString()!;
                var (url, size, sha256, answered) = await AddressAsync(api, catalogue, token, expected);
                var key = catalogue + " " + expected;
                if (answered != expected)
                    return $"{key}: the address is of version {answered}";
                if (sha256 is null)
                    return $"{key}: no checksum";
                if (_checksums.GetOrAdd(key, sha256) is var known && known != sha256)
                    return $"{key}: SHA-256 {sha256}, another start was told {known}";
                var (length, downloaded) = await DownloadAsync(url, token, hash: true);
                if (length != size)
                    return $"{key}: {length} bytes downloaded, {size} announced";
                if (downloaded != sha256)
                    return $"{key}: the download's SHA-256 is {downloaded}, not the {sha256} announced";
            }
            foreach (var (bundle, member) in new[] { ("charaicon", "chara"), ("sticker", "sticker"), ("decoration", "decoration") })
            {
                var hash = BundleVersions.HashText(versions.GetProperty(member).GetString()!);
                var (url, size, _, _) = await AddressAsync(api, $"Android/{bundle}?version={hash}", token);
                var key = bundle + "/" + hash;
                if (size == 0)
                    return $"{key}: size 0 for the version the start was given";
                if (_sizes.GetOrAdd(key, size) is var known && known != size)
                    return $"{key}: size {size}, another start was told {known}";
                if ((await DownloadAsync(url, token)).Length is var length && length != size)
                    return $"{key}: {length} bytes downloaded, {size} announced";
            }
            return null;
        }

        /// <summary>The address, its size and checksum, and the catalogue version it is of (with <paramref name="version"/> asked for: that one, or the service's own).</summary>
        private async Task<(Uri Url, long Size, string? Sha256, string? Version)> AddressAsync(Uri api, string path, CancellationToken token, string? version = null)
        {
            var fields = new Dictionary<string, string> { ["os"] = "android", ["path"] = path };
            if (version is not null)
                fields["version"] = version;
            using var answer = await PostAsync(api, "api/resource/url", JsonSerializer.Serialize(fields), token);
            var data = answer.RootElement.GetProperty("data");
            string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;
            var answered = Text(data, "version");
            if (answered is null && version is not null)
                answered = Text(answer.RootElement.GetProperty("common").GetProperty("versions"), CatalogueMember(path));
            return (new Uri(data.GetProperty("url").GetString()!),
                long.Parse(data.GetProperty("filesize").GetString()!, NumberStyles.None, CultureInfo.InvariantCulture),
                Text(data, "sha256"), answered);
        }

        private static string CatalogueMember(string path) => Catalogues.First(c => c.File == path).Member;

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

        /// <summary>The length of the download and, with <paramref name="hash"/>, its SHA-256 in lower-case hex.</summary>
        private async Task<(long Length, string? Sha256)> DownloadAsync(Uri url, CancellationToken token, bool hash = false)
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"GET {url.AbsolutePath}: {(int)response.StatusCode}");
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            using var sha = hash ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256) : null;
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                long total = 0;
                int n;
                while ((n = await stream.ReadAsync(buffer, token)) > 0)
                {
                    total += n;
                    sha?.AppendData(buffer, 0, n);
                }
                return (total, sha is null ? null : Convert.ToHexStringLower(sha.GetHashAndReset()));
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
