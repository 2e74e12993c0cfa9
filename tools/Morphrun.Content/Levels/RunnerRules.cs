using Morphrun.Content.Runner;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>
/// The runner's numbers that the design check plays by. Those the runner template carries are read
/// from the template this tool writes; the rest are the game's own (the runner's steering and
/// contacts, the physics step), which this tool does not link, so the tests hold them against the
/// shipped settings.
/// </summary>
public static class RunnerRules
{
    /// <summary>Forward speed, units a second (the template's Player.speed).</summary>
    public static readonly double Speed;

    /// <summary>Sideways speed per unit of finger movement (the template's Player.touchSensitivity).</summary>
    public static readonly double TouchSensitivity;

    /// <summary>The spring's upward kick (the template's Player.upSpeed).</summary>
    public static readonly double UpSpeed;

    /// <summary>The runner's capsule: it meets coins, upgrade doors, tapes, springs and obstacles.</summary>
    public static readonly double CapsuleRadius, CapsuleHeight;

    /// <summary>The form model's gate sensor (a box, half its width and its height at size 1).</summary>
    public static readonly double SensorHalf, SensorHeight;

    /// <summary>The sensor's scale at the bar's three size steps.</summary>
    public static readonly double[] SensorScales;

    /// <summary>The number of forms; every 100 energy is the next.</summary>
    public static readonly int Forms;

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
    public static double SideSpeed => ReferenceWidth * Step * TouchSensitivity * Step;

    /// <summary>Energy a run can hold: the last form full.</summary>
    public static int MaxEnergy => Forms * FormEnergy;

    public static int FormOf(long energy) => (int)Math.Min(Forms - 1, Math.Max(0, energy) / FormEnergy);

    /// <summary>The bar's size step (0, 1, 2) for an energy: the model, and its sensor, grow in three steps inside a form.</summary>
    public static int SizeOf(long energy)
    {
        var bar = energy % FormEnergy;
        return bar <= 33 ? 0 : bar <= 67 ? 1 : 2;
    }

    public static string FormName(int form) => form switch
    {
        0 => "ghost",
        1 => "snake",
        2 => "spider",
        3 => "squirrel",
        4 => "cat",
        5 => "dog",
        6 => "bird",
        7 => "gorilla",
        _ => "human",
    };

    static RunnerRules()
    {
        var runner = RunnerContent.Template();
        var player = Component(runner, "Player");
        Speed = Number(player["speed"]);
        TouchSensitivity = Number(player["touchSensitivity"]);
        UpSpeed = Number(player["upSpeed"]);
        var capsule = Component(runner, "CapsuleVolume");
        CapsuleRadius = Number(capsule["radius"]);
        CapsuleHeight = Number(capsule["height"]);
        Forms = FormModels.All.Count;
        var model = FormModels.All[0].ToObject(RunnerContent.ChartPath(FormModels.All[0]), active: true);
        var body = Component(model, "GhostBody");
        SensorScales = [Number(body["scale1"]), Number(body["scale2"]), Number(body["scale3"])];
        var size = (List<object?>)Component(model, "BoxVolume")["size"]!;
        SensorHalf = Number(size[0]) / 2;
        SensorHeight = Number(size[1]);
    }

    internal static JsonObj Component(JsonObj o, string type)
    {
        if (o.Any(kv => kv.Key == "components"))
            foreach (var c in (List<object?>)o["components"]!)
                if (c is JsonObj j && (string?)j["type"] == type) return j;
        throw new InvalidOperationException($"{o["name"]}: no {type} component");
    }

    internal static double Number(object? v) => v switch
    {
        double d => d,
        int i => i,
        _ => throw new InvalidOperationException($"expected a number, found {v ?? "null"}"),
    };
}
