using Morphrun.Content.UI;
using static Morphrun.Content.Levels.RunnerRules;

namespace Morphrun.Content.Levels;

/// <summary>
/// A step of the runner's way through a row: the group it is in, how far into the group (units
/// along the group's own forward axis), how long it takes, how far to each side the runner's
/// centre may be, and whether the runner can steer in it (not in the air, nor right after landing).
/// </summary>
public readonly record struct Slice(int Group, double Z, double Dt, double Left, double Right, bool Steers);

/// <summary>An item volume laid on a row: its group, set and name, and its shape in the group's frame.</summary>
public sealed record TrackItem(int Index, int Group, string Set, string Name, ItemShape Shape, double X, double Z)
{
    public ItemKind Kind => Shape.Kind;
}

/// <summary>
/// A row as the design check sees it: the runner's way cut into short slices (a fortieth of a
/// second at the runner's speed), the sideways room in each, and every item volume where it
/// stands. Sideways places are counted in cells of <see cref="Cell"/> units from the middle.
/// </summary>
public sealed class DesignTrack
{
    /// <summary>Sideways cell size, units: a slice's sideways reach at the steady drag is two cells.</summary>
    public const double Cell = 0.07;

    /// <summary>Cells to each side of the middle (a wide floor's room).</summary>
    public const int HalfCells = 60;

    public const int Cells = 2 * HalfCells + 1;

    /// <summary>Seconds per slice at the runner's speed.</summary>
    public const double SliceSeconds = 0.025;

    public IReadOnlyList<string> Names { get; }

    /// <summary>The set a name of this track is made of, or null for a bare group.</summary>
    public ItemSet? SetOf(string name) => sets(name);
    public List<Slice> Slices { get; } = [];
    public List<TrackItem> Items { get; } = [];

    /// <summary>The first slice of each group, and one past the last slice at the end.</summary>
    public List<int> GroupStart { get; } = [];

    public static double XOf(int cell) => (cell - HalfCells) * Cell;

    /// <summary>The sets the track's names are made of: the level sets unless a test gives its own.</summary>
    private readonly Func<string, ItemSet?> sets;

    public DesignTrack(IReadOnlyList<string> names, Func<string, ItemSet?>? sets = null)
    {
        Names = names;
        this.sets = sets ?? LevelItems.Find;
        for (var g = 0; g < names.Count; g++) Add(g, names[g]);
        GroupStart.Add(Slices.Count);
    }

    // Where a floor's centre line may go: a fence's or wall's face, less the distance at which it
    // blocks a drag. Every floor is taken as fenced (an unfenced one is only roomier, but its edge
    // is the void).
    private const double StandardRoom = Track.Width / 2 - 0.3 - WallDistance;
    private const double WideRoom = Track.Wide / 2 - WallDistance;
    private const double NarrowRoom = Track.Narrow / 2 - WallDistance;

