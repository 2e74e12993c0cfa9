using Morphrun.Desktop.Autoplay;
using Effect = Morphrun.Desktop.Autoplay.ItemValues.ItemEffect;
using Item = Morphrun.Desktop.Autoplay.LinePlanner.Item;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>
/// The bot's plan through small stretches laid out as the shipped sets lay them (in the runner's
/// frame: forward and sideways from where it stands), played back against the items as they are:
/// what the runner would really meet along the planned line, in the order it meets them.
/// </summary>
public sealed class LinePlannerTests
{
    private static readonly Effect Cross = new(0f, -10f, false, false, false, Sensor: true);
    private static readonly Effect Upgrade = new(0f, 0f, true, false, false);
    private static readonly Effect Fire = new(0f, 5f, false, false, false, Sensor: true);
    private static Effect Door(int n) => new(0f, n, false, false, false, Sensor: true);
    private static readonly Effect Tape = new(10f, 0f, false, false, false, Rides: true);

    // A door, cross or upgrade door 0.4 deep, its middle "ahead" units in front, "across" units to the side.
    private static Item At(Effect e, float across, float ahead, float halfWidth) =>
        new(e, ahead - 0.2f, ahead + 0.2f, across - halfWidth, across + halfWidth);

    private static Item Ball(Effect e, float across, float ahead) =>
        new(e, ahead - 0.6f, ahead + 0.6f, across - 0.6f, across + 0.6f, Ball: true, Forward: ahead, Side: across, Radius: 0.6f);

    // The shipped runner: a capsule of 0.3, a model's trigger volume 0.42 across at the bar's first third.
    private static readonly LinePlanner.Runner Runner = new(0.3f,
        new(0.21f, 0.21f, 0f, 0f), new(0.3f, 0.3f, 0f, 0f), new(0.39f, 0.39f, 0f, 0f));

    /// <summary>A stretch: the runner "from" across the middle of a floor with walls "room" to each side of the middle.</summary>
    private sealed record Stretch(string Why, float From, float Room, long Energy, Item[] Items, long Expected, bool Bad = false);

    private static readonly Stretch[] All =
    [
        // A straight with an upgrade door beside a cross (the door 2.6 wide at 1.7, the cross 1 wide in the middle).
        new("at a form's start the upgrade door is taken clear of the cross beside it", 0f, 2.4f, 300,
            [At(Upgrade, 1.7f, 10f, 1.3f), At(Cross, 0f, 10f, 0.5f)], 400),
        // Met together, the two come in no sure order: the door first would lift to 400 and the cross drop to 390.
        new("from a lane that touches both, the line still keeps off the cross", 0.3f, 2.4f, 330,
            [At(Upgrade, 1.7f - 0.3f, 6f, 1.3f), At(Cross, -0.3f, 6f, 0.5f)], 400),
        // The bar decides between an upgrade door and a +50 on a wide floor.
        new("low in a form the upgrade door pays more than a +50", 0f, 4.2f, 320,
            [At(Upgrade, -3f, 10f, 1.3f), At(Cross, 0f, 10f, 0.5f), At(Door(50), 3f, 10f, 1.3f)], 400),
        new("high in a form the +50 pays more", 0f, 4.2f, 360,
            [At(Upgrade, -3f, 10f, 1.3f), At(Cross, 0f, 10f, 0.5f), At(Door(50), 3f, 10f, 1.3f)], 410),
        // A narrow floor (walls 1.8 out) with two crosses side by side and an upgrade door behind them:
        // the way past the crosses is along a wall.
        new("two crosses across a narrow floor are passed along the wall", 0f, 1.49f, 300,
            [At(Cross, -0.5f, 4f, 0.5f), At(Cross, 0.5f, 4f, 0.5f), At(Upgrade, 0f, 9f, 1.3f)], 400),
        // A door pair (green at -1.5, red at 1.5, 0.4 apart) and the fires 6 behind it at either wall beside a cross.
        new("a door pair's green door and a fire, not its red door nor the cross", 0f, 4.2f, 100,
            [At(Door(30), -1.5f, 8f, 1.3f), At(Door(-30), 1.5f, 8f, 1.3f), Ball(Fire, -3.6f, 14f), At(Cross, 0f, 14f, 0.5f), Ball(Fire, 3.6f, 14f)], 135),
        // A tape 1.6 wide just left of the runner, 10 long, and a +30 to the right half-way along it:
        // touched, the tape would carry the runner along its middle past the door.
        new("a tape that would carry the runner past a better door is kept clear of", 0f, 2.4f, 100,
            [new Item(Tape, 1.5f, 11.5f, -1.3f, 0.3f), At(Door(30), 1.7f, 9f, 1.3f)], 130),
        new("the bad bot takes the red door and the cross", 0f, 4.2f, 100,
            [At(Door(30), -1.5f, 8f, 1.3f), At(Door(-30), 1.5f, 8f, 1.3f), Ball(Fire, -3.6f, 14f), At(Cross, 0f, 14f, 0.5f), Ball(Fire, 3.6f, 14f)], 60, Bad: true),
    ];

