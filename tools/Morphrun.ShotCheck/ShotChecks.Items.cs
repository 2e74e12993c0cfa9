namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The rank rows' dark fill (#1E2A44 over the blue background) and the first row's gold, as the window draws them.</summary>
    private static readonly Rgb RankRow = new(37, 53, 85), RankFirst = new(229, 188, 79);
    /// <summary>The meadow icon's green where the unlock bar's icon has filled.</summary>
    private static readonly Rgb UnlockFill = new(109, 190, 69);

    private const int MinFurBody = 5000, MinRopePixels = 150, MinRankRows = 10000, MinRankFirst = 2000, MinUnlockFill = 150;

    /// <summary>
    /// The item scenes: the furred creature (its lit orange body), the rope to a hook (its dark
    /// brown strand, counted on every pixel as it is thin), the rank list with its five rows revealed
    /// (four dark, the first gold) and the unlock bar whose icon has started to fill.
    /// </summary>
    private static void Items(PngPicture fur, PngPicture rope, PngPicture ranks, PngPicture unlock, TextWriter log)
    {
        int furBody = Count(fur, c => c.R > 200 && c.G is > 130 and < 200 && c.B is > 60 and < 130, 2);
        int strand = Count(rope, c => c.R is >= 60 and <= 150 && c.G is >= 25 and <= 110 && c.B < 60 && c.R > c.G + 15, 1);
        int rows = Count(ranks, c => c.Near(RankRow, 6), 2);
        int first = Count(ranks, c => c.Near(RankFirst, 10), 2);
        int fill = Count(unlock, c => c.Near(UnlockFill, 20), 2);
        log.WriteLine($"items: fur body {furBody}, rope {strand}, rank rows {rows} and first {first}, unlock fill {fill}");
        if (furBody < MinFurBody) throw Fail($"the furred creature shows {furBody} body pixels, fewer than {MinFurBody}");
        if (strand < MinRopePixels) throw Fail($"the rope shows {strand} pixels, fewer than {MinRopePixels}");
        if (rows < MinRankRows || first < MinRankFirst) throw Fail($"the rank rows were not revealed: {rows} row and {first} first-row pixels");
        if (fill < MinUnlockFill) throw Fail($"the unlock bar's icon shows {fill} filled pixels, fewer than {MinUnlockFill}");
    }

    /// <summary>Pixels that pass <paramref name="test"/>, over every <paramref name="step"/>-th pixel of every <paramref name="step"/>-th row.</summary>
    private static int Count(PngPicture p, Func<Rgb, bool> test, int step)
    {
        int n = 0;
        for (var y = 0; y < p.Height; y += step)
            for (var x = 0; x < p.Width; x += step)
                if (test(p[x, y])) n++;
        return n;
    }
}
