namespace Pictavo.Platform;

/// <summary>A bundle file that is damaged, truncated, or not a bundle at all.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException() { }
    public AssetBundleException(string message) : base(message) { }
    public AssetBundleException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// A sound bundle that cannot be loaded beside the bundles already loaded: their pictures together
/// would pass <see cref="AssetBundle.MaxLoadedPixels"/>. The file is not damaged and is kept.
/// </summary>
public sealed class AssetBundleBudgetException : Exception
{
    public AssetBundleBudgetException() { }
    public AssetBundleBudgetException(string message) : base(message) { }
    public AssetBundleBudgetException(string message, Exception inner) : base(message, inner) { }
}
