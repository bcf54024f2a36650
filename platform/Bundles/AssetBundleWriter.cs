namespace Pictavo.Platform;

/// <summary>
/// Builds a bundle file. The output depends only on the name and the entries in the order they
/// were added (fixed entry times, no other metadata), so equal content gives equal bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string name, string type, byte[] data)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        BundleName.Validate(bundleName, nameof(bundleName));
        this.bundleName = bundleName;
    }

    public string bundleName { get; }

    /// <summary>Adds a texture from PNG bytes, which are stored as they are.</summary>
    public void AddTexture(string assetName, byte[] png)
    {
        if (!BundlePng.HasSignature(png)) throw new ArgumentException($"\"{assetName}\" is not PNG data", nameof(png));
        Add(assetName, BundleFormat.TypeTexture, png);
    }

    public void AddTexture(string assetName, Texture2D texture) => Add(assetName, BundleFormat.TypeTexture, BundlePng.EncodeCompact(texture));

    /// <summary>Adds a sprite set; its atlas is encoded as PNG unless <paramref name="atlasPng"/> gives the encoding.</summary>
    public void AddSpriteSet(string assetName, SpriteSet set, byte[]? atlasPng = null)
        => Add(assetName, BundleFormat.TypeSpriteSet, SpriteSetCodec.Encode(set, atlasPng ?? BundlePng.EncodeCompact(set.atlas)));

    private void Add(string assetName, string type, byte[] data)
    {
        BundleName.Validate(assetName, nameof(assetName));
        if (assetName == BundleFormat.ManifestName) throw new ArgumentException($"\"{assetName}\" is reserved", nameof(assetName));
        if (data.LongLength > BundleFormat.MaxEntryBytes) throw new ArgumentException($"\"{assetName}\" is larger than {BundleFormat.MaxEntryBytes} bytes");
        if (!_names.Add(assetName)) throw new ArgumentException($"asset \"{assetName}\" was added twice", nameof(assetName));
        _entries.Add((assetName, type, data));
    }

    public void WriteTo(Stream output) => BundleFormat.Write(output, bundleName, _entries);

    public byte[] ToArray()
    {
        var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }
}
