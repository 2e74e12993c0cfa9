namespace Morphrun.Engine.Audio;

/// <summary>
/// The world's live audio sources and the mix they are heard at. At the start of every frame each
/// playing source moves on by the frame's game time; a host with a sound device reads
/// <see cref="Sources"/> after the frame and plays each at <see cref="HeardVolume"/>: its own
/// volume times the master volume times its channel's (effects or music), or nothing while muted.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<SoundSource> sources = [];
    private float master = 1f, effects = 1f, music = 1f;

    /// <summary>The current world's audio.</summary>
    public static AudioSystem Current => World.Current.GetSystem<AudioSystem>();

    /// <summary>0 ... 1; values outside are clamped, NaN is 0.</summary>
    public float MasterVolume { get => master; set => master = Unit(value); }

    /// <summary>The volume of every source that is not music, 0 ... 1.</summary>
    public float EffectsVolume { get => effects; set => effects = Unit(value); }

    /// <summary>The volume of the sources marked <see cref="SoundSource.isMusic"/>, 0 ... 1.</summary>
    public float MusicVolume { get => music; set => music = Unit(value); }

    /// <summary>Silences everything without changing the volumes.</summary>
    public bool Muted { get; set; }

    /// <summary>What a source is heard at: 0 while muted, else its volume times the master and its channel's.</summary>
    public float HeardVolume(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Muted ? 0f : source.Volume * master * (source.isMusic ? music : effects);
    }

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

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
