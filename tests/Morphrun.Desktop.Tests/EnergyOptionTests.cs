/*
 * Calls LaunchOptions.Parse directly, without starting the game, to check which --energy values it
 * takes and which it refuses.
 */
namespace Morphrun.Desktop.Tests;

public sealed class EnergyOptionTests
{
    [Fact]
    public void The_energy_option_sets_the_start_energy()
    {
        Assert.Equal(450L, LaunchOptions.Parse(["--energy", "450"]).Energy);
        // Null tells "not given" apart from a chosen energy.
        Assert.Null(LaunchOptions.Parse([]).Energy);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("lots")]
    public void An_energy_that_is_not_above_zero_is_a_usage_error(string value)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--energy", value]));
        Assert.Contains("--energy", e.Message, StringComparison.Ordinal);
    }
}
