using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.Gamepad;

/// <summary>
/// The desktop's light tap: a short, soft rumble of the first gamepad when one is connected and
/// its driver offers vibration; otherwise nothing. Called from the game's contacts on the main thread.
/// </summary>
internal sealed class GamepadRumble : IHapticsDevice
{
    private const int Pad = 0;
    // Soft and short: felt, but not mistaken for a crash.
    private const float Strength = 0.35f;
    private const float Seconds = 0.06f;

    public void LightImpact()
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        Raylib.SetGamepadVibration(Pad, Strength, Strength, Seconds);
    }
}
