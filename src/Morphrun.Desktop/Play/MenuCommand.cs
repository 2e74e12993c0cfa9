namespace Morphrun.Desktop.Play;

/// <summary>What keys and gamepad buttons ask of the pause menu (the mouse clicks its buttons instead).</summary>
public enum MenuCommand { Up, Down, Left, Right, Confirm, Back, TogglePause }
