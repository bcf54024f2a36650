/// <summary>
/// Limits of every request: connecting, waiting for the answer's head, a silent body, the whole
/// request (a base plus its size at the slowest rate still counted as moving), and answer sizes.
/// </summary>
public sealed record TransportLimits
{
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>From sending to the answer's head: requests with no body of ours to stream end here.</summary>
    public TimeSpan Head { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Longest wait for the next byte of a body.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The slowest body rate the whole-request bound allows, in bytes per second.</summary>
    public long SlowestRate { get; init; } = 16 * 1024;
    public long JsonMax { get; init; } = 64 * 1024;
    public long CatalogueMax { get; init; } = 16 * 1024 * 1024;
    public long PictureMax { get; init; } = 16 * 1024 * 1024;
    /// <summary>The most a bundle download may hold when neither the service nor the answer says its size.</summary>
    public long BundleMax { get; init; } = 1L << 30;
    /// <summary>A body slower than this, in bytes per second averaged over <see cref="RateWindow"/>, is a network failure.</summary>
    public long MinimumRate { get; init; } = 1024;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The time from the answer's head before the minimum rate applies.</summary>
    public TimeSpan RateGrace { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Decoded pixels one downloaded picture may have.</summary>
    public long PicturePixelsMax { get; init; } = 4096L * 4096;

    /// <summary>The whole request may take the head's wait plus its size at the slowest rate.</summary>
    public TimeSpan Whole(long bytes) => Head + TimeSpan.FromSeconds((double)Math.Max(bytes, 0) / Math.Max(SlowestRate, 1));
}
