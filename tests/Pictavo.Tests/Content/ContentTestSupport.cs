/*
 * Gives the content tests temporary folders, one shared sample pack, pictures and bundle files.
 * SamplePackFixture writes the sample source into a TempFolder and builds a pack from it, and the
 * collection definition shares that pack among test classes. Pictures makes pixel arrays and PNG
 * bytes, RawBundle zips entries under a manifest written by hand, and PixelHeavy feeds PNGs with
 * enlarged header sizes to AssetBundleWriter. FillLoadedPixels raises the loaded-pixel total that
 * AssetBundle keeps, so its caller has to unload the bundles it returns.
 */
using System.IO.Compression;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

/// <summary>A folder under the system temp folder, deleted with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // A fresh GUID keeps the folders of tests running side by side apart. System.IO.Path is
        // written out because Path alone means the property here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pictavo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // A file still held open leaves the folder behind without failing the test; exceptions
        // other than IOException pass on.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The sample pack, built once for every test that reads it.</summary>
public sealed class SamplePackFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public SamplePackFixture()
    {
        SourceDir = _folder["source"];
        PackDir = _folder["pack"];
        // The source has to be on disk before Build reads it.
        SampleContent.WriteSource(SourceDir);
        Summary = PackBuilder.Build(SourceDir, PackDir);
    }

    public string SourceDir { get; }
    public string PackDir { get; }
    public PackSummary Summary { get; }

    public string BundlePath(string name) => Path.Combine(PackDir, PackBuilder.PlatformFolder, name);

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// A test class joins by naming this collection. xUnit then hands its classes the same fixture and
/// runs them one after another, so a test that altered the pack would affect the later ones.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SamplePackCollection : ICollectionFixture<SamplePackFixture>
{
    public const string Name = "sample pack";
}

internal static class Pictures
{
    /// <summary>A picture of deterministic noise, so no two cells are alike; <paramref name="clearEvery"/> > 0 clears some pixels (keeping their colour).</summary>
    public static Texture2D Noise(int width, int height, int seed, int clearEvery = 0)
    {
        var rgba = new byte[width * height * 4];
        var rnd = new Random(seed);
        rnd.NextBytes(rgba);
        // With clearEvery 5, pixels 0, 5, 10 and so on lose their alpha, which for pixel 10 is
        // byte 43. The noise itself can also hold an alpha of 0.
        for (int i = 0; i < width * height; i++)
            if (clearEvery > 0 && i % clearEvery == 0) rgba[i * 4 + 3] = 0;
        return new Texture2D(width, height, rgba);
    }

    public static Texture2D Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a; }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>The pixels with the colour under fully transparent pixels set to zero, as the dicer keeps them.</summary>
    public static byte[] Normalised(Texture2D t)
    {
        // The clone leaves the array that GetRawData hands out as it was.
        var copy = (byte[])t.GetRawData().Clone();
        for (int i = 0; i < copy.Length; i += 4)
            if (copy[i + 3] == 0) copy[i] = copy[i + 1] = copy[i + 2] = 0;
        return copy;
    }

    /// <summary>
    /// A position outside the picture reads as 0, the same as a transparent black pixel. In a
    /// picture 8 wide, (2, 1) is pixel 10, read from byte 40.
    /// </summary>
    public static uint At(byte[] rgba, int width, int height, int x, int y)
        => x < 0 || y < 0 || x >= width || y >= height ? 0u : BitConverter.ToUInt32(rgba, (y * width + x) * 4);

    public static byte[] Png(Texture2D t) => BundlePng.EncodeCompact(t);

    /// <summary>A small PNG whose header claims <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static byte[] Claiming(uint w, uint h)
    {
        var png = Png(Solid(8, 8, 1, 2, 3, 255));
        // A PNG has an 8-byte signature, then the header chunk's length and type of 4 bytes each,
        // so the width is at 16 and the height at 20, big-endian. The pixel data and the chunk's
        // CRC stay those of the 8 × 8 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG and ZIP use, worked out bit by bit without a table. Empty data gives 0.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>Builds bundle files by hand, right or deliberately wrong.</summary>
internal static class RawBundle
{
    /// <summary>
    /// listedLength and listedSha replace the true values in the manifest only; inZip false lists
    /// the entry but leaves it out of the zip.
    /// </summary>
    public sealed record Entry(string name, string type, byte[] data, long? listedLength = null, string? listedSha = null, bool inZip = true);

    public static byte[] Make(string bundleName, IEnumerable<Entry> entries, Func<string, string>? editManifest = null,
                              IEnumerable<(string name, byte[] data)>? extraZipEntries = null, bool includeManifest = true)
    {
        var list = entries.ToList();
        var listed = list.Select(e => (e.name, e.type, length: e.listedLength ?? e.data.LongLength,
                                       sha256: e.listedSha ?? BundleFormat.Sha256Hex(e.data))).ToList();
        var json = new System.Text.StringBuilder();
        json.Append("{\"format\":\"pictavo-bundle\",\"formatVersion\":1,\"name\":\"").Append(bundleName).Append("\",\"entries\":[");
        json.Append(string.Join(',', listed.Select(e => $"{{\"name\":\"{e.name}\",\"type\":\"{e.type}\",\"length\":{e.length},\"sha256\":\"{e.sha256}\"}}")));
        // The checksum covers the listed values, overrides included, so a wrong length or hash
        // still comes with a matching checksum. editManifest runs afterwards, and its changes are
        // not covered.
        json.Append("],\"checksum\":\"").Append(BundleFormat.ComputeChecksum(bundleName, listed)).Append("\"}");
        var manifest = editManifest?.Invoke(json.ToString()) ?? json.ToString();

        var ms = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so the bytes are taken
        // after this block, from a stream left open.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] data, bool stored)
            {
                // Closed before the next entry is made, as an archive being created allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(data);
            }
            if (includeManifest) Add(BundleFormat.ManifestName, System.Text.Encoding.UTF8.GetBytes(manifest), false);
            foreach (var e in list.Where(e => e.inZip)) Add(e.name, e.data, e.type == "Texture2D");
            foreach (var (n, d) in extraZipEntries ?? []) Add(n, d, false);
        }
        return ms.ToArray();
    }
}

/// <summary>Small bundle files whose pictures announce many pixels, to fill the budget of loaded bundles.</summary>
internal static class PixelHeavy
{
    /// <summary>Four pictures announcing 4096 × 4096 each: as many pixels as one bundle may have.</summary>
    public static byte[] Full(string name, int pictures = 4)
    {
        // 4096 × 4096 is 16,777,216 pixels, so four pictures announce 67,108,864 while the file
        // stays small.
        var w = new AssetBundleWriter(name);
        for (int i = 0; i < pictures; i++) w.AddTexture($"p{i}.png", Pictures.Claiming(4096, 4096));
        return w.ToArray();
    }

    /// <summary>Loads full bundles until one more would not fit beside the bundles loaded.</summary>
    public static List<AssetBundle> FillLoadedPixels()
    {
        var file = Full("filler");
        var fillers = new List<AssetBundle>();
        // Stops when less than one full bundle of room is left, not at zero: room for 2.5 bundles
        // takes two. With too little room at the start the list is empty.
        while (AssetBundle.MaxLoadedPixels - AssetBundle.LoadedPixels >= BundleFormat.MaxBundlePixels)
            fillers.Add(AssetBundle.LoadFromMemory(file));
        return fillers;
    }
}
