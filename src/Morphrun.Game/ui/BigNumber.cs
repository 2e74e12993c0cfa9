namespace Morphrun.Game;

/// <summary>An integer counted in a unit of thousands (none, K, M, B, T) and shown as text.</summary>
public class BigNumber
{
    public List<string> uintList = [];
    public int number;
    public int uints;
    public int maxNumber;

    public BigNumber(int number, int uints, int maxNumber)
    {
        // A bound below 1 would keep BlanceUints dividing for ever.
        ArgumentOutOfRangeException.ThrowIfLessThan(maxNumber, 1);
        uintList.AddRange(["", "K", "M", "B", "T"]);
        this.number = number;
        this.uints = uints;
        this.maxNumber = maxNumber;
    }

    /// <summary>Moves to larger units (dividing by 1000) until the magnitude is below <see cref="maxNumber"/>.</summary>
    public void BlanceUints()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxNumber, 1);
        // The magnitude is taken as a long so that the most negative int has one too.
        while (Math.Abs((long)number) >= maxNumber)
        {
            number /= 1000;
            uints++;
        }
    }

    /// <summary>The suffix of the current unit; empty for no unit and for units beyond the list.</summary>
    public string GetUintStr() => uints >= 1 && uints < uintList.Count ? uintList[uints] : "";

    /// <summary>The amount with thousands separators, followed by its unit's suffix.</summary>
    public override string ToString() => number.FormatMoney() + GetUintStr();
}
