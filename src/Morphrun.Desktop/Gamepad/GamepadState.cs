namespace Morphrun.Desktop.Gamepad;

/// <summary>What a gamepad holds down in one frame: the left stick, the d-pad, the face buttons and Start.</summary>
public readonly record struct GamepadState(
    bool Connected, float StickX, float StickY,
    bool PadLeft, bool PadRight, bool PadUp, bool PadDown,
    bool FaceDown, bool FaceRight, bool FaceLeft, bool FaceUp, bool Start)
{
    public bool AnyFace => FaceDown || FaceRight || FaceLeft || FaceUp;
}
