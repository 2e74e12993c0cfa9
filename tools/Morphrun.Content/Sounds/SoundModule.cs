using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// The module "sounds": the game's effects (Sounds/NAME.qoa, see <see cref="Effects"/>) and the
/// music loops (Music/ENVIRONMENT.qoa, see <see cref="Music"/>), all synthesised from fixed seeds
/// and written as QOA (<see cref="QoaFile"/>): a minute of stereo music is about 2 MB that way
/// instead of 10 as 16-bit PCM.
/// </summary>
public sealed class SoundModule : IContentModule
{
    public string Name => "sounds";
    public string Summary => "sound effects (Sounds/*.qoa) and music loops (Music/*.qoa)";

    public void Run(ContentOutput output)
    {
        var files = new byte[Effects.All.Count + Music.Styles.Count][];
        // Each sound is made on its own; the loops take a few seconds each.
        Parallel.For(0, files.Length, i => files[i] = Make(i));
        for (int i = 0; i < files.Length; i++) output.WriteBytes(output.ResourcePath(PathOf(i)), files[i]);
    }

    private static string PathOf(int i) => i < Effects.All.Count
        ? $"Sounds/{Effects.All[i].Name}.qoa"
        : $"Music/{Music.Styles[i - Effects.All.Count].Environment}.qoa";

    private static byte[] Make(int i)
    {
        if (i < Effects.All.Count) return EffectFile(Effects.All[i].Make());
        return MusicFile(Music.Styles[i - Effects.All.Count]);
    }

    public static byte[] EffectFile(double[] samples) => QoaFile.Encode(QoaFile.Pcm16(samples), 1, Effects.Rate);

    public static byte[] MusicFile(Music.Style style)
    {
        var (left, right) = Music.Render(style);
        return QoaFile.Encode(QoaFile.Interleave(QoaFile.Pcm16(left), QoaFile.Pcm16(right)), 2, Music.Rate);
    }
}
