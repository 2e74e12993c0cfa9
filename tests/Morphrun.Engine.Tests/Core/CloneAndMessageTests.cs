/*
 * Checks two ways of working on a tree of objects: cloning it, and sending messages through it by
 * method name. The cloning tests share one template whose fields point both inside and outside the
 * tree, so a copy can be checked for references that must be remapped and for those that must stay
 * shared. Templates are inert: their components get no callbacks, and only a clone of them comes
 * to life. The message tests build a live chain of three objects and compare what each one
 * received.
 */
using System.Numerics;

namespace Morphrun.Engine.Tests.Core;

/// <summary>
/// Holds one field of each kind the cloner must handle: references to an object, a transform and a
/// component, a list, a nested plain object, a number, and a private field marked for copying.
/// </summary>
public sealed class Linker : Behaviour
{
    public SceneObject? target;
    public Transform? point;
    public Linker? peer;
    public List<SceneObject> list = [];
    public Payload? payload;
    public int number;
    [Serialized] private string secret = "";
    public int RuntimeCounter { get; set; }   // a property: never copied
    [NonSerialized] public int creates;   // runtime state: not copied

    public string Secret { get => secret; set => secret = value; }
    /// <summary>
    /// Counts up in the create step, so a clone must show exactly 1. If the field were copied, a
    /// clone of a live clone would show 2.
    /// </summary>
    protected override void OnCreate() => creates++;
}

/// <summary>
/// A plain class, not a component or asset: the cloner has to go into it and remap the reference
/// inside.
/// </summary>
[Serializable]
public sealed class Payload
{
    public int value;
    public SceneObject? inside;
}

public sealed class TestMaterial : Asset { }

