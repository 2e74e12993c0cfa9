using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Game.Tests.Actors;

namespace Morphrun.Game.Tests.Items;

/// <summary>A wall clock that moves only when a test moves it.</summary>
public sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(int milliseconds) => Now = Now.AddMilliseconds(milliseconds);
}

/// <summary>
/// The runner of <see cref="RunnerKit"/> with what the items meet: a gate sensor on every model (as
/// the runner template has), the cutting and shield blades, and builders for gates, pools and crates.
/// </summary>
public abstract class ItemKit : RunnerKit
{
    protected readonly TestClock clock = new();
    protected SceneObject slice = null!;
    protected SceneObject shield = null!;

    protected ItemKit() => GhostBody.Clock = clock;

    public override void Dispose()
    {
        GhostBody.Clock = TimeProvider.System;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The runner with <paramref name="forms"/> models (100 energy each), standing still at the origin.</summary>
    protected Player Gated(int forms = 9, long energy = 20, float speed = 5f)
    {
        var p = Runner(FormOrder.Take(forms));
        foreach (var m in p.models)
        {
            m.SceneObject.Layer = Layers.IndexOf("Body");
            var sensor = m.SceneObject.AddComponent<BoxVolume>();
            sensor.size = new Vector3(0.6f, 1.2f, 0.6f);
            sensor.center = new Vector3(0, 0.6f, 0);
            sensor.isTrigger = true;
        }
        slice = Blade("Slice", Game.Box.SliceTag, p, new Vector3(0, 0.7f, 0.5f));
        shield = Blade("Shield", Game.Box.ShieldTag, p, new Vector3(0, 0.7f, 1.0f));
        p.speed = speed;
        p.energy = energy;
        host.Step();
        return p;
    }

    private static SceneObject Blade(string name, string tag, Player p, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = Layers.IndexOf("Blade") };
        o.Transform.SetParent(p.Transform, false);
        o.Transform.LocalPosition = at;
        var v = o.AddComponent<BoxVolume>();
        v.size = new Vector3(0.2f, 0.8f, 0.2f);
        v.isTrigger = true;
        return o;
    }

    /// <summary>A gate or pool on the layer "Item" with its <see cref="Prop"/> (none when <paramref name="prop"/> is false).</summary>
    protected static SceneObject Gate(string tag, int amount, Vector3 at, float interval = 0.1f, bool prop = true, Transform? parent = null)
    {
        var o = new SceneObject(tag) { Tag = tag, Layer = Layers.IndexOf("Item") };
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var v = o.AddComponent<BoxVolume>();
        v.size = new Vector3(2, 2, 2);
        v.isTrigger = true;
        if (prop)
        {
            var pr = o.AddComponent<Prop>();
            pr.increaseEnergy = amount;
            pr.timeInterval = interval;
        }
        return o;
    }

    /// <summary>A crate: a unit cube on the layer "Obstacle" with a trigger volume.</summary>
    protected static SceneObject Crate(Vector3 at, bool mesh = true)
    {
        var o = new SceneObject("Box") { Tag = "Box", Layer = Layers.IndexOf("Obstacle") };
        o.Transform.Position = at;
        if (mesh) o.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        o.AddComponent<MeshDrawer>().materials = [new Material()];
        var v = o.AddComponent<BoxVolume>();
        v.isTrigger = true;
        o.AddComponent<Game.Box>();
        return o;
    }

    /// <summary>Children of <paramref name="parent"/> (or roots, when null) whose names start with <paramref name="prefix"/>.</summary>
    protected int CountNamed(Transform? parent, string prefix)
    {
        var list = parent is null ? host.World.Roots.Select(r => r.Transform) : parent.Children;
        return list.Count(t => !t.SceneObject.IsDestroyed && t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal));
    }
}
