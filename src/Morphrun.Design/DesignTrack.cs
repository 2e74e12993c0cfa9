using static Morphrun.Design.RunnerNumbers;

namespace Morphrun.Design;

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

    /// <summary>The runner the row is played by.</summary>
    public RunnerNumbers Runner { get; }

    public List<Slice> Slices { get; } = [];
    public List<TrackItem> Items { get; } = [];

    /// <summary>The first slice of each group, and one past the last slice at the end.</summary>
    public List<int> GroupStart { get; } = [];

    public static double XOf(int cell) => (cell - HalfCells) * Cell;

    private readonly ITrackContent content;

    public DesignTrack(IReadOnlyList<string> names, ITrackContent content)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(content);
        Names = names;
        this.content = content;
        Runner = content.Runner;
        for (var g = 0; g < names.Count; g++) Add(g, names[g]);
        GroupStart.Add(Slices.Count);
    }

    // Where a floor's centre line may go: a fence's or wall's face, less the distance at which it
    // blocks a drag. Every floor is taken as fenced (an unfenced one is only roomier, but its edge
    // is the void).
    private const double StandardRoom = TrackGroups.Width / 2 - 0.3 - WallDistance;
    private const double WideRoom = TrackGroups.Wide / 2 - WallDistance;
    private const double NarrowRoom = TrackGroups.Narrow / 2 - WallDistance;

    private void Add(int g, string name)
    {
        GroupStart.Add(Slices.Count);
        var baseName = TrackGroups.BaseOf(name);
        if (!TrackGroups.All.ContainsKey(baseName)) throw new ArgumentException($"there is no group \"{name}\"", nameof(name));
        foreach (var (itemName, shape, x, z) in content.ItemsOf(name)) Items.Add(new(Items.Count, g, name, itemName, shape, x, z));
        var speed = Runner.Speed;
        var capsule = Runner.CapsuleRadius;
        switch (baseName)
        {
            case "start":
                Run(g, StartZ, TrackGroups.All["start"].End.Z, _ => StandardRoom);
                break;
            case "finish":
                // The line's volume is 0.5 deep, 6 in; the capsule meets it half a capsule earlier.
                Run(g, 0, 6.0 - 0.25 - capsule, _ => WideRoom);
                break;
            case "turn_left" or "turn_right":
            {
                var right = baseName == "turn_right";
                // The turn point's volume stands 6 in and 0.3 deep; during the turn a drag may not take
                // the runner nearer than 1 to the inner corner.
                var at = 6.0 - 0.15 - capsule;
                Run(g, 0, at, _ => StandardRoom);
                var steps = (int)Math.Round(90.0 / TurnDegreesPerStep);
                var inner = TrackGroups.Width / 2 - 1.0;
                Hold(g, at, steps * Step, right ? -StandardRoom : -inner, right ? inner : StandardRoom, steers: true);
                Run(g, at, at + 12.0 - at, _ => StandardRoom, track: false);
                break;
            }
            case "gap":
            {
                var spring = Items.LastOrDefault(i => i.Group == g && i.Kind == ItemKind.Spring)
                    ?? throw new ArgumentException($"\"{name}\": a gap needs its spring", nameof(name));
                var jump = spring.Z - spring.Shape.HalfZ - capsule;
                Run(g, 0, jump, _ => StandardRoom);
                // In the air the runner keeps the speed the spring gave it and nothing steers it.
                var air = 2 * Runner.UpSpeed / Gravity;
                var fly = speed * (1 + SpringForward);
                var land = jump + fly * (air + LandDelay);
                Hold(g, jump, air + LandDelay, -StandardRoom, StandardRoom, steers: false, to: land);
                Run(g, land, TrackGroups.All["gap"].End.Z, _ => StandardRoom);
                break;
            }
            case "wide_20" or "wide_30":
            {
                var length = TrackGroups.All[baseName].End.Z;
                // The walls funnel onto the standard width over the last 5.
                Run(g, 0, length, z => z <= length - 5 ? WideRoom : WideRoom + (StandardRoom - WideRoom) * (z - (length - 5)) / 5);
                break;
            }
            case "narrow_12" or "narrow_20":
            {
                var length = TrackGroups.All[baseName].End.Z;
                Run(g, 0, length, z => z >= 4 ? NarrowRoom : StandardRoom + (NarrowRoom - StandardRoom) * z / 4);
                break;
            }
            default:
            {
                var g0 = TrackGroups.All[baseName];
                Run(g, 0, g0.End.Z, _ => StandardRoom);
                break;
            }
        }
    }

    // Slices from z0 to z1 at the running speed; room(z) is the half-width the centre may use.
    private void Run(int g, double z0, double z1, Func<double, double> room, bool track = true)
    {
        var n = Math.Max(1, (int)Math.Round((z1 - z0) / (Runner.Speed * SliceSeconds)));
        var dz = (z1 - z0) / n;
        for (var i = 1; i <= n; i++)
        {
            var z = z0 + i * dz;
            var r = room(z);
            // Past a turn the group's own z means nothing to its items; none stand there.
            Slices.Add(new(g, track ? z : double.NaN, dz / Runner.Speed, -r, r, true));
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
}
