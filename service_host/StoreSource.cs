using System.Net;
using Amazon.S3;
using Amazon.S3.Model;

namespace Pictavo.ContentService;

/// <summary>
/// A pack published to a bucket. The manifest is read before the first request and then checked
/// for a change at most once per <see cref="ContentServiceOptions.VersionsCheckInterval"/> (a
/// conditional read that moves no bytes while it is unchanged); a manifest that cannot be read or
/// is not one keeps the last good one in use. Nothing else is kept, so instances over one bucket
/// answer alike; a request for a bundle version the manifest lacks waits for the next read
/// (<see cref="ReadAfterAsync"/>), so that it is answered alike too while a publish spreads.
/// </summary>
internal sealed class StoreSource : IContentSource
{
    /// <summary>
    /// Floor for the configured interval: zero becomes 100 ms, since without it the loop would
    /// query the bucket with no pause.
    /// </summary>
    private static readonly TimeSpan LeastInterval = TimeSpan.FromMilliseconds(100);

    private readonly ObjectStoreSettings _settings;
    private readonly AmazonS3Client _client;
    private readonly ContentServiceOptions _options;
    private readonly ILogger _log;
    private readonly ServiceMetrics? _metrics;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _reads = new();
    private StoreManifest? _manifest;
    private SourceState _state = SourceState.None;
    private string? _etag;
    // The object at _etag was not a manifest: finding it unchanged confirms nothing.
    private bool _etagBroken;
    private string? _lastProblem;
    private Task? _watch;
    // The read under way and when it began, and the one that requests are waiting for.
    private TaskCompletionSource? _reading;
    private long _readingSince;
    private TaskCompletionSource? _wanted;

    public StoreSource(ObjectStoreSettings settings, ContentServiceOptions options, ILogger log, ServiceMetrics? metrics = null)
    {
        _settings = settings;
        _client = settings.CreateClient();
        _options = options;
        _log = log;
        _metrics = metrics;
    }

    public PackVersions? Versions => Volatile.Read(ref _manifest)?.Versions;

    public SourceState State => Volatile.Read(ref _state);

    /// <summary>
    /// Completes once a read of the manifest that began at or after <paramref name="timestamp"/>
    /// (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) is over. Reads keep their own pace
    /// of one per <see cref="ContentServiceOptions.VersionsCheckInterval"/>: any number of waiting
    /// requests share the next one.
    /// </summary>
    public Task ReadAfterAsync(long timestamp)
    {
        lock (_reads)
        {
            if (_reading is { } reading && _readingSince >= timestamp)
                return reading.Task;
            _wanted ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _wanted.Task;
        }
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await RefreshAsync(cancellationToken);
        // The loop runs on the token of _stop, because the caller's token covers only the start.
        _watch = WatchAsync(_stop.Token);
    }

    public Resource? Find(string[] segments, string? query, VersionStore.Snapshot versions)
    {
        if (Volatile.Read(ref _manifest) is not { } manifest)
            return null;
        if (BundleVersions.IsBundleFolder(segments))
        {
            if (BundleVersions.BundleName(segments) is not { } name ||
                BundleVersions.RequestedVersion(query) is not { } requested)
                return null;
            if (!manifest.Bundles.TryGetValue(name, out var bundle))
                return null;
            if (bundle.Versions.TryGetValue(requested, out var held))
                return new StoredObject(held.Key, held.Size, held.Sha256);
            // An override of a catalogue version stands for the bundle the pack names.
            if (BundleVersions.Shared.TryGetValue(name, out var member) &&
                BundleVersions.HashText(member(versions.Versions)) == requested)
            {
                var current = bundle.Versions[bundle.Current];
                return new StoredObject(current.Key, current.Size, current.Sha256);
            }
            return new AbsentBundle(name, requested);
        }
        return manifest.Files.TryGetValue(string.Join('/', segments), out var file) ? new StoredObject(file.Key, file.Size, file.Sha256) : null;
    }

    public Resource? FindCatalogue(string path, string version, VersionStore.Snapshot versions)
    {
        if (Volatile.Read(ref _manifest) is not { } manifest)
            return null;
        // An override of a catalogue version stands for the catalogue the pack names.
        if (CatalogueVersions.IsCurrent(path, version, versions) && BundleVersions.Catalogues.TryGetValue(path, out var member))
            version = member(manifest.Versions);
        return manifest.CatalogueOf(path, version) is { } file ? new StoredObject(file.Key, file.Size, file.Sha256) : null;
    }

