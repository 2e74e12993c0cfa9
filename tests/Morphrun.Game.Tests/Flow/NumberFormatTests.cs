/*
 * Pins down how whole numbers become display text: FormatMoney groups digits with commas, and
 * BigNumber pairs a number with an index into the units K, M, B and T. BlanceUints moves a
 * BigNumber to larger units, while ToString only formats the pair as it stands.
 */
namespace Morphrun.Game.Tests.Flow;

public sealed class NumberFormatTests
{
    /// <summary>
    /// Grouping applies below a magnitude of 2,100,000,000; from there on the plain digits are
    /// returned. The smallest int is included because its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-123, "-123")]
    [InlineData(-1234, "-1,234")]
    [InlineData(-123456, "-123,456")]
    [InlineData(2099999999, "2,099,999,999")]
    [InlineData(2100000000, "2100000000")]
    [InlineData(-2100000000, "-2100000000")]
    [InlineData(-2147483648, "-2147483648")]
    [InlineData(2147483647, "2147483647")]
    public void FormatMoney_groups_digits_by_three(int n, string text)
    {
        Assert.Equal(text, n.FormatMoney());
        Assert.Equal(text, n.FormatMoney(4));
    }

    /// <summary>
    /// While the magnitude is at least maxNumber, the number is divided by 1000 and the unit goes
    /// up by one: 1500000 becomes 1500, then 1, at unit 2. Division drops the fraction toward zero,
    /// so -2500 gives -2. The bound decides only when to stop: 123456 with a bound of 10000 takes
    /// one step to 123.
    /// </summary>
    [Theory]
    [InlineData(999, 0, 1000, 999, 0)]
    [InlineData(1000, 0, 1000, 1, 1)]
    [InlineData(1500000, 0, 1000, 1, 2)]
    [InlineData(-2500, 0, 1000, -2, 1)]
    [InlineData(123456789, 0, 1000, 123, 2)]
    [InlineData(123456, 0, 10000, 123, 1)]
    [InlineData(-2147483648, 0, 1000, -2, 3)]
    public void BlanceUints_moves_to_larger_units(int number, int uints, int maxNumber, int afterNumber, int afterUints)
    {
        var b = new BigNumber(number, uints, maxNumber);
        b.BlanceUints();
        Assert.Equal(afterNumber, b.number);
        Assert.Equal(afterUints, b.uints);
    }

    /// <summary>
    /// Building a BigNumber does not balance it, so 1500 at unit 1 prints as 1,500K. Unit indexes
    /// outside the list, such as 5 and -1, give no suffix and do not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0", "")]
    [InlineData(1000, 0, "1,000", "")]
    [InlineData(-5, 0, "-5", "")]
    [InlineData(1500, 1, "1,500K", "K")]
    [InlineData(12, 4, "12T", "T")]
    [InlineData(7, 5, "7", "")]
    [InlineData(7, -1, "7", "")]
    public void BigNumber_text_and_unit(int number, int uints, string text, string unit)
    {
        var b = new BigNumber(number, uints, 1000);
        Assert.Equal(text, b.ToString());
        Assert.Equal(unit, b.GetUintStr());
        Assert.Equal(["", "K", "M", "B", "T"], b.uintList);
    }

    [Fact]
    public void A_unit_bound_below_one_is_refused()
    {
        // A number equal to the bound still moves up a unit, so with a bound of 0 even 0 would
        // qualify; the constructor rejects it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BigNumber(5, 0, 0));
    }
}
