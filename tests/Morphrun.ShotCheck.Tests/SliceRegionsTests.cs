/*
 * Draws small pictures as text rows, turns them into a row-major array of solid cells, and
 * compares what ShotChecks.Regions and ShotChecks.Gap return with known answers. The gap is
 * measured only for layouts that split into two regions.
 */
namespace Morphrun.ShotCheck.Tests;

/// <summary>How the slice check tells the crate's pieces apart: 4-connected regions and the gap between two.</summary>
public class SliceRegionsTests
{
    /// <summary>
    /// DiagonalTouch is two regions because a shared corner does not connect cells; their nearest
    /// cells are one step apart on both axes, so the gap is the square root of 2.
    /// </summary>
    public enum Layout { TwoBlocksApart, DiagonalTouch, Ring, BlocksOnePixelApart }

    [Theory]
    [InlineData(Layout.TwoBlocksApart, 2, 4.0)]
    [InlineData(Layout.DiagonalTouch, 2, 1.4142135623730951)]
    [InlineData(Layout.Ring, 1, 0.0)]
    [InlineData(Layout.BlocksOnePixelApart, 2, 2.0)]
    public void Regions_are_the_four_connected_parts_and_the_gap_is_their_nearest_distance(Layout layout, int regions, double gap)
    {
        var rows = Picture(layout);
        int width = rows[0].Length, height = rows.Length;
        var cells = string.Concat(rows).Select(c => c == '#').ToArray();

        var found = ShotChecks.Regions(cells, width, height).OrderByDescending(r => r.Count).ToList();

        Assert.Equal(regions, found.Count);
        // Equal totals catch a solid cell that was dropped or counted twice.
        Assert.Equal(cells.Count(c => c), found.Sum(r => r.Count));
        // Gaps run from cell centre to cell centre: columns 1 and 3 give 2, though one empty
        // column lies between.
        if (regions == 2) Assert.Equal(gap, ShotChecks.Gap(found[0], found[1], cells, width, height), 12);
    }

    private static string[] Picture(Layout layout) => layout switch
    {
        Layout.TwoBlocksApart => ["###...##", "###...##", "###.....", "........"],
        Layout.DiagonalTouch => ["##..", "##..", "..##", "..##"],
        Layout.Ring => ["#####", "#...#", "#...#", "#####"],
        Layout.BlocksOnePixelApart => [".....", ".#.#.", ".#.#.", "....."],
        _ => throw new ArgumentOutOfRangeException(nameof(layout)),
    };
}
