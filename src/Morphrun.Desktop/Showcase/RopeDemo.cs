using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Rope;
using Raylib_cs;
using GameRope = Morphrun.Game.Rope;
using Transform = Morphrun.Engine.Transform;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// Drives the "rope" scene: a click on a hook attaches the rope to it, dragging the character moves
/// it in the plane of the hooks, Space detaches and 1–3 attach by number. Left alone, the rope
/// attaches to the middle hook and the character swings to and fro, so a picture shows it working.
/// </summary>
public sealed class RopeDemo : Behaviour
{
    public GameRope? rope;
    public Transform[] hooks = [];
    private bool dragging;
    private bool touched;
    private Vector3 home;
    private Action<Finger>? pressed, updated, released;
    private const float AttachAt = MathF.PI / 2f / 1.6f;

    protected override void OnStart()
    {
        home = Transform.Position;
        pressed = OnPressed;
        updated = f => { if (dragging && PlanePoint(f.Position) is { } p) Transform.Position = p; };
        released = _ => dragging = false;
        Fingers.Pressed += pressed;
        Fingers.Updated += updated;
        Fingers.Released += released;
    }

    protected override void OnDestroy()
    {
        Fingers.Pressed -= pressed;
        Fingers.Updated -= updated;
        Fingers.Released -= released;
    }

    protected override void OnUpdate()
    {
        if (rope is null) return;
        // Attached at the far end of the swing, so the rope hangs slack as the character comes back.
        if (!touched && Time.Now > AttachAt && Time.Now - Time.DeltaTime <= AttachAt && hooks.Length > 1) rope.AttachHook(hooks[1]);
        if (!touched && !dragging)
        {
            float t = Time.Now * 1.6f;
            Transform.Position = home + new Vector3(MathF.Sin(t) * 2f, MathF.Abs(MathF.Cos(t)) * 0.8f, 0);
        }
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Backspace))
        {
            touched = true;
            rope.DetachHook();
        }
        for (int i = 0; i < hooks.Length && i < 9; i++)
            if (Raylib.IsKeyPressed(KeyboardKey.One + i)) { touched = true; rope.AttachHook(hooks[i]); }
    }

    private void OnPressed(Finger f)
    {
        touched = true;
        var cam = Camera.Main;
        if (cam is null || rope is null) return;
        var ray = cam.ScreenPointToRay(f.Position);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit)) return;
        if (hit.SceneObject == SceneObject) dragging = true;
        else if (hit.Collider.GetComponent<RopeAnchor>() is not null && Array.IndexOf(hooks, hit.Transform) >= 0) rope.AttachHook(hit.Transform);
    }

    /// <summary>Where the pointer's ray meets the plane of the hooks (z of the character).</summary>
    private Vector3? PlanePoint(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) < 1e-5f) return null;
        float d = (Transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
        if (d <= 0f) return null;
        var p = ray.GetPoint(d);
        return new Vector3(p.X, MathF.Max(0.6f, p.Y), Transform.Position.Z);
    }
}
