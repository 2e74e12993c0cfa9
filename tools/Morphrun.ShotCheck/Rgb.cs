namespace Morphrun.ShotCheck;

/// <summary>One pixel's colour, 0 … 255 a channel; prints as "(r, g, b)" in the check lines.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Every channel within <paramref name="tolerance"/> of <paramref name="want"/>'s.</summary>
    public bool Near(Rgb want, int tolerance) =>
        Math.Abs(R - want.R) <= tolerance && Math.Abs(G - want.G) <= tolerance && Math.Abs(B - want.B) <= tolerance;

    public byte Max => Math.Max(R, Math.Max(G, B));

    public byte Min => Math.Min(R, Math.Min(G, B));

    /// <summary>The three channels in one number, for counting distinct colours.</summary>
    public int Packed => R << 16 | G << 8 | B;

    public override string ToString() => $"({R}, {G}, {B})";
}
