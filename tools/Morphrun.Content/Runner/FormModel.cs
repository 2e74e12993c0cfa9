using Morphrun.Content.Shared;

namespace Morphrun.Content.Runner;

/// <summary>How a form moves: picks the run cycle and the poses its clips are made of.</summary>
public enum Gait
{
    Biped,
    Ape,
    Quadruped,
    Bounder,
    Spider,
    Snake,
    Bird,
    Ghost,
}

/// <summary>
/// One part of a form model: a joint (no mesh) or a primitive mesh, placed in its parent's space.
/// Joints sit where a limb turns, so that a clip turning the joint swings the limb about it.
/// </summary>
public sealed record Part(string Name, string Parent, string? Mesh, (double X, double Y, double Z) Position,
    (double X, double Y, double Z) Scale, string? Material = null, (double X, double Y, double Z)? Rotation = null);

/// <summary>A form model: its name (after the per-model table), its gait and its parts under "Rig".</summary>
public sealed class FormModel(string name, Gait gait, bool facesSideways = false)
{
    public string Name { get; } = name;
    public Gait Gait { get; } = gait;
    /// <summary>Bodies the runner turns a quarter to the side (the snake and the squirrel): the rig is turned back by a facing joint.</summary>
    public bool FacesSideways { get; } = facesSideways;
    public List<Part> Parts { get; } = [];
    /// <summary>Fur pieces, in each group's order; empty for a form without fur.</summary>
    public List<FurPiece> Fur { get; } = [];
    /// <summary>The tufts' material (Materials/runner/NAME), set by <see cref="Furred"/>.</summary>
    public string? FurMaterial { get; private set; }
    /// <summary>The material of the smaller puffs round each tuft's main one (a second colour of the same coat).</summary>
    public string? FurAccent { get; private set; }
    /// <summary>The fur units shown at start-up: from <c>Min</c> up to, not including, <c>Max</c>.</summary>
    public (int Min, int Max) FurBounds { get; private set; }

    /// <summary>The model's scale at the energy bar's three size steps (its body-size component).</summary>
    public (double Small, double Middle, double Large) Sizes { get; private set; } = (0.7, 1.0, 1.3);

    public string Short => Name[..Name.IndexOf('_', StringComparison.Ordinal)].ToLowerInvariant();

    /// <summary>The gate sensor's width before the model's scale: 0.42 wide at the smallest step, at least 0.6.</summary>
    private double SensorWidth => Math.Round(Math.Max(0.6, 0.42 / Sizes.Small), 3);

    /// <summary>
    /// Empty points the runner's props are placed at (a hat on the head, a trail and a glow on the
    /// body), each scaled to the size a prop drawn one unit wide should take there.
    /// </summary>
    public List<(string Name, string Parent, (double X, double Y, double Z) Position, double Size)> PropPoints { get; } = [];

    public FormModel PropPoint(string name, string parent, (double, double, double) position, double size)
    {
        if (parent != "Rig" && !Parts.Exists(p => p.Name == parent && p.Mesh is null))
            throw new InvalidOperationException($"{Name}: the prop point {name} hangs on \"{parent}\", which is not a joint of the model");
        PropPoints.Add((name, parent, position, size));
        return this;
    }

    /// <summary>Sets the scales of the three size steps.</summary>
    public FormModel Sized(double small, double middle, double large)
    {
        Sizes = (small, middle, large);
        return this;
    }

    public FormModel Joint(string name, string parent, (double, double, double) position, (double, double, double)? rotation = null)
    {
        Parts.Add(new Part(name, parent, null, position, (1, 1, 1), null, rotation));
        return this;
    }

    public FormModel Shape(string name, string parent, string mesh, string material, (double, double, double) position,
        (double, double, double) scale, (double, double, double)? rotation = null)
    {
        Parts.Add(new Part(name, parent, mesh, position, scale, material, rotation));
        return this;
    }

    /// <summary>Gives the form fur: its tufts' materials (the main puff's and the smaller ones') and the start-up bounds of its fur manager.</summary>
    public FormModel Furred(string material, string accent, int min, int max)
    {
        FurMaterial = material;
        FurAccent = accent;
        FurBounds = (min, max);
        return this;
    }

    /// <summary>
    /// One fur piece of <paramref name="group"/> on the joint <paramref name="parent"/> (or "Rig"),
    /// named after its group and place in it. Joints only: a shape's scale would squash the tuft.
    /// </summary>
    public FormModel Tuft(FurGroup group, string parent, (double, double, double) position, (double, double, double) rotation, double size)
    {
        var name = $"Fur{group}{Fur.Count(f => f.Group == group)}";
        if (parent != "Rig" && !Parts.Exists(p => p.Name == parent && p.Mesh is null))
            throw new InvalidOperationException($"{Name}: the fur piece {name} hangs on \"{parent}\", which is not a joint of the model");
        Fur.Add(new FurPiece(group, name, parent, position, rotation, size));
        return this;
    }

