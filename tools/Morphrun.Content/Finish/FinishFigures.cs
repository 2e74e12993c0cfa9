using Morphrun.Content.Runner;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Finish;

/// <summary>
/// The five sleeping figures of the finish plaza ("Bird", "Cat", "Dog", "Gorilla", "Boy"), built
/// from the runner's own form models so each looks exactly like the form it takes over from, with
/// the form's animation controller (it offers "sleep" and "victory"). The finish group puts them
/// under its "Finish" object, one on each pedestal.
/// </summary>
/// <remarks>
/// Design rules: the figures stand in a row 1.6 apart on the pedestals' tops, facing back down the
/// track (towards the arriving runner and the win camera); they carry no collider and no body-size
/// component, so nothing on the track reacts to them and the bar never resizes them. The cat, the
/// dog, the gorilla and the boy wear their form's fur (pieces only, no colliders either).
/// </remarks>
public static class FinishFigures
{
    /// <summary>Figure name and its form, left to right on the pedestals.</summary>
    public static IReadOnlyList<(string Name, FormModel Form)> All { get; } =
    [
        ("Bird", FormModels.Bird()), ("Cat", FormModels.Cat()), ("Dog", FormModels.Dog()),
        ("Gorilla", FormModels.Gorilla()), ("Boy", FormModels.Boy()),
    ];

    /// <summary>The pedestals' x across the plaza, one per figure in <see cref="All"/>.</summary>
    public static readonly double[] Spots = [-3.2, -1.6, 0.0, 1.6, 3.2];

    /// <summary>
    /// The figures as children of an object at <paramref name="origin"/>, standing on tops at height
    /// <paramref name="top"/> and depth <paramref name="z"/> in the group. <paramref name="parentPath"/>
    /// is that object's path below the group's root, which the furred figures' fur managers name
    /// their pieces by.
    /// </summary>
    public static List<object?> Under((double X, double Y, double Z) origin, double top, double z, string parentPath = "Finish")
    {
        var list = new List<object?>();
        for (int i = 0; i < All.Count; i++)
        {
            var (name, form) = All[i];
            var o = form.ToObject(RunnerContent.ChartPath(form), active: true);
            o["name"] = name;
            o["position"] = Nodes.Vec(Spots[i] - origin.X, top - origin.Y, z - origin.Z);
            o["rotation"] = Nodes.Vec(0, 180, 0);
            var components = new List<object?>
            {
                new JsonObj { ["type"] = "AnimationDriver", ["chart"] = RunnerContent.ChartPath(form) },
            };
            // A figure wears the fur of its form, shown by its own draw at start-up.
            if (form.FurManager(parentPath + "/" + name) is { } fur) components.Add(fur);
            o["components"] = components;
            list.Add(o);
        }
        return list;
    }
}
