namespace Morphrun.Engine;

/// <summary>
/// Haptic feedback of one world. It counts the taps asked for, so that tests can see them, and
/// passes each on to the <see cref="Device"/> a host gives it (the desktop's gamepad rumble);
/// without a device a tap is only counted.
/// </summary>
public sealed class HapticsService
{
    public static HapticsService Current => World.Current.GetService<HapticsService>();

    /// <summary>Light-impact taps asked for so far.</summary>
    public int LightImpactCount { get; private set; }

    /// <summary>What makes a tap felt; none by default.</summary>
    public IHapticsDevice? Device { get; set; }

    public void LightImpact()
    {
        LightImpactCount++;
        Device?.LightImpact();
    }
}

/// <summary>Something a player can feel: a host's rumble motor. Called on the main thread.</summary>
public interface IHapticsDevice
{
    /// <summary>One short, light tap; does nothing when no device is there at the moment.</summary>
    public void LightImpact();
}

/// <summary>Haptics on the current world.</summary>
public static class Haptics
{
    public static void LightImpact() => HapticsService.Current.LightImpact();
    public static int LightImpactCount => HapticsService.Current.LightImpactCount;
}
