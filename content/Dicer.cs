using Pictavo.Platform;

namespace Pictavo.Content;

/// <summary>Figures of one dicing, for the build log and the benchmarks.</summary>
public sealed record DiceStats(int patterns, int cellsPerPattern, int transparentCells, int distinctCells, int storedCells, int strips, int quads,
                               int atlasWidth, int atlasHeight);

/// <summary>
/// Cuts the patterns of one picture into square cells, keeps each distinct cell once (per
/// distinct surroundings, see below), and packs them into one atlas.
///
/// Cells with nothing but fully transparent pixels are dropped. Colour under a fully transparent
/// pixel is not kept: such pixels become (0, 0, 0, 0) before anything is compared, so only what
/// can be seen decides whether two cells are equal.
///
/// Cells are laid into the atlas as horizontal strips: a run of consecutive cells of one row of
/// the pattern where they first appear. A run of a later pattern whose cells already stand side by
/// side in a strip is drawn with one quad from that strip, so a pattern that differs only in its
/// face needs a few quads per row: the shared part left of the face, the face, the shared part
/// right of it. Each strip has a one-pixel gutter holding the pixels around it in the picture it
/// was cut from, and a run reuses stored cells only when the one-pixel ring around them matches
/// too. So the ring around every quad's source in the atlas is exactly the ring around its
/// destination in its own pattern, and bilinear sampling at a quad's edge, at any scale, reads
/// what the whole picture would give: no seams, no bleeding from neighbours in the atlas. The
/// price is that a cell whose surroundings differ between uses is stored once per surrounding.
/// </summary>
public static class Dicer
{
    public const int DefaultCellSize = 32;
    /// <summary>Bilinear sampling inside a quad reads at most half a pixel beyond it, so one pixel suffices (without mipmaps).</summary>
    public const int Gutter = 1;
    public const int MaxAtlasSide = 8192;

