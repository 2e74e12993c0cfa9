/*
 * Pins how doubles are rounded and turned into text, and the exact result of the hypotenuse
 * function. Each theory feeds literal values to one form and compares the whole string, so a
 * change in sign, exponent or last digit fails.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>The number text the committed content files were written with; the expected strings are that text.</summary>
public class NumbersTests
{
    /// <summary>
    /// Rounding and printing are tested together, because the shortest text exposes any stray digit
    /// that rounding leaves.
    /// </summary>
    [Theory]
    [InlineData(0.03125, 4, "0.0312")]   // an exact tie goes to even
    [InlineData(0.00015, 4, "0.0001")]   // just under the tie in binary
    [InlineData(-0.00001, 4, "-0.0")]    // rounds to zero and keeps the sign
    [InlineData(2.675, 2, "2.67")]       // 2.675 is a little under in binary
    [InlineData(1.00005, 4, "1.0001")]
    [InlineData(0.12345, 4, "0.1235")]
    public void Rounding_works_on_the_exact_binary_value_with_ties_to_even(double v, int decimals, string expected) =>
        Assert.Equal(expected, Numbers.Shortest(Numbers.Round(v, decimals)));

    /// <summary>
    /// Plain notation holds from 0.0001 up to 1e15; 1e-05 and 1e16 switch to an exponent, written
    /// with a sign and at least two digits.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1.0")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(1e-05, "1e-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(1e16, "1e+16")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(123.456, "123.456")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(-2.5e-7, "-2.5e-07")]
    [InlineData(5e-324, "5e-324")]
    public void Shortest_text_always_shows_a_point_or_an_exponent(double v, string expected) =>
        Assert.Equal(expected, Numbers.Shortest(v));

    /// <summary>
    /// The form is chosen after rounding: 999999.5 becomes 1000000 at six digits, which needs an
    /// exponent, while 100000 still fits plainly. Trailing zeros and a bare point are dropped.
    /// </summary>
    [Theory]
    [InlineData(40.0, "40")]
    [InlineData(35.5, "35.5")]
    [InlineData(1234567.0, "1.23457e+06")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001234, "1.234e-05")]
    [InlineData(100000.0, "100000")]
    [InlineData(999999.5, "1e+06")]
    [InlineData(-0.0, "-0")]
    public void General_form_has_six_significant_digits(double v, string expected) =>
        Assert.Equal(expected, Numbers.General(v));

    /// <summary>
    /// With no decimals 2.5 goes down to 2 and 3.5 up to 4, and -0.4 keeps its sign as "-0".
    /// </summary>
    [Theory]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(-1.5, "-2")]
    [InlineData(-0.4, "-0")]
    public void Fixed_form_rounds_ties_to_even(double v, string expected) =>
        Assert.Equal(expected, Numbers.Fixed(v, 0));

    /// <summary>
    /// Comparing bit patterns leaves no tolerance, so an error of one unit in the last place fails.
    /// </summary>
    [Theory]
    [InlineData(73.78763314904089, -51.13869121947886, 89.77628052764628)]
    [InlineData(106.53402655174241, 125.52422376978981, 164.63848142623164)]
    [InlineData(80.65648135911329, 104.5631471142915, 132.05650199697837)]
    [InlineData(103.69795487167829, 47.83582229801473, 114.19952600381436)]
    [InlineData(0.0, -3.0, 3.0)]
    public void Hypot_is_right_to_the_last_bit_where_the_plain_root_is_not(double x, double y, double expected) =>
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(ExactMath.Hypot(x, y)));
}
