using Morphrun.Design;

namespace Morphrun.Content.Levels;

/// <summary>
/// A row's content as a steady steer sees it: every hazard <paramref name="margin"/> wider to each
/// side and every gain (door, upgrade door, pool) as much narrower. A line that is best only by
/// squeezing past a cross's corner, or by meeting two doors in the same instant, is lost here.
/// </summary>
public sealed class SteadyContent(ITrackContent exact, double margin) : ITrackContent
{
    public RunnerNumbers Runner => exact.Runner;

    public IReadOnlyList<PlacedShape> ItemsOf(string name) => [.. exact.ItemsOf(name).Select(p => p with { Shape = Loosen(p.Shape) })];

    private ItemShape Loosen(ItemShape s)
    {
        // Coins are left as they are: they count for coins only, not for the form.
        if (s.Kind == ItemKind.Coin || !(s.IsHazard || s.IsGain)) return s;
        var d = s.IsHazard ? margin : -margin;
        return s.Radius > 0 ? s with { Radius = Math.Max(0, s.Radius + d) } : s with { HalfX = Math.Max(0, s.HalfX + d) };
    }
}
