using Raylib_cs;

namespace Morphrun.Desktop.Rendering;

// The render scale: the 3-D scene drawn into a smaller picture that is then stretched over the
// window, which divides a software rasteriser's fill work by the square of the scale. Only the
// picture changes; the world still sees the window's size, so the game plays the same.
internal sealed partial class SceneRenderer
{
    private RenderTexture2D scaledTarget;
    private float renderScale = 1f;

    /// <summary>The fraction of the window's side the 3-D scene is drawn at (<see cref="RenderScale.Min"/> to 1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, Rendering.RenderScale.Min, Rendering.RenderScale.Max);
    }

    /// <summary>The size the cameras draw at for a window of <paramref name="sw"/> x <paramref name="sh"/>.</summary>
    private (int w, int h) ScaledSize(int sw, int sh) => renderScale >= 0.999f
        ? (sw, sh)
        : (Math.Max(1, (int)MathF.Round(sw * renderScale)), Math.Max(1, (int)MathF.Round(sh * renderScale)));

    /// <summary>
    /// The size the cameras draw at for a window of <paramref name="sw"/> x <paramref name="sh"/>;
    /// when it is smaller, drawing goes into the scaled picture from here on, and true is returned.
    /// </summary>
    private bool BeginScaledFor(int sw, int sh, out int w, out int h)
    {
        (w, h) = ScaledSize(sw, sh);
        if (w == sw && h == sh) return false;
        if (scaledTarget.Id == 0 || scaledTarget.Texture.Width != w || scaledTarget.Texture.Height != h)
        {
            DisposeScaled();
            scaledTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaledTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scaledTarget.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(scaledTarget);
        return true;
    }

    private void EndScaled(int sw, int sh)
    {
        Raylib.EndTextureMode();
        var tex = scaledTarget.Texture;
        // The picture's rows run bottom to top.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, sw, sh),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void DisposeScaled()
    {
        if (scaledTarget.Id != 0) Raylib.UnloadRenderTexture(scaledTarget);
        scaledTarget = default;
    }
}
