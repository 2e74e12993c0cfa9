using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// The module "sounds": the game's effects (Sounds/NAME.wav, see <see cref="Effects"/>) and the
/// music loops (Music/ENVIRONMENT.wav, see <see cref="Music"/>), all synthesised from fixed seeds.
/// </summary>
public sealed class SoundModule : IContentModule
{
    public string Name => "sounds";
    public string Summary => "sound effects (Sounds/*.wav) and music loops (Music/*.wav)";

    public void Run(ContentOutput output)
    {
        foreach (var (name, make) in Effects.All)
            output.WriteBytes(output.ResourcePath($"Sounds/{name}.wav"), WavFile.Mono16(make(), Effects.Rate));
        foreach (var style in Music.Styles)
            output.WriteBytes(output.ResourcePath($"Music/{style.Environment}.wav"), WavFile.Mono16(Music.Render(style), Music.Rate));
    }
}