    /// <summary>
    /// A left and a right piece, mirrored across x from the right one's placement (x, y, z) and
    /// turn; a hand pair is one fur unit this way (entries 2k and 2k + 1).
    /// </summary>
    public FormModel Tufts(FurGroup group, string parentL, string parentR, (double X, double Y, double Z) right,
        (double X, double Y, double Z) turn, double size) =>
        // 0 − v, not −v: a mirrored 0 stays "0.0" in the files, never "-0.0".
        Tuft(group, parentL, (0 - right.X, right.Y, right.Z), (turn.X, 0 - turn.Y, 0 - turn.Z), size)
            .Tuft(group, parentR, right, turn, size);

    /// <summary>
    /// The fur manager of this form for a model at <paramref name="modelPath"/> below its template's
    /// root (pieces are referred to from the root), or null for a form without fur.
    /// </summary>
    public JsonObj? FurManager(string modelPath)
    {
        if (Fur.Count == 0) return null;
        List<object?> Refs(FurGroup g) => [.. Fur.Where(f => f.Group == g).Select(f => (object?)$"@{modelPath}/{PathOf(f.Parent)}/{f.Name}")];
        return new JsonObj
        {
            ["type"] = "ActorFurManager",
            ["armLegFur"] = Refs(FurGroup.ArmLeg),
            ["backFur"] = Refs(FurGroup.Back),
            ["handFur"] = Refs(FurGroup.Hand),
            ["faceFur"] = Refs(FurGroup.Face),
            ["initFurCountRandomMin"] = FurBounds.Min,
            ["initFurCountRandomMax"] = FurBounds.Max,
        };
    }

    /// <summary>Path of a joint or part from the model's root.</summary>
    private string PathOf(string part)
    {
        if (part == "Rig") return FacesSideways ? "Facing/Rig" : "Rig";
        var p = Parts.Find(x => x.Name == part) ?? throw new InvalidOperationException($"{Name}: there is no part \"{part}\"");
        return PathOf(p.Parent) + "/" + part;
    }

    /// <summary>
    /// The model as a template object: root (driver, listener, body size, fur manager), then "Rig"
    /// and its parts, each joint's fur pieces after its parts. <paramref name="path"/> is where the
    /// model sits below the template's root (its own name when it is a child of the root).
    /// </summary>
    public JsonObj ToObject(string chartPath, bool active, string? path = null)
    {
        var rig = Nodes.Obj("Rig", children: ChildrenOf("Rig"));
        var top = FacesSideways ? Nodes.Obj("Facing", rotation: (0, -90, 0), children: [rig]) : rig;
        var components = new List<object?>
        {
            new JsonObj { ["type"] = "AnimationDriver", ["chart"] = chartPath },
            new JsonObj { ["type"] = "AnimationEventListener" },
            new JsonObj { ["type"] = "GhostBody", ["scale1"] = Sizes.Small, ["scale2"] = Sizes.Middle, ["scale3"] = Sizes.Large },
            // The sensor through which this form meets the gates and pools; it grows with the model,
            // and is never narrower than 0.42 at the smallest step, so that no form slips through
            // the gap between the two doors of a pair.
            new JsonObj { ["type"] = "BoxVolume", ["size"] = Nodes.Vec(SensorWidth, 1.2, 0.6), ["center"] = Nodes.Vec(0, 0.6, 0), ["isTrigger"] = true },
        };
        if (FurManager(path ?? Name) is { } fur) components.Add(fur);
        return Nodes.Obj(Name, rotation: FacesSideways ? (0, 90, 0) : null, components: components, children: [top],
            layer: "Body", active: active);
    }

    private List<object?> ChildrenOf(string parent)
    {
        var list = new List<object?>();
        foreach (var p in Parts)
        {
            if (p.Parent != parent) continue;
            var components = p.Mesh is null ? null : Nodes.Mesh(p.Mesh, "Materials/runner/" + p.Material);
            var scale = p.Mesh is null ? ((double, double, double)?)null : p.Scale;
            list.Add(Nodes.Obj(p.Name, p.Position, p.Rotation, scale, components, ChildrenOf(p.Name)));
        }
        foreach (var (name, at, position, size) in PropPoints)
            if (at == parent) list.Add(Nodes.Obj(name, position, scale: (size, size, size)));
        foreach (var f in Fur)
            if (f.Parent == parent) list.Add(FurPieces.Piece(f.Name, f.Position, f.Rotation, f.Size, "Materials/runner/" + FurMaterial, "Materials/runner/" + FurAccent));
        return list;
    }
}
