using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>
/// Every frame, gives each particle emitter on its object and its active descendants the uniform
/// local scale <see cref="psScaleFloat"/>, and makes it follow its own scale only, not its parents',
/// so an effect keeps one size whatever it is attached to. It overrides any other scale change of
/// those emitters' objects.
/// </summary>
public class ParticleScale : Behaviour
{
    public float psScaleFloat = 0.5f;

    protected override void OnUpdate() => Apply(SceneObject);

    /// <summary>The same step on demand (what resetting the component in an editor does).</summary>
    public void Reset()
    {
        psScaleFloat = 0.5f;
        Apply(SceneObject);
    }

    // Walks the hierarchy by hand rather than collecting an array, so the frame step allocates nothing.
    private void Apply(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ParticleEmitter emitter) continue;
            emitter.scalingMode = ParticleScalingMode.Local;
            var scale = new Vector3(psScaleFloat);
            if (emitter.Transform.LocalScale != scale) emitter.Transform.LocalScale = scale;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Apply(children[i].SceneObject);
    }
}
