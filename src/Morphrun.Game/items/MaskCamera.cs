/*
 * Each frame casts a ray from the target toward the camera and fades the objects it hits. The hits
 * are kept in a list, and the previous frame's list is compared with it, so that objects no longer
 * hit are made opaque again. Fading and restoring share one path, which goes through the renderers
 * of the object and its children and sets blend mode and alpha on each material.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;

namespace Morphrun.Game;

/// <summary>
/// Makes scenery between the camera and its target see-through while it stands there, and solid
/// again in the first frame it no longer does.
/// </summary>
public class MaskCamera : Behaviour
{
    private const float SeeThrough = 0.4f;
    private const float Solid = 1.0f;

    /// <summary>What the camera looks at.</summary>
    public Transform? Target;
    /// <summary>Layers whose objects may turn see-through; empty for the default ray-cast layers.</summary>
    public string[] maskLayers = [];

    internal List<SceneObject?> lastColliderObject = [];
    internal List<SceneObject?> colliderObject = [];

    protected override void OnStart()
    {
        lastColliderObject = [];
        colliderObject = [];
    }

    protected override void OnUpdate()
    {
        var target = Target ?? throw new InvalidOperationException($"{SceneObject.Name}: the mask camera has no target");
        // Points from target to camera: with the camera at the origin and the target at (0, 0,
        // 10), this is (0, 0, -1).
        var d = -Vector3.Normalize(target.Position - Transform.Position);
        int mask = Physics.DefaultLayers;
        if (maskLayers.Length > 0)
        {
            // Starts from nothing, so named layers replace the default ones instead of adding to
            // them.
            mask = 0;
            // An unknown name is layer −1, which the shift takes as layer 31.
            foreach (var name in maskLayers) mask |= 1 << (Layers.IndexOf(name) & 31);
        }
        var hits = Physics.RaycastEvery(target.Position, d, 100f, mask);

        // The old hits must be copied before the current list is cleared, or nothing would be left
        // to restore.
        lastColliderObject.Clear();
        lastColliderObject.AddRange(colliderObject);
        colliderObject.Clear();
        foreach (var hit in hits)
        {
            colliderObject.Add(hit.SceneObject);
            SetMaterialsColor(hit.SceneObject, SeeThrough);
        }
        // Blanks the entries still hit, leaving those to restore: with A, B before and B, C now,
        // only A turns solid.
        for (int i = 0; i < lastColliderObject.Count; i++)
        {
            foreach (var now in colliderObject)
            {
                if (now is null || now.IsDestroyed) continue;
                if (now != lastColliderObject[i]) continue;
                lastColliderObject[i] = null;
                break;
            }
        }
        foreach (var was in lastColliderObject)
            if (was is { IsDestroyed: false }) SetMaterialsColor(was, Solid);
    }

#pragma warning disable IDE1006 // the design's name
    private static void SetMaterialsColor(SceneObject obj, float Transpa)
#pragma warning restore IDE1006
    {
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>()) SetMaterialsColor(renderer, Transpa);
    }

#pragma warning disable IDE1006 // the design's name
    private static void SetMaterialsColor(Renderer renderer, float Transpa)
#pragma warning restore IDE1006
    {
        int slots = renderer.SharedMaterials.Length;
        for (int i = 0; i < slots; i++)
        {
            var material = renderer.InstanceAt(i);
            if (material is null) continue;
            // Alpha 1 selects opaque rendering, 0.4 transparent.
            Common.SetRenderingMode(material, Transpa >= 1 ? RenderingMode.Opaque : RenderingMode.Transparent);
            var c = material.Color;
            material.SetColor(Material.ColorProperty, new Color(c.R, c.G, c.B, Transpa));
        }
    }
}
