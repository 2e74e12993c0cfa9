using System.Numerics;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using Material = Morphrun.Engine.Assets.Material;

namespace Morphrun.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Clears a camera's rectangle as its clear mode says, drawing the sky for the sky mode.</summary>
    private void Clear(Camera cam, int x, int y, int w, int h, int sh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.clearMode)
        {
            case CameraClearMode.Sky:
            {
                var sky = settings.SkyMaterial;
                var bg = sky?.Color ?? cam.backgroundColor;
                ClearTo(bg);
                if (sky is not null) DrawSky(sky, x, sh - (y + h), w, h);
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
    }

    private static void ClearTo(EColor c)
    {
        Rlgl.ClearColor(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), 255);
        if (!Gl.ClearDepth(colour: true)) Rlgl.ClearScreenBuffers();
    }

    /// <summary>The sky: its main texture stretched over the view, or a vertical gradient.</summary>
    private void DrawSky(Material sky, int x, int yTop, int w, int h)
    {
        Rlgl.DisableDepthTest();
        if (sky.MainTexture is { } tex)
        {
            uint id = cache.TextureId(tex);
            var t2 = new Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawTexturePro(t2, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, yTop, w, h), Vector2.Zero, 0f, ToRaylib(sky.Color));
            return;
        }
        var top = sky.HasProperty(Material.SkyTopColorProperty) ? sky.GetColor(Material.SkyTopColorProperty) : sky.Color;
        var bottom = sky.HasProperty(Material.SkyBottomColorProperty) ? sky.GetColor(Material.SkyBottomColorProperty) : EColor.Lerp(sky.Color, EColor.White, 0.55f);
        Raylib.DrawRectangleGradientV(x, yTop, w, h, ToRaylib(top), ToRaylib(bottom));
    }
}
