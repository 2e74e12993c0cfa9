/*
 * Checks the order in which NearFirstOrder puts render batches: lower queue first, then near
 * before far with size taken into account, and ties in list order. Batches builds the input from
 * queue, depth and scale, and Order returns the sorted batch indices. Mesh and material are the
 * same throughout, so those three numbers alone decide.
 */
using System.Numerics;
using Morphrun.Desktop.Rendering;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Desktop.Tests;

public sealed class NearFirstOrderTests
{
    private static readonly Mesh Cube = Mesh.Primitive(PrimitiveKind.Cube);
    private static readonly Material Stone = new(ShaderKind.Lit) { Name = "stone" };

    // One batch per item: a cube of the given scale whose centre lies at the given depth.
    private static (RenderItem[] items, RenderBatch[] batches) Batches(params (int queue, float depth, float scale)[] specs)
    {
        var items = specs.Select(s => new RenderItem
        {
            Mesh = Cube, Material = Stone, Queue = s.queue, Depth = s.depth, Model = Matrix4x4.CreateScale(s.scale),
        }).ToArray();
        // Batch i covers just item i, so the numbers in a result are positions in specs.
        var batches = items.Select((_, i) => new RenderBatch(Cube, 0, Stone, i, 1)).ToArray();
        return (items, batches);
    }

    private static int[] Order(RenderItem[] items, RenderBatch[] batches)
    {
        var order = new NearFirstOrder();
        order.Sort(items, batches);
        return order.Order.ToArray();
    }

    [Fact]
    public void Small_things_are_drawn_before_the_big_backdrop_whose_centre_is_nearer()
    {
        // The ground's centre is behind the camera, but it reaches far beyond the crates on it.
        var (items, batches) = Batches((2000, -5f, 200f), (2000, 12f, 1f), (2000, 4f, 1f));

        // By centre depth alone the order would be 0, 2, 1; the ground's scale of 200 must move it
        // to the end.
        Assert.Equal([2, 1, 0], Order(items, batches));
    }

    [Fact]
    public void The_render_queue_comes_before_the_distance_and_equal_keys_keep_the_list_order()
    {
        var (items, batches) = Batches((2450, 1f, 1f), (2000, 30f, 1f), (2000, 8f, 1f), (2000, 8f, 1f));

        // Items 2 and 3 tie at depth 8 and keep their order, then comes item 1 at depth 30. Item 0
        // is the nearest, yet queue 2450 puts it last.
        Assert.Equal([2, 3, 1, 0], Order(items, batches));
    }

    [Fact]
    public void More_batches_than_the_first_buffer_holds_are_all_ordered()
    {
        // Depth falls from 300 to 1 as the index rises, so near first means the exact reverse, 299
        // down to 0.
        var (items, batches) = Batches(Enumerable.Range(0, 300).Select(i => (2000, 300f - i, 1f)).ToArray());

        Assert.Equal(Enumerable.Range(0, 300).Reverse(), Order(items, batches));
    }
}
