namespace Morphrun.Content.Runner;

/// <summary>
/// Where each form wears the runner's props: "PropHat" on the top of its head, sized to the head's
/// width (a hat is drawn one unit across its brim); "PropBody" at the middle of its body, sized to
/// it (a glow); "PropTail" low behind it, sized to the width of a trail it leaves.
/// </summary>
public static partial class FormModels
{
    // A method, not a static table: the form list in the other part of this class is made first and calls it.
    private static Dictionary<string, ((string Parent, (double, double, double) At, double Size) Hat,
        ((double, double, double) At, double Size) Body, ((double, double, double) At, double Size) Tail)> Points() => new()
    {
        ["Ghost_model"] = (("Body", (0, 0.45, 0), 0.44), ((0, 0.45, 0), 0.6), ((0, 0.22, -0.15), 0.3)),
        ["Snake_model"] = (("Head", (0, 0.065, -0.02), 0.2), ((0, 0.12, -0.1), 0.45), ((0, 0.06, -0.65), 0.16)),
        ["Spider_model"] = (("Body", (0, 0.1, 0.13), 0.24), ((0, 0.3, -0.05), 0.5), ((0, 0.2, -0.45), 0.22)),
        ["Squirrel_model"] = (("Neck", (0, 0.145, 0.04), 0.22), ((0, 0.28, 0), 0.42), ((0, 0.25, -0.3), 0.2)),
        ["Cat_model"] = (("Neck", (0, 0.18, 0.05), 0.26), ((0, 0.32, 0), 0.45), ((0, 0.3, -0.35), 0.18)),
        ["Dog_model"] = (("Neck", (0, 0.28, 0.06), 0.34), ((0, 0.5, 0), 0.6), ((0, 0.45, -0.45), 0.24)),
        ["Bird_model"] = (("Body", (0, 0.44, 0.12), 0.32), ((0, 0.55, 0), 0.6), ((0, 0.45, -0.3), 0.24)),
        ["Gorilla_model"] = (("Neck", (0, 0.24, 0.04), 0.42), ((0, 0.8, 0.05), 0.9), ((0, 0.4, -0.3), 0.32)),
        ["Boy_model"] = (("Neck", (0, 0.33, -0.01), 0.4), ((0, 0.85, 0), 0.65), ((0, 0.35, -0.15), 0.26)),
    };

    private static FormModel WithPropPoints(this FormModel m)
    {
        var (hat, body, tail) = Points()[m.Name];
        return m.PropPoint("PropHat", hat.Parent, hat.At, hat.Size)
            .PropPoint("PropBody", "Rig", body.At, body.Size)
            .PropPoint("PropTail", "Rig", tail.At, tail.Size);
    }
}