    public static (SpriteSet set, DiceStats stats) Dice(string name, IReadOnlyList<(string pattern, Texture2D picture)> patterns,
                                                        int cellSize = DefaultCellSize)
    {
        if (patterns.Count == 0) throw new ArgumentException("a sprite set needs at least one pattern", nameof(patterns));
        if (cellSize < 4 || cellSize > 1024) throw new ArgumentOutOfRangeException(nameof(cellSize));
        int W = patterns[0].picture.width, H = patterns[0].picture.height;
        foreach (var (p, pic) in patterns)
            if (pic.width != W || pic.height != H)
                throw new ArgumentException($"pattern \"{p}\" is {pic.width} × {pic.height}, the first pattern is {W} × {H}", nameof(patterns));

        var pixels = patterns.Select(p => Normalised(p.picture.GetRawData())).ToArray();
        int C = cellSize, cols = (W + C - 1) / C, rows = (H + C - 1) / C;
        int CellW(int cx) => Math.Min(C, W - cx * C);
        int CellH(int cy) => Math.Min(C, H - cy * C);

        // 1. Name every cell by its content.
        var comparer = new CellComparer(pixels, W, C, CellW, CellH);
        var ids = new Dictionary<CellRef, int>(comparer);
        var grid = new int[patterns.Count][];
        int transparent = 0;
        for (int p = 0; p < patterns.Count; p++)
        {
            grid[p] = new int[cols * rows];
            for (int cy = 0; cy < rows; cy++)
                for (int cx = 0; cx < cols; cx++)
                {
                    var cell = new CellRef(p, cx, cy);
                    int id;
                    if (comparer.IsTransparent(cell)) { id = -1; transparent++; }
                    else if (!ids.TryGetValue(cell, out id)) { id = ids.Count; ids.Add(cell, id); }
                    grid[p][cy * cols + cx] = id;
                }
        }

        // 2. Lay cells into strips and describe every pattern by runs over the strips. A run may
        //    reuse cells already in a strip only when the pixels around them match as well, so that
        //    every quad's gutter holds exactly what surrounds it in its own pattern.
        var strips = new List<Strip>();
        var location = new Dictionary<int, List<(int strip, int index)>>();
        var runs = new List<Run>[patterns.Count];
        for (int p = 0; p < patterns.Count; p++)
        {
            runs[p] = [];
            for (int cy = 0; cy < rows; cy++)
            {
                var row = grid[p].AsSpan(cy * cols, cols);
                int open = -1, openStart = 0;
                void CloseOpen()
                {
                    if (open < 0) return;
                    runs[p].Add(new Run(open, 0, strips[open].cells.Count, openStart, cy));
                    open = -1;
                }
                int i = 0;
                while (i < cols)
                {
                    if (row[i] < 0) { CloseOpen(); i++; continue; }
                    (int strip, int index, int length) best = (-1, 0, 0);
                    if (location.TryGetValue(row[i], out var places))
                    {
                        foreach (var (s, k) in places)
                        {
                            var cells = strips[s].cells;
                            int len = 1;
                            while (i + len < cols && k + len < cells.Count && row[i + len] == cells[k + len]) len++;
                            while (len > best.length && !SurroundingsEqual(p, i, cy, strips[s].pattern, strips[s].cx + k, strips[s].cy, len)) len--;
                            if (len > best.length) best = (s, k, len);
                        }
                    }
                    if (best.length > 0)
                    {
                        CloseOpen();
                        runs[p].Add(new Run(best.strip, best.index, best.length, i, cy));
                        i += best.length;
                        continue;
                    }
                    if (open < 0)
                    {
                        open = strips.Count;
                        openStart = i;
                        strips.Add(new Strip(p, i, cy));
                    }
                    if (!location.TryGetValue(row[i], out var list)) location[row[i]] = list = [];
                    list.Add((open, strips[open].cells.Count));
                    strips[open].cells.Add(row[i]);
                    i++;
                }
                CloseOpen();
            }
        }

        // The one-pixel ring around a run of cells at (cx, cy) of pattern a against one of pattern b.
        bool SurroundingsEqual(int a, int acx, int acy, int b, int bcx, int bcy, int length)
        {
            int w = 0;
            for (int k = 0; k < length; k++) w += CellW(acx + k);
            int h = CellH(acy);
            int ax = acx * C, ay = acy * C, bx = bcx * C, by = bcy * C;
            for (int x = -1; x <= w; x++)
                if (Pixel(a, ax + x, ay - 1) != Pixel(b, bx + x, by - 1) || Pixel(a, ax + x, ay + h) != Pixel(b, bx + x, by + h)) return false;
            for (int y = 0; y < h; y++)
                if (Pixel(a, ax - 1, ay + y) != Pixel(b, bx - 1, by + y) || Pixel(a, ax + w, ay + y) != Pixel(b, bx + w, by + y)) return false;
            return true;
        }

        uint Pixel(int pattern, int x, int y)
            => x < 0 || y < 0 || x >= W || y >= H ? 0u : BitConverter.ToUInt32(pixels[pattern], (y * W + x) * 4);

        // 3. Pack the strips (with their gutters) into as small an atlas as the shelves allow.
        var boxes = strips.Select(s =>
        {
            int w = 0;
            for (int k = 0; k < s.cells.Count; k++) w += CellW(s.cx + k);
            return (w: w + 2 * Gutter, h: CellH(s.cy) + 2 * Gutter);
        }).ToArray();
        var (atlasW, atlasH, placed) = Pack(boxes);

        // 4. Copy each strip with its surroundings from the pattern it was cut from.
        var atlasPixels = new byte[checked(atlasW * atlasH * 4)];
        for (int s = 0; s < strips.Count; s++)
        {
            var st = strips[s];
            var src = pixels[st.pattern];
            int x0 = st.cx * C - Gutter, y0 = st.cy * C - Gutter;
            var (bw, bh) = boxes[s];
            var (ax, ay) = placed[s];
            for (int y = 0; y < bh; y++)
            {
                int sy = y0 + y;
                if (sy < 0 || sy >= H) continue;
                int sx0 = Math.Max(0, x0), sx1 = Math.Min(W, x0 + bw);
                Buffer.BlockCopy(src, (sy * W + sx0) * 4, atlasPixels, ((ay + y) * atlasW + ax + (sx0 - x0)) * 4, (sx1 - sx0) * 4);
            }
        }

        // 5. Runs become quads.
        var patternQuads = new List<KeyValuePair<string, SpriteQuad[]>>();
        int quadCount = 0;
        for (int p = 0; p < patterns.Count; p++)
        {
            var quads = runs[p].Select(r =>
            {
                var (ax, ay) = placed[r.strip];
                int w = 0;
                for (int k = 0; k < r.length; k++) w += CellW(r.destCx + k);
                return new SpriteQuad(ax + Gutter + r.index * C, ay + Gutter, r.destCx * C, r.destCy * C, w, CellH(r.destCy));
            }).ToArray();
            quadCount += quads.Length;
            patternQuads.Add(new(patterns[p].pattern, quads));
        }

        var atlas = new Texture2D(atlasW, atlasH, atlasPixels) { name = name };
        var set = new SpriteSet(name, atlas, W, H, patternQuads);
        var stats = new DiceStats(patterns.Count, cols * rows, transparent, ids.Count, strips.Sum(st => st.cells.Count), strips.Count, quadCount, atlasW, atlasH);
        return (set, stats);
    }

