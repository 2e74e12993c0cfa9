using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.Gamepad;

/// <summary>
/// Reads the first gamepad through the window library once per frame and hands its state to the
/// <see cref="GamepadMapper"/>, which turns it into a finger, result-screen presses and menu steps.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;

    public GamepadMapper Mapper { get; } = new();

    public void Poll(World world, float frameSeconds, float dragSpeed, PauseMenu? menu)
    {
        var state = Raylib.IsGamepadAvailable(Pad)
            ? new GamepadState(true,
                Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
                Down(GamepadButton.LeftFaceLeft), Down(GamepadButton.LeftFaceRight), Down(GamepadButton.LeftFaceUp), Down(GamepadButton.LeftFaceDown),
                Down(GamepadButton.RightFaceDown), Down(GamepadButton.RightFaceRight), Down(GamepadButton.RightFaceLeft), Down(GamepadButton.RightFaceUp),
                Down(GamepadButton.MiddleRight))
            : default;
        Mapper.Step(world, state, frameSeconds, dragSpeed, menu);
    }

    private static bool Down(GamepadButton b) => Raylib.IsGamepadButtonDown(Pad, b);
}
