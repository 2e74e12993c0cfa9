using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

// Many parallel rays at once: the broad phase is walked once for the box round all of them, and
// each ray then meets only the shapes found there, with the very tests a single ray makes.
public sealed partial class PhysicsSystem
{
    private readonly List<IRayCastable> rowShapes = [];
    private readonly List<TreeBox> rowBoxes = [];
    private readonly Stack<int> rowStack = new();

    /// <summary>
    /// For each origin, whether a ray from it along <paramref name="direction"/> meets a collider,
    /// as <see cref="Raycast"/> would say for that origin alone; the number of rays that hit.
    /// </summary>
    internal int RaycastEach(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, int mask, bool triggers, Span<bool> hits)
    {
        if (hits.Length < origins.Length) throw new ArgumentException("one answer is needed for each origin", nameof(hits));
        hits[..origins.Length].Clear();
        if (jw is null || origins.IsEmpty || !Normalise(direction, out var d) || !(maxDistance > 0f)) return 0;
        FlushPending();
        var tree = jw.DynamicTree;
        if (tree.Root < 0) return 0;
        CollectRowShapes(tree, RowBox(origins, d, maxDistance), mask, triggers);
        if (rowShapes.Count == 0) return 0;

        // A tree of one leaf tests no box before the shape, as the single ray's walk does not.
        bool rootOnly = tree.Nodes[tree.Root].IsLeaf;
        var jd = d.ToJ();
        int count = 0;
        for (int r = 0; r < origins.Length; r++)
        {
            var o = origins[r].ToJ();
            for (int k = 0; k < rowShapes.Count; k++)
            {
                // The single ray's walk opens a leaf when its box is met no further than the ray's
                // length; every box above it holds that box, so it is met no later there either.
                if (!rootOnly && (!rowBoxes[k].RayIntersect(in o, in jd, out float enter) || enter > maxDistance)) continue;
                if (!rowShapes[k].RayCast(in o, in jd, out var normal, out float lambda)) continue;
                // Nearer than the length, and not from inside the shape.
                if (!(lambda < maxDistance) || !(normal.LengthSquared() > 0f)) continue;
                hits[r] = true;
                count++;
                break;
            }
        }
        rowShapes.Clear();
        rowBoxes.Clear();
        return count;
    }

    /// <summary>The box round every ray's length, grown a little so that rounding cannot leave out a shape at its ends.</summary>
    private static JBoundingBox RowBox(ReadOnlySpan<Vector3> origins, Vector3 d, float maxDistance)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var o in origins)
        {
            var end = new Vector3(Far(o.X, d.X, maxDistance), Far(o.Y, d.Y, maxDistance), Far(o.Z, d.Z, maxDistance));
            min = Vector3.Min(min, Vector3.Min(o, end));
            max = Vector3.Max(max, Vector3.Max(o, end));
        }
        var pad = new Vector3(1e-3f) + Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)) * 1e-5f;
        return new JBoundingBox((min - pad).ToJ(), (max + pad).ToJ());
    }

    private static float Far(float o, float d, float length) => d == 0f ? o : o + d * length;

    /// <summary>The leaves whose boxes meet <paramref name="box"/> and whose colliders the mask and trigger choice take, in tree order.</summary>
    private void CollectRowShapes(DynamicTree tree, JBoundingBox box, int mask, bool triggers)
    {
        rowShapes.Clear();
        rowBoxes.Clear();
        var nodes = tree.Nodes;
        var query = new TreeBox(in box);
        rowStack.Clear();
        rowStack.Push(tree.Root);
        while (rowStack.TryPop(out int n))
        {
            ref readonly var node = ref nodes[n];
            if (node.IsLeaf)
            {
                if (node.Proxy is IRayCastable shape && node.Proxy is IColliderShape s && Accepts(s.Owner, mask, triggers))
                {
                    rowShapes.Add(shape);
                    rowBoxes.Add(node.ExpandedBox);
                }
                continue;
            }
            if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in query)) rowStack.Push(node.Left);
            if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in query)) rowStack.Push(node.Right);
        }
    }
}
