using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// The live cameras, renderers, lights, particle systems, trails, lines and blob shadows of one
/// world, kept up to date by the components themselves (as they start or stop taking part) so
/// that drawing never searches the scene for them.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<Light> lights = [];
    internal readonly List<ParticleEmitter> particleEmitters = [];
    internal readonly List<TrailStrip> trails = [];
    internal readonly List<LineStrip> lines = [];
    internal readonly List<BlobShadow> blobShadows = [];
    private readonly List<Renderer> renderers = [];
    // By renderer slot: when it arrived, and the mesh source found on its object.
    private int[] rendererSequences = new int[256];
    private MeshSource?[] rendererSources = new MeshSource?[256];
    private int particleSeeds;
    private int rendererSequence;

    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>The live renderers, in no set order (the render list orders what it draws itself).</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleEmitter> ParticleEmitters => particleEmitters;
    public IReadOnlyList<TrailStrip> Trails => trails;
    public IReadOnlyList<LineStrip> Lines => lines;
    public IReadOnlyList<BlobShadow> BlobShadows => blobShadows;

    public static RenderRegistry Of(World world) => world.GetService<RenderRegistry>();

    internal int NextParticleSeed() => ++particleSeeds;

    internal static void Track<T>(List<T> list, T item, bool live) where T : class
    {
        if (live) { if (!list.Contains(item)) list.Add(item); }
        else list.Remove(item);
    }

    /// <summary>
    /// Lists a renderer. Levels hold thousands, so it remembers its slot and leaves by swapping
    /// with the last; its sequence number keeps the draw order of equal items the order of arrival.
    /// </summary>
    internal void AddRenderer(Renderer r)
    {
        if (r.registrySlot >= 0) return;
        int slot = renderers.Count;
        if (slot == rendererSequences.Length)
        {
            Array.Resize(ref rendererSequences, slot * 2);
            Array.Resize(ref rendererSources, slot * 2);
        }
        r.registrySlot = slot;
        rendererSequences[slot] = ++rendererSequence;
        rendererSources[slot] = null;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], r)) return;
        int last = renderers.Count - 1;
        if (slot != last)
        {
            var moved = renderers[last];
            renderers[slot] = moved;
            rendererSequences[slot] = rendererSequences[last];
            rendererSources[slot] = rendererSources[last];
            moved.registrySlot = slot;
        }
        renderers.RemoveAt(last);
        rendererSources[last] = null;
        r.registrySlot = -1;
    }

    /// <summary>The arrival number of the renderer in a slot of <see cref="Renderers"/>.</summary>
    internal int SequenceAt(int slot) => rendererSequences[slot];

    /// <summary>
    /// The mesh source on the object of the renderer in a slot, remembered between frames and
    /// looked up again once it is destroyed (or while there is none).
    /// </summary>
    internal MeshSource? SourceAt(int slot)
    {
        var source = rendererSources[slot];
        if (source is not null && !source.IsDestroyed) return source;
        source = renderers[slot].GetComponent<MeshSource>();
        rendererSources[slot] = source;
        return source;
    }

    internal static World? WorldOf(Component c) => c.OwnerOrNull?.World ?? World.CurrentOrNull;
}
