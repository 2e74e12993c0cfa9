using System.Globalization;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// How large the 3-D scene is drawn before it is stretched over the window (the UI is always drawn
/// at the window's own size): a fixed fraction of the window's side, or automatic, where
/// <see cref="RenderScaleGovernor"/> lowers it while frames run over budget and raises it again
/// when there is room. Given by --render-scale or the stored setting "renderScale" (preferences.json).
/// </summary>
public readonly record struct RenderScale(bool Automatic, float Value)
{
    /// <summary>The smallest fraction of the window's side: below it the scene is too blurred to read.</summary>
    public const float Min = 0.5f;
    public const float Max = 1f;
    /// <summary>The stored setting that chooses it (a number from 0.5 to 1, or "auto").</summary>
    public const string SettingKey = "renderScale";

    public static RenderScale Auto => new(true, Max);
    public static RenderScale Fixed(float value) => new(false, value);

    /// <summary>"auto" or a number from <see cref="Min"/> to <see cref="Max"/>; false with the reason otherwise.</summary>
    public static bool TryParse(string? text, out RenderScale scale, out string why)
    {
        scale = Auto;
        why = "";
        var t = text?.Trim() ?? "";
        if (t.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            why = $"\"{text}\" is neither a number nor \"auto\"";
            return false;
        }
        if (v is < Min or > Max)
        {
            why = string.Create(CultureInfo.InvariantCulture, $"{v} is outside {Min} to {Max}");
            return false;
        }
        scale = Fixed(v);
        return true;
    }

    /// <summary>
    /// The scale to start with: the command line's when given (checked already), otherwise the
    /// stored setting; a stored value that does not fit is logged and the automatic mode used.
    /// </summary>
    public static RenderScale Choose(RenderScale? fromCommandLine, string? stored)
    {
        if (fromCommandLine is { } given) return given;
        if (string.IsNullOrEmpty(stored)) return Auto;
        if (TryParse(stored, out var scale, out var why)) return scale;
        Morphrun.Engine.Log.Warning($"Stored setting {SettingKey}: {why} (a number from {Min.ToString(CultureInfo.InvariantCulture)} to 1, or auto); using auto");
        return Auto;
    }

    public override string ToString() => Automatic ? "auto" : Value.ToString("0.##", CultureInfo.InvariantCulture);
}
