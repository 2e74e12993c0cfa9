/*
 * Turns a hat's definition into a template: Template registers the hat's two materials, then makes
 * one child object for each entry that PiecesOf returns for its id. The materials go into the
 * caller's dictionary rather than into the result, and PropContent writes that dictionary out
 * after it has gone through the whole prop list. The children name their materials by path, so
 * keys and paths must be built from the same id.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Props;

/// <summary>
/// The hats, built from primitive meshes one unit across (the form's "PropHat" point scales them
/// to its head) and standing on y = 0, the top of the head; the front faces +z.
/// </summary>
public static class Hats
{
    /// <summary>
    /// Second picks the material: false gives the one named after the id, true the one with "_2"
    /// added. A null Turn is handed on to Nodes.Obj as it is.
    /// </summary>
    private sealed record Piece(string Name, string Mesh, bool Second, (double, double, double) At, (double, double, double) Size,
        (double, double, double)? Turn = null);

    /// <summary>
    /// An id without an arm here throws when its template is made, so a new hat in PropList needs
    /// an arm here as well as a case in PropIcons.Draw.
    /// </summary>
    private static Piece[] PiecesOf(PropDef p) => p.Id switch
    {
        "cap" =>
        [
            new("Dome", "sphere", false, (0, 0.08, 0), (0.82, 0.55, 0.86)),
            new("Bill", "cube", false, (0, 0.04, 0.48), (0.62, 0.05, 0.42)),
            new("Button", "sphere", true, (0, 0.36, 0), (0.1, 0.1, 0.1)),
        ],
        "party_hat" =>
        [
            new("Cone", "cone", false, (0, 0.47, 0), (0.62, 0.95, 0.62)),
            new("Band", "cylinder", true, (0, 0.05, 0), (0.64, 0.03, 0.64)),
            new("Pompom", "sphere", true, (0, 0.96, 0), (0.2, 0.2, 0.2)),
        ],
        "beanie" =>
        [
            new("Knit", "sphere", false, (0, 0.1, 0), (0.84, 0.7, 0.84)),
            new("Band", "cylinder", true, (0, 0.03, 0), (0.88, 0.09, 0.88)),
            new("Pompom", "sphere", true, (0, 0.46, 0), (0.26, 0.26, 0.26)),
        ],
        "top_hat" =>
        [
            new("Brim", "cylinder", false, (0, 0.03, 0), (1.0, 0.025, 1.0)),
            new("Crown", "cylinder", false, (0, 0.38, 0), (0.62, 0.34, 0.62)),
            new("Band", "cylinder", true, (0, 0.12, 0), (0.64, 0.06, 0.64)),
        ],
        "horned_helm" =>
        [
            new("Dome", "sphere", false, (0, 0.06, 0), (0.86, 0.62, 0.86)),
            new("Rim", "cylinder", false, (0, 0.02, 0), (0.9, 0.05, 0.9)),
            new("HornL", "cone", true, (-0.44, 0.3, 0), (0.16, 0.44, 0.16), (0, 0, 38)),
            new("HornR", "cone", true, (0.44, 0.3, 0), (0.16, 0.44, 0.16), (0, 0, -38)),
        ],
        "crown" => Crown(),
        _ => throw new InvalidOperationException($"the hat \"{p.Id}\" has no pieces"),
    };

    private static Piece[] Crown()
    {
        var list = new List<Piece>
        {
            new("Band", "cylinder", false, (0, 0.14, 0), (0.74, 0.14, 0.74)),
            new("Jewel", "sphere", true, (0, 0.15, 0.36), (0.12, 0.12, 0.08)),
        };
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees, starting from +z: point 0 stands at (0, 0.4, 0.3), above
            // the front jewel, and point 1 near (0.285, 0.4, 0.093).
            double a = i * 2 * Math.PI / 5;
            list.Add(new($"Point{i}", "cone", false, (Nodes.R(Math.Sin(a) * 0.3), 0.4, Nodes.R(Math.Cos(a) * 0.3)), (0.16, 0.26, 0.16)));
        }
        return [.. list];
    }

    public static JsonObj Template(PropDef p, IDictionary<string, JsonObj> materials)
    {
        materials[p.Id] = new JsonObj { ["shader"] = "Lit", ["color"] = p.Color };
        materials[p.Id + "_2"] = new JsonObj { ["shader"] = "Lit", ["color"] = p.Color2 };
        var children = PiecesOf(p).Select(piece => (object?)Nodes.Obj(piece.Name, piece.At, piece.Turn, piece.Size,
            Nodes.Mesh(piece.Mesh, "Materials/props/" + (piece.Second ? p.Id + "_2" : p.Id)))).ToList();
        return Nodes.Obj(p.Id, children: children);
    }
}
