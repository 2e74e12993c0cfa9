/*
 * Pins the seeded generator to known draws, since content built from it changes as soon as one
 * draw differs.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>The generator must give the draws the committed content was made with, bit for bit.</summary>
public class SeededRandomTests
{
    [Theory]
    [InlineData(1u, 0x3FC132D8F91B7584L, 0x3FEB1E2D5B3584F8L, 6, 1, 2)]
    [InlineData(5u, 0x3FE3EECF89059360L, 0x3FE7BCB8116F23EEL, 6, 3, 6)]
    [InlineData(20261222u, 0x3FDF9C0AF757C3CAL, 0x3FC84810D174D1ECL, 4, 1, 3)]
    public void Seeds_give_the_known_sequence(uint seed, long first, long second, int choice7, int oneToThree, int choice7Again)
    {
        var rnd = new SeededRandom(seed);
        // Each element equals its index, so the value returned shows which index was drawn.
        int[] seven = [0, 1, 2, 3, 4, 5, 6];
        // The calls share one advancing state, so their order is part of the expectation. Seed 5
        // expects 3 from RandInt(1, 3), so the upper bound is included.
        Assert.Equal(first, BitConverter.DoubleToInt64Bits(rnd.Next()));
        Assert.Equal(second, BitConverter.DoubleToInt64Bits(rnd.Next()));
        Assert.Equal(choice7, rnd.Choice(seven));
        Assert.Equal(oneToThree, rnd.RandInt(1, 3));
        Assert.Equal(choice7Again, rnd.Choice(seven));
    }

    [Fact]
    public void An_empty_choice_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Choice(Array.Empty<int>()));
}
