using BenchmarkDotNet.Attributes;
using Morphrun.Desktop.Autoplay;
using Effect = Morphrun.Desktop.Autoplay.ItemValues.ItemEffect;
using Item = Morphrun.Desktop.Autoplay.LinePlanner.Item;

namespace Morphrun.Bench;

/// <summary>
/// One look of the good bot's line planner over an 18-unit stretch as the track reader gives it
/// mid-level: a floor 8.4 wide narrowing to 5 past a wall, a door pair, a crate, a short trail of
/// coins, an upgrade door beside a cross and a fire, with the last look's line to keep to.
/// Everything from the start of the plan to its line. (Most places of most slices meet nothing,
/// as on the shipped levels.)
/// </summary>
[MemoryDiagnoser]
public class LinePlannerBench
{
    private static readonly Effect Cross = new(0f, -10f, false, false, false, Sensor: true);
    private static readonly Effect Upgrade = new(0f, 0f, true, false, false);
    private static readonly Effect Fire = new(0f, 5f, false, false, false, Sensor: true);
    private static readonly Effect Coin = new(1f, 0f, false, false, true);
    private static readonly Effect Crate = new(-30f, 0f, false, false, false, Blocks: true);
    private static Effect Door(int n) => new(0f, n, false, false, false, Sensor: true);

    private static readonly LinePlanner.Runner Runner = new(0.3f,
        new(0.21f, 0.21f, 0f, 0f), new(0.3f, 0.3f, 0f, 0f), new(0.39f, 0.39f, 0f, 0f));

    private readonly LinePlanner planner = new();
    private Item[] items = [];
    private float[] previous = [];

    [Params(150, 350)]
    public int Energy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        static Item At(Effect e, float across, float ahead, float halfWidth) => new(e, ahead - 0.2f, ahead + 0.2f, across - halfWidth, across + halfWidth);
        static Item Ball(Effect e, float across, float ahead) =>
            new(e, ahead - 0.6f, ahead + 0.6f, across - 0.6f, across + 0.6f, Ball: true, Forward: ahead, Side: across, Radius: 0.6f);
        var list = new List<Item>
        {
            At(Door(30), -1.5f, 4f, 1.3f), At(Door(-30), 1.5f, 4f, 1.3f),
            new(Crate, 7f, 7.8f, -2.2f, -1.4f),
            At(Upgrade, 1.7f, 13f, 1.3f), At(Cross, 0f, 13f, 0.5f),
            Ball(Fire, -2f, 16.5f),
        };
        for (int i = 0; i < 5; i++) list.Add(new(Coin, 8.5f + i, 9f + i, 0.3f, 0.8f));
        items = [.. list.OrderBy(i => i.Near)];
        previous = new float[170];
        for (int k = 0; k < previous.Length; k++) previous[k] = -0.01f * k;
    }

    [Benchmark]
    public float OneLook()
    {
        planner.Begin(18f);
        planner.Room(0f, 6f, -4.2f, 4.2f);
        planner.Room(6f, 18f, -2.5f, 2.5f);
        foreach (var item in items) planner.Add(item);
        planner.Prefer(previous);
        var line = planner.Plan(Energy, Runner, bad: false, LinePlanner.SliceLength / 7f);
        return line[^1];
    }
}
