namespace Morphrun.Content.Shared;

/// <summary>
/// The Mersenne Twister generator with the seeding and the draws (<c>Next</c>, <c>Uniform</c>,
/// <c>Choice</c>, <c>RandInt</c>) the content was first made with, number for number, so a fixed
/// seed gives the same scatter of trees, rows and stones as the committed files.
/// </summary>
public sealed class SeededRandom
{
    private const int N = 624;
    private const int M = 397;
    private readonly uint[] mt = new uint[N];
    private int index;

    public SeededRandom(uint seed) => SeedByArray([seed]);

    private void SeedBasic(uint s)
    {
        mt[0] = s;
        for (index = 1; index < N; index++)
            mt[index] = 1812433253u * (mt[index - 1] ^ (mt[index - 1] >> 30)) + (uint)index;
    }

    private void SeedByArray(uint[] key)
    {
        SeedBasic(19650218u);
        int i = 1, j = 0;
        for (var k = Math.Max(N, key.Length); k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525u)) + key[j] + (uint)j;
            i++;
            j++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
            if (j >= key.Length) j = 0;
        }
        for (var k = N - 1; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941u)) - (uint)i;
            i++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
        }
        mt[0] = 0x80000000u;
    }

    private uint NextUInt32()
    {
        if (index >= N)
        {
            int k;
            for (k = 0; k < N - M; k++) Twist(k, k + 1, k + M);
            for (; k < N - 1; k++) Twist(k, k + 1, k + (M - N));
            Twist(N - 1, 0, M - 1);
            index = 0;
        }
        var y = mt[index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680u;
        y ^= (y << 15) & 0xefc60000u;
        y ^= y >> 18;
        return y;
    }

    private void Twist(int k, int next, int far)
    {
        var y = (mt[k] & 0x80000000u) | (mt[next] & 0x7fffffffu);
        mt[k] = mt[far] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
    }

    /// <summary>A double in [0, 1) with 53 random bits.</summary>
    public double Next()
    {
        var a = NextUInt32() >> 5;
        var b = NextUInt32() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    public double Uniform(double a, double b) => a + (b - a) * Next();

    /// <summary>An integer in [0, n), drawn by rejection from the fewest bits that hold n.</summary>
    public int Below(int n)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "needs at least one choice");
        var bits = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)n);
        uint r;
        do r = NextUInt32() >> (32 - bits); while (r >= (uint)n);
        return (int)r;
    }

    public T Choice<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    /// <summary>An integer from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    public int RandInt(int low, int high) => low + Below(high - low + 1);
}
