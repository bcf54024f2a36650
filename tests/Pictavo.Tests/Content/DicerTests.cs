/*
 * Slices pictures into quads with Dicer.Dice and checks that the atlas gives every picture back.
 * Two static helpers hold the checks. One composes each pattern again and compares its bytes with
 * the picture, the other compares the ring of pixels around each quad in the atlas with the ring
 * at the quad's place in the picture. The tests on made-up pictures also read the returned stats
 * to see how much was shared between cells. The sample test takes a SpriteSet out of each
 * character's bundle and runs the same helpers against the source PNGs.
 */
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class DicerTests
{
    /// <summary>Every pattern rebuilt from the quads equals its picture, with the colour under clear pixels dropped.</summary>
    internal static void AssertRoundTrip(SpriteSet set, IEnumerable<(string name, Texture2D picture)> patterns)
    {
        foreach (var (name, picture) in patterns)
        {
            using var composed = set.ComposePattern(name);
            Assert.Equal((picture.width, picture.height), (composed.width, composed.height));
            // The comparison is byte for byte, so the picture must first lose the colour under its
            // clear pixels, which the composed pattern does not carry.
            var expected = Pictures.Normalised(picture);
            var actual = composed.GetRawData();
            if (!expected.AsSpan().SequenceEqual(actual))
            {
                // The search has no bound of its own. It stops because the arrays are known to
                // differ and, after the size check, to be equally long. i counts bytes, four to a
                // pixel: at width 97, i = 1030 is pixel 257, which is (63, 2).
                int i = 0;
                while (expected[i] == actual[i]) i++;
                Assert.Fail($"pattern {name}: first difference at pixel ({i / 4 % picture.width}, {i / 4 / picture.width})");
            }
        }
    }

    /// <summary>The one-pixel ring around each quad's source in the atlas is the ring around its destination in the picture.</summary>
    internal static void AssertGuttersMatchThePicture(SpriteSet set, IEnumerable<(string name, Texture2D picture)> patterns)
    {
        var atlas = set.atlas.GetRawData();
        int aw = set.atlas.width, ah = set.atlas.height;
        foreach (var (name, picture) in patterns)
        {
            var px = Pictures.Normalised(picture);
            foreach (var q in set.GetQuads(name))
            {
                // Rows above and below the quad, corners included. With the side columns of the
                // next loop a quad of 32 × 32 has 68 + 64 = 132 ring pixels. For a quad at the
                // picture's border some of them lie outside the picture, at -1 or at its width or
                // height, so Pictures.At must answer for such places too.
                for (int x = -1; x <= q.width; x++)
                    foreach (var y in new[] { -1, q.height })
                        Assert.True(Pictures.At(atlas, aw, ah, q.sourceX + x, q.sourceY + y) == Pictures.At(px, picture.width, picture.height, q.destX + x, q.destY + y),
                            $"pattern {name}, quad {q}: gutter differs at ({x}, {y})");
                for (int y = 0; y < q.height; y++)
                    foreach (var x in new[] { -1, q.width })
                        Assert.True(Pictures.At(atlas, aw, ah, q.sourceX + x, q.sourceY + y) == Pictures.At(px, picture.width, picture.height, q.destX + x, q.destY + y),
                            $"pattern {name}, quad {q}: gutter differs at ({x}, {y})");
            }
        }
    }

    /// <summary>
    /// 97 is twelve cells of 8 and one pixel more, and 33 is one cell of 32 and one more, so narrow
    /// leftovers at the right and bottom edges are covered.
    /// </summary>
    [Theory]
    [InlineData(97, 61, 8)]     // sizes that are not multiples of the cell
    [InlineData(64, 64, 16)]
    [InlineData(33, 200, 32)]
    public void Noise_with_clear_pixels_round_trips_exactly(int w, int h, int cell)
    {
        (string, Texture2D)[] patterns = [("a", Pictures.Noise(w, h, 1, clearEvery: 7)), ("b", Pictures.Noise(w, h, 2, clearEvery: 5))];
        var (set, _) = Dicer.Dice("n", patterns, cell);
        AssertRoundTrip(set, patterns);
        AssertGuttersMatchThePicture(set, patterns);
    }

    [Theory]
    [InlineData(70, 17)]    // inside the cell at (2, 2): only that cell is new
    [InlineData(64, 20)]    // touching its top-left edge: the three cells whose rings see it are stored again
    public void Patterns_that_differ_in_one_place_share_the_rest(int blockStart, int expectedStored)
    {
        var a = Pictures.Noise(128, 128, 9);
        // The bytes are cloned so that the edits to b cannot reach a. The XOR with 0xFF changes a
        // byte whatever its value, and it counts only because GetRawData hands out the texture's
        // own array; with a copy, the 17 below would be 16.
        var b = new Texture2D(128, 128, (byte[])a.GetRawData().Clone());
        for (int y = blockStart; y < blockStart + 20; y++)
            for (int x = blockStart; x < blockStart + 20; x++)
                b.GetRawData()[(y * 128 + x) * 4] ^= 0xFF;
        (string, Texture2D)[] patterns = [("a", a), ("b", b)];
        var (set, stats) = Dicer.Dice("s", patterns, 32);

        AssertRoundTrip(set, patterns);
        AssertGuttersMatchThePicture(set, patterns);
        // 128 / 32 gives 16 cells for a, and b adds its one changed cell. A block from 70 to 89
        // stays clear of the rings of the neighbours, which see only columns and rows 64 and 95 of
        // this cell, so 17 are stored. A block from 64 is also seen by the cells to the left,
        // above and diagonally above left: 16 + 1 + 3 = 20.
        Assert.Equal(17, stats.distinctCells);
        Assert.Equal(expectedStored, stats.storedCells);
    }

    [Fact]
    public void Equal_patterns_cost_nothing_more_and_clear_pictures_nothing_at_all()
    {
        var a = Pictures.Noise(100, 80, 4);
        var (one, s1) = Dicer.Dice("x", [("a", a)]);
        var (two, s2) = Dicer.Dice("x", [("a", a), ("same", a)]);
        Assert.Equal(s1.storedCells, s2.storedCells);
        Assert.Equal((one.atlas.width, one.atlas.height), (two.atlas.width, two.atlas.height));
        // Equal quads mean that both names point to the same places in the atlas, not to a second
        // copy.
        Assert.Equal(one.GetQuads("a"), two.GetQuads("same"));

        var clear = Pictures.Solid(100, 80, 200, 10, 10, 0);   // colour under zero alpha
        var (empty, s3) = Dicer.Dice("c", [("c", clear)]);
        Assert.Empty(empty.GetQuads("c"));
        Assert.Equal(0, s3.storedCells);
        // With no quads at all, the composed pattern must still have the full 100 × 80 size,
        // because the helper compares sizes first.
        AssertRoundTrip(empty, [("c", clear)]);
    }

    [Fact]
    public void Uniform_areas_are_stored_once()
    {
        var solid = Pictures.Solid(320, 320, 10, 20, 30, 255);
        var (set, stats) = Dicer.Dice("u", [("a", solid)], 32);
        AssertRoundTrip(set, [("a", solid)]);
        AssertGuttersMatchThePicture(set, [("a", solid)]);
        // 320 / 32 gives 100 cells of equal pixels, hence one distinct cell. By their rings the 4
        // corner, 32 edge and 64 inside cells fall into 4 + 4 + 1 kinds.
        Assert.Equal(1, stats.distinctCells);
        // Only the surroundings tell the cells apart: four corners, four edges and the inside.
        Assert.Equal(9, stats.storedCells);
    }

    [Fact]
    public void Patterns_of_different_sizes_are_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => Dicer.Dice("x", [("a", Pictures.Noise(10, 10, 1)), ("b", Pictures.Noise(10, 11, 1))]));
        // The message must name the pattern that departs from the first one, here by a single row.
        Assert.Contains("\"b\"", ex.Message);
    }
}

