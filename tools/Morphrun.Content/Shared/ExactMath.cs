namespace Morphrun.Content.Shared;

/// <summary>
/// The few maths functions whose last bit the content depends on: a two-argument hypotenuse
/// worked out with compensated sums (correct to the last bit where a plain square root of the
/// sum of squares is not), degrees, and floored division and remainder.
/// </summary>
public static class ExactMath
{
    private const double RadiansToDegrees = 180.0 / Math.PI;
    private const double SmallestNormal = 2.2250738585072014E-308;

    public static double Degrees(double radians) => radians * RadiansToDegrees;

    public static double Hypot(double x, double y)
    {
        x = Math.Abs(x);
        y = Math.Abs(y);
        if (double.IsInfinity(x) || double.IsInfinity(y)) return double.PositiveInfinity;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        var max = Math.Max(x, y);
        if (max == 0.0) return max;
        var maxExp = Math.ILogB(max) + 1;
        if (maxExp < -1023)
            return SmallestNormal * Hypot(x / SmallestNormal, y / SmallestNormal);
        var scale = Math.ScaleB(1.0, -maxExp);
        double csum = 1.0, frac1 = 0.0, frac2 = 0.0;
        foreach (var v in (ReadOnlySpan<double>)[x, y])
        {
            var s = v * scale;
            var (hi, lo) = Square(s);
            var (sum, err) = FastSum(csum, hi);
            csum = sum;
            frac1 += lo;
            frac2 += err;
        }
        var h = Math.Sqrt(csum - 1.0 + (frac1 + frac2));
        {
            var (hi, lo) = Product(-h, h);
            var (sum, err) = FastSum(csum, hi);
            csum = sum;
            frac1 += lo;
            frac2 += err;
        }
        var rest = csum - 1.0 + (frac1 + frac2);
        h += rest / (2.0 * h);
        return h / scale;
    }

    private static (double Hi, double Lo) Square(double x) => Product(x, x);

    private static (double Hi, double Lo) Product(double x, double y)
    {
        var z = x * y;
        return (z, Math.FusedMultiplyAdd(x, y, -z));
    }

    private static (double Hi, double Lo) FastSum(double a, double b)
    {
        var x = a + b;
        return (x, (a - x) + b);
    }

    /// <summary>Division rounded towards minus infinity.</summary>
    public static int FloorDiv(int a, int b) => a / b - (a % b != 0 && (a < 0) != (b < 0) ? 1 : 0);

    /// <summary>A remainder with the sign of the divisor.</summary>
    public static int Mod(int a, int b) => ((a % b) + b) % b;
}
