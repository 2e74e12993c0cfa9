using System.Numerics;
using Morphrun.Engine.Input;
using Raylib_cs;

namespace Morphrun.Desktop.UI;

/// <summary>
/// The first gamepad as one more finger, polled once per frame by <see cref="DesktopInput"/>: any
/// face button, the d-pad or the left stick puts the finger down (so the first press starts the
/// run), the stick or the d-pad drags it sideways, and letting go of all of them lifts it. The
/// drag is a share of the screen width per second, so it steers the same at any window size and
/// frame rate.
/// </summary>
internal sealed class GamepadInput
{
    public const int GamepadFinger = 998;
    private const int Pad = 0;
    /// <summary>Stick travel below this counts as resting.</summary>
    private const float DeadZone = 0.2f;

    private static readonly GamepadButton[] FaceButtons =
        [GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp];

    private bool down;
    private Vector2 position;

    public void Poll(FingerSystem fingers, int screenWidth, int screenHeight, float frameSeconds, float dragSpeed)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            if (down) fingers.Release(GamepadFinger);
            down = false;
            return;
        }
        float steer = Steering(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight));
        bool face = false;
        foreach (var b in FaceButtons) face |= Raylib.IsGamepadButtonDown(Pad, b);
        bool held = face || steer != 0f;
        if (held && !down)
        {
            position = new Vector2(screenWidth * 0.5f, screenHeight * 0.25f);
            fingers.Press(GamepadFinger, position);
        }
        else if (held && steer != 0f)
        {
            position.X += steer * dragSpeed * screenWidth * frameSeconds;
            fingers.MoveTo(GamepadFinger, position);
        }
        else if (!held && down) fingers.Release(GamepadFinger);
        down = held;
    }

    /// <summary>−1 … 1: the stick beyond its dead zone, else the d-pad.</summary>
    internal static float Steering(float stickX, bool padLeft, bool padRight)
    {
        if (MathF.Abs(stickX) > DeadZone) return Math.Clamp(stickX, -1f, 1f);
        return (padRight ? 1f : 0f) - (padLeft ? 1f : 0f);
    }
}
