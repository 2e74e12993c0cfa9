namespace Morphrun.Engine.Rendering;

public sealed partial class RenderList
{
    /// <summary>
    /// The world's live cameras in drawing order: increasing <see cref="Camera.depth"/>, cameras of
    /// equal depth in the order they started taking part. Fills <paramref name="into"/> (cleared first).
    /// </summary>
    public static void CamerasInOrder(World world, List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var cameras = RenderRegistry.Of(world).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            // Insertion keeps equal depths in their order; there are a handful at most.
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > cam.depth) at--;
            into.Insert(at, cam);
        }
    }
}