public sealed class CloneAndMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds an inert root with an inert child, and one scene object outside the tree. Both
    /// linkers are added raw, so no create step runs on the template. References cross in each
    /// direction that matters: root to child, child to outside, and a list holding both.
    /// </summary>
    private static (SceneObject root, Linker link, SceneObject child, SceneObject outside) BuildTemplate()
    {
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateInert("tpl");
        var child = SceneObject.CreateInert("child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        var link = new Linker();
        root.AddComponentRaw(link);
        var childLink = new Linker();
        child.AddComponentRaw(childLink);
        link.target = child;
        link.point = child.Transform;
        link.peer = childLink;
        link.list = [child, outside];
        link.payload = new Payload { value = 7, inside = child };
        link.number = 42;
        link.Secret = "s";
        // Set to a value other than the default so that a clone showing 0 proves the property was
        // left out.
        link.RuntimeCounter = 99;
        childLink.target = outside;
        return (root, link, child, outside);
    }

    [Fact]
    public void Templates_are_inert_until_cloned()
    {
        var (root, link, _, _) = BuildTemplate();
        host.Step();
        Assert.Equal(0, link.creates);
        Assert.False(root.IsInScene);
    }

    [Fact]
    public void Cloning_remaps_internal_references_and_shares_outside_ones()
    {
        var (root, _, child, outside) = BuildTemplate();
        var a = SceneObject.Clone(root);
        // The second pass copies from a live object instead of an inert template, and must remap
        // to its own child, not to the child of a.
        var b = SceneObject.Clone(a); // a clone of a clone
        foreach (var (clone, name) in new[] { (a, "tpl(Clone)"), (b, "tpl(Clone)(Clone)") })
        {
            Assert.Equal(name, clone.Name);
            var l = clone.GetComponent<Linker>()!;
            var cchild = clone.Transform.Find("child")!.SceneObject;
            Assert.NotSame(child, cchild);
            // Compared by identity: an equal-looking reference to the template's child would let a
            // clone change its template.
            Assert.Same(cchild, l.target);
            Assert.Same(cchild.Transform, l.point);
            Assert.Same(cchild.GetComponent<Linker>(), l.peer);
            Assert.Equal([cchild, outside], l.list);
            Assert.Equal(7, l.payload!.value);
            Assert.Same(cchild, l.payload.inside);
            Assert.Equal(42, l.number);
            Assert.Equal("s", l.Secret);
            Assert.Equal(0, l.RuntimeCounter);
            Assert.Same(outside, cchild.GetComponent<Linker>()!.target);
            Assert.Equal(1, l.creates);
        }
    }

    [Fact]
    public async Task A_copy_prepared_on_a_worker_is_placed_as_a_clone_of_its_template_is()
    {
        var (root, _, child, outside) = BuildTemplate();
        root.Transform.LocalPosition = new Vector3(0, 2, 0);
        // Only the copying runs on the worker. Placing it in the scene, which runs the create
        // steps, happens below after the await.
        var prepared = await Task.Run(() => SceneObject.PrepareClone(root));
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);

        var placed = SceneObject.Clone(prepared, parent.Transform);
        // A direct clone serves as the yardstick: both must pass the same checks.
        var plain = SceneObject.Clone(root, parent.Transform);

        foreach (var clone in new[] { placed, plain })
        {
            Assert.Equal("tpl(Clone)", clone.Name);
            Assert.Same(parent.Transform, clone.Transform.Parent);
            // The template's position is kept as local to the parent: (1, 0, 0) + (0, 2, 0) = (1,
            // 2, 0).
            Assert.Equal(new Vector3(1, 2, 0), clone.Transform.Position);
            var l = clone.GetComponent<Linker>()!;
            var cchild = clone.Transform.Find("child")!.SceneObject;
            Assert.NotSame(child, cchild);
            Assert.Same(cchild.GetComponent<Linker>(), l.peer);
            Assert.Equal([cchild, outside], l.list);
            Assert.Equal(1, l.creates);
        }
        // A prepared copy is used up by its first placement; a second attempt throws instead of
        // putting the same objects in the scene twice.
        Assert.False(prepared.Available);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Clone(prepared));
        // An ordinary scene object is refused as a source for preparing, unlike the inert
        // template.
        Assert.Throws<InvalidOperationException>(() => SceneObject.PrepareClone(parent));
    }

    [Fact]
    public void Clone_at_a_position_under_a_parent()
    {
        var (root, _, _, _) = BuildTemplate();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var c = SceneObject.Clone(root, new Vector3(5, 0, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, c.Transform.Parent);
        // The given position is in world space, so under a parent at x = 1 the local x becomes 5 -
        // 1 = 4.
        Assert.Equal(new Vector3(5, 0, 0), c.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), c.Transform.LocalPosition);
    }

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> got = [];
        public void Ping() => got.Add("ping");
        public void Take(int v) => got.Add($"take {v}");
    }

    [Fact]
    public void Messages_reach_the_object_its_active_descendants_or_its_ancestors()
    {
        var top = new SceneObject("top"); var rt = top.AddComponent<Receiver>();
        var mid = new SceneObject("mid"); var rm = mid.AddComponent<Receiver>();
        var low = new SceneObject("low"); var rl = low.AddComponent<Receiver>();
        mid.Transform.SetParent(top.Transform);
        low.Transform.SetParent(mid.Transform);

        top.NotifyDown("Ping");
        Assert.Equal([["ping"], ["ping"], ["ping"]], new[] { rt.got, rm.got, rl.got });

        // An inactive object is skipped on the way down, so low never gets "take 3".
        low.SetActive(false);
        top.NotifyDown("Take", 3);
        Assert.Equal(["ping"], rl.got);

        // Going up starts with the object itself: both mid and top get "take 5".
        mid.NotifyUp("Take", 5);
        Assert.Equal(["ping", "take 3", "take 5"], rt.got);
        Assert.Equal(["ping", "take 3", "take 5"], rm.got);

        using var log = new LogCapture();
        // A message that finds no receiver is allowed and logs no error.
        top.Notify("NobodyHasThis");
        Assert.Empty(log.Errors);
    }
}
