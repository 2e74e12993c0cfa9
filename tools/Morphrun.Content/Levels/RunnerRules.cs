using Morphrun.Content.Runner;

namespace Morphrun.Content.Levels;

/// <summary>
/// The runner's numbers that the design check plays by (see <see cref="RunnerNumbers"/>), read
/// from the runner template this tool writes, with the game's own under their usual names here.
/// </summary>
public static class RunnerRules
{
    /// <summary>The numbers, read from the runner template as the game gets it.</summary>
    public static readonly RunnerNumbers Runner = RunnerNumbers.Read(LevelContent.Parse(RunnerContent.Template(), TemplateContent.RunnerPath));

    public static double Speed => Runner.Speed;
    public static double TouchSensitivity => Runner.TouchSensitivity;
    public static double UpSpeed => Runner.UpSpeed;
    public static double CapsuleRadius => Runner.CapsuleRadius;
    public static double CapsuleHeight => Runner.CapsuleHeight;
    public static double SensorHalf => Runner.SensorHalf;
    public static double SensorHeight => Runner.SensorHeight;
    public static IReadOnlyList<double> SensorScales => Runner.SensorScales;
    public static int Forms => Runner.Forms;

    public const double Step = RunnerNumbers.Step;
    public const double Gravity = RunnerNumbers.Gravity;
    public const double LiftScale = RunnerNumbers.LiftScale;
    public const double ReferenceWidth = RunnerNumbers.ReferenceWidth;
    public const double WallDistance = RunnerNumbers.WallDistance;
    public const double TurnDegreesPerStep = RunnerNumbers.TurnDegreesPerStep;
    public const double SpringForward = RunnerNumbers.SpringForward;
    public const double LandDelay = RunnerNumbers.LandDelay;
    public const double StartZ = RunnerNumbers.StartZ;
    public const int StartEnergy = RunnerNumbers.StartEnergy;
    public const int FormEnergy = RunnerNumbers.FormEnergy;

    public static double SideSpeed => Runner.SideSpeed;
    public static int MaxEnergy => Runner.MaxEnergy;
    public static int FormOf(long energy) => Runner.FormOf(energy);
    public static int SizeOf(long energy) => RunnerNumbers.SizeOf(energy);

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
}
