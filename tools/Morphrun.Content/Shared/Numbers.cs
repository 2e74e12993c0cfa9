using System.Globalization;
using System.Numerics;
using System.Text;

namespace Morphrun.Content.Shared;

/// <summary>
/// Number rounding and text the content files use: the shortest text that reads back to the same
/// double (always with a point, "1.0", "-0.0"), rounding to a number of decimals on the exact
/// binary value with ties to even, and the "%g" / "%.Nf" forms of the table sources and the log.
/// </summary>
public static class Numbers
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Rounds to <paramref name="decimals"/> places, ties to even, keeping the sign of zero.</summary>
    public static double Round(double v, int decimals)
    {
        if (!double.IsFinite(v)) return v;
        var (n, negative) = Scaled(v, decimals);
        if (n.IsZero) return negative ? -0.0 : 0.0;
        var text = (negative ? "-" : "") + n.ToString(Inv) + "E-" + decimals.ToString(Inv);
        return double.Parse(text, NumberStyles.Float, Inv);
    }

    /// <summary>The shortest text that reads back as <paramref name="v"/>, with a point or an exponent.</summary>
    public static string Shortest(double v)
    {
        if (!double.IsFinite(v)) throw new ArgumentException($"{v} has no place in a content file", nameof(v));
        if (v == 0) return double.IsNegative(v) ? "-0.0" : "0.0";
        var (negative, digits, point) = ShortestDigits(v);
        var sb = new StringBuilder();
        if (negative) sb.Append('-');
        if (point > -4 && point <= 16)
        {
            if (point <= 0) sb.Append("0.").Append('0', -point).Append(digits);
            else if (point >= digits.Length) sb.Append(digits).Append('0', point - digits.Length).Append(".0");
            else sb.Append(digits, 0, point).Append('.').Append(digits, point, digits.Length - point);
            return sb.ToString();
        }
        sb.Append(digits[0]);
        if (digits.Length > 1) sb.Append('.').Append(digits, 1, digits.Length - 1);
        return sb.Append(Exponent(point - 1)).ToString();
    }

    /// <summary>"%.Nf": fixed decimals, ties to even on the exact value; "-0" keeps its sign.</summary>
    public static string Fixed(double v, int decimals)
    {
        var (n, negative) = Scaled(v, decimals);
        var digits = n.ToString(Inv).PadLeft(decimals + 1, '0');
        var text = decimals == 0 ? digits : digits[..^decimals] + "." + digits[^decimals..];
        return negative ? "-" + text : text;
    }

    /// <summary>"%g": six significant digits, trailing zeros dropped, an exponent outside 1e-4 .. 1e6.</summary>
    public static string General(double v)
    {
        const int precision = 6;
        if (!double.IsFinite(v)) throw new ArgumentException($"{v} has no place in a table", nameof(v));
        if (v == 0) return double.IsNegative(v) ? "-0" : "0";
        var (num, den) = Exact(Math.Abs(v));
        var exp = (int)Math.Floor(Math.Log10(Math.Abs(v)));
        while (Compare(num, den, exp) < 0) exp--;
        while (Compare(num, den, exp + 1) >= 0) exp++;
        var shift = precision - 1 - exp;
        var n = shift >= 0 ? RoundHalfEven(num * BigInteger.Pow(10, shift), den)
                           : RoundHalfEven(num, den * BigInteger.Pow(10, -shift));
        if (n == BigInteger.Pow(10, precision)) { n /= 10; exp++; }
        var digits = n.ToString(Inv).TrimEnd('0');
        var sb = new StringBuilder(v < 0 ? "-" : "");
        if (exp >= -4 && exp < precision)
        {
            var point = exp + 1;
            if (point <= 0) sb.Append("0.").Append('0', -point).Append(digits);
            else if (point >= digits.Length) sb.Append(digits).Append('0', point - digits.Length);
            else sb.Append(digits, 0, point).Append('.').Append(digits, point, digits.Length - point);
            return sb.ToString();
        }
        sb.Append(digits[0]);
        if (digits.Length > 1) sb.Append('.').Append(digits, 1, digits.Length - 1);
        return sb.Append(Exponent(exp)).ToString();
    }

    private static string Exponent(int e) =>
        "e" + (e < 0 ? "-" : "+") + Math.Abs(e).ToString("00", Inv);

    // Compares num/den with 10^exp.
    private static int Compare(BigInteger num, BigInteger den, int exp) =>
        exp >= 0 ? num.CompareTo(den * BigInteger.Pow(10, exp)) : (num * BigInteger.Pow(10, -exp)).CompareTo(den);

    // |v| * 10^decimals rounded to an integer, ties to even, and whether v is negative.
    private static (BigInteger N, bool Negative) Scaled(double v, int decimals)
    {
        var (num, den) = Exact(Math.Abs(v));
        return (RoundHalfEven(num * BigInteger.Pow(10, decimals), den), double.IsNegative(v));
    }

    // The exact value of a non-negative finite double as num / den, den a power of two.
    private static (BigInteger Num, BigInteger Den) Exact(double v)
    {
        var bits = BitConverter.DoubleToInt64Bits(v);
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent = 1;
        else mantissa |= 1L << 52;
        exponent -= 1075;
        return exponent >= 0 ? (new BigInteger(mantissa) << exponent, BigInteger.One)
                             : (new BigInteger(mantissa), BigInteger.One << -exponent);
    }

    private static BigInteger RoundHalfEven(BigInteger num, BigInteger den)
    {
        var q = BigInteger.DivRem(num, den, out var rem);
        var twice = rem * 2;
        var c = twice.CompareTo(den);
        if (c > 0 || (c == 0 && !q.IsEven)) q += 1;
        return q;
    }

    // The shortest round-trip digits of v, and where the point goes: value = 0.DIGITS * 10^point.
    private static (bool Negative, string Digits, int Point) ShortestDigits(double v)
    {
        var text = v.ToString("R", Inv);
        var negative = text[0] == '-';
        if (negative) text = text[1..];
        var exp = 0;
        var e = text.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exp = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, Inv);
            text = text[..e];
        }
        var dot = text.IndexOf('.');
        var point = (dot < 0 ? text.Length : dot) + exp;
        var digits = text.Replace(".", "");
        var lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0') lead++;
        digits = digits[lead..].TrimEnd('0');
        return (negative, digits, point - lead);
    }
}
