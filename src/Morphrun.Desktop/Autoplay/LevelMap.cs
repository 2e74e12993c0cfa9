namespace Morphrun.Desktop.Autoplay;

/// <summary>--map ROW FILE: a top-down picture of the assembled level (drawn in a later step).</summary>
internal static class LevelMap
{
    public static int Run(LaunchOptions options)
    {
        _ = options;
        throw new UsageException("--map is not available yet");
    }
}