[Collection(SamplePackCollection.Name)]
public class SampleRoundTripTests(SamplePackFixture pack)
{
    [Fact]
    public void Every_sample_pattern_drawn_from_its_bundle_equals_its_picture()
    {
        // A plain split on commas is enough, because PackBuilder refuses names that contain one.
        // Column 5 holds the asset name, which is also the name of the bundle and of the source
        // folder.
        var rows = File.ReadAllLines(Path.Combine(pack.PackDir, PackBuilder.CharacterCatalogue)).Skip(1).Select(l => l.Split(',')).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var asset = row[5];
            var bundle = AssetBundle.LoadFromFile(pack.BundlePath(asset));
            // A failed assertion must not leave the bundle loaded, since its pixels would go on
            // counting against the total that all loaded bundles share.
            try
            {
                var set = bundle.LoadAsset<SpriteSet>(asset + ".asset");
                Assert.NotNull(set);
                var folder = Path.Combine(pack.SourceDir, "characters", asset);
                var patterns = set.patternNames.Select(p => (p, BundlePng.Decode(File.ReadAllBytes(Path.Combine(folder, p + ".png"))))).ToList();
                // Each name in the set has already been read from a PNG, so equal counts mean that
                // no source picture was left out of the bundle.
                Assert.Equal(Directory.GetFiles(folder, "*.png").Length - 1, patterns.Count);   // every picture but the icon
                DicerTests.AssertRoundTrip(set, patterns);
                DicerTests.AssertGuttersMatchThePicture(set, patterns);
            }
            finally
            {
                bundle.Unload(true);
            }
        }
    }
}
