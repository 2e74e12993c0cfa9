using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Slicing;

namespace Morphrun.Game;

/// <summary>
/// A crate on the track, met in its trigger volume (a contact callback). The runner's shield
/// collider ("PlayerShield") makes the runner's upper body attack; its cutting collider ("Slice")
/// then cuts the box in two along the blade, and the halves fly apart to either side and fall.
/// </summary>
public class Box : Behaviour
{
    public const string SliceTag = "Slice";
    public const string ShieldTag = "PlayerShield";
    /// <summary>How hard each half is thrown away from the cut (mass × speed).</summary>
    public const float HalfImpulse = 10f;

    private bool cut;

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.SceneObject;
        if (o.HasTag(SliceTag)) Cut(o);
        else if (o.HasTag(ShieldTag))
        {
            var player = GameController.ins?.player
                ?? throw new InvalidOperationException($"{Player.PathOf(Transform)}: touched by a shield, but there is no game controller with a player");
            player.Attack();
        }
    }

    private void Cut(SceneObject blade)
    {
        if (cut) return;
        var player = blade.GetComponentInParent<Player>();
        if (player is null || player.upperBodyState == Actor.UpperBodyState.Idle) return;
        var drawer = GetComponent<MeshDrawer>()
            ?? throw new InvalidOperationException($"{Player.PathOf(Transform)}: the box has no MeshDrawer to fill its cut with");
        var p = blade.Transform.Position;
        var r = blade.Transform.Right;
        // Throws naming the box when it has no mesh.
        var hull = MeshSlicer.Slice(SceneObject, p, r, drawer.Material);
        if (hull is null) return;
        cut = true;
        var side = Vector3.Normalize(r);
        HullPhysics.Launch(hull.CreateUpperHull(SceneObject), HalfImpulse * side);
        HullPhysics.Launch(hull.CreateLowerHull(SceneObject), HalfImpulse * -side);
        SceneObject.Destroy(SceneObject);
    }
}
