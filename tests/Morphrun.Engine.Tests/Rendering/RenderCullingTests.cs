/*
 * Checks the arithmetic of RenderCulling on plain values, with no world or host: when fog blends
 * into the background, which bounding spheres lie past its end, and how many pixels a sphere
 * covers.
 */
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

public sealed class RenderCullingTests
{
    private static AtmosphereState Foggy() => new()
    {
        Fog = true, FogColor = new Color(0.72f, 0.84f, 0.96f), FogStartDistance = 40f, FogEndDistance = 160f,
    };

    [Fact]
    public void Fog_hides_only_against_a_background_of_its_own_colour()
    {
        var s = Foggy();
        Assert.True(RenderCulling.FogMatchesBackground(s, CameraClearMode.SolidColor, s.FogColor));
        Assert.True(RenderCulling.FogMatchesBackground(s, CameraClearMode.Sky, s.FogColor));
        // A red of 0.7 against 0.72 is already too different to hide a mesh.
        Assert.False(RenderCulling.FogMatchesBackground(s, CameraClearMode.SolidColor, new Color(0.7f, 0.84f, 0.96f)));
        Assert.False(RenderCulling.FogMatchesBackground(s, CameraClearMode.DepthOnly, s.FogColor));
        // A sky material rules the match out even when its colour equals the fog's.
        s.SkyMaterial = new Material(ShaderKind.Unlit) { Color = s.FogColor };
        Assert.False(RenderCulling.FogMatchesBackground(s, CameraClearMode.Sky, s.FogColor));
        s.SkyMaterial = null;
        s.Fog = false;
        Assert.False(RenderCulling.FogMatchesBackground(s, CameraClearMode.SolidColor, s.FogColor));
    }

    /// <summary>
    /// The nearest point of the sphere, depth minus radius, has to reach the fog end at 160. So 165
    /// - 5 = 160 is just beyond it and 164 - 5 = 159 is not.
    /// </summary>
    [Theory]
    [InlineData(170f, 5f, true)]
    [InlineData(165f, 5f, true)]
    [InlineData(164f, 5f, false)]
    [InlineData(100f, 1f, false)]
    public void Only_a_sphere_wholly_past_the_fog_end_is_beyond_it(float depth, float radius, bool beyond) =>
        Assert.Equal(beyond, RenderCulling.BeyondFog(Foggy(), depth, radius));

    [Fact]
    public void Screen_size_shrinks_with_depth_and_is_unbounded_at_the_eye()
    {
        // The size is the diameter in pixels: 2 * 0.5 * 1000 / 100 = 10.
        Assert.Equal(10f, RenderCulling.ScreenSize(0.5f, 100f, 1000f), 3);
        Assert.True(RenderCulling.ScreenSize(0.01f, 100f, 1000f) < RenderCulling.MinPixels);
        // At depth zero the result is the largest float, so a sphere at the eye can't be dropped
        // as too small.
        Assert.Equal(float.MaxValue, RenderCulling.ScreenSize(1f, 0f, 1000f));
    }
}
