/*
 * Gives physics tests a headless world that advances in 0.02 s steps, builders for box colliders
 * and bodies, and a component that records contacts. A derived test builds its scene from Box,
 * Ground and Body, advances it with Steps, then reads transforms, queries or a ContactLog's
 * entries. xUnit makes a new instance per test case, so each case gets its own host, disposed
 * afterwards.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

/// <summary>A headless world stepping exactly one physics step per frame, and scene builders.</summary>
public abstract class PhysicsKit : IDisposable
{
    protected readonly HeadlessHost host;

    protected PhysicsKit(ProjectSettings? settings = null)
    {
        host = new HeadlessHost(frameTime: 0.02f, settings: settings);
    }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A frame lasts 0.02 s, so Steps(50) covers one simulated second.
    /// </summary>
    protected void Steps(int n) => host.Step(n);

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string layer = "Default")
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxVolume>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The slab is 1 thick and centred at y = -0.5, so its top face is y = 0 and heights in tests
    /// read as heights above ground.
    /// </summary>
    protected static SceneObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: "Ground");

    protected static PhysicsBody Body(SceneObject o, float mass = 1f, bool gravity = true)
    {
        var rb = o.AddComponent<PhysicsBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }
}

/// <summary>Writes down every contact callback it receives, with the frame it came in.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly record struct Entry(string Kind, string Other, long Frame);

    public readonly List<Entry> entries = [];
    /// <summary>
    /// Holds the collision of the latest begin or stay callback; the end callback leaves it alone,
    /// so it can still be read after contact has ended.
    /// </summary>
    public Collision? lastCollision;

    protected override void OnTriggerEntered(Collider other) => Add("TriggerEnter", other);
    protected override void OnTriggerStaying(Collider other) => Add("TriggerStay", other);
    protected override void OnTriggerExited(Collider other) => Add("TriggerExit", other);
    protected override void OnContactBegan(Collision c) { Add("CollisionEnter", c.Collider); lastCollision = c; }
    protected override void OnContactStaying(Collision c) { Add("CollisionStay", c.Collider); lastCollision = c; }
    protected override void OnContactEnded(Collision c) => Add("CollisionExit", c.Collider);

    private void Add(string kind, Collider other) => entries.Add(new Entry(kind, other.Name, Time.FrameCount));

    public int Count(string kind) => entries.Count(e => e.Kind == kind);
    public IEnumerable<string> Kinds => entries.Select(e => e.Kind);
}
