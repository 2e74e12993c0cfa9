using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// Ends its scene object after <see cref="delay"/> seconds of game time (set up at start-up), or in
/// the first frame in which the object's world position is outside the given bounds (checked every
/// frame), whichever comes first. A bound left as not-a-number is no bound.
/// </summary>
public class AutoDestroy : Behaviour
{
    /// <summary>Seconds of game time until the object goes; 0 or less for none.</summary>
    public float delay;
    public float minX = float.NaN;
    public float minY = float.NaN;
    public float minZ = float.NaN;
    public float maxX = float.NaN;
    public float maxY = float.NaN;
    public float maxZ = float.NaN;
    /// <summary>Kept for the templates that set it; nothing reads it.</summary>
    public Bounds limit;

    protected override void OnStart()
    {
        if (delay > 0) this.Delay(delay, () => SceneObject.Destroy(SceneObject));
    }

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        // Every comparison with NaN is false, so an unset bound never fires; at a bound the object stays.
        if (p.X < minX || p.Y < minY || p.Z < minZ || p.X > maxX || p.Y > maxY || p.Z > maxZ)
            SceneObject.Destroy(SceneObject);
    }
}
