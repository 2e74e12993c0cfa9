using System.Numerics;
using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Engine.Physics;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>A piece of the level seen from above: its outline on the ground plane (x, z) and what it is.</summary>
internal sealed record MapShape(string Kind, Vector2[] Outline);

/// <summary>
/// What a level map shows, in world units on the ground plane (x right, z up the picture): the
/// floors, the items by kind, the coins, the good bot's path with energy and form, and the forms'
/// names and colours. <see cref="Collect"/> takes the items from the scene of a level just started.
/// </summary>
internal sealed class MapData
{
    /// <summary>The item kinds a map knows, by the tags the game gives them, in legend order.</summary>
    public static readonly string[] Kinds = [.. ItemKinds.OnMap.Select(k => k.Tag)];

    public required string Title { get; init; }
    public List<MapShape> Floors { get; } = [];
    public List<MapShape> Items { get; } = [];
    public List<Vector2> Coins { get; } = [];
    public IReadOnlyList<PathPoint> Path { get; set; } = [];
    public Color[] FormColors { get; set; } = [];
    public string[] FormNames { get; set; } = [];

    /// <summary>The floors, items and coins of the current scene's level, and the runner's form colours.</summary>
    public void Collect()
    {
        int ground = Layers.IndexOf("Ground");
        var level = GameController.ins?.buildingsNode?.SceneObject;
        if (level is null) return;
        foreach (var c in level.GetComponentsInChildren<BoxVolume>())
            if (c.SceneObject.Layer == ground && !c.isTrigger) Floors.Add(new MapShape("Floor", Outline(c)));
        foreach (var kind in Kinds)
            foreach (var o in SceneObject.FindAllWithTag(kind))
            {
                if (!o.ActiveInHierarchy) continue;
                var volume = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
                Items.Add(new MapShape(kind, volume is null ? Square(Flat(o.Transform.Position), 0.5f) : Outline(volume)));
            }
        foreach (var coin in level.GetComponentsInChildren<Coin>()) Coins.Add(Flat(coin.Transform.Position));
        if (RunProbe.Runner is { } p)
        {
            FormColors = [.. p.barColors];
            FormNames = [.. p.models.Select(m => RunProbe.FormName(m.SceneObject.Name))];
        }
    }

    /// <summary>A world point as the map's ground plane sees it: x and z.</summary>
    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2[] Square(Vector2 c, float h) => [c + new Vector2(-h, -h), c + new Vector2(h, -h), c + new Vector2(h, h), c + new Vector2(-h, h)];

    /// <summary>The volume's footprint: its box's four lower corners, or a square round a sphere or capsule.</summary>
    private static Vector2[] Outline(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxVolume b:
                var h = b.size * 0.5f;
                return
                [
                    Flat(t.TransformPoint(b.center + new Vector3(-h.X, 0, -h.Z))),
                    Flat(t.TransformPoint(b.center + new Vector3(h.X, 0, -h.Z))),
                    Flat(t.TransformPoint(b.center + new Vector3(h.X, 0, h.Z))),
                    Flat(t.TransformPoint(b.center + new Vector3(-h.X, 0, h.Z))),
                ];
            case SphereVolume s: return Square(Flat(t.TransformPoint(s.center)), s.radius * MathF.Max(t.WorldScale.X, t.WorldScale.Z));
            case CapsuleVolume p: return Square(Flat(t.TransformPoint(p.center)), p.radius * MathF.Max(t.WorldScale.X, t.WorldScale.Z));
            default: return Square(Flat(t.Position), 0.5f);
        }
    }
}
