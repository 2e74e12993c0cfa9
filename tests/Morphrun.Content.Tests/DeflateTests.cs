/*
 * Compresses six generated inputs and checks each stream three ways: its length, its SHA-256 and
 * whether the platform's own zlib decoder gives the input back. The inputs are built from fixed
 * seeds and formulas, so the expected lengths and hashes hold only while the generators below stay
 * exactly as they are.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>
/// The texture compressor must give the very stream the committed PNGs hold. The hashes are of the
/// classic level-9 zlib stream for each input; the inputs cover empty and tiny data, many blocks,
/// the window sliding past 64 KiB, stored blocks for noise, and maximum-length matches.
/// </summary>
public class DeflateTests
{
    public enum Input { Empty, One, SmallAlphabet300K, Noise70K, Period7_100K, Words200K }

    [Theory]
    [InlineData(Input.Empty, 8, "b171e283c6145acf2b923098dbbc40ffc39b4f1db0212928f9869747376c4ac8")]
    [InlineData(Input.One, 9, "324b3f61040f09ab50dce3ff0cf1d3f19cbbe001e8360bdbf3ec4c04f2e4191b")]
    [InlineData(Input.SmallAlphabet300K, 111743, "6978b99d7bb78d57e5dff5ad4644e8eb88fb39c55d5a223cb5e421773bdaa99d")]
    [InlineData(Input.Noise70K, 70031, "515296e8d8d018534392c75dc3804f8a773dd4c1769dfe37e12d9d876da3a38e")]
    [InlineData(Input.Period7_100K, 175, "b4e52c49c8e163d1f43616830e09340139050c531cf00a0e89137419fd7dc817")]
    [InlineData(Input.Words200K, 23817, "5e8d893634f91f09f6ddcac7b982bd3e59a3af5f7ca3cd7899711e3106422da6")]
    public void Streams_match_the_reference_byte_for_byte_and_decode_to_the_input(Input input, int length, string sha256)
    {
        var data = Make(input);
        var stream = Deflate.ZlibCompress(data);
        // Checked before the hash because a wrong length says more in a failure. The empty input
        // takes 8 bytes: two of header, two for an empty block and four of checksum.
        Assert.Equal(length, stream.Length);
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(stream)));
        // An independent decoder tells a stream that is merely different from one that is broken.
        using var decoder = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress);
        using var decoded = new MemoryStream();
        decoder.CopyTo(decoded);
        Assert.Equal(data, decoded.ToArray());
    }

    private static byte[] Make(Input input) => input switch
    {
        Input.Empty => [],
        Input.One => "a"u8.ToArray(),
        Input.SmallAlphabet300K => Lcg(300_000, 1, 6),
        Input.Noise70K => Lcg(70_000, 2, 256),
        Input.Period7_100K => [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i % 7))],
        Input.Words200K => Words(200_000, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(input)),
    };

    /// <summary>
    /// Makes repeatable bytes below the alphabet size from a linear congruential generator. With
    /// seed 1 the first state is 1103527590; shifted right by 16 it is 16838, its low byte is 198,
    /// and 198 % 6 gives 0.
    /// </summary>
    private static byte[] Lcg(int n, uint seed, int alphabet)
    {
        var x = seed;
        var data = new byte[n];
        for (var i = 0; i < n; i++)
        {
            // The product wraps at 32 bits, which leaves the 31 bits kept by the mask correct.
            x = (x * 1103515245 + 12345) & 0x7fffffff;
            data[i] = (byte)(((x >> 16) & 0xff) % alphabet);
        }
        return data;
    }

    private static byte[] Words(int n, uint seed)
    {
        // The order and spelling of these words are part of the hashed input. Seed 3 picks index 3
        // first, "cloud ".
        string[] words = ["floor ", "fence ", "tree ", "cloud ", "turn_left ", "slope ", "x", "\n"];
        var x = seed;
        var text = new System.Text.StringBuilder();
        while (text.Length < n)
        {
            x = (x * 1103515245 + 12345) & 0x7fffffff;
            text.Append(words[(x >> 16) % (uint)words.Length]);
        }
        // The last word may run past n, so the text is cut to exactly n characters, one byte each
        // in ASCII.
        return System.Text.Encoding.ASCII.GetBytes(text.ToString(0, n));
    }
}