    public static TheoryData<string> Stretches => [.. All.Select(s => s.Why)];

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_plan_takes_the_best_way_through_and_keeps_clear_of_the_rest(string why)
    {
        var stretch = All.Single(s => s.Why == why);
        // The runner stands "From" across; items and room are given from where it stands.
        var planner = new LinePlanner();
        planner.Begin(18f);
        planner.Room(0f, 18f, -stretch.Room - stretch.From, stretch.Room - stretch.From);
        foreach (var item in stretch.Items.OrderBy(i => i.Near)) planner.Add(Shifted(item, -stretch.From));
        var line = planner.Plan(stretch.Energy, Runner, stretch.Bad, LinePlanner.SliceLength / 7f).ToArray();

        long energy = PlayBack(line, [.. stretch.Items.Select(i => Shifted(i, -stretch.From))], stretch.Energy);
        Assert.True(energy == stretch.Expected, $"{stretch.Why}: the planned line ends with {energy}, not {stretch.Expected}");
    }

    private static Item Shifted(Item i, float by) =>
        i with { Left = i.Left + by, Right = i.Right + by, Side = i.Side + by };

    /// <summary>
    /// What the runner meets along the line, followed in steps of a hundredth of a unit, each item
    /// once, where its real shape overlaps the runner's part that meets it (the model's volume at
    /// the size the energy gives, or the capsule), in the order the overlaps begin; a tape met
    /// carries it along the tape's middle to its end, whatever the line says.
    /// </summary>
    private static long PlayBack(float[] line, Item[] items, long energy)
    {
        var met = new bool[items.Length];
        Item? riding = null;
        for (float f = 0f; f <= (line.Length - 1) * LinePlanner.SliceLength; f += 0.01f)
        {
            float k = f / LinePlanner.SliceLength;
            int i0 = Math.Min((int)k, line.Length - 2);
            float x = line[i0] + (line[i0 + 1] - line[i0]) * (k - i0);
            if (riding is { } tape && f <= tape.Far) x = (tape.Left + tape.Right) * 0.5f;
            for (int i = 0; i < items.Length; i++)
            {
                if (met[i] || !Overlaps(items[i], x, f, energy)) continue;
                met[i] = true;
                var e = items[i].Effect;
                if (e.Rides) riding = items[i];
                if (e.Upgrade) energy = energy >= 800 ? energy : (energy / 100 + 1) * 100;
                else energy = Math.Max(0, energy + (long)e.Gain);
            }
        }
        return energy;
    }

    private static bool Overlaps(Item item, float x, float f, long energy)
    {
        if (!item.Effect.Sensor)
        {
            // The capsule, a disc of 0.3, against the item's box.
            float dx = MathF.Max(0f, MathF.Max(item.Left - x, x - item.Right)), dz = MathF.Max(0f, MathF.Max(item.Near - f, f - item.Far));
            return dx * dx + dz * dz < 0.09f;
        }
        float h = LinePlanner.SizeOf(energy) switch { 0 => 0.21f, 1 => 0.3f, _ => 0.39f };
        if (item.Ball)
        {
            float dx = MathF.Max(0f, MathF.Abs(item.Side - x) - h), dz = MathF.Max(0f, MathF.Abs(item.Forward - f) - h);
            return dx * dx + dz * dz < item.Radius * item.Radius;
        }
        return x + h > item.Left && x - h < item.Right && f + h > item.Near && f - h < item.Far;
    }
}
