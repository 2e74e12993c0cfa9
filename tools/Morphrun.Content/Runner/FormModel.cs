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

    public string Short => Name[..Name.IndexOf('_', StringComparison.Ordinal)].ToLowerInvariant();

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

    /// <summary>The model as a template object: root (driver, listener, body size), then "Rig" and its parts.</summary>
    public JsonObj ToObject(string chartPath, bool active)
    {
        var rig = Nodes.Obj("Rig", children: ChildrenOf("Rig"));
        var top = FacesSideways ? Nodes.Obj("Facing", rotation: (0, -90, 0), children: [rig]) : rig;
        var components = new List<object?>
        {
            new JsonObj { ["type"] = "AnimationDriver", ["chart"] = chartPath },
            new JsonObj { ["type"] = "AnimationEventListener" },
            new JsonObj { ["type"] = "GhostBody" },
            // The sensor through which this form meets the gates and pools; it grows with the model.
            new JsonObj { ["type"] = "BoxVolume", ["size"] = Nodes.Vec(0.6, 1.2, 0.6), ["center"] = Nodes.Vec(0, 0.6, 0), ["isTrigger"] = true },
        };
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
        return list;
    }
}
