namespace Pictavo.Platform;

/// <summary>A bundle file that is damaged, truncated, or not a bundle at all.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException() { }
    public AssetBundleException(string message) : base(message) { }
    public AssetBundleException(string message, Exception inner) : base(message, inner) { }
}
