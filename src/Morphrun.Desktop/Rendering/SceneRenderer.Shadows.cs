/*
 * Lays a flat, horizontal quad with the soft disc texture at each blob shadow's centre, black with
 * the shadow's own alpha. DrawBlobShadows sets the state and flushes the batch on both sides of
 * it, and Quad writes the corners.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;

namespace Morphrun.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>The render list's blob shadows as soft dark discs over the opaque meshes, without writing depth.</summary>
    private void DrawBlobShadows()
    {
        var discs = list.Shadows;
        if (discs.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var d in discs)
        {
            var c = d.Centre;
            float r = d.Radius;
            Rlgl.Color4ub(0, 0, 0, EColor.ToByte(d.Alpha));
            // The corners go round the square in the XZ plane, each side 2r long, all at the
            // centre's height.
            Quad(c + new Vector3(-r, 0, r), c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The discs must be drawn while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }
}
