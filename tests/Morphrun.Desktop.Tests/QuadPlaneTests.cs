using System.Numerics;
using Morphrun.Desktop.Rendering;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop.Tests;

public sealed class QuadPlaneTests
{
    [Fact]
    public void The_one_quad_plane_has_the_built_in_planes_corners_texture_coordinates_normal_and_facing()
    {
        var grid = Mesh.Primitive(PrimitiveKind.Plane);
        var quad = SceneRenderer.QuadPlane;

        Assert.Equal(4, quad.VertexCount);
        Assert.Equal(grid.Bounds, quad.Bounds);
        for (int v = 0; v < quad.VertexCount; v++)
        {
            int same = Array.FindIndex(grid.Vertices, p => p == quad.Vertices[v]);
            Assert.True(same >= 0, $"corner {quad.Vertices[v]} is not a vertex of the built-in plane");
            Assert.Equal(grid.Uv[same], quad.Uv[v]);
            Assert.Equal(grid.Normals[same], quad.Normals[v]);
        }
        Assert.Equal(Facing(grid), Facing(quad));
    }

    // The winding's normal of the first triangle, which all triangles of a plane share.
    private static Vector3 Facing(Mesh m)
    {
        var t = m.GetTriangles(0);
        var a = m.Vertices[t[0]];
        return Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - a, m.Vertices[t[2]] - a));
    }

    [Theory]
    [InlineData(10f, 5f, false, 12f, 40f, true)]   // no fog at all
    [InlineData(4f, 5f, true, 12f, 40f, true)]     // wholly before the fog starts
    [InlineData(25f, 5f, true, 12f, 40f, true)]    // wholly where the fog thickens linearly
    [InlineData(60f, 5f, true, 12f, 40f, true)]    // wholly in the full fog
    [InlineData(10f, 5f, true, 12f, 40f, false)]   // across the start
    [InlineData(38f, 5f, true, 12f, 40f, false)]   // across the end
    [InlineData(25f, 30f, true, 12f, 40f, false)]  // across both
    [InlineData(7f, 5f, true, 12f, 40f, true)]     // touching the start is still one stretch
    [InlineData(25f, 5f, true, 40f, 40f, false)]   // a fog without a stretch: keep the grid
    public void A_plane_may_be_one_quad_only_where_the_fog_is_linear_over_all_of_it(
        float depth, float radius, bool fog, float start, float end, bool expected)
    {
        Assert.Equal(expected, SceneRenderer.InOneFogStretch(depth, radius, fog, start, end));
    }
}
