/*
 * Cuts known solids with MeshSlicer and measures the pieces with HullChecks: signed volume,
 * unmatched edges and area tell whether each is closed, faces outward and adds up to its source.
 * The first tests work on bare meshes in their own space; the later ones cut a scene object by a
 * world plane, turn the hulls into objects and launch them through HullPhysics. The last ones
 * cover input that must be refused or give no hulls.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Slicing;
using static Morphrun.Engine.Tests.Slicing.HullChecks;

namespace Morphrun.Engine.Tests.Slicing;

public sealed class MeshSlicerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own host; at 0.02 s
    /// a frame, 50 steps make a second.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.02f);
    /// <summary>
    /// It spans −0.5 to 0.5 on each axis, which is where the expected volumes and bounds come from.
    /// The tests share this one mesh, so none of them may change it.
    /// </summary>
    private static readonly Mesh Cube = Mesh.Primitive(PrimitiveKind.Cube);

    public MeshSlicerTests() => Log.ToStandardError = false;

    public void Dispose() => host.Dispose();

    public enum Cut { Middle, OffCentre, ThroughTwoEdges, Tilted }

    private static SlicePlane PlaneOf(Cut cut) => cut switch
    {
        Cut.Middle => new SlicePlane(Vector3.Zero, Vector3.UnitY),
        Cut.OffCentre => new SlicePlane(new Vector3(0.3f, 0, 0), Vector3.UnitX),
        // Through the edges at (0.5, −0.5) and (−0.5, 0.5): four of the cube's vertices lie on it.
        Cut.ThroughTwoEdges => new SlicePlane(Vector3.Zero, new Vector3(1, 1, 0)),
        _ => new SlicePlane(new Vector3(0.1f, 0.05f, -0.1f), new Vector3(0.3f, 1f, 0.5f)),
    };

    /// <summary>
    /// Upper means the side the normal points to: the off-centre plane at x = 0.3 leaves x from 0.3
    /// to 0.5 above it, a volume of 0.2.
    /// </summary>
    [Theory]
    //                                 upper volume, upper bounds min ..         max,         vertices up, down
    [InlineData(Cut.Middle,            0.5f, -0.5f, 0f, -0.5f,    0.5f, 0.5f, 0.5f,         32, 32)]
    [InlineData(Cut.OffCentre,         0.2f, 0.3f, -0.5f, -0.5f,  0.5f, 0.5f, 0.5f,         32, 32)]
    [InlineData(Cut.ThroughTwoEdges,   0.5f, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f,         -1, -1)]
    [InlineData(Cut.Tilted,            float.NaN, 0, 0, 0, 0, 0, 0,                         -1, -1)]
    public void A_cube_cut_by_a_plane_gives_two_closed_hulls_that_make_up_the_cube(
        Cut cut, float upperVolume, float minX, float minY, float minZ, float maxX, float maxY, float maxZ, int upVertices, int downVertices)
    {
        var plane = PlaneOf(cut);
        var hull = MeshSlicer.Slice(Cube, plane);

        Assert.NotNull(hull);
        float up = Volume(hull.UpperMesh), down = Volume(hull.LowerMesh);
        Approx.Equal(1f, up + down, 1e-4f, "the pieces' volumes together");
        // The volume is signed, so a sum of 1 alone could hide a piece turned inside out; both
        // must be positive as well.
        Assert.True(up > 0 && down > 0, $"volumes {up} and {down}: every triangle faces outward");
        // NaN in a row stands for no expected volume or bounds, and −1 for no expected vertex
        // count; the checks that follow the counts still run for every row.
        if (!float.IsNaN(upperVolume))
        {
            Approx.Equal(upperVolume, up, 1e-4f, "upper volume");
            Approx.Equal(new Vector3(minX, minY, minZ), hull.UpperMesh.Bounds.Min, 1e-5f, "upper bounds min");
            Approx.Equal(new Vector3(maxX, maxY, maxZ), hull.UpperMesh.Bounds.Max, 1e-5f, "upper bounds max");
        }
        if (upVertices >= 0)
        {
            Assert.Equal(upVertices, hull.UpperMesh.VertexCount);
            Assert.Equal(downVertices, hull.LowerMesh.VertexCount);
        }
        // The sign turns the distance round for the lower piece, so one test serves both: its
        // points have distances of zero or below. The slack of 1e-5 lets in the points on the cut
        // itself.
        foreach (var (mesh, sign) in new[] { (hull.UpperMesh, 1f), (hull.LowerMesh, -1f) })
        {
            // Positions are welded before edges are matched, so the cap may have its own vertices
            // along the rim without counting as a gap.
            Assert.Equal(0, UnmatchedEdges(mesh));
            Assert.Equal(2, mesh.SubMeshCount);     // the cube's faces, then the cap
            Assert.Equal(1, hull.CapSubMesh);
            foreach (var p in mesh.Vertices)
                Assert.True(sign * plane.DistanceTo(p) >= -1e-5f, $"{p} is on the wrong side of {plane}");
        }
    }

    /// <summary>
    /// The plane through two opposite edges cuts a rectangle of 1 by √2, hence the area 1.41421356.
    /// </summary>
    [Theory]
    [InlineData(Cut.Middle, 1f)]
    [InlineData(Cut.OffCentre, 1f)]
    [InlineData(Cut.ThroughTwoEdges, 1.41421356f)]
    public void Each_cap_faces_away_from_its_hull_along_the_plane_normal_with_planar_uvs(Cut cut, float capArea)
    {
        var plane = PlaneOf(cut);
        var hull = MeshSlicer.Slice(Cube, plane)!;

        // The upper piece lies on the normal's side, so its cap looks back against the normal: cut
        // in the middle along +y, the upper cap faces −y and the lower one +y.
        foreach (var (mesh, facing) in new[] { (hull.UpperMesh, -plane.Normal), (hull.LowerMesh, plane.Normal) })
        {
            var tris = mesh.GetTriangles(hull.CapSubMesh);
            Assert.NotEmpty(tris);
            Approx.Equal(capArea, Area(mesh, hull.CapSubMesh), 1e-4f, "cap area");
            var v = mesh.Vertices;
            for (int i = 0; i < tris.Length; i += 3)
            {
                var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
                // Zero is let through because a triangle without area has no facing.
                Assert.True(Vector3.Dot(face, facing) >= 0, "a cap triangle faces into its hull");
            }
            var uvs = new List<Vector2>();
            // Going through the cap's indices, not the whole vertex list, keeps the side vertices
            // out of these checks.
            foreach (int i in tris)
            {
                Approx.Equal(facing, mesh.Normals[i], 1e-6f, "cap normal");
                Approx.Equal(0f, plane.DistanceTo(v[i]), 1e-5f, "cap vertex off the plane");
                Assert.InRange(mesh.Uv[i].X, -1e-5f, 1 + 1e-5f);
                Assert.InRange(mesh.Uv[i].Y, -1e-5f, 1 + 1e-5f);
                uvs.Add(mesh.Uv[i]);
            }
            // Fitted to the section: the square of a straight cut spans the whole texture.
            if (cut != Cut.ThroughTwoEdges)
            {
                Approx.Equal(0f, uvs.Min(u => u.X), 1e-5f, "u from");
                Approx.Equal(1f, uvs.Max(u => u.X), 1e-5f, "u to");
            }
        }
    }

    /// <summary>
    /// Every row leaves the whole cube on one side of the plane. In the last, the nearest corner
    /// (0.5, 0.5, 0.5) is still 4.5 / √3, about 2.6, short of it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, 1f, 0f)]      // along the top face: touches, does not cut
    [InlineData(0f, 0.5000001f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f)]       // far below
    [InlineData(2f, 2f, 2f, 1f, 1f, 1f)]        // past a corner
    public void A_plane_that_misses_or_only_touches_gives_no_hulls(float px, float py, float pz, float nx, float ny, float nz)
    {
        Assert.Null(MeshSlicer.Slice(Cube, new SlicePlane(new Vector3(px, py, pz), new Vector3(nx, ny, nz))));
    }

    /// <summary>
    /// The round volumes follow from a radius of 0.5: the cylinder is 2 high, the capsule is a
    /// cylinder 1 high plus a sphere, and the cone is 1 high.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveKind.Sphere, MathF.PI / 6, 0.03f)]                       // the polygon sphere is a little smaller
    [InlineData(PrimitiveKind.Cylinder, MathF.PI * 0.5f, 0.02f)]
    [InlineData(PrimitiveKind.Capsule, MathF.PI * (0.25f + 1f / 6), 0.02f)]
    [InlineData(PrimitiveKind.Cone, MathF.PI / 12, 0.02f)]
    public void Every_built_in_solid_cuts_into_closed_hulls(PrimitiveKind kind, float roundVolume, float looseness)
    {
        var mesh = Mesh.Primitive(kind);
        float whole = Volume(mesh);
        Approx.Equal(roundVolume, whole, roundVolume * looseness, "the source's own volume");
        // The source must be closed to begin with, or an open edge in a hull would say nothing
        // about the slicer.
        Assert.Equal(0, UnmatchedEdges(mesh));
        var plane = new SlicePlane(new Vector3(0.05f, 0.1f, 0), new Vector3(0.4f, 1f, 0.2f));

        var hull = MeshSlicer.Slice(mesh, plane)!;

        // The pieces are held to the measured volume, not the round one, since the source is a
        // polygon solid and the looser tolerance would hide a lost sliver.
        Approx.Equal(whole, Volume(hull.UpperMesh) + Volume(hull.LowerMesh), whole * 1e-4f, "the pieces' volumes together");
        Assert.Equal(0, UnmatchedEdges(hull.UpperMesh));
        Assert.Equal(0, UnmatchedEdges(hull.LowerMesh));
        foreach (int i in hull.UpperMesh.GetTriangles(hull.CapSubMesh))
            Approx.Equal(-plane.Normal, hull.UpperMesh.Normals[i], 1e-6f, "upper cap normal");
    }

    /// <summary>A closed L-shaped prism: the L (0,0) (2,0) (2,1) (1,1) (1,2) (0,2) of area 3, from z = 0 to 1.</summary>
    private static Mesh LPrism()
    {
        // The outline runs anticlockwise seen from +z; the outward directions of the sides below
        // depend on that order.
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var b = new MeshBuilder();
        // Fills a flat face as a fan from its first corner, so that corner must see the whole
        // face. Six corners give four triangles.
        void Face(Vector3 outward, params Vector3[] corners)
        {
            int first = b.VertexCount;
            foreach (var c in corners) b.Vertex(c, outward, Vector2.Zero);
            for (int k = 1; k + 1 < corners.Length; k++)
            {
                var (p, q, r) = (corners[0], corners[k], corners[k + 1]);
                // Each triangle is wound to face outward whichever way the corners run: the same
                // order serves both ends, and at z = 0 it is turned round.
                if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) > 0) b.Triangle(first, first + k, first + k + 1);
                else b.Triangle(first, first + k + 1, first + k);
            }
        }
        // The ends, as fans from the inner corner (1, 1), which sees the whole L.
        int[] order = [3, 4, 5, 0, 1, 2];
        Face(-Vector3.UnitZ, order.Select(i => new Vector3(l[i], 0)).ToArray());
        Face(Vector3.UnitZ, order.Select(i => new Vector3(l[i], 1)).ToArray());
        for (int i = 0; i < l.Length; i++)
        {
            var a = l[i];
            var c = l[(i + 1) % l.Length];
            // This is the edge turned a quarter clockwise: from (0, 0) to (2, 0) it gives (0, −2),
            // out of the L's underside.
            var outward = new Vector3(c.Y - a.Y, a.X - c.X, 0);
            Face(outward, new Vector3(a, 0), new Vector3(c, 0), new Vector3(c, 1), new Vector3(a, 1));
        }
        return b.ToMesh("L prism");
    }

    [Fact]
    public void A_concave_section_is_capped_by_its_own_outline()
    {
        var mesh = LPrism();
        Approx.Equal(3f, Volume(mesh), 1e-5f, "the fixture's volume");
        Assert.Equal(0, UnmatchedEdges(mesh));
        var plane = new SlicePlane(new Vector3(0, 0, 0.4f), Vector3.UnitZ);

        var hull = MeshSlicer.Slice(mesh, plane)!;

        // Filled over the notch, the cap would be 4 and the hull would not add up.
        Approx.Equal(3f, Area(hull.UpperMesh, hull.CapSubMesh), 1e-5f, "cap area");
        // The cut at z = 0.4 leaves 0.6 of the height above it: 3 × 0.6 = 1.8, and 3 × 0.4 = 1.2
        // below.
        Approx.Equal(1.8f, Volume(hull.UpperMesh), 1e-5f, "upper volume");
        Approx.Equal(1.2f, Volume(hull.LowerMesh), 1e-5f, "lower volume");
        Assert.Equal(0, UnmatchedEdges(hull.UpperMesh));
        Assert.Equal(0, UnmatchedEdges(hull.LowerMesh));
    }

    [Fact]
    public void Blended_side_vertices_keep_the_source_faces_normals_and_uvs()
    {
        var hull = MeshSlicer.Slice(Cube, new SlicePlane(new Vector3(0, 0.25f, 0), Vector3.UnitY))!;
        var m = hull.UpperMesh;
        // Sub-mesh 0 holds the cube's own faces, so the cap's vertices at the same height stay
        // out.
        var faces = m.GetTriangles(0);
        foreach (int i in faces)
        {
            var p = m.Vertices[i];
            if (MathF.Abs(p.Y - 0.25f) > 1e-6f || MathF.Abs(p.Z + 0.5f) > 1e-6f) continue;
            // On the front face (facing −z, v running up from y = −0.5): a quarter above its middle.
            if (m.Normals[i] != -Vector3.UnitZ) continue;
            Approx.Equal(0.75f, m.Uv[i].Y, 1e-5f, "front face v at y = 0.25");
            Approx.Equal(p.X + 0.5f, m.Uv[i].X, 1e-5f, "front face u");
        }
        // The loop skips whatever does not match and would pass on nothing at all; this makes sure
        // the front face does have vertices on the cut.
        Assert.Contains(faces, i => m.Normals[i] == -Vector3.UnitZ && MathF.Abs(m.Vertices[i].Y - 0.25f) < 1e-6f);
    }

    /// <summary>
    /// The turn and the uneven scale make the plane in mesh space differ from the world one, and
    /// the moved parent tells local from world position. The scale multiplies volume by 2 × 1 × 0.5
    /// = 1. The inside material is only handed back, not put on the box.
    /// </summary>
    private static (SceneObject box, Material face, Material inside) RotatedScaledBox()
    {
        var parent = new SceneObject("Track");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var box = new SceneObject("Box");
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 1, 2);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 30);
        box.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        box.AddComponent<MeshSource>().mesh = Cube;
        var face = new Material { Name = "crate" };
        box.AddComponent<MeshDrawer>().materials = [face];
        return (box, face, new Material { Name = "inside" });
    }

    [Fact]
    public void A_world_plane_cuts_a_rotated_scaled_object_where_the_plane_really_is()
    {
        var (box, face, inside) = RotatedScaledBox();
        var world = box.Transform.LocalToWorldMatrix;
        var point = box.Transform.Position + new Vector3(0.2f, 0.1f, 0);
        var normal = Vector3.Normalize(new Vector3(1, 0.3f, -0.4f));
        var worldPlane = new SlicePlane(point, normal);

        // Point and normal are given in world space while the hull meshes are in the box's own, so
        // the checks below carry each vertex back through the piece's transform.
        var hull = MeshSlicer.Slice(box, point, normal, inside)!;
        var upper = hull.CreateUpperHull(box);
        var lower = hull.CreateLowerHull(box);

        // The scale's volume (1) is shared out and every piece lies on its own side of the world plane.
        Approx.Equal(1f, Volume(hull.UpperMesh, world) + Volume(hull.LowerMesh, world), 1e-4f, "world volumes");
        foreach (var (piece, sign) in new[] { (upper, 1f), (lower, -1f) })
        {
            var mesh = piece.GetComponent<MeshSource>()!.mesh!;
            foreach (var p in mesh.Vertices)
                Assert.True(sign * worldPlane.DistanceTo(piece.Transform.TransformPoint(p)) >= -1e-4f, $"{piece} reaches across the plane");
            foreach (int i in mesh.GetTriangles(hull.CapSubMesh))
                Approx.Equal(0f, worldPlane.DistanceTo(piece.Transform.TransformPoint(mesh.Vertices[i])), 1e-4f, "cap off the world plane");

            // It takes the box's place: same parent and local placement, its materials and the cap's.
            Assert.Same(box.Transform.Parent, piece.Transform.Parent);
            Assert.Equal(box.Transform.LocalPosition, piece.Transform.LocalPosition);
            Assert.Equal(box.Transform.LocalRotation, piece.Transform.LocalRotation);
            Assert.Equal(box.Transform.LocalScale, piece.Transform.LocalScale);
            // The order follows the sub-meshes: the box's material for its faces, then the cap's.
            Assert.Equal(new Material?[] { face, inside }, piece.GetComponent<MeshDrawer>()!.materials);
            // Making a hull object gives it no body; the launch test gets its bodies from
            // HullPhysics.
            Assert.Null(piece.GetComponent<PhysicsBody>());
        }
    }

    [Fact]
    public void Without_a_cap_material_the_cap_takes_the_objects_own()
    {
        var (box, face, _) = RotatedScaledBox();
        var hull = MeshSlicer.Slice(box, box.Transform.Position, Vector3.UnitY)!;
        // With no cap material passed, the object's own fills both slots.
        Assert.Same(face, hull.CapMaterial);
        Assert.Equal(new Material?[] { face, face }, hull.CreateUpperHull(box).GetComponent<MeshDrawer>()!.materials);
    }

    [Fact]
    public void Launched_hulls_fly_apart_along_the_impulse_and_fall()
    {
        using var log = new LogCapture();
        var (box, _, inside) = RotatedScaledBox();
        var start = box.Transform.Position;
        var hull = MeshSlicer.Slice(box, start, Vector3.UnitX, inside)!;
        // The upper piece lies towards +x and is pushed that way, the lower one the other way, so
        // they part instead of meeting.
        var upper = HullPhysics.Launch(hull.CreateUpperHull(box), 10 * Vector3.UnitX);
        var lower = HullPhysics.Launch(hull.CreateLowerHull(box), -10 * Vector3.UnitX);
        // The box goes only after both hulls are made, since each takes its placement and
        // materials from it.
        SceneObject.Destroy(box);
        Assert.True(upper.SceneObject.GetComponent<MeshVolume>()!.convex);

        host.Step(25);  // half a second

        Assert.True(box.IsDestroyed);
        var up = upper.Transform.Position;
        var down = lower.Transform.Position;
        // More than 3 units in half a second is an average speed above 6 along the impulse.
        Assert.True(up.X - start.X > 3, $"the upper piece went to {up}");
        Assert.True(start.X - down.X > 3, $"the lower piece went to {down}");
        Assert.True(up.Y < start.Y - 0.5f && down.Y < start.Y - 0.5f, $"the pieces did not fall: {up}, {down}");
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void An_object_without_a_mesh_is_refused_by_its_path()
    {
        var parent = new SceneObject("Group");
        var box = new SceneObject("Box");
        box.Transform.SetParent(parent.Transform, false);

        var e = Assert.Throws<InvalidOperationException>(() => MeshSlicer.Slice(box, Vector3.Zero, Vector3.UnitY));
        // The parent's name is part of the path, so the message tells this Box from others of the
        // same name.
        Assert.Contains("Group/Box", e.Message);
        Assert.Contains("mesh", e.Message);
    }

    [Fact]
    public void An_object_flattened_by_a_zero_scale_gives_no_hulls()
    {
        var (box, _, _) = RotatedScaledBox();
        // A scale of 0 in y leaves a flat sheet without volume, and a matrix without an inverse to
        // bring the plane into mesh space; the answer is null, not an exception.
        box.Transform.LocalScale = new Vector3(1, 0, 1);
        Assert.Null(MeshSlicer.Slice(box, box.Transform.Position, Vector3.UnitX));
    }

    [Fact]
    public void A_plane_needs_a_direction()
    {
        // Neither a zero vector nor one with NaN can be brought to unit length, so the constructor
        // throws and no such plane reaches the slicer.
        Assert.Throws<ArgumentException>(() => new SlicePlane(Vector3.Zero, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => new SlicePlane(Vector3.Zero, new Vector3(float.NaN, 1, 0)));
    }
}
