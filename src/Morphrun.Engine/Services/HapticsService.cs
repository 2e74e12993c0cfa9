namespace Morphrun.Engine;

/// <summary>
/// Haptic feedback of one world. The desktop has no haptics; the service counts the taps asked
/// for so that tests can see them.
/// </summary>
public sealed class HapticsService
{
    public static HapticsService Current => World.Current.GetService<HapticsService>();

    /// <summary>Light-impact taps asked for so far.</summary>
    public int LightImpactCount { get; private set; }

    public void LightImpact() => LightImpactCount++;
}

/// <summary>Haptics on the current world.</summary>
public static class Haptics
{
    public static void LightImpact() => HapticsService.Current.LightImpact();
    public static int LightImpactCount => HapticsService.Current.LightImpactCount;
}
