namespace Pictavo.Platform;

/// <summary>
/// A running picture source. <see cref="StartAsync"/> and <see cref="StopAsync"/> are called off
/// the main thread, one after the other, never at the same time; pictures go to the sink given at
/// creation, from whatever thread the source produces them on.
/// </summary>
public interface ICameraStream
{
    /// <summary>Opens the device and starts delivering; throws when the device cannot be opened.</summary>
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>Stops delivering and releases the device. Never throws for a device that is already gone.</summary>
    Task StopAsync();
}
