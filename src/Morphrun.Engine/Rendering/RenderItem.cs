using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>One sub-mesh of one object to draw with one material, as the render list collected it.</summary>
public struct RenderItem
{
    /// <summary>The mesh to draw: the object's own, or a coarser version of it when it is small on screen.</summary>
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    /// <summary>The distance of the mesh's centre in front of the camera.</summary>
    public float Depth;
    public int Queue;
    // Sort keys: identities of the material and mesh, and the renderer's arrival for equal items.
    internal int MaterialKey;
    internal int MeshKey;
    internal int Sequence;
}
