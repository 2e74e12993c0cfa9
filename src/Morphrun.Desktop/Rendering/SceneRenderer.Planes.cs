using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Mesh = Morphrun.Engine.Assets.Mesh;

namespace Morphrun.Desktop.Rendering;

// The built-in plane drawn as one quad where that gives the same picture. Its hundred squares are
// there for what the shader works out per vertex and interpolates; on a flat square the normal,
// the texture coordinates and the fog's distance are all linear, so only a point light or a bend
// in the fog (its start or end crossing the plane) needs the grid. The floor and the ground are
// such planes, and half of a level frame's triangles: a software rasteriser's single vertex and
// setup thread spends its time per triangle.
internal sealed partial class SceneRenderer
{
    private static readonly Mesh GridPlane = Mesh.Primitive(PrimitiveKind.Plane);
    /// <summary>The built-in plane as one square of two triangles.</summary>
    internal static readonly Mesh QuadPlane = MakeQuadPlane();

    private static Mesh MakeQuadPlane()
    {
        var b = new MeshBuilder();
        // The built-in plane's size, in one square.
        MeshShapes.Plane(b, 10f, 1);
        return b.ToMesh(GridPlane.Name + " (one quad)");
    }

    /// <summary>Whether this batch's items are built-in planes that may be drawn as one quad each.</summary>
    private bool MayDrawAsQuads(in RenderBatch batch) =>
        !pointLightsInUse && batch.SubMesh == 0 && ReferenceEquals(batch.Mesh, GridPlane);

    private bool DrawsAsQuad(in RenderItem item) =>
        InOneFogStretch(item.Depth, GridPlane.Bounds.Extents.Length() * RenderList.MaxScale(item.Model),
            settings.Fog, settings.FogStartDistance, settings.FogEndDistance);

    /// <summary>
    /// Whether a sphere at <paramref name="depth"/> in front of the camera lies wholly on one side
    /// of the fog's start and wholly on one side of its end, where the fog is linear in depth
    /// (or there is no fog).
    /// </summary>
    internal static bool InOneFogStretch(float depth, float radius, bool fog, float start, float end)
    {
        if (!fog) return true;
        if (!(end > start)) return false;
        float near = depth - radius, far = depth + radius;
        return !(near < start && start < far) && !(near < end && end < far);
    }

    /// <summary>
    /// Draws a batch of built-in planes as runs of neighbouring items that are all quads or all
    /// grids, each run one instanced draw.
    /// </summary>
    private void DrawPlanesInstanced(ReadOnlySpan<RenderItem> items, in RenderBatch batch, GpuChunk[] grid, int firstInstance)
    {
        var quad = cache.Get(QuadPlane).SubMeshes[0];
        int i = batch.Start, end = batch.Start + batch.Count;
        while (i < end)
        {
            bool asQuad = DrawsAsQuad(items[i]);
            int j = i + 1;
            while (j < end && DrawsAsQuad(items[j]) == asQuad) j++;
            foreach (var chunk in asQuad ? quad : grid)
            {
                GpuCache.DrawInstanced(chunk, instanceVbo, program.Instance, firstInstance + i, j - i);
                LastDrawCount++;
                Submitted(chunk.IndexCount / 3 * (j - i));
            }
            i = j;
        }
    }

    /// <summary>The chunks to draw one item of a batch with: the one quad where it may, else the batch's own.</summary>
    private GpuChunk[] ChunksFor(in RenderItem item, bool planes, GpuChunk[] own) =>
        planes && DrawsAsQuad(item) ? cache.Get(QuadPlane).SubMeshes[0] : own;
}
