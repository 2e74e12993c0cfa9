namespace Morphrun.Engine.Rendering;

/// <summary>
/// The live cameras, lights, particle systems, trails, lines and blob shadows of one world, kept
/// up to date by the components themselves so that a renderer never searches the scene for them.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<Light> lights = [];
    internal readonly List<ParticleEmitter> particleEmitters = [];
    internal readonly List<TrailStrip> trails = [];
    internal readonly List<LineStrip> lines = [];
    internal readonly List<BlobShadow> blobShadows = [];
    private int particleSeeds;

    public IReadOnlyList<Camera> Cameras => cameras;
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

    internal static World? WorldOf(Component c) => c.OwnerOrNull?.World ?? World.CurrentOrNull;
}
