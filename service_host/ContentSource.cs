namespace Pictavo.ContentService;

/// <summary>Something a resource path resolves to, with the size the client is told.</summary>
internal abstract record Resource(long Size);

/// <summary>A file of a pack folder; <paramref name="Version"/> is set for bundles.</summary>
internal sealed record PackFile(string Path, long Size, string? Version) : Resource(Size);

/// <summary>An object of the store, downloaded from the store's own address; its SHA-256 as the manifest records it.</summary>
internal sealed record StoredObject(string Key, long Size, string Sha256) : Resource(Size);

/// <summary>
/// A well-formed bundle version the pack does not hold. Its address is still handed out with the
/// versions, so that a client with outdated data learns so from its own version test; the
/// address itself answers 404.
/// </summary>
internal sealed record AbsentBundle(string Name, string Version) : Resource(0);

/// <summary>Where the pack comes from: a folder on this machine or a bucket of an object store.</summary>
internal interface IContentSource : IAsyncDisposable
{
    /// <summary>The pack's own versions; a new record only when they change; null while there are none.</summary>
    PackVersions? Versions { get; }

    /// <summary>How current <see cref="Versions"/> is.</summary>
    SourceState State { get; }

    /// <summary>Reads the pack once before the first request is answered.</summary>
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>
    /// The resource that checked resource path segments name, or null. A bundle ("Android/NAME")
    /// resolves only with the query "version=HASH", to <see cref="AbsentBundle"/> for a version the pack does not hold.
    /// </summary>
    Resource? Find(string[] segments, string? query, VersionStore.Snapshot versions);

    /// <summary>
    /// The catalogue at <paramref name="path"/> as published under catalogue version
    /// <paramref name="version"/>, or null when this source holds no such one.
    /// </summary>
    Resource? FindCatalogue(string path, string version, VersionStore.Snapshot versions);
}

internal static class CatalogueVersions
{
    /// <summary>Whether <paramref name="version"/> is the current one of catalogue <paramref name="path"/> in <paramref name="versions"/> (as announced or as the pack's own).</summary>
    public static bool IsCurrent(string path, string version, VersionStore.Snapshot versions) =>
        BundleVersions.Catalogues.TryGetValue(path, out var member) &&
        (string.Equals(member(versions.Versions), version, StringComparison.Ordinal) ||
         string.Equals(member(versions.Pack), version, StringComparison.Ordinal));
}

/// <summary>
/// How current a source's pack is: when the versions in use were read, when the pack was last
/// read or found unchanged, and the problem of the latest read (null when it succeeded).
/// </summary>
internal sealed record SourceState(DateTime? LoadedUtc, DateTime? ConfirmedUtc, string? Problem)
{
    public static readonly SourceState None = new(null, null, null);
}
