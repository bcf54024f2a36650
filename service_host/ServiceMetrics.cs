using System.Globalization;
using Prometheus;

namespace Pictavo.ContentService;

/// <summary>
/// The figures an operator watches, in a registry of this service alone (several services may
/// run in one process). Read through <see cref="MetricsServer"/>, never on the API's port.
/// </summary>
internal sealed class ServiceMetrics
{
    /// <summary>The endpoints as they are labelled; anything else is "other".</summary>
    public enum Endpoint { Connect, Version, ResourceUrl, Files, Healthz, Readyz, Bare, Other }

    private static readonly string[] EndpointLabels = ["connect", "version", "resource_url", "files", "healthz", "readyz", "bare", "other"];
    private static readonly string[] StatusLabels = Enumerable.Range(0, 600).Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly Counter _requests;
    private readonly Histogram.Child[] _durations;
    private readonly Counter.Child[] _bytes;
    private readonly Counter _failures;
    private readonly Counter _refused;
    private readonly Gauge _open;
    private readonly Gauge _manifest;
    private readonly Gauge _manifestAge;
    private readonly Gauge _manifestChecked;
    private readonly Counter _storeErrors;
    private readonly Counter _storeReads;
    private string[]? _manifestLabels;

    public ServiceMetrics(Func<int> openConnections, Func<(PackVersions? Versions, SourceState State)> pack)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("pictavo_requests_total", "Requests answered, by endpoint and status.", "endpoint", "status");
        var durations = factory.CreateHistogram("pictavo_request_duration_seconds", "Time from a request's arrival to the end of its answer.",
            ["endpoint"], new HistogramConfiguration { Buckets = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        var bytes = factory.CreateCounter("pictavo_response_body_bytes_total", "Bytes of the answers' bodies, by endpoint.", "endpoint");
        _durations = EndpointLabels.Select(e => durations.WithLabels(e)).ToArray();
        _bytes = EndpointLabels.Select(e => bytes.WithLabels(e)).ToArray();
        _failures = factory.CreateCounter("pictavo_failures_total", "Failed requests and refused connections, by the reason the failure log gives.", "reason");
        _refused = factory.CreateCounter("pictavo_connections_refused_total", "Connections closed at once because MaxConnections were open.");
        _open = factory.CreateGauge("pictavo_open_connections", "Connections open to the API.");
        _manifest = factory.CreateGauge("pictavo_manifest_info", "The versions the service hands out (1); absent while there are none.",
            "app", "terms", "chara", "sticker", "decoration");
        _manifestAge = factory.CreateGauge("pictavo_manifest_age_seconds", "Seconds since the versions in use were read (the manifest, or versions.json of a folder).");
        _manifestChecked = factory.CreateGauge("pictavo_manifest_checked_age_seconds", "Seconds since the pack was last read or found unchanged.");
        _storeErrors = factory.CreateCounter("pictavo_store_read_errors_total", "Failed reads of the store's manifest, by kind.", "kind");
        _storeReads = factory.CreateCounter("pictavo_store_reads_total", "Reads of the store's manifest (conditional: unchanged ones move no bytes).");
        Registry.AddBeforeCollectCallback(() =>
        {
            _open.Set(openConnections());
            var (versions, state) = pack();
            Publish(versions, state, DateTime.UtcNow);
        });
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public static Endpoint EndpointOf(PathString path)
    {
        var p = path.Value;
        return p switch
        {
            "/" + ContentServiceApp.ConnectPath => Endpoint.Connect,
            "/" + ContentServiceApp.VersionPath => Endpoint.Version,
            "/" + ContentServiceApp.ResourceUrlPath => Endpoint.ResourceUrl,
            "/" + ContentServiceApp.HealthPath => Endpoint.Healthz,
            "/" + ContentServiceApp.ReadyPath => Endpoint.Readyz,
            "/" + ContentServiceApp.BarePath => Endpoint.Bare,
            _ when p is not null && p.StartsWith("/" + ContentServiceApp.FilesPrefix, StringComparison.Ordinal) => Endpoint.Files,
            _ => Endpoint.Other,
        };
    }

    public void Answered(Endpoint endpoint, int status, double seconds, long bodyBytes)
    {
        _requests.WithLabels(EndpointLabels[(int)endpoint], (uint)status < StatusLabels.Length ? StatusLabels[status] : "other").Inc();
        _durations[(int)endpoint].Observe(seconds);
        if (bodyBytes > 0)
            _bytes[(int)endpoint].Inc(bodyBytes);
    }

    public void Failed(string reason) => _failures.WithLabels(reason).Inc();

    public void Refused() => _refused.Inc();

    public void StoreReadFailed(string kind) => _storeErrors.WithLabels(kind).Inc();

    public void StoreRead() => _storeReads.Inc();

    private void Publish(PackVersions? versions, SourceState state, DateTime now)
    {
        string[]? labels = versions is null ? null : [versions.App, versions.Terms, versions.Chara, versions.Sticker, versions.Decoration];
        lock (_manifest)
        {
            if (_manifestLabels is { } old && (labels is null || !old.SequenceEqual(labels)))
                _manifest.RemoveLabelled(old);
            if (labels is not null)
                _manifest.WithLabels(labels).Set(1);
            _manifestLabels = labels;
        }
        _manifestAge.Set(state.LoadedUtc is { } loaded ? (now - loaded).TotalSeconds : double.NaN);
        _manifestChecked.Set(state.ConfirmedUtc is { } confirmed ? (now - confirmed).TotalSeconds : double.NaN);
    }
}
