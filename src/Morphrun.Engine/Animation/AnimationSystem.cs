using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Animation;

/// <summary>Steps every live <see cref="AnimationDriver"/> once per frame, after the behaviours' frame step and the motions.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<AnimationDriver> drivers = [];
    private readonly List<AnimationDriver> stepping = [];
    private readonly List<ViewFrustum> views = [];

    public override int Order => SystemOrder.Animation;

    internal void Add(AnimationDriver d)
    {
        if (!drivers.Contains(d)) drivers.Add(d);
    }

    internal void Remove(AnimationDriver d) => drivers.Remove(d);

    protected internal override void AfterUpdate()
    {
        if (drivers.Count == 0) return;
        var frame = World.FrameCount;
        var dt = World.DeltaTime;
        // Clip events may add or remove drivers; a kept copy lets them without an array per frame.
        stepping.AddRange(drivers);
        foreach (var d in stepping)
        {
            if (!d.IsActiveAndEnabled) continue;
            try { d.Step(frame, dt); }
            catch (Exception e) { Log.Exception(e, $"Animation of {d}"); }
        }
        stepping.Clear();
    }

    /// <summary>Last in the frame, when every camera is where it will be drawn from: models out of every view hold their poses back.</summary>
    protected internal override void EndOfFrame()
    {
        if (drivers.Count == 0) return;
        views.Clear();
        var world = World;
        foreach (var cam in RenderRegistry.Of(world).Cameras)
        {
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            var px = cam.PixelRectFor(world.ScreenWidth, world.ScreenHeight);
            float aspect = px.height > 0 ? px.width / px.height : 1f;
            var t = cam.Transform;
            views.Add(new ViewFrustum(CameraMath.View(t.Position, t.Rotation) * cam.ProjectionMatrixFor(aspect)));
        }
        foreach (var d in drivers)
        {
            if (!d.IsActiveAndEnabled) continue;
            try { d.CheckSeen(views); }
            catch (Exception e) { Log.Exception(e, $"Animation of {d}"); }
        }
    }
}
