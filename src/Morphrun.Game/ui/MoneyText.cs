using System.Globalization;
using System.Text;

namespace Morphrun.Game;

/// <summary>Amounts of gold as the screens write them.</summary>
public static class MoneyText
{
    /// <summary>
    /// The decimal text of <paramref name="n"/> with a comma between groups of three digits;
    /// magnitudes from 2,100,000,000 up are left without commas. <paramref name="commaPos"/> has no
    /// effect: groups are always three digits.
    /// </summary>
    public static string FormatMoney(this int n, int commaPos = 3)
    {
        _ = commaPos;
        var s = n.ToString(CultureInfo.InvariantCulture);
        if (n >= 2100000000 || n <= -2100000000) return s;
        var result = new StringBuilder(s.Length + s.Length / 3);
        int c = 3;
        for (int i = s.Length - 1; i >= 0; i--)
        {
            result.Insert(0, s[i]);
            if (c == 1 && i >= 1 && s[i - 1] != '-')
            {
                result.Insert(0, ',');
                c = 3;
            }
            else
            {
                c--;
            }
        }
        return result.ToString();
    }
}