    private void Add(int g, string name)
    {
        GroupStart.Add(Slices.Count);
        var baseName = Layout.BaseOf(name);
        var set = sets(name);
        if (name != baseName && set is null) throw new ArgumentException($"there is no item set \"{name}\"", nameof(name));
        AddItems(g, name, baseName, set);
        var speed = Speed;
        switch (baseName)
        {
            case "start":
                Run(g, StartZ, Layout.Groups["start"].End.Z, _ => StandardRoom);
                break;
            case "finish":
                // The line's volume is 0.5 deep, 6 in; the capsule meets it half a capsule earlier.
                Run(g, 0, 6.0 - 0.25 - CapsuleRadius, _ => WideRoom);
                break;
            case "turn_left" or "turn_right":
            {
                var right = baseName == "turn_right";
                // The turn point's volume stands 6 in and 0.3 deep; during the turn a drag may not take
                // the runner nearer than 1 to the inner corner.
                var at = 6.0 - 0.15 - CapsuleRadius;
                Run(g, 0, at, _ => StandardRoom);
                var steps = (int)Math.Round(90.0 / TurnDegreesPerStep);
                var inner = Track.Width / 2 - 1.0;
                Hold(g, at, steps * Step, right ? -StandardRoom : -inner, right ? inner : StandardRoom, steers: true);
                Run(g, at, at + 12.0 - at, _ => StandardRoom, track: false);
                break;
            }
            case "gap":
            {
                var spring = Items.LastOrDefault(i => i.Group == g && i.Kind == ItemKind.Spring)
                    ?? throw new ArgumentException($"\"{name}\": a gap needs its spring", nameof(name));
                var jump = spring.Z - spring.Shape.HalfZ - CapsuleRadius;
                Run(g, 0, jump, _ => StandardRoom);
                // In the air the runner keeps the speed the spring gave it and nothing steers it.
                var air = 2 * UpSpeed / Gravity;
                var fly = speed * (1 + SpringForward);
                var land = jump + fly * (air + LandDelay);
                Hold(g, jump, air + LandDelay, -StandardRoom, StandardRoom, steers: false, to: land);
                Run(g, land, Layout.Groups["gap"].End.Z, _ => StandardRoom);
                break;
            }
            case "wide_20" or "wide_30":
            {
                var length = Layout.Groups[baseName].End.Z;
                // The walls funnel onto the standard width over the last 5.
                Run(g, 0, length, z => z <= length - 5 ? WideRoom : WideRoom + (StandardRoom - WideRoom) * (z - (length - 5)) / 5);
                break;
            }
            case "narrow_12" or "narrow_20":
            {
                var length = Layout.Groups[baseName].End.Z;
                Run(g, 0, length, z => z >= 4 ? NarrowRoom : StandardRoom + (NarrowRoom - StandardRoom) * z / 4);
                break;
            }
            default:
            {
                var g0 = Layout.Groups[baseName];
                Run(g, 0, g0.End.Z, _ => StandardRoom);
                break;
            }
        }
    }

    // Slices from z0 to z1 at the running speed; room(z) is the half-width the centre may use.
    private void Run(int g, double z0, double z1, Func<double, double> room, bool track = true)
    {
        var n = Math.Max(1, (int)Math.Round((z1 - z0) / (Speed * SliceSeconds)));
        var dz = (z1 - z0) / n;
        for (var i = 1; i <= n; i++)
        {
            var z = z0 + i * dz;
            var r = room(z);
            // Past a turn the group's own z means nothing to its items; none stand there.
            Slices.Add(new(g, track ? z : double.NaN, dz / Speed, -r, r, true));
        }
    }

    // Slices that take seconds without the runner going on along the group's axis (a turn), or
    // that carry it from z0 to "to" without steering (a jump).
    private void Hold(int g, double z0, double seconds, double left, double right, bool steers, double? to = null)
    {
        var n = Math.Max(1, (int)Math.Round(seconds / SliceSeconds));
        for (var i = 1; i <= n; i++)
        {
            var z = to is { } end ? z0 + (end - z0) * i / n : double.NaN;
            Slices.Add(new(g, z, seconds / n, left, right, steers));
        }
    }

    private void AddItems(int g, string name, string baseName, ItemSet? set)
    {
        foreach (var (x, z) in CoinRows.Places(baseName))
            foreach (var shape in ItemShapes.Of("coin"))
                Items.Add(new(Items.Count, g, name, $"coin_{x}_{z}", shape with { Y = shape.Y + CoinRows.Height }, x + shape.X, z + shape.Z));
        if (set is null) return;
        foreach (var item in set.Items)
            foreach (var shape in ItemShapes.Of(item.Template))
            {
                // A sided pair with its green door on the right is the pair mirrored.
                var sx = item.GreenRight ? -shape.X : shape.X;
                Items.Add(new(Items.Count, g, name, item.Name, shape, item.X + sx, item.Z + shape.Z));
            }
    }
}
