namespace Morphrun.Engine.Audio;

/// <summary>
/// The world's live audio sources. At the start of every frame each playing source moves on by
/// the frame's game time; a host with a sound device reads <see cref="Sources"/> after the frame
/// and makes its device follow them.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<SoundSource> sources = [];

    /// <summary>The sources that are enabled and active, in the order they became so.</summary>
    public IReadOnlyList<SoundSource> Sources => sources;

    public override int Order => SystemOrder.Audio;

    internal void Add(SoundSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(SoundSource s) => sources.Remove(s);

    protected internal override void EarlyFrame()
    {
        float dt = World.DeltaTime;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
    }
}
