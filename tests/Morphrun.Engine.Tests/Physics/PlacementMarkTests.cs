/*
 * Moves a crate to z = 10 by different routes and asks overlap queries whether its collider
 * followed. The crate hangs two levels deep, so a move can come from itself, its parent or its
 * grandparent. After the hierarchy has settled, the switch performs one route, a single step lets
 * the physics side catch up, and small probes look at the new place and at the old one.
 */
using System.Numerics;
using Morphrun.Engine.Physics;
using Sim = Morphrun.Engine.Physics.Physics;

namespace Morphrun.Engine.Tests.Physics;

/// <summary>
/// The sync looks only at colliders whose transform was marked as moved since its last look: every
/// way a collider comes to stand somewhere else is still found at the next step.
/// </summary>
public sealed class PlacementMarkTests : PhysicsKit
{
    /// <summary>
    /// Each value selects one case of the switch below; a new one also needs its own InlineData row
    /// to run.
    /// </summary>
    public enum Move
    {
        Itself, ThroughItsParent, ThroughItsGrandparentAfterTheParentWasRead, ReadBeforeTheSync,
        SecondColliderOnTheTransform, MovedWhileDisabled, MovedTwiceBeforeOneStep, NewSizeOnly, MovedBackAfterAStep,
    }

    [Theory]
    [InlineData(Move.Itself)]
    [InlineData(Move.ThroughItsParent)]
    [InlineData(Move.ThroughItsGrandparentAfterTheParentWasRead)]
    [InlineData(Move.ReadBeforeTheSync)]
    [InlineData(Move.SecondColliderOnTheTransform)]
    [InlineData(Move.MovedWhileDisabled)]
    [InlineData(Move.MovedTwiceBeforeOneStep)]
    [InlineData(Move.NewSizeOnly)]
    [InlineData(Move.MovedBackAfterAStep)]
    public void A_collider_is_found_where_it_was_moved_after_the_next_step(Move move)
    {
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(top.Transform, keepWorld: false);
        var crate = new SceneObject("crate");
        crate.Transform.SetParent(middle.Transform, keepWorld: false);
        var box = crate.AddComponent<BoxVolume>();
        var second = crate.AddComponent<SphereVolume>();
        second.radius = 0.2f;
        // Settles both colliders at the origin first. Otherwise a move could be picked up as part
        // of their first placement and the test would prove nothing about later ones.
        Steps(2);
        var there = new Vector3(0, 0, 10);
        switch (move)
        {
            case Move.Itself: crate.Transform.Position = there; break;
            case Move.ThroughItsParent: middle.Transform.Position = there; break;
            case Move.ThroughItsGrandparentAfterTheParentWasRead:
                middle.Transform.LocalPosition = Vector3.Zero;   // marks the subtree
                _ = middle.Transform.Position;                    // brings the parent (not the crate) up to date
                // The parent has just been read while the crate has not, so the two differ in
                // state when this move comes from above; it must still reach the crate.
                top.Transform.Position = there;
                break;
            case Move.ReadBeforeTheSync:
                crate.Transform.Position = there;
                _ = crate.Transform.LocalToWorldMatrix;           // someone else brings it up to date first
                break;
            case Move.SecondColliderOnTheTransform:
                crate.Transform.Position = there;
                Steps(1);
                // Both colliders share one transform, so handling the box must not use up the move
                // before the sphere sees it. This case steps and checks for itself, then returns.
                Assert.Contains(second, Sim.OverlapSphere(there, 0.05f));
                return;
            case Move.MovedWhileDisabled:
                crate.SetActive(false);
                Steps(1);
                crate.Transform.Position = there;
                // A step passes while the crate is inactive and already moved, so the new place
                // has to be picked up on reactivation.
                Steps(1);
                crate.SetActive(true);
                break;
            case Move.MovedTwiceBeforeOneStep:
                crate.Transform.Position = new Vector3(0, 0, 5);
                // Reading between the two moves brings the transform up to date, so the second
                // move has to be noticed afresh.
                _ = crate.Transform.Position;
                crate.Transform.Position = there;
                break;
            case Move.NewSizeOnly:
                box.size = new Vector3(1, 1, 21);   // reaches out to z = 10.5 where it stands
                break;
            case Move.MovedBackAfterAStep:
                crate.Transform.Position = new Vector3(0, 0, -10);
                // This step consumes the first move, so the one after it must be marked again.
                Steps(1);
                crate.Transform.Position = there;
                break;
        }
        Steps(1);
        Assert.Contains(box, Sim.OverlapSphere(there, 0.05f));
        // The enlarged box still covers the origin, so only the cases that really moved must have
        // left it.
        if (move != Move.NewSizeOnly) Assert.DoesNotContain(box, Sim.OverlapSphere(Vector3.Zero, 0.05f));
    }
}
