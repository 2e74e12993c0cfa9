namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The slice scene's clear colour (0.62, 0.76, 0.9) and its lit green floor, as the window draws them.</summary>
    private static readonly Rgb SliceSky = new(158, 194, 230), SliceFloor = new(125, 190, 110);

    private const int MinPiecePixels = 8000, MinGapPixels = 20, MinCutFacePixels = 3000;

    /// <summary>
    /// The slice scene: a crate cut in two whose halves were pushed apart. Everything that is neither
    /// sky nor floor is crate; it must fall into two large separate pieces with open floor or sky
    /// between them, and the cut face (the inside material, far less orange than the crate's
    /// sides) must show on one of them.
    /// </summary>
    private static void Slice(PngPicture p, TextWriter log)
    {
        var crate = new bool[p.Width * p.Height];
        var cutFace = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                if (c.Near(SliceSky, 8) || c.Near(SliceFloor, 8)) continue;
                crate[y * p.Width + x] = true;
                if (c.G * 4 > c.R * 3 && c.R > c.B) cutFace++;
            }
        var pieces = Regions(crate, p.Width, p.Height).Where(r => r.Count >= MinPiecePixels).OrderByDescending(r => r.Count).ToList();
        if (pieces.Count != 2)
            throw Fail($"the cut crate is not two separate pieces: {pieces.Count} of at least {MinPiecePixels} pixels");
        var gap = Gap(pieces[0], pieces[1], crate, p.Width, p.Height);
        log.WriteLine($"slice: two pieces of {pieces[0].Count} and {pieces[1].Count} pixels, {Whole(gap)} pixels apart; cut face {cutFace} pixels");
        if (gap < MinGapPixels) throw Fail($"the crate's two pieces are only {Whole(gap)} pixels apart");
        if (cutFace < MinCutFacePixels) throw Fail($"the cut face shows {cutFace} pixels, fewer than {MinCutFacePixels}");
    }

    /// <summary>The 4-connected regions of set cells, each as its list of cell indices.</summary>
    internal static List<List<int>> Regions(bool[] cells, int width, int height)
    {
        var seen = new bool[cells.Length];
        var regions = new List<List<int>>();
        var queue = new Queue<int>();
        for (var start = 0; start < cells.Length; start++)
        {
            if (!cells[start] || seen[start]) continue;
            var region = new List<int>();
            seen[start] = true;
            queue.Enqueue(start);
            while (queue.TryDequeue(out var i))
            {
                region.Add(i);
                int x = i % width, y = i / width;
                Visit(x > 0, i - 1);
                Visit(x < width - 1, i + 1);
                Visit(y > 0, i - width);
                Visit(y < height - 1, i + width);
            }
            regions.Add(region);
        }
        return regions;

        void Visit(bool inside, int j)
        {
            if (!inside || !cells[j] || seen[j]) return;
            seen[j] = true;
            queue.Enqueue(j);
        }
    }

    /// <summary>The shortest distance in pixels between two regions, measured between their edge cells.</summary>
    internal static double Gap(List<int> a, List<int> b, bool[] cells, int width, int height)
    {
        var edgeA = a.Where(Edge).ToList();
        var edgeB = b.Where(Edge).ToList();
        var best = double.PositiveInfinity;
        foreach (var i in edgeA)
            foreach (var j in edgeB)
            {
                double dx = i % width - j % width, dy = i / width - j / width;
                best = Math.Min(best, dx * dx + dy * dy);
            }
        return Math.Sqrt(best);

        bool Edge(int i)
        {
            int x = i % width, y = i / width;
            return x == 0 || y == 0 || x == width - 1 || y == height - 1
                || !cells[i - 1] || !cells[i + 1] || !cells[i - width] || !cells[i + width];
        }
    }
}
