using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;

namespace Morphrun.Game;

/// <summary>
/// One-shot sounds of the track items, by resource path ("Sounds/gate_good"). A clip that is not
/// there is looked for once and then stays silent, so a build without sounds plays on quietly.
/// </summary>
internal static class ItemSounds
{
    private static readonly Dictionary<(string Root, string Path), SoundClip?> Clips = [];

    /// <summary>Plays the clip at <paramref name="path"/> on a new sound source on <paramref name="carrier"/>.</summary>
    public static void Play(SceneObject carrier, string path)
    {
        var clip = Find(path);
        if (clip is null) return;
        var source = carrier.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Play();
    }

    private static SoundClip? Find(string path)
    {
        var key = (ResourceStore.Root, path);
        lock (Clips)
        {
            if (Clips.TryGetValue(key, out var clip)) return clip;
            clip = ResourceStore.Load<SoundClip>(path);
            Clips[key] = clip;
            return clip;
        }
    }
}
