/*
 * Clones a small scene tree and checks which references follow the copy and which stay as they
 * were. The test builds a root with one child, gives both a ClonedHolder, and points the holder's
 * fields at objects inside the tree, outside it and at a shared record. The same assertions then
 * run against each way of cloning, so the compiled and the reflecting copier must agree.
 */
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

[Serializable]
public sealed class ClonedRecord
{
    /// <summary>
    /// Readonly and set only by the constructor, so a copy must carry the value over by other means
    /// than a plain assignment.
    /// </summary>
    public readonly int fixedValue;
    public Transform? where;
    public List<int> numbers = [];
    public ClonedRecord(int fixedValue) => this.fixedValue = fixedValue;
}

public sealed class ClonedHolder : Component
{
    public ClonedRecord? first;
    public ClonedRecord? second;
    public Transform[] parts = [];
    public List<ClonedHolder> peers = [];
    public List<string> names = [];
    public Material? material;
    public float speed;
    public string label = "";
    /// <summary>
    /// Private, yet expected in the copy because of its attribute; Hidden lets the test reach it.
    /// </summary>
    [Serialized] private int hidden;
    public int Hidden { get => hidden; set => hidden = value; }
}

/// <summary>
/// Cloning copies lists, arrays and records with compiled copiers (through reflection until a
/// type's copier is compiled); these pin down what both ways keep.
/// </summary>
public sealed class ClonerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Way { AsTheGameDoes, Compiled, Reflecting }

    [Theory]
    [InlineData(Way.AsTheGameDoes)]
    [InlineData(Way.Compiled)]
    [InlineData(Way.Reflecting)]
    public void Clone_remaps_references_in_lists_arrays_and_records_and_keeps_shared_records_shared(Way way)
    {
        var root = SceneObject.CreateInert("root");
        var child = SceneObject.CreateInert("child");
        root.Transform.AddChildRaw(child.Transform);
        // Not under the root, so the copy must keep pointing at this very component.
        var outside = new SceneObject("outside").AddComponent<ClonedHolder>();
        var record = new ClonedRecord(42) { where = child.Transform, numbers = [1, 2] };
        var material = new Material();
        var holder = new ClonedHolder
        {
            first = record, second = record, parts = [child.Transform, root.Transform],
            names = ["a"], material = material, speed = 2.5f, label = "crate", Hidden = 7,
        };
        root.AddComponentRaw(holder);
        var childHolder = new ClonedHolder();
        child.AddComponentRaw(childHolder);
        // One peer lies inside the tree and one outside: the first must become the copied child's
        // holder, the second must stay.
        holder.peers = [childHolder, outside];

        var copy = way switch
        {
            Way.Compiled => Cloner.CloneInert(root, compiled: true),
            Way.Reflecting => Cloner.CloneInert(root, compiled: false),
            _ => SceneObject.Clone(root),
        };
        var h = copy.GetComponent<ClonedHolder>()!;
        var copyChild = copy.Transform.Find("child")!;

        Assert.NotSame(record, h.first);
        Assert.Same(h.first, h.second);                       // one copy for one shared record
        Assert.Equal(42, h.first!.fixedValue);
        Assert.Same(copyChild, h.first.where);
        // A list is a new object even when its elements are plain values, so changing the copy
        // leaves the source alone.
        Assert.NotSame(record.numbers, h.first.numbers);
        Assert.Equal([1, 2], h.first.numbers);
        Assert.Equal([copyChild, copy.Transform], h.parts);
        Assert.Equal([copyChild.GetComponent<ClonedHolder>()!, outside], h.peers);
        Assert.NotSame(holder.names, h.names);
        Assert.Equal(["a"], h.names);
        // Assets are shared between source and copy, not duplicated.
        Assert.Same(material, h.material);
        Assert.Equal((2.5f, "crate", 7), (h.speed, h.label, h.Hidden));
    }
}
