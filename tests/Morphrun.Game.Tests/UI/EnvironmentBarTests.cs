namespace Morphrun.Game.Tests.UI;

public sealed class EnvironmentBarTests
{
    // Environments of a table's rows 1 ... 7.
    private static readonly int[] Table = [1, 1, 1, 2, 2, 3, 1];

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 4, 5)]
    [InlineData(6, 6, 6)]
    [InlineData(7, 7, 7)]   // the same environment again later is a run of its own
    public void An_environment_s_levels_are_the_run_of_rows_around_the_played_one(int row, int first, int last) =>
        Assert.Equal((first, last), EnvironmentBar.RunOf(row, Table.Length, r => Table[r - 1]));
}
