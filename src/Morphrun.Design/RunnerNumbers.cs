using System.Text.Json.Nodes;

namespace Morphrun.Design;

/// <summary>
/// The runner's numbers that the design check plays by. Those the runner template carries are read
/// from it (<see cref="Read"/>); the rest are the game's own (the runner's steering and contacts,
/// the physics step), which the check does not link, so the content tool's tests hold them against
/// the shipped settings.
/// </summary>
/// <param name="Speed">Forward speed, units a second (the template's Player.speed).</param>
/// <param name="TouchSensitivity">Sideways speed per unit of finger movement (Player.touchSensitivity).</param>
/// <param name="UpSpeed">The spring's upward kick (Player.upSpeed).</param>
/// <param name="CapsuleRadius">The runner's capsule: it meets coins, upgrade doors, tapes, springs and obstacles.</param>
/// <param name="SensorHalf">The form model's gate sensor (a box): half its width at size 1.</param>
/// <param name="SensorHeight">The sensor's height at size 1.</param>
/// <param name="SensorScales">The sensor's scale at the bar's three size steps.</param>
/// <param name="Forms">The number of forms; every 100 energy is the next.</param>
public sealed record RunnerNumbers(double Speed, double TouchSensitivity, double UpSpeed, double CapsuleRadius, double CapsuleHeight,
    double SensorHalf, double SensorHeight, IReadOnlyList<double> SensorScales, int Forms)
{
    /// <summary>The physics step, seconds (ProjectSettings.json).</summary>
    public const double Step = 0.02;

    /// <summary>Gravity, units a second squared (ProjectSettings.json).</summary>
    public const double Gravity = 9.81;

    /// <summary>How much faster the runner goes on a lift (Player.onLiftSpeedScale).</summary>
    public const double LiftScale = 1.3;

    /// <summary>Finger movement counts as on a screen this wide (Player.ReferenceWidth).</summary>
    public const double ReferenceWidth = 720.0;

    /// <summary>A ground collider this close beside the runner blocks a drag towards it.</summary>
    public const double WallDistance = 0.31;

    /// <summary>A turn goes round a quarter at this many degrees a physics step.</summary>
    public const double TurnDegreesPerStep = 2.0;

    /// <summary>A spring also pushes forward by this share of the speed; nothing steers in the air.</summary>
    public const double SpringForward = 0.2;

    /// <summary>Seconds on the ground after a jump before the runner runs (and steers) again.</summary>
    public const double LandDelay = 0.3;

    /// <summary>Where the runner stands on the start pad (the main scene), units from its start.</summary>
    public const double StartZ = 1.5;

    public const int StartEnergy = 20;
    public const int FormEnergy = 100;

    /// <summary>
    /// The fastest steady sideways move the check allows: a drag of one screen width a second, the
    /// width of a track (finger pixels a step × sensitivity). A quicker flick is possible, but not
    /// one a player keeps up while reading the track.
    /// </summary>
    public double SideSpeed => ReferenceWidth * Step * TouchSensitivity * Step;

    /// <summary>Energy a run can hold: the last form full.</summary>
    public int MaxEnergy => Forms * FormEnergy;

    public int FormOf(long energy) => (int)Math.Min(Forms - 1, Math.Max(0, energy) / FormEnergy);

    /// <summary>The bar's size step (0, 1, 2) for an energy: the model, and its sensor, grow in three steps inside a form.</summary>
    public static int SizeOf(long energy)
    {
        var bar = energy % FormEnergy;
        return bar <= 33 ? 0 : bar <= 67 ? 1 : 2;
    }

    /// <summary>
    /// How far to either side of the item's centre the runner's centre may be and still overlap its
    /// volume, when the runner stands at <paramref name="z"/> with sensor size <paramref name="size"/>;
    /// 0 or less when it overlaps nowhere across.
    /// </summary>
    public double Reach(TrackItem item, double z, int size)
    {
        var s = item.Shape;
        var dz = Math.Abs(z - item.Z);
        switch (s.By)
        {
            case Meets.Sensor:
            {
                var k = SensorScales[size];
                double hs = SensorHalf * k, hh = SensorHeight * k / 2;
                if (s.Radius > 0)
                {
                    var ez = Math.Max(0, dz - hs);
                    var ey = Math.Max(0, Math.Abs(s.Y - hh) - hh);
                    var rest = s.Radius * s.Radius - ey * ey - ez * ez;
                    return rest > 0 ? hs + Math.Sqrt(rest) : 0;
                }
                if (dz >= s.HalfZ + hs || Math.Abs(s.Y - hh) >= s.HalfY + hh) return 0;
                return s.HalfX + hs;
            }
            case Meets.Capsule:
            {
                double r = CapsuleRadius, bottom = r, top = CapsuleHeight - r;
                if (s.Radius > 0)
                {
                    var ey = s.Y < bottom ? bottom - s.Y : s.Y > top ? s.Y - top : 0;
                    var rest = (s.Radius + r) * (s.Radius + r) - ey * ey - dz * dz;
                    return rest > 0 ? Math.Sqrt(rest) : 0;
                }
                var ez2 = Math.Max(0, dz - s.HalfZ);
                return ez2 < r ? s.HalfX + Math.Sqrt(r * r - ez2 * ez2) : 0;
            }
            default:
                return dz <= s.HalfZ ? s.HalfX : 0;
        }
    }

    /// <summary>
    /// The numbers the runner template carries: the Player's speeds, the capsule, and the first
    /// form model's trigger volume and size steps (the forms are the children with a GhostBody).
    /// </summary>
    public static RunnerNumbers Read(JsonObject runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var player = Templates.Component(runner, "Player");
        var capsule = Templates.Component(runner, "CapsuleVolume");
        var models = Templates.Children(runner).Where(c => Templates.HasComponent(c, "GhostBody")).ToList();
        if (models.Count == 0) throw new FormatException($"{Templates.NameOf(runner)}: no form models (children with a GhostBody)");
        var body = Templates.Component(models[0], "GhostBody");
        var size = Templates.Vector(Templates.Component(models[0], "BoxVolume")["size"], Templates.NameOf(models[0]) + ": BoxVolume.size");
        return new(Templates.Number(player["speed"], "Player.speed"), Templates.Number(player["touchSensitivity"], "Player.touchSensitivity"),
            Templates.Number(player["upSpeed"], "Player.upSpeed"), Templates.Number(capsule["radius"], "CapsuleVolume.radius"),
            Templates.Number(capsule["height"], "CapsuleVolume.height"), size.X / 2, size.Y,
            [Templates.Number(body["scale1"], "GhostBody.scale1"), Templates.Number(body["scale2"], "GhostBody.scale2"), Templates.Number(body["scale3"], "GhostBody.scale3")],
            models.Count);
    }
}
