using System.Numerics;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using Material = Morphrun.Engine.Assets.Material;

namespace Morphrun.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Clears a camera's rectangle as its clear mode says; for the sky mode, returns the sky to
    /// draw once the opaque meshes are drawn (null when there is none).
    /// </summary>
    private Material? Clear(Camera cam, int x, int y, int w, int h, int sh)
    {
        Material? skyLater = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        if (clipped)
        {
            // A draw that must not show: one pixel, and a clear of part of the target would make
            // the driver compile programs no shown frame uses.
            Rlgl.Scissor(x, y, 1, 1);
            return cam.clearMode == CameraClearMode.Sky && !skyFirst ? settings.SkyMaterial : null;
        }
        Rlgl.Scissor(x, y, w, h);
        switch (cam.clearMode)
        {
            case CameraClearMode.Sky:
            {
                var sky = settings.SkyMaterial;
                var bg = sky?.Color ?? cam.backgroundColor;
                ClearTo(bg);
                if (sky is null) break;
                if (skyFirst) DrawSkyFirst(sky, x, sh - (y + h), w, h);
                else skyLater = sky;
                break;
            }
            case CameraClearMode.SolidColor:
                ClearTo(cam.backgroundColor);
                break;
            case CameraClearMode.DepthOnly:
                if (!Gl.ClearDepth()) ClearTo(cam.backgroundColor);
                break;
            case CameraClearMode.Nothing:
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        return skyLater;
    }

    private static void ClearTo(EColor c)
    {
        Rlgl.ClearColor(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), 255);
        if (!Gl.ClearDepth(colour: true)) Rlgl.ClearScreenBuffers();
    }

    // Set when the driver cannot draw on the far plane: the sky then goes first, under everything.
    private bool skyFirst;

    /// <summary>
    /// The sky over what the opaque meshes left uncovered, on the far plane behind the depth test:
    /// drawn after them rather than under them, a software rasteriser shades only the pixels that
    /// show it. Call with the camera's viewport and 3-D matrices set; they are set again after.
    /// </summary>
    private void DrawSkyBehind(Material sky)
    {
        Rlgl.DrawRenderBatchActive();
        if (!Gl.BeginFarPlane())
        {
            // This frame shows the background colour there; the next ones draw the sky first.
            skyFirst = true;
            return;
        }
        if (sky.MainTexture is { } tex) SkyQuad(cache.TextureId(tex), sky.Color, sky.Color);
        else
        {
            var (top, bottom) = Gradient(sky);
            SkyQuad(Rlgl.GetTextureIdDefault(), top, bottom);
        }
        Gl.EndFarPlane();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
    }

    /// <summary>
    /// A quad over the whole viewport with the texture's picture and the colours top and bottom,
    /// drawn at once without writing depth; it leaves identity matrices set.
    /// </summary>
    private static void SkyQuad(uint texture, EColor top, EColor bottom)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The quad is given in clip space: it covers the viewport whatever the camera.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(texture);
        // The picture's first row is its top.
        Rlgl.Begin(DrawMode.Quads);
        SkyVertex(top, 0, 0, -1, 1);
        SkyVertex(bottom, 0, 1, -1, -1);
        SkyVertex(bottom, 1, 1, 1, -1);
        SkyVertex(top, 1, 0, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private static void SkyVertex(EColor c, float u, float v, float x, float y)
    {
        Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, 0f);
    }

    /// <summary>The sky under everything, before the meshes: its main texture stretched over the view, or a vertical gradient.</summary>
    private void DrawSkyFirst(Material sky, int x, int yTop, int w, int h)
    {
        Rlgl.DisableDepthTest();
        if (sky.MainTexture is { } tex)
        {
            uint id = cache.TextureId(tex);
            var t2 = new Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawTexturePro(t2, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, yTop, w, h), Vector2.Zero, 0f, ToRaylib(sky.Color));
            return;
        }
        var (top, bottom) = Gradient(sky);
        Raylib.DrawRectangleGradientV(x, yTop, w, h, ToRaylib(top), ToRaylib(bottom));
    }

    private static (EColor top, EColor bottom) Gradient(Material sky) =>
        (sky.HasProperty(Material.SkyTopColorProperty) ? sky.GetColor(Material.SkyTopColorProperty) : sky.Color,
         sky.HasProperty(Material.SkyBottomColorProperty) ? sky.GetColor(Material.SkyBottomColorProperty) : EColor.Lerp(sky.Color, EColor.White, 0.55f));
}
