namespace Morphrun.Engine.Rendering;

/// <summary>Rules for leaving out meshes that would not change the picture.</summary>
public static class RenderCulling
{
    /// <summary>Meshes smaller than this on screen (pixels across their largest extent) are not drawn.</summary>
    public const float MinPixels = 1f;

    /// <summary>Pixels across a size at a depth along the view, given the pixels one unit covers at depth 1.</summary>
    public static float ScreenSize(float size, float depth, float pixelsPerUnitAtOne) =>
        depth > 0.01f ? 2f * size * pixelsPerUnitAtOne / depth : float.MaxValue;

    /// <summary>
    /// Whether the fog, when it covers something completely, paints it in the colour a camera clears
    /// to: a solid background, or the sky mode without a sky material, in the fog's colour.
    /// </summary>
    public static bool FogMatchesBackground(AtmosphereState settings, CameraClearMode clear, Color background)
    {
        if (!settings.Fog) return false;
        bool plain = clear == CameraClearMode.SolidColor || clear == CameraClearMode.Sky && settings.SkyMaterial is null;
        if (!plain) return false;
        var (r, g, b, _) = background.ToBytes();
        var (fr, fg, fb, _) = settings.FogColor.ToBytes();
        return r == fr && g == fg && b == fb;
    }

    /// <summary>Whether a bounding sphere at a depth along the view lies wholly where the fog is complete.</summary>
    public static bool BeyondFog(AtmosphereState settings, float depth, float radius) =>
        settings.Fog && depth - radius >= settings.FogEndDistance;
}
