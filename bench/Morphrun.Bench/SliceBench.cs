using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Slicing;

namespace Morphrun.Bench;

/// <summary>
/// Cutting a crate as the runner's blade does: the built-in 24-vertex cube by a tilted plane off
/// its centre, the mesh alone, and the whole step on a scene object (slice in world space, make
/// both hull objects with their materials, then take them away again so the scene stays the same).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SliceBench
{
    private HeadlessHost host = null!;
    private Mesh cube = null!;
    private SceneObject box = null!;
    private Material inside = null!;
    private readonly SlicePlane plane = new(new Vector3(0.1f, 0.05f, 0f), new Vector3(1f, 0.2f, 0.1f));

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        host = new HeadlessHost();
        cube = Mesh.Primitive(PrimitiveKind.Cube);
        if (cube.VertexCount != 24) throw new InvalidOperationException($"the cube has {cube.VertexCount} vertices, not 24");
        var parent = new SceneObject("Group");
        box = new SceneObject("Box");
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0.5f, 12f);
        box.Transform.LocalEulerAngles = new Vector3(0, 30f, 0);
        box.AddComponent<MeshSource>().mesh = cube;
        box.AddComponent<MeshDrawer>().materials = [new Material { Name = "crate" }];
        inside = new Material { Name = "inside" };
        var hull = MeshSlicer.Slice(cube, plane) ?? throw new InvalidOperationException("the bench plane misses the cube");
        if (hull.UpperMesh.GetTriangles(hull.CapSubMesh).Length == 0) throw new InvalidOperationException("no cap");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public SlicedHull? SliceCubeMesh() => MeshSlicer.Slice(cube, plane, inside);

    [Benchmark]
    public int SliceBoxIntoHullObjects()
    {
        var hull = MeshSlicer.Slice(box, box.Transform.Position + new Vector3(0.1f, 0, 0), box.Transform.Right, inside)!;
        var upper = hull.CreateUpperHull(box);
        var lower = hull.CreateLowerHull(box);
        int vertices = hull.UpperMesh.VertexCount + hull.LowerMesh.VertexCount;
        SceneObject.DestroyImmediate(upper);
        SceneObject.DestroyImmediate(lower);
        return vertices;
    }
}
