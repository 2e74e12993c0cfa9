using System.Numerics;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.Gamepad;

/// <summary>
/// Turns one gamepad's state, once per frame before the world's frame, into what the game and the
/// menu take. In play the gamepad is one more finger: any face button, the d-pad or the left stick
/// puts it down (so the first press starts the run), the stick or the d-pad drags it sideways at a
/// share of the screen width per second, and letting go of all of them lifts it. While a result
/// screen shows, a face button presses that screen's button instead (a pointer press and release
/// at its middle). Start pauses and resumes; in the menu the d-pad or stick moves and adjusts, the
/// bottom face button confirms and the right one goes back.
/// </summary>
public sealed class GamepadMapper
{
    public const int GamepadFinger = 998;
    public const int GamepadPointer = 997;
    /// <summary>Stick travel below this counts as resting.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>Stick travel that counts as a step in the menu.</summary>
    private const float MenuTilt = 0.5f;

    private GamepadState last;
    private bool fingerDown;
    private Vector2 position;
    private Button? pressing;

    /// <summary>Whether a result screen is up; set by the host (the game's end state).</summary>
    public Func<bool> ResultShowing { get; set; } = () => false;

    public void Step(World world, GamepadState now, float frameSeconds, float dragSpeed, PauseMenu? menu)
    {
        var fingers = world.GetSystem<FingerSystem>();
        var ui = world.GetSystem<UISystem>();
        if (!now.Connected) now = default;

        if (now.Start && !last.Start) menu?.Command(MenuCommand.TogglePause);
        if (menu is { IsPaused: true })
        {
            Lift(fingers);
            MenuSteps(now, menu);
            last = now;
            return;
        }

        // A result screen's button.
        if (now.AnyFace && !last.AnyFace && ResultShowing() && FindButton(ui) is { } button)
        {
            pressing = button;
            ui.PointerDown(GamepadPointer, Middle(button));
        }
        if (pressing is not null && !now.AnyFace)
        {
            ui.PointerUp(GamepadPointer, pressing.IsDestroyed ? default : Middle(pressing));
            pressing = null;
        }

        // The finger.
        float steer = Steering(now.StickX, now.PadLeft, now.PadRight);
        bool held = (now.AnyFace && pressing is null) || steer != 0f;
        int w = world.ScreenWidth, h = world.ScreenHeight;
        if (held && !fingerDown)
        {
            position = new Vector2(w * 0.5f, h * 0.25f);
            fingers.Press(GamepadFinger, position);
            fingerDown = true;
        }
        else if (held && steer != 0f)
        {
            position.X += steer * dragSpeed * w * frameSeconds;
            fingers.MoveTo(GamepadFinger, position);
        }
        else if (!held) Lift(fingers);
        last = now;
    }

    private void Lift(FingerSystem fingers)
    {
        if (!fingerDown) return;
        fingers.Release(GamepadFinger);
        fingerDown = false;
    }

    private void MenuSteps(GamepadState now, PauseMenu menu)
    {
        if (Edge(now.PadUp || now.StickY < -MenuTilt, last.PadUp || last.StickY < -MenuTilt)) menu.Command(MenuCommand.Up);
        if (Edge(now.PadDown || now.StickY > MenuTilt, last.PadDown || last.StickY > MenuTilt)) menu.Command(MenuCommand.Down);
        if (Edge(now.PadLeft || now.StickX < -MenuTilt, last.PadLeft || last.StickX < -MenuTilt)) menu.Command(MenuCommand.Left);
        if (Edge(now.PadRight || now.StickX > MenuTilt, last.PadRight || last.StickX > MenuTilt)) menu.Command(MenuCommand.Right);
        if (Edge(now.FaceDown, last.FaceDown)) menu.Command(MenuCommand.Confirm);
        if (Edge(now.FaceRight, last.FaceRight)) menu.Command(MenuCommand.Back);
    }

    private static bool Edge(bool now, bool before) => now && !before;

    /// <summary>The topmost clickable button of the game's own canvases (the desktop menu's excluded).</summary>
    private static Button? FindButton(UISystem ui)
    {
        Button? found = null;
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.GetComponent<PauseMenu>() is not null) continue;
            foreach (var b in canvas.SceneObject.GetComponentsInChildren<Button>())
                if (b.CanClick) found = b;
        }
        return found;
    }

    private static Vector2 Middle(Button b) => b.LayoutRect.ScreenRect.Center;

    /// <summary>−1 … 1: the stick beyond its dead zone, else the d-pad.</summary>
    public static float Steering(float stickX, bool padLeft, bool padRight)
    {
        if (MathF.Abs(stickX) > DeadZone) return Math.Clamp(stickX, -1f, 1f);
        return (padRight ? 1f : 0f) - (padLeft ? 1f : 0f);
    }
}
