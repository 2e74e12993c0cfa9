namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The nine runner forms side by side: a real picture, not a blank one.</summary>
    private static void Forms(PngPicture p, TextWriter log)
    {
        NotBlank(p, log, "forms", "the forms picture");
    }
}
