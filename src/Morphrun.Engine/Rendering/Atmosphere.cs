using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

public enum FogMode { Linear }

/// <summary>The scene-wide drawing settings of one world: fog, ambient light and the sky.</summary>
public sealed class AtmosphereState
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>
    /// Drawn by cameras in the sky clear mode: its main texture stretched over the view, or a
    /// vertical gradient from "_TopColor" to "_BottomColor" (both default to its colour, the bottom lightened).
    /// </summary>
    public Material? SkyMaterial { get; set; }

    public void Reset()
    {
        var d = new AtmosphereState();
        Fog = d.Fog; FogMode = d.FogMode; FogColor = d.FogColor;
        FogStartDistance = d.FogStartDistance; FogEndDistance = d.FogEndDistance;
        AmbientLight = d.AmbientLight;
        SkyMaterial = null;
    }

    /// <summary>The fog's share (0 ... 1) at a distance from the camera; 0 with the fog off.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        float span = FogEndDistance - FogStartDistance;
        if (span <= 1e-6f) return distance >= FogEndDistance ? 1f : 0f;
        return Math.Clamp((distance - FogStartDistance) / span, 0f, 1f);
    }
}

/// <summary>The current world's drawing settings.</summary>
public static class Atmosphere
{
    public static AtmosphereState Current => World.Current.GetService<AtmosphereState>();

    public static bool Fog { get => Current.Fog; set => Current.Fog = value; }
    public static FogMode FogMode { get => Current.FogMode; set => Current.FogMode = value; }
    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }
    public static float FogStartDistance { get => Current.FogStartDistance; set => Current.FogStartDistance = value; }
    public static float FogEndDistance { get => Current.FogEndDistance; set => Current.FogEndDistance = value; }
    public static Color AmbientLight { get => Current.AmbientLight; set => Current.AmbientLight = value; }
    public static Material? SkyMaterial { get => Current.SkyMaterial; set => Current.SkyMaterial = value; }

    /// <summary>Back to the defaults (a scene builder calls this before applying its own settings).</summary>
    public static void Reset() => Current.Reset();
}
