using System.Numerics;
using Morphrun.Desktop.Gamepad;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.UI;
using Raylib_cs;

namespace Morphrun.Desktop.Input;

/// <summary>
/// Turns the window's mouse, touches and steering keys into the engine's fingers and UI presses,
/// once per frame before the world's frame. The left mouse button is finger 0; each touch point is
/// a finger of its own; the left and right arrow keys (and A and D) drive a virtual finger that
/// drags sideways at a steady speed while one of them is held, and a gamepad is one more finger
/// (<see cref="GamepadInput"/>). Mouse and touch presses also go to the UI, so that buttons click
/// from the same presses. While the pause menu is open, and for a press on the menu's own buttons,
/// nothing reaches the game as a finger.
/// </summary>
internal sealed class DesktopInput
{
    public const int MouseFinger = 0;
    public const int KeyFinger = 999;
    private const int TouchBase = 1000;

    /// <summary>How fast the key finger drags, in screen widths per second.</summary>
    public float KeyDragSpeed { get; set; } = 0.6f;

    private bool mouseDown;
    private Vector2 mousePos;
    private readonly Dictionary<int, Vector2> touches = [];
    private readonly HashSet<int> seen = [];
    private readonly List<int> gone = [];
    private bool keyDown;
    private Vector2 keyPos;
    private readonly GamepadInput gamepad = new();

    /// <summary>The gamepad's mapping (the host tells it when a result screen shows).</summary>
    public GamepadMapper Gamepad => gamepad.Mapper;

    public void Poll(World world, float frameSeconds, Play.PauseMenu? menu = null)
    {
        var fingers = world.GetSystem<FingerSystem>();
        bool game = menu is null || !menu.IsPaused;
        if (!game)
        {
            // The run stands still: whatever was held lifts, so nothing steers on when it resumes.
            fingers.Release(MouseFinger);
            fingers.Release(KeyFinger);
            foreach (var id in touches.Keys) fingers.Release(id);
        }
        var ui = world.GetSystem<UISystem>();
        int h = world.ScreenHeight;
        // Pointer positions come in window units, which differ from pixels on high-density screens.
        var scale = new Vector2((float)world.ScreenWidth / Math.Max(1, Raylib.GetScreenWidth()),
                                (float)h / Math.Max(1, Raylib.GetScreenHeight()));

        // Mouse.
        var m = Raylib.GetMousePosition() * scale;
        var at = new Vector2(m.X, h - m.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown)
        {
            if (game && menu?.Covers(at) != true) fingers.Press(MouseFinger, at);
            ui.PointerDown(MouseFinger, at);
        }
        else if (down && at != mousePos) fingers.MoveTo(MouseFinger, at);
        else if (!down && mouseDown)
        {
            fingers.MoveTo(MouseFinger, at);
            fingers.Release(MouseFinger);
            ui.PointerUp(MouseFinger, at);
        }
        mouseDown = down;
        mousePos = at;

        // Touches. On desktops without touch the library reports the held mouse as touch 0 too; skip that echo.
        seen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i) * scale;
            var tp = new Vector2(p.X, h - p.Y);
            if (count == 1 && down && Vector2.DistanceSquared(tp, at) < 1f) continue;
            int id = TouchBase + Raylib.GetTouchPointId(i);
            seen.Add(id);
            if (!touches.TryGetValue(id, out var last))
            {
                if (game && menu?.Covers(tp) != true) fingers.Press(id, tp);
                ui.PointerDown(id, tp);
            }
            else if (last != tp) fingers.MoveTo(id, tp);
            touches[id] = tp;
        }
        gone.Clear();
        foreach (var id in touches.Keys)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var last = touches[id];
            touches.Remove(id);
            fingers.Release(id);
            ui.PointerUp(id, last);
        }

        // Steering keys: a finger that drags while a key is held (not a UI press).
        int dir = 0;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) dir--;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) dir++;
        bool anyKey = game && (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) ||
                               Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D));
        if (anyKey && !keyDown)
        {
            keyPos = new Vector2(world.ScreenWidth * 0.5f, h * 0.25f);
            fingers.Press(KeyFinger, keyPos);
        }
        else if (anyKey && dir != 0)
        {
            keyPos.X += dir * KeyDragSpeed * world.ScreenWidth * frameSeconds;
            fingers.MoveTo(KeyFinger, keyPos);
        }
        else if (!anyKey && keyDown) fingers.Release(KeyFinger);
        keyDown = anyKey;

        gamepad.Poll(world, frameSeconds, KeyDragSpeed, menu);
    }
}
