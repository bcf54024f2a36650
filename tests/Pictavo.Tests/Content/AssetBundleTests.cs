/*
 * Checks how asset bundles are loaded, shared and unloaded, and that damaged or oversized files
 * are refused. Tests build a file with AssetBundleWriter, or with RawBundle where it must be wrong
 * in one chosen way, and pass it to AssetBundle.LoadFromMemory. That call checks the structure,
 * hashes and claimed picture sizes of the file; pictures and sprite sets are decoded later, when
 * LoadAsset or LoadThumbnail asks for them. Loaded bundles are kept in a process-wide list, so a
 * test that loads one has to unload it again.
 */
using System.IO.Compression;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class AssetBundleTests
{
    /// <summary>
    /// Returns the source picture and sprite set beside the file, so that a test can compare what
    /// it loads with what went in.
    /// </summary>
    private static (byte[] file, Texture2D picture, SpriteSet set) SmallBundle(string name = "test_bundle")
    {
        var picture = Pictures.Noise(40, 30, seed: 1);
        // 50 × 40 is not a multiple of the cell size 16: the last column is 2 pixels wide and the
        // last row 8 high, so partial cells are covered too.
        var (set, _) = Dicer.Dice("fg_x", [("a", Pictures.Noise(50, 40, 2)), ("b", Pictures.Noise(50, 40, 3))], cellSize: 16);
        var w = new AssetBundleWriter(name);
        // The order of these calls is the order GetAllAssetNames is expected to return.
        w.AddTexture("x.png", Pictures.Png(picture));
        w.AddTexture("icon_x.png", Pictures.Png(Pictures.Solid(8, 8, 1, 2, 3, 255)));
        w.AddSpriteSet("fg_x.asset", set);
        return (w.ToArray(), picture, set);
    }

    private static SpriteSet SmallSpriteSet() => Dicer.Dice("fg_s", [("a", Pictures.Noise(8, 8, 4))], cellSize: 8).set;

    /// <summary>
    /// Columns are the description, claimed width, claimed height, number of pictures and number of
    /// sprite sets. 16384 × 4096 is 67,108,864 pixels, the same total as the four 4096 × 4096
    /// pictures that PixelHeavy.Full puts in a loadable bundle, so the rows with a single picture
    /// or atlas show that one image can be refused at a total that four may share. Five of 4096 ×
    /// 4096 exceed that total by one picture.
    /// </summary>
    public static TheoryData<string, uint, uint, int, int> PixelBudgets => new()
    {
        { "one picture of 16384 × 4096", 16384, 4096, 1, 0 },
        { "five pictures of 4096 × 4096", 4096, 4096, 5, 0 },
        { "one sprite set whose atlas is 16384 × 4096", 16384, 4096, 0, 1 },
        { "five sprite sets with atlases of 4096 × 4096", 4096, 4096, 0, 5 },
        { "three pictures and two sprite sets of 4096 × 4096", 4096, 4096, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(PixelBudgets))]
    public void A_bundle_whose_pictures_unpack_past_the_pixel_budget_is_refused_before_decoding(string what, uint w, uint h, int textures, int spriteSets)
    {
        Assert.NotEmpty(what);
        var writer = new AssetBundleWriter("big");
        for (int i = 0; i < textures; i++) writer.AddTexture($"p{i}.png", Pictures.Claiming(w, h));
        // The real atlas is replaced by a PNG that only claims the size, so atlases have to be
        // counted from their headers like plain pictures.
        for (int i = 0; i < spriteSets; i++) writer.AddSpriteSet($"fg_{i}.asset", SmallSpriteSet(), Pictures.Claiming(w, h));
        var file = writer.ToArray();
        // Taken after the file is built, so only the load is measured. The counter covers this
        // thread alone, so work moved to another thread would not show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file));
        Assert.Contains("pixels", e.Message);
        // Decoding even one of them would have taken 64 MiB of pixel memory at least.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "pixel memory was taken");

        // Within the budget the same kinds of entry load.
        var fine = new AssetBundleWriter("fine");
        // The PNG data behind both headers is only 8 × 8, so this load succeeds only as long as
        // loading does not decode pictures. Together they claim 33,554,432 pixels.
        fine.AddTexture("p.png", Pictures.Claiming(4096, 4096));
        fine.AddSpriteSet("fg_s.asset", SmallSpriteSet(), Pictures.Claiming(4096, 4096));
        AssetBundle.LoadFromMemory(fine.ToArray()).Unload(true);
    }

    [Fact]
    public void A_thumbnail_is_reduced_without_keeping_the_full_picture_and_keeps_its_colour_at_soft_edges()
    {
        // 400 x 200: a red disc with a soft rim on transparent black, and a small picture.
        var big = new Texture2D(400, 200);
        // The loop writes straight into the texture through this array, so GetRawData has to
        // return the live pixels here and not a copy.
        var d = big.GetRawData();
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 400; x++)
            {
                // Distance from the centre (200, 100). Alpha is (90 - r) * 8 clamped to a byte:
                // 255 up to r = 58, 80 at r = 80 and 0 from r = 90 on, which gives a rim about 32
                // pixels wide. Red is set to 255 in every pixel, clear ones included.
                float r = MathF.Sqrt((x - 200) * (x - 200) + (y - 100) * (y - 100));
                int i = (y * 400 + x) * 4;
                (d[i], d[i + 3]) = (255, (byte)Math.Clamp((int)((90 - r) * 8), 0, 255));
            }
        var w = new AssetBundleWriter("thumbs");
        w.AddTexture("disc.png", Pictures.Png(big));
        w.AddTexture("small.png", Pictures.Png(Pictures.Solid(8, 8, 1, 2, 3, 255)));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray());
        try
        {
            // A limit of 100 reduces 400 × 200 by a factor of 4 to 100 × 50, keeping the
            // proportions.
            var thumb = bundle.LoadThumbnail("disc.png", 100)!;
            Assert.Equal((100, 50, "disc"), (thumb.width, thumb.height, thumb.name));
            // The same name and limit must give the same object, so callers share a thumbnail and
            // must not dispose it themselves.
            Assert.Same(thumb, bundle.LoadThumbnail("disc.png", 100));
            var px = thumb.GetRawData();
            // Colour must come back undimmed by alpha: if it were left multiplied, a rim pixel of
            // alpha 128 would have red near 128 and fail the 230 limit. Nearly clear pixels, alpha
            // 8 or less, are skipped. A row is 100 pixels of 4 bytes, hence i / 400 for y in the
            // message.
            for (int i = 0; i < px.Length; i += 4)
                if (px[i + 3] > 8) Assert.True(px[i] > 230 && px[i + 1] < 20, $"a dark fringe at {i / 4 % 100}, {i / 400}: {px[i]}, {px[i + 1]}, {px[i + 2]}, {px[i + 3]}");
            // Pixel (50, 25) covers the source around (200, 100), the opaque centre; (2, 2) covers
            // the source from (8, 8), far outside the radius of 90.
            Assert.InRange(thumb.GetPixel(50, 25).a, 0.99f, 1f);
            Assert.Equal(0, thumb.GetPixel(2, 2).a);

            // Loading the full picture decodes it now; it was not kept for the thumbnail.
            var full = bundle.LoadAsset<Texture2D>("disc.png")!;
            Assert.Equal((400, 200), (full.width, full.height));
            Assert.NotSame(full, thumb);
            // Reduced from the loaded picture once it is there.
            var smaller = bundle.LoadThumbnail("disc.png", 50)!;
            Assert.Equal((50, 25), (smaller.width, smaller.height));
            Assert.InRange(smaller.GetPixel(25, 12).r, 0.99f, 1f);

            // A picture already that small is the picture itself, shared with LoadAsset.
            var small = bundle.LoadThumbnail("small.png", 100)!;
            // The thumbnail was asked for first, so LoadAsset has to hand back the picture that
            // call loaded.
            Assert.Same(bundle.LoadAsset<Texture2D>("small.png"), small);
            Assert.Null(bundle.LoadThumbnail("missing.png", 100));
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay in the process-wide
            // list that other tests read.
            bundle.Unload(true);
        }
        // After unloading, even a thumbnail that was made before is no longer handed out; the call
        // throws instead of returning null as it does for a missing name.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadThumbnail("disc.png", 100));
    }

    [Fact]
    public void Loads_named_assets_once_and_lists_them()
    {
        var (file, picture, set) = SmallBundle();
        var bundle = AssetBundle.LoadFromMemory(file);
        try
        {
            Assert.Equal("test_bundle", bundle.name);
            Assert.Equal(["x.png", "icon_x.png", "fg_x.asset"], bundle.GetAllAssetNames());

            var tex = bundle.LoadAsset<Texture2D>("x.png");
            Assert.NotNull(tex);
            // Every byte must match, so storing a picture in a bundle has to be lossless.
            Assert.Equal(picture.GetRawData(), tex.GetRawData());
            Assert.Equal("x", tex.name);
            Assert.Same(tex, bundle.LoadAsset<Texture2D>("x.png"));

            var sprites = bundle.LoadAsset<SpriteSet>("fg_x.asset");
            Assert.NotNull(sprites);
            Assert.Same(sprites, bundle.LoadAsset<SpriteSet>("fg_x.asset"));
            Assert.Equal(["a", "b"], sprites.patternNames);
            Assert.Equal((50, 40), (sprites.width, sprites.height));
            Assert.Equal(set.GetQuads("b"), sprites.GetQuads("b"));

            Assert.Null(bundle.LoadAsset<SpriteSet>("x.png"));       // another type
            Assert.Null(bundle.LoadAsset<Texture2D>("missing.png"));
            Assert.Null(bundle.LoadAsset<Texture2D>("X.png"));       // names are exact
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_disposes_loaded_objects_only_when_asked(bool unloadObjects)
    {
        var bundle = AssetBundle.LoadFromMemory(SmallBundle().file);
        var tex = bundle.LoadAsset<Texture2D>("x.png")!;
        var sprites = bundle.LoadAsset<SpriteSet>("fg_x.asset")!;
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        bundle.Unload(unloadObjects);

        // With true, the objects handed out are disposed with the bundle, and a sprite set takes
        // its atlas with it. With false they outlive the bundle and the caller owns them.
        Assert.Equal(unloadObjects, tex.IsDisposed);
        Assert.Equal(unloadObjects, sprites.IsDisposed);
        Assert.Equal(unloadObjects, sprites.atlas.IsDisposed);
        // Composing a pattern reads the atlas, which shows that the set still works without its
        // bundle.
        if (!unloadObjects) Assert.Equal(50, sprites.ComposePattern("a").width);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Texture2D>("x.png"));
        bundle.Unload(true); // a second unload does nothing
    }

    [Fact]
    public void The_same_bundle_loaded_twice_gives_independent_bundles()
    {
        var file = SmallBundle("twice").file;
        var first = AssetBundle.LoadFromMemory(file);
        var second = AssetBundle.LoadFromMemory(file);
        var a = first.LoadAsset<Texture2D>("x.png")!;
        var b = second.LoadAsset<Texture2D>("x.png")!;
        Assert.NotSame(a, b);

        first.Unload(true);
        Assert.True(a.IsDisposed);
        Assert.False(b.IsDisposed);
        // The second bundle still hands out its own cached picture, so neither the name nor the
        // file bytes may be used as a key for shared objects.
        Assert.Same(b, second.LoadAsset<Texture2D>("x.png"));
        second.Unload(true);
    }

    [Fact]
    public void Loads_from_a_file_and_reports_a_missing_one()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir["b"], SmallBundle().file);
        var bundle = AssetBundle.LoadFromFile(dir["b"]);
        Assert.NotNull(bundle.LoadAsset<Texture2D>("icon_x.png"));
        bundle.Unload(true);
        // A missing file keeps its own exception type, so callers can tell it from a damaged one,
        // which gives AssetBundleException.
        Assert.Throws<FileNotFoundException>(() => AssetBundle.LoadFromFile(dir["nothing"]));
    }

    /// <summary>
    /// The second column is text the error message must contain, which shows that the file was
    /// refused for the intended reason and not by some other check.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "" },
        { "byte flipped in a picture", "checksum" },
        { "not a zip", "" },
        { "no manifest", "no manifest" },
        { "unlisted entry", "does not list" },
        { "traversal entry name", "unsafe" },
        { "directory entry", "unsafe" },
        { "entry longer than listed", "longer than" },
        { "entry shorter than listed", "instead of" },
        { "entry hash edited in manifest", "checksum" },
        { "newer format", "newer" },
        { "listed entry missing", "missing" },
        { "manifest not JSON", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_whole(string damage, string messagePart)
    {
        // 20 × 20 noise hardly compresses, so the PNG is long enough for FlipInside, which needs
        // at least 132 bytes.
        var png = Pictures.Png(Pictures.Noise(20, 20, 5));
        var ok = new RawBundle.Entry("a.png", "Texture2D", png);
        // Each arm breaks one thing. Manifest edits are applied after RawBundle has computed the
        // manifest checksum, so that checksum still describes the unedited entries. A listedLength
        // goes into the checksum instead: the manifest then agrees with itself, and only reading
        // the entry reveals the wrong length.
        byte[] file = damage switch
        {
            "truncated" => SmallBundle().file[..^100],
            "byte flipped in a picture" => FlipInside(RawBundle.Make("b", [ok]), png),
            "not a zip" => png,
            "no manifest" => RawBundle.Make("b", [ok], includeManifest: false),
            "unlisted entry" => RawBundle.Make("b", [ok], extraZipEntries: [("extra.png", png)]),
            "traversal entry name" => RawBundle.Make("b", [new RawBundle.Entry("../evil.png", "Texture2D", png)]),
            "directory entry" => RawBundle.Make("b", [ok], extraZipEntries: [("sub/", [])]),
            // Ten megabytes of zeros deflate to a few kilobytes; the reader must stop after the listed length.
            "entry longer than listed" => RawBundle.Make("b", [new RawBundle.Entry("big.bin", "Binary", new byte[10 << 20], listedLength: 100)]),
            "entry shorter than listed" => RawBundle.Make("b", [new RawBundle.Entry("a.png", "Texture2D", png, listedLength: png.Length + 1)]),
            "entry hash edited in manifest" => RawBundle.Make("b", [ok], m => m.Replace(BundleFormat.Sha256Hex(png), new string('0', 64))),
            "newer format" => RawBundle.Make("b", [ok], m => m.Replace("\"formatVersion\":1", "\"formatVersion\":2")),
            "listed entry missing" => RawBundle.Make("b", [ok, new RawBundle.Entry("c.png", "Texture2D", png, inZip: false)]),
            "manifest not JSON" => RawBundle.Make("b", [ok], m => m[..^5]),
            _ => throw new ArgumentException(damage),
        };
        // The error must come from loading itself, before any asset is asked for, so one bad entry
        // costs the whole bundle.
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file));
        Assert.Contains(messagePart, ex.Message);
        Assert.Contains("damaged or not a bundle", ex.Message);
    }

    [Fact]
    public void A_sprite_set_with_quads_outside_its_atlas_is_refused_on_load()
    {
        var (_, _, set) = SmallBundle();
        // The quad starts at width - 4 and is 4 wide, so it ends exactly at the atlas edge and is
        // still valid when encoded. The damage is done to the bytes afterwards.
        var broken = new SpriteSet("fg_y", set.atlas, set.width, set.height,
            [new("a", [new SpriteQuad(set.atlas.width - 4, 0, 0, 0, 4, 4)])]);
        var data = SpriteSetCodec.Encode(broken, Pictures.Png(set.atlas));
        // Make the quad reach past the atlas. Its sourceX follows magic (4), version (2), width, height,
        // pattern count, name length (4 each), the name "a" (1) and the quad count (4).
        const int at = 4 + 2 + 4 + 4 + 4 + 4 + 1 + 4;
        // Guards the offset, which adds up to 27: if the encoding changes, this fails here instead
        // of the next line damaging some other field.
        Assert.Equal(set.atlas.width - 4, BitConverter.ToInt32(data, at));
        BitConverter.GetBytes(set.atlas.width - 2).CopyTo(data, at);
        // RawBundle hashes the altered data, so the bundle passes its checksums and only decoding
        // the sprite set can notice the quad, now 2 pixels past the edge.
        var file = RawBundle.Make("b", [new RawBundle.Entry("fg_y.asset", "SpriteSet", data)]);
        var bundle = AssetBundle.LoadFromMemory(file);
        var ex = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset<SpriteSet>("fg_y.asset"));
        Assert.Contains("fg_y.asset", ex.Message);
        bundle.Unload(true);
    }

    [Fact]
    public void A_picture_announcing_a_huge_size_is_refused_before_decoding()
    {
        // The four bytes written below make the width 0x00010000, which is 65,536, while the data
        // still holds 4 × 4 pixels.
        var png = Pictures.Png(Pictures.Solid(4, 4, 9, 9, 9, 255));
        // IHDR: length at 8, type at 12, width at 16 (big-endian), data 13 bytes, CRC at 29.
        png[16] = 0x00; png[17] = 0x01; png[18] = 0x00; png[19] = 0x00;
        // The CRC covers the chunk type and its data, 4 + 13 = 17 bytes from offset 12. Without a
        // matching CRC the picture could be refused for that instead of its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Pictures.Crc32(png.AsSpan(12, 17)));
        Assert.Throws<InvalidDataException>(() => BundlePng.Decode(png));
    }

    /// <summary>
    /// Flips one bit of the payload inside the archive, changing the given array in place. It works
    /// only for entries RawBundle stores uncompressed, those of type Texture2D.
    /// </summary>
    private static byte[] FlipInside(byte[] file, byte[] payload)
    {
        // Pictures are stored uncompressed, so their bytes appear as they are in the archive.
        int at = file.AsSpan().IndexOf(payload.AsSpan(100, 32));
        // IndexOf gives -1 when the bytes are not found, for example if the entry had been
        // compressed.
        Assert.True(at > 0);
        file[at + 5] ^= 0x40;
        return file;
    }
}
