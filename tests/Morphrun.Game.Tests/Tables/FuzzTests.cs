/*
 * Reads thousands of randomly damaged table streams and accepts just two outcomes, a plausible row
 * count or a TableFormatException naming the file. The theory builds one valid stream per source,
 * and Mutate makes a changed copy of it for each round. Allocation is measured around each read,
 * and both outcomes are counted so that a run which only ever decodes or only ever refuses fails.
 */
using System.Runtime.Serialization.Formatters;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Tables;

// Mutated valid streams must give rows or a clean failure naming the file: no other exception,
// no hang and no allocation out of proportion to the input.
public class FuzzTests
{
    /// <summary>
    /// Values at the edges of common integer ranges, written over four bytes at a time to upset
    /// lengths, counts and ids.
    /// </summary>
    private static readonly int[] Extremes = [0, 1, -1, 255, 256, 0x7FFF, int.MaxValue, int.MinValue, int.MaxValue - 8, 1 << 24];

    /// <summary>The valid stream that is mutated.</summary>
    public enum Source { Levels, Environments, UntypedLevels }

    [Theory]
    [InlineData(Source.Levels, 20240611)]
    [InlineData(Source.Environments, 777)]
    [InlineData(Source.UntypedLevels, 4242)] // class records without member types
    public void Mutated_streams_decode_to_rows_or_fail_cleanly(Source kind, int seed)
    {
        bool levels = kind != Source.Environments;
        byte[] valid = kind switch
        {
            Source.Levels => NrbfTableWriter.Write(Fixtures.Levels(13)),
            Source.UntypedLevels => Fixtures.Reference(UntypedLevels(), typeFormat: FormatterTypeStyle.TypesWhenNeeded),
            _ => NrbfTableWriter.Write([Fixtures.Environment(1, "meadow"), Fixtures.Environment(2, "dunes"), Fixtures.Environment(3, "meadow")]),
        };
        // The fixed seed makes a run repeatable, so the round number in a failure leads back to
        // the same input.
        var random = new Random(seed);
        int decoded = 0, refused = 0;

        for (int round = 0; round < 4000; round++)
        {
            byte[] input = Mutate(valid, random);
            // Read after Mutate has run, so the 16 MiB limit applies to decoding alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                int rows = levels
                    ? TableReader.ReadLevelCfgs(input, "fuzz.bytes").Count
                    : TableReader.ReadEnvironmentCfgs(input, "fuzz.bytes").Count;
                // The row count may not exceed the number of input bytes. A failure here is itself
                // caught by the general catch below and reported again with the input in hex.
                Assert.InRange(rows, 0, input.Length);
                decoded++;
            }
            catch (TableFormatException e)
            {
                Assert.Equal("fuzz.bytes", e.FileName);
                Assert.StartsWith("fuzz.bytes: ", e.Message, StringComparison.Ordinal);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"round {round}: {e.GetType().Name}: {e.Message}\ninput: {Convert.ToHexString(input)}");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < (16 << 20), $"round {round}: {allocated} bytes allocated for a {input.Length}-byte stream\ninput: {Convert.ToHexString(input)}");
        }

        // Both outcomes must occur, or the mutations are not reaching the reader's checks.
        Assert.True(decoded > 0 && refused > 0, $"decoded {decoded}, refused {refused}");
    }

    /// <summary>
    /// Adds the rows one by one to the list the root already holds, so the root can go straight to
    /// the reference serializer.
    /// </summary>
    private static AllLevelCfg UntypedLevels()
    {
        var root = new AllLevelCfg();
        Fixtures.Levels(13).ForEach(root.LevelCfgs.Add);
        return root;
    }

    /// <summary>
    /// Applies one to three changes to a copy, so the valid stream is reused intact in the next
    /// round. A later change works on the result of the earlier ones.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random random)
    {
        var data = new List<byte>(valid);
        int mutations = random.Next(1, 4);
        // The count is checked each time because a cut at position 0 empties the data, and the
        // next change would have no byte to index.
        for (int m = 0; m < mutations && data.Count > 0; m++)
        {
            int at = random.Next(data.Count);
            switch (random.Next(6))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2:
                    byte[] value = BitConverter.GetBytes(Extremes[random.Next(Extremes.Length)]);
                    // Stops at the end of the data, so a value placed on the last byte writes only
                    // its first byte.
                    for (int i = 0; i < 4 && at + i < data.Count; i++)
                        data[at + i] = value[i];
                    break;
                case 3:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 4:
                    data.RemoveRange(at, Math.Min(random.Next(1, 16), data.Count - at));
                    break;
                default:
                    int from = random.Next(data.Count);
                    // Copies 1 to 23 bytes from a random place and inserts them before the chosen
                    // position, which repeats records or parts of them and shifts what follows.
                    data.InsertRange(at, data.GetRange(from, Math.Min(random.Next(1, 24), data.Count - from)));
                    break;
            }
        }
        return [.. data];
    }
}