    private async Task WatchAsync(CancellationToken token)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!token.IsCancellationRequested)
        {
            var interval = _options.VersionsCheckInterval < LeastInterval ? LeastInterval : _options.VersionsCheckInterval;
            try
            {
                // One interval from the start of the last read, so a waiting request waits at most about that.
                // A pause after every read all the same, so a store that fails slowly is not asked back to back.
                var wait = interval - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                await Task.Delay(wait < LeastInterval ? LeastInterval : wait, token);
                started = System.Diagnostics.Stopwatch.GetTimestamp();
                await RefreshAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private async Task RefreshAsync(CancellationToken token)
    {
        TaskCompletionSource reading;
        lock (_reads)
        {
            reading = _wanted ?? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _wanted = null;
            _reading = reading;
            _readingSince = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        _metrics?.StoreRead();
        try
        {
            await ReadManifestAsync(token);
        }
        finally
        {
            lock (_reads)
                _reading = null;
            reading.TrySetResult();
        }
    }

    private async Task ReadManifestAsync(CancellationToken token)
    {
        try
        {
            using var response = await _client.GetObjectAsync(new GetObjectRequest
            {
                BucketName = _settings.Bucket,
                Key = StoreManifest.Key,
                EtagToNotMatch = _etag,
            }, token);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, token);
            if (StoreManifest.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)) is { } manifest)
            {
                var problems = PackChecks.ManifestProblems(manifest);
                if (problems.Count == 0)
                    problems.AddRange(await MissingAsync(manifest, token));
                if (problems.Count > 0)
                {
                    // The ETag is not kept, so the next check reads it again: objects still on their way may arrive.
                    Failed("invalid manifest", $"s3://{_settings.Bucket}/{StoreManifest.Key} is not served: {string.Join("; ", problems)}; the previous one stays in use.");
                    return;
                }
                var now = DateTime.UtcNow;
                Volatile.Write(ref _manifest, manifest);
                Volatile.Write(ref _state, new SourceState(now, now, null));
                _etag = response.ETag;
                _etagBroken = false;
                Report(null);
            }
            else
            {
                _etag = response.ETag;
                _etagBroken = true;
                Failed("not a manifest", $"s3://{_settings.Bucket}/{StoreManifest.Key} is not a pack manifest; the previous one stays in use.");
            }
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotModified)
        {
            if (_etagBroken)
                return;
            var state = Volatile.Read(ref _state);
            Volatile.Write(ref _state, state with { ConfirmedUtc = DateTime.UtcNow, Problem = null });
            Report(null);
        }
        catch (Amazon.Runtime.AmazonServiceException e)
        {
            // The SDK wraps a failed connection too; "refused" is the store's own answer.
            var kind = e.InnerException is HttpRequestException or IOException or System.Net.Sockets.SocketException ? "unreachable" : "refused";
            Failed(kind, $"Cannot read s3://{_settings.Bucket}/{StoreManifest.Key}: {e.Message}");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or Amazon.Runtime.AmazonClientException)
        {
            Failed("unreachable", $"Cannot read s3://{_settings.Bucket}/{StoreManifest.Key}: {e.Message}");
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            // An answer the client library cannot take (an object being overwritten, a malformed
            // header) must not end the watch: the manifest would never be read again.
            Failed("malformed answer", $"Cannot read s3://{_settings.Bucket}/{StoreManifest.Key}: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Failed(string kind, string problem)
    {
        _metrics?.StoreReadFailed(kind);
        var state = Volatile.Read(ref _state);
        Volatile.Write(ref _state, state with { Problem = problem });
        Report(problem);
    }

    /// <summary>The objects the manifest serves as current that the bucket does not hold.</summary>
    private async Task<List<string>> MissingAsync(StoreManifest manifest, CancellationToken token)
    {
        var missing = new List<string>();
        using var gate = new SemaphoreSlim(8);
        var checks = PackChecks.CurrentKeys(manifest).Select(async key =>
        {
            await gate.WaitAsync(token);
            try
            {
                await _client.GetObjectMetadataAsync(_settings.Bucket, key, token);
            }
            catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
            {
                lock (missing)
                    missing.Add($"it names {key}, which the bucket does not hold");
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(checks);
        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    /// <summary>Logs a problem once, not at every check while it lasts.</summary>
    private void Report(string? problem)
    {
        if (problem == _lastProblem)
            return;
        _lastProblem = problem;
        if (problem is not null)
            _log.LogWarning("{Problem}", problem);
        else if (Volatile.Read(ref _manifest) is not null)
            _log.LogInformation("Serving the pack of s3://{Bucket} ({Versions})", _settings.Bucket, Volatile.Read(ref _manifest)!.Versions);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_watch is not null)
            await _watch;
        lock (_reads)
            _wanted?.TrySetResult();
        _client.Dispose();
        _stop.Dispose();
    }
}
