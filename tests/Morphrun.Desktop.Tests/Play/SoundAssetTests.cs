/*
 * Loads each listed sound by its resource path and checks that it is mono and of a plausible
 * length. A sound or loop that is added to the game needs a row here to be covered, and a path
 * that no longer resolves fails its own row.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>The shipped sounds load by the resource paths the game's components and the music use.</summary>
public sealed class SoundAssetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Sounds/pickup"), InlineData("Sounds/fur_heap"), InlineData("Sounds/tape_roll1"), InlineData("Sounds/tape_roll2")]
    [InlineData("Sounds/gate_good"), InlineData("Sounds/gate_bad"), InlineData("Sounds/spring"), InlineData("Sounds/land")]
    [InlineData("Sounds/death"), InlineData("Sounds/win"), InlineData("Sounds/click"), InlineData("Sounds/coin")]
    [InlineData("Music/meadow"), InlineData("Music/desert"), InlineData("Music/snowfield"), InlineData("Music/lagoon")]
    [InlineData("Music/night"), InlineData("Music/autumn")]
    public void Every_sound_loads_as_a_mono_clip(string path)
    {
        var clip = ResourceStore.Load<SoundClip>(path);
        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        // The lower bound rejects empty or truncated clips; loops may run to 40 seconds, while
        // effects must stay within 2.
        Assert.InRange(clip.Length, 0.04f, path.StartsWith("Music/", StringComparison.Ordinal) ? 40f : 2f);
    }
}
