using Pictavo.Platform;

/// <summary>The cache identity of a bundle version: its name and 128-bit version hash.</summary>
public readonly record struct CachedAssetBundle(string name, Hash128 hash);
