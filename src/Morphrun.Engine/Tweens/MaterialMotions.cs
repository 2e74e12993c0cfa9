using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tweens;

/// <summary>Motion shortcuts for materials. Each has the material as its target.</summary>
public static class MaterialMotions
{
    /// <summary>The main colour ("_Color").</summary>
    public static Motion<Color> AnimateColor(this Material m, Color to, float seconds) =>
        Motions.Color(() => m.Color, c => m.Color = c, to, seconds, m);

    /// <summary>A named colour property.</summary>
    public static Motion<Color> AnimateColor(this Material m, string property, Color to, float seconds) =>
        Motions.Color(() => m.GetColor(property), c => m.SetColor(property, c), to, seconds, m);

    /// <summary>The alpha of the main colour, leaving red, green and blue alone.</summary>
    public static Motion<float> AnimateAlpha(this Material m, float to, float seconds) =>
        Motions.Alpha(() => m.Color, c => m.Color = c, to, seconds, m);

    /// <summary>A named float property.</summary>
    public static Motion<float> AnimateFloat(this Material m, string property, float to, float seconds) =>
        Motions.Float(() => m.GetFloat(property), v => m.SetFloat(property, v), to, seconds, m);
}
