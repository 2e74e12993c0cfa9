/*
 * Loads a crate template from a JSON resource, clones it twice above the ground and checks that
 * each clone has the template's physics values and a PhysicsBody of its own. The 100 steps (2 s)
 * let both clones drop from y = 2 and come to rest before anything is read.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Tests.Assets;

namespace Morphrun.Engine.Tests.Physics;

public sealed class PhysicsTemplateTests : PhysicsKit
{
    [Fact]
    public void Templates_set_physics_fields_and_every_clone_gets_its_own_body()
    {
        using var res = new ResourceFolder();
        res.Write("items/crate.json", """
            {
              "name": "Crate", "layer": "Obstacle",
              "components": [
                { "type": "PhysicsBody", "mass": 3, "freeze": "RotationX, RotationZ", "neverSleep": true },
                { "type": "CapsuleVolume", "radius": 0.25, "height": 2, "axis": "Z", "center": [0, 0.25, 0] }
              ],
              "children": [ { "name": "Sensor", "components": [ { "type": "SphereVolume", "radius": 2, "isTrigger": true } ] } ]
            }
            """);
        Ground();
        var template = ResourceStore.Load<SceneObject>("items/crate")!;
        var a = SceneObject.Clone(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = SceneObject.Clone(template, new Vector3(5, 2, 0), Quaternion.Identity);
        Steps(100);

        foreach (var o in new[] { a, b })
        {
            var rb = o.GetComponent<PhysicsBody>()!;
            Assert.Equal(3f, rb.mass);
            Assert.Equal(FreezeAxes.RotationX | FreezeAxes.RotationZ, rb.freeze);
            Assert.Equal(CapsuleAxis.Z, o.GetComponent<CapsuleVolume>()!.axis);
            // The sensor has no body of its own; its collider must attach to the body on this
            // clone's root, not to the template's or the other clone's.
            Assert.Same(rb, o.Transform.Find("Sensor")!.SceneObject.GetComponent<SphereVolume>()!.AttachedBody);
            // Lying along z on the ground: its centre (0.25 up) rests one radius above the floor.
            Assert.InRange(o.Transform.Position.Y, -0.03f, 0.01f);
        }
        // An unchanged spacing in x after the fall shows that neither clone pushed or dragged the
        // other.
        Assert.Equal(5f, b.Transform.Position.X - a.Transform.Position.X, 2);
    }
}
