/*
 * Checks the transform hierarchy: directions, Euler angles, parenting, lookup by path and change
 * stamps. The tests build small trees of scene objects, write local or world values and compare
 * the results read back with values worked out by hand, with no frame stepped in between. The last
 * two tests aim at cached world values, which must be refreshed below a moved transform, whatever
 * the order of writes and reads.
 */
using System.Numerics;

namespace Morphrun.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Positive_rotation_about_y_maps_forward_to_right()
    {
        var t = new SceneObject("a").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Approx.Equal(Vector3.UnitX, t.Forward);
        Approx.Equal(-Vector3.UnitZ, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 190, 300)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("a").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Approx.Equal(new Vector3(x, y, z), back, 1e-2f);
        // Angles are reported without a sign: 350 has to come back as 350 and not as -10.
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = MathUtil.Euler(90, 90, 0);
        // x first turns forward to down, then y turns "down" about the vertical: it stays down.
        Approx.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var r = MathUtil.Euler(0, 90, 90);
        // z turns right to up, y then leaves up alone.
        Approx.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
    }

    [Fact]
    public void Rotate_about_a_point_moves_and_turns()
    {
        var t = new SceneObject("a").Transform;
        t.Position = new Vector3(0, 0, 5);
        // The offset from the pivot, (0,0,5), turns with the object: a quarter turn about y takes
        // +z to +x, so the position becomes (5,0,0).
        t.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90);
        Approx.Equal(new Vector3(5, 0, 0), t.Position);
        Approx.Equal(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Parent_placement_composes_and_set_parent_keeps_world_or_local()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(0, 0, 1);

        // The child stays at (0,0,1) in the world, so its local position has to be worked out
        // again through the parent's offset, turn and scale.
        child.SetParent(parent, keepWorld: true);
        Approx.Equal(new Vector3(0, 0, 1), child.Position);
        Approx.Equal(parent.TransformPoint(child.LocalPosition), child.Position);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        // Here the local numbers are kept instead, so the world position moves from (0,0,1) to 10
        // + 2 * 1 = 12 along x.
        other.SetParent(parent, keepWorld: false);
        Approx.Equal(new Vector3(0, 0, 1), other.LocalPosition);
        Approx.Equal(new Vector3(12, 0, 0), other.Position); // forward of the parent is +x, scaled by 2
        Approx.Equal(Vector3.UnitZ, parent.InverseTransformDirection(parent.Forward));
        Approx.Equal(new Vector3(2, 2, 2), other.WorldScale);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform; a.SetParent(root);
        var b = new SceneObject("b").Transform; b.SetParent(a);
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.Find("a"));
        // A path starts at the direct children; a deeper name on its own is not searched for.
        Assert.Null(root.Find("b"));
        Assert.Null(root.Find("a/x"));
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
    /// <summary>
    /// SetLocal leaves a part as it is where it gets null, so b keeps its position while its scale
    /// is written. Both orders of the two writes must give the same world values, because the turn
    /// of a has to reach b and c either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_of_local_writes_moves_and_restamps_every_transform_below(bool childFirst)
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        var side = new SceneObject("side").Transform;
        a.SetParent(root); b.SetParent(a); c.SetParent(b); side.SetParent(root);
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 1, 0);
        Approx.Equal(new Vector3(0, 2, 0), c.Position);   // caches filled before the batch
        var before = new[] { root, a, b, c, side }.Select(t => t.ChangeStamp).ToArray();

        for (int pass = 1; pass <= 2; pass++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * pass);
            if (childFirst) b.SetLocal(null, null, new Vector3(pass + 1));
            a.SetLocal(new Vector3(pass, 0, 0), turn, null);
            if (!childFirst) b.SetLocal(null, null, new Vector3(pass + 1));

            // Pass 1 turns up to -x: b lands at (1,0,0) + (-1,0,0) = (0,0,0), and c, with b's
            // scale of 2, at (1 - 3, 0, 0) = (-2,0,0). Pass 2 turns up to -y with a scale of 3, so
            // c is at (2,-4,0).
            var up = Vector3.Transform(Vector3.UnitY, turn);
            Approx.Equal(new Vector3(pass, 0, 0) + up, b.Position);
            Approx.Equal(new Vector3(pass, 0, 0) + up * (1 + (pass + 1)), c.Position);
            Approx.Equal(new Vector3(pass + 1), c.WorldScale);
        }
        var after = new[] { root, a, b, c, side }.Select(t => t.ChangeStamp).ToArray();
        // Root and side lie outside the moved branch, so their stamps must stay; a, b and c must
        // each get a new one.
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[4], after[4]);
        for (int i = 1; i <= 3; i++) Assert.NotEqual(before[i], after[i]);
    }

    [Fact]
    public void Every_move_of_an_ancestor_restamps_a_descendant_once_its_stamp_was_read()
    {
        // Moves between reads leave the subtree out of date; a read must still see each later move.
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root); leaf.SetParent(mid);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Reading the stamp brings the leaf up to date, which is the state each pass of the loop
        // starts from.
        uint seen = leaf.ChangeStamp;
        for (int i = 1; i <= 3; i++)
        {
            root.LocalPosition = new Vector3(i, 0, 0);
            mid.LocalPosition = new Vector3(0, i, 0);   // a second mark while the leaf is out of date
            uint now = leaf.ChangeStamp;
            Assert.NotEqual(seen, now);
            seen = now;
            Approx.Equal(new Vector3(i, i, 1), leaf.Position);
        }
        root.LocalPosition = new Vector3(9, 0, 0);
        Assert.NotEqual(seen, mid.ChangeStamp);    // read mid only: the leaf below is still out of date
        root.LocalPosition = new Vector3(8, 0, 0);
        Assert.NotEqual(seen, leaf.ChangeStamp);
        // 8 comes from root, 3 from mid, where the last pass of the loop left it, and 1 from the
        // leaf itself.
        Approx.Equal(new Vector3(8, 3, 1), leaf.Position);
    }
}
