using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Physics;

/// <summary>
/// The editor values a collider's shapes were built from; each kind of collider keeps and compares
/// the parts it has, and a difference means a rebuild at the next sync.
/// </summary>
internal struct BuiltGeometry
{
    public Vector3 Center;
    public Vector3 Size;
    public float Radius;
    public float Height;
    public CapsuleAxis Axis;
    public bool Convex;
    public Mesh? Mesh;
    public int MeshVersion;
    public Vector3[]? Vertices;
    public int[]? Triangles;
}