    private static byte[] Normalised(byte[] rgba)
    {
        var copy = (byte[])rgba.Clone();
        for (int i = 0; i < copy.Length; i += 4)
            if (copy[i + 3] == 0) { copy[i] = 0; copy[i + 1] = 0; copy[i + 2] = 0; }
        return copy;
    }

    /// <summary>
    /// Shelf packing, tallest first, then in the order the strips were cut (rows stay near each
    /// other, which the PNG row filters like). Every atlas width from the widest box upwards
    /// is tried; of those within 3% of the smallest area the squarest wins.
    /// </summary>
    internal static (int width, int height, (int x, int y)[] placed) Pack((int w, int h)[] boxes)
    {
        if (boxes.Length == 0) return (1, 1, []);
        var order = Enumerable.Range(0, boxes.Length)
            .OrderByDescending(i => boxes[i].h).ThenBy(i => i).ToArray();
        int minW = boxes.Max(b => b.w);
        long area = boxes.Sum(b => (long)b.w * b.h);
        int maxW = (int)Math.Min(MaxAtlasSide, Math.Max(minW, Math.Sqrt(area) * 4));
        var tried = new List<(int w, int h)>();
        for (int w = minW; w <= maxW; w++)
        {
            int h = Shelves(boxes, order, w, null);
            if (h <= MaxAtlasSide) tried.Add((w, h));
        }
        if (tried.Count == 0) throw new InvalidOperationException($"the cells do not fit into a {MaxAtlasSide} × {MaxAtlasSide} atlas");
        // Within a few percent of the smallest area, a squarer atlas is worth more (texture size limits, upload rows).
        long smallest = tried.Min(t => (long)t.w * t.h);
        var best = tried.Where(t => (long)t.w * t.h <= smallest * 103 / 100)
                        .OrderBy(t => Math.Max(t.w, t.h)).ThenBy(t => (long)t.w * t.h).ThenBy(t => t.w).First();
        var placed = new (int x, int y)[boxes.Length];
        Shelves(boxes, order, best.w, placed);
        return (best.w, best.h, placed);
    }

    private static int Shelves((int w, int h)[] boxes, int[] order, int width, (int x, int y)[]? placed)
    {
        var shelfY = new List<int>();
        var shelfH = new List<int>();
        var shelfUsed = new List<int>();
        int height = 0;
        foreach (var i in order)
        {
            var (bw, bh) = boxes[i];
            int s = -1;
            for (int k = 0; k < shelfUsed.Count; k++)
                if (shelfH[k] >= bh && shelfUsed[k] + bw <= width) { s = k; break; }
            if (s < 0)
            {
                s = shelfUsed.Count;
                shelfY.Add(height);
                shelfH.Add(bh);
                shelfUsed.Add(0);
                height += bh;
            }
            if (placed != null) placed[i] = (shelfUsed[s], shelfY[s]);
            shelfUsed[s] += bw;
        }
        return height;
    }

    private readonly record struct CellRef(int pattern, int cx, int cy);

    private readonly record struct Run(int strip, int index, int length, int destCx, int destCy);

    private sealed class Strip(int pattern, int cx, int cy)
    {
        public int pattern { get; } = pattern;
        public int cx { get; } = cx;
        public int cy { get; } = cy;
        public List<int> cells { get; } = [];
    }

    private sealed class CellComparer(byte[][] pixels, int width, int cell, Func<int, int> cellW, Func<int, int> cellH) : IEqualityComparer<CellRef>
    {
        private ReadOnlySpan<byte> Row(CellRef c, int y)
            => pixels[c.pattern].AsSpan(((c.cy * cell + y) * width + c.cx * cell) * 4, cellW(c.cx) * 4);

        public bool IsTransparent(CellRef c)
        {
            for (int y = 0; y < cellH(c.cy); y++)
            {
                var row = Row(c, y);
                for (int i = 3; i < row.Length; i += 4)
                    if (row[i] != 0) return false;
            }
            return true;
        }

        public bool Equals(CellRef a, CellRef b)
        {
            if (cellW(a.cx) != cellW(b.cx) || cellH(a.cy) != cellH(b.cy)) return false;
            for (int y = 0; y < cellH(a.cy); y++)
                if (!Row(a, y).SequenceEqual(Row(b, y))) return false;
            return true;
        }

        public int GetHashCode(CellRef c)
        {
            var h = new HashCode();
            h.Add(cellW(c.cx));
            h.Add(cellH(c.cy));
            for (int y = 0; y < cellH(c.cy); y++) h.AddBytes(Row(c, y));
            return h.ToHashCode();
        }
    }
}
