/*
 * Checks the list of font faces prepared ahead for a given window height, as pairs of pixel size
 * and bold flag. It must contain the sizes the HUD uses, begin with the measuring faces and hold
 * no duplicates.
 */
using Morphrun.Desktop.UI;

namespace Morphrun.Desktop.Tests.UI;

public sealed class UiFontWarmUpTests
{
    // The faces the level-1 HUD asks for in a window of that height (measured in the window).
    [Theory]
    [InlineData(960, new[] { 24, 28, 36, 48 }, new[] { 24 })]
    [InlineData(1920, new[] { 48, 56, 72 }, new[] { 48 })]
    public void The_faces_made_ahead_cover_the_sizes_the_hud_draws_at(int height, int[] bold, int[] regular)
    {
        var warmed = UiFonts.WarmFaces(height).ToList();

        foreach (var s in bold) Assert.Contains((s, true), warmed);
        foreach (var s in regular) Assert.Contains((s, false), warmed);
    }

    [Theory]
    [InlineData(480)]
    [InlineData(960)]
    [InlineData(2160)]
    public void The_measuring_faces_come_first_and_no_face_is_made_twice(int height)
    {
        var warmed = UiFonts.WarmFaces(height).ToList();

        Assert.Equal([(64, true), (64, false)], warmed.Take(2));
        Assert.Equal(warmed.Count, warmed.Distinct().Count());
        // The bounds keep the list from shrinking to the measuring faces alone or growing until
        // warming up costs too much.
        Assert.InRange(warmed.Count, 4, 16);
    }
}
