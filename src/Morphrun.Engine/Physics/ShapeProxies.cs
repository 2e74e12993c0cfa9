using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

/// <summary>A Jitter2 shape that knows which of our colliders it stands for.</summary>
internal interface IColliderShape
{
    public Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class HullProxy(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-5f;

    public Collider Owner { get; } = owner;

    /// <summary>
    /// Jitter2's own test takes a triangle's strict interior only, so a ray exactly along an edge
    /// shared by two triangles (the seams of a grid floor) slips through both. Here edges count.
    /// Back faces are culled as before.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var t = ref Mesh.Indices[Index];
        var v = Mesh.Vertices;
        var a = v[t.IndexA].ToV();
        var e1 = v[t.IndexB].ToV() - a;
        var e2 = v[t.IndexC].ToV() - a;
        var d = direction.ToV();
        var face = Vector3.Cross(e1, e2);
        if (Vector3.Dot(face, d) >= 0f) return false;   // seen from behind, or edge-on
        var p = Vector3.Cross(d, e2);
        float inv = 1f / Vector3.Dot(e1, p);
        var s = origin.ToV() - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < -EdgeTolerance || u + w > 1f + EdgeTolerance) return false;
        float hit = Vector3.Dot(e2, q) * inv;
        if (hit < 0f) return false;
        lambda = hit;
        normal = Vector3.Normalize(face).ToJ();
        return true;
    }
}

/// <summary>A collider's shape placed inside a rigid body's compound, relative to its centre of mass.</summary>
internal sealed class PlacedProxy(Collider owner, RigidBodyShape core, JVector translation, JMatrix rotation)
    : TransformedShape(core, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    public RigidBodyShape Core { get; } = core;
}
