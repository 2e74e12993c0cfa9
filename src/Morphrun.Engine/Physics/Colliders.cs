using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (both in the object's local units).</summary>
public sealed class BoxVolume : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void LocalFrame(out Vector3 offset, out Quaternion rotation)
    {
        offset = center;
        rotation = Quaternion.Identity;
    }

    internal override RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly)
    {
        var s = JConvert.Abs(scale) * JConvert.Abs(size);
        return [new BoxProxy(this, new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z)))];
    }

    internal override bool GeometryChanged(in BuiltGeometry built) => center != built.Center || size != built.Size;
    internal override void KeepGeometry(ref BuiltGeometry built) { built.Center = center; built.Size = size; }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales it.</summary>
public sealed class SphereVolume : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void LocalFrame(out Vector3 offset, out Quaternion rotation)
    {
        offset = center;
        rotation = Quaternion.Identity;
    }

    internal override RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly) =>
        [new SphereProxy(this, Positive(MathF.Abs(radius) * JConvert.MaxComponent(JConvert.Abs(scale))))];

    internal override bool TurnsInPlace => true;

    internal override bool GeometryChanged(in BuiltGeometry built) => center != built.Center || radius != built.Radius;
    internal override void KeepGeometry(ref BuiltGeometry built) { built.Center = center; built.Radius = radius; }
}

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule of total <see cref="height"/> (ends included) and <see cref="radius"/> along
/// <see cref="axis"/>; the axis's scale scales the height, the larger other scale the radius.
/// </summary>
public sealed class CapsuleVolume : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleAxis axis = CapsuleAxis.Y;

    internal override void LocalFrame(out Vector3 offset, out Quaternion rotation)
    {
        offset = center;
        rotation = AxisRotation(axis);
    }

    internal override RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly)
    {
        Dimensions(radius, height, axis, scale, out var r, out var length);
        return [new CapsuleProxy(this, r, length)];
    }

    internal override bool GeometryChanged(in BuiltGeometry built) =>
        center != built.Center || radius != built.Radius || height != built.Height || axis != built.Axis;

    internal override void KeepGeometry(ref BuiltGeometry built)
    {
        built.Center = center; built.Radius = radius; built.Height = height; built.Axis = axis;
    }

    /// <summary>Jitter2's capsules run along y; this turns y onto the wanted axis.</summary>
    internal static Quaternion AxisRotation(CapsuleAxis axis) => axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>World radius and length of the straight part for a capsule on a scaled object.</summary>
    internal static void Dimensions(float radius, float height, CapsuleAxis axis, Vector3 scale,
                                    out float r, out float length)
    {
        var s = JConvert.Abs(scale);
        float along = axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = axis switch
        {
            CapsuleAxis.X => MathF.Max(s.Y, s.Z),
            CapsuleAxis.Z => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        r = Positive(MathF.Abs(radius) * across);
        length = MathF.Max(MathF.Abs(height) * along - 2 * r, 0f);
    }
}

/// <summary>
/// A collider made from a mesh: <see cref="mesh"/>, else the vertices and triangles given here,
/// else the mesh of the object's mesh filter. Convex: the hull of the vertices (the only kind a
/// moving rigid body can carry). Otherwise: the triangles themselves, for static scenery.
/// </summary>
public sealed class MeshVolume : Collider
{
    public Mesh? mesh;
    public bool convex;
    /// <summary>Vertex positions in the object's local space (used when there is no mesh).</summary>
    public Vector3[]? vertices;
    /// <summary>Three vertex indices per triangle (used when there is no mesh and not convex).</summary>
    public int[]? triangles;

    /// <summary>The mesh the geometry comes from, if any.</summary>
    private Mesh? Source => mesh ?? (vertices is null ? GetComponent<MeshSource>()?.mesh : null);

    internal override void LocalFrame(out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    internal override RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly)
    {
        var source = Source;
        var verts = source?.Vertices ?? vertices;
        var tris = source is not null ? source.Triangles : triangles;
        if (verts is null || verts.Length == 0) return [];
        var points = new JVector[verts.Length];
        for (int i = 0; i < points.Length; i++) points[i] = (verts[i] * scale).ToJ();

        bool asHull = convex || convexOnly || tris is null || tris.Length < 3;
        // Only a registered collider is built for a moving body, so its state is there to remember the warning.
        if (!convex && convexOnly && sim is { WarnedConcave: false } state)
        {
            state.WarnedConcave = true;
            Log.Warning($"{this}: a rigid body needs a convex mesh collider; using the hull of its vertices");
        }
        try
        {
            if (asHull) return [new HullProxy(this, points)];
            var triangleMesh = new TriangleMesh(points, tris, ignoreDegenerated: true);
            var result = new RigidBodyShape[triangleMesh.Indices.Length];
            for (int i = 0; i < result.Length; i++) result[i] = new TriangleProxy(this, triangleMesh, i);
            return result;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{this}: unusable mesh ({e.Message}); the collider is left empty");
            return [];
        }
    }

    internal override bool GeometryChanged(in BuiltGeometry built)
    {
        var source = Source;
        return source != built.Mesh || (source is not null && source.Version != built.MeshVersion)
            || !ReferenceEquals(vertices, built.Vertices) || !ReferenceEquals(triangles, built.Triangles) || convex != built.Convex;
    }

    internal override void KeepGeometry(ref BuiltGeometry built)
    {
        built.Mesh = Source;
        built.MeshVersion = built.Mesh?.Version ?? 0;
        built.Vertices = vertices; built.Triangles = triangles; built.Convex = convex;
    }
}
