/*
 * Compresses a byte array in a single pass: ZlibCompress writes the header, a Compressor turns the
 * input into literals and matches, and an Adler-32 of the raw input closes the stream. Run refills
 * a two-window buffer through FillWindow, indexes each position with InsertString, asks
 * LongestMatch for a longer earlier copy, and tallies its choice into Trees, whose symbols
 * FlushBlock sends to the shared BitWriter. Positions are offsets into the buffer, so whenever it
 * slides every stored position must drop by the same amount. Changing a limit, a tie-break or the
 * search order changes the output bytes.
 */
namespace Morphrun.Content.Shared;

/// <summary>
/// The zlib stream format with the classic level-9 deflate (lazy matching over hash chains, a
/// 32 KiB window, 16 K symbols per block, dynamic, fixed or stored blocks by size), reproduced
/// step for step so the committed PNG textures come out byte for byte as they were first written.
/// Any valid deflate stream would decode to the same pixels; this one keeps <c>git status</c> clean.
/// </summary>
public static partial class Deflate
{
    private const int WindowBits = 15;
    private const int WindowSize = 1 << WindowBits;
    private const int WindowMask = WindowSize - 1;
    private const int HashBits = 15;             // memory level 8
    private const int HashSize = 1 << HashBits;
    private const int HashMask = HashSize - 1;
    /// <summary>
    /// Works out to 17 / 3 = 5. After three updates a byte has moved 15 bits and is masked away, so
    /// the rolling hash depends on just the latest three bytes.
    /// </summary>
    private const int HashShift = (HashBits + MinMatch - 1) / MinMatch;
    private const int MinMatch = 3;
    private const int MaxMatch = 258;
    /// <summary>
    /// 258 + 3 + 1 = 262 bytes: Run refills below this, so until the input runs out a full-length
    /// match can be compared and the next string hashed.
    /// </summary>
    private const int MinLookahead = MaxMatch + MinMatch + 1;
    /// <summary>
    /// 32768 - 262 = 32506. Staying this far inside the window means a position still in reach
    /// survives a slide.
    /// </summary>
    private const int MaxDistance = WindowSize - MinLookahead;
    private const int SymbolsPerBlock = (1 << (8 + 6)) - 1;
    private const int TooFar = 4096;

    // Level 9.
    private const int GoodLength = 32;
    private const int MaxLazy = 258;
    private const int NiceLength = 258;
    private const int MaxChain = 4096;

    /// <summary>Compresses <paramref name="data"/> into a zlib stream (header, deflate data, Adler-32).</summary>
    public static byte[] ZlibCompress(ReadOnlySpan<byte> data)
    {
        var bits = new BitWriter();
        bits.Byte(0x78);
        bits.Byte(0xDA);
        new Compressor(data, bits).Run();
        // The checksum must start on a byte boundary, since Byte throws while bits are pending. It
        // goes out high byte first, unlike the deflate bits.
        bits.Align();
        var adler = Adler32(data);
        bits.Byte((byte)(adler >> 24));
        bits.Byte((byte)(adler >> 16));
        bits.Byte((byte)(adler >> 8));
        bits.Byte((byte)adler);
        return bits.ToArray();
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        // Starting a at 1 makes the length count even for zero bytes. For the single byte 97, a
        // and b both become 98, giving 0x00620062.
        uint a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    private sealed class Compressor(ReadOnlySpan<byte> input, BitWriter bits)
    {
        private readonly byte[] source = input.ToArray();
        private readonly BitWriter writer = bits;
        private readonly byte[] window = new byte[2 * WindowSize];
        /// <summary>
        /// Newest position for each hash; prev links each position to the one before it with the
        /// same hash. Zero means no entry, so offset 0 is never offered as a match.
        /// </summary>
        private readonly ushort[] chainHead = new ushort[HashSize];
        private readonly ushort[] prev = new ushort[WindowSize];
        private readonly Trees trees = new();
        private int read;          // input bytes taken into the window
        private uint insH;
        private uint strStart;
        /// <summary>
        /// Signed because a block of long matches can outlast the window: a start of 1000 becomes
        /// -31768 after a slide.
        /// </summary>
        private long blockStart;
        private uint lookahead;
        private uint insert;
        private uint matchLength = MinMatch - 1;
        private uint prevLength = MinMatch - 1;
        private uint matchStart;
        private uint prevMatch;
        /// <summary>
        /// True while the byte at strStart - 1 awaits a decision between literal and match start.
        /// </summary>
        private bool matchAvailable;

        public void Run()
        {
            while (true)
            {
                if (lookahead < MinLookahead)
                {
                    FillWindow();
                    if (lookahead == 0) break;
                }
                uint hashHead = 0;
                if (lookahead >= MinMatch) hashHead = InsertString(strStart);

                // Lazy matching: the match found one byte earlier is held back until this position
                // has had its chance to beat it.
                prevLength = matchLength;
                prevMatch = matchStart;
                matchLength = MinMatch - 1;
                if (hashHead != 0 && prevLength < MaxLazy && strStart - hashHead <= MaxDistance)
                {
                    matchLength = LongestMatch(hashHead);
                    // A short match far away costs more than its literals.
                    if (matchLength <= 5 && matchLength == MinMatch && strStart - matchStart > TooFar)
                        matchLength = MinMatch - 1;
                }
                // The earlier match wins ties. It starts at strStart - 1, hence the distance, and
                // its length is tallied less 3.
                if (prevLength >= MinMatch && matchLength <= prevLength)
                {
                    // Last position with three real bytes to hash; later ones are stepped over
                    // without being indexed.
                    var maxInsert = strStart + lookahead - MinMatch;
                    var full = trees.TallyDistance(strStart - 1 - prevMatch, prevLength - MinMatch);
                    lookahead -= prevLength - 1;
                    // The match's first two positions are already indexed. With length 5 at
                    // strStart 10 it covers 9 to 13, so the loop adds 11, 12 and 13, and strStart
                    // ends at 14.
                    prevLength -= 2;
                    do
                    {
                        if (++strStart <= maxInsert) InsertString(strStart);
                    } while (--prevLength != 0);
                    matchAvailable = false;
                    matchLength = MinMatch - 1;
                    strStart++;
                    if (full) FlushBlock(last: false);
                }
                else if (matchAvailable)
                {
                    // Flushing before strStart moves ends the block just after the tallied
                    // literal; the byte at strStart becomes the new pending one.
                    if (trees.TallyLiteral(window[strStart - 1])) FlushBlock(last: false);
                    strStart++;
                    lookahead--;
                }
                else
                {
                    matchAvailable = true;
                    strStart++;
                    lookahead--;
                }
            }
            // Input can end with one byte still undecided. The full flag is ignored because the
            // last flush follows anyway.
            if (matchAvailable)
            {
                trees.TallyLiteral(window[strStart - 1]);
                matchAvailable = false;
            }
            insert = strStart < MinMatch - 1 ? strStart : MinMatch - 1;
            FlushBlock(last: true);
        }

        private void FlushBlock(bool last)
        {
            // Once the block's start has slid out of the window its raw bytes are gone, so Trees
            // is told that they are unavailable; the length passed stays right.
            var stored = blockStart >= 0 ? window.AsSpan((int)blockStart, (int)(strStart - blockStart)) : default;
            trees.FlushBlock(writer, blockStart >= 0, stored, (uint)(strStart - blockStart), last);
            blockStart = strStart;
        }

        /// <summary>
        /// Adds the string at this offset to its chain and returns the previous head, the nearest
        /// candidate. The hash rolls, so calls must take consecutive positions, each with two more
        /// bytes loaded after it.
        /// </summary>
        private uint InsertString(uint at)
        {
            insH = ((insH << HashShift) ^ window[at + (MinMatch - 1)]) & HashMask;
            uint head = chainHead[insH];
            prev[at & WindowMask] = (ushort)head;
            chainHead[insH] = (ushort)at;
            return head;
        }

        private void FillWindow()
        {
            do
            {
                var more = (uint)(2 * WindowSize) - lookahead - strStart;
                if (strStart >= WindowSize + MaxDistance)
                {
                    // Only the filled part of the upper half moves down. With strStart 65274 and
                    // lookahead 261, more is 1, so 32767 bytes are copied and more then grows to
                    // 32769.
                    Array.Copy(window, WindowSize, window, 0, WindowSize - more);
                    matchStart -= WindowSize;
                    strStart -= WindowSize;
                    blockStart -= WindowSize;
                    if (insert > strStart) insert = strStart;
                    Slide(chainHead);
                    Slide(prev);
                    more += WindowSize;
                }
                if (read == source.Length) break;

                var n = (int)Math.Min(more, (uint)(source.Length - read));
                Array.Copy(source, read, window, strStart + lookahead, n);
                read += n;
                lookahead += (uint)n;

                if (lookahead + insert >= MinMatch)
                {
                    var str = strStart - insert;
                    // Primes the hash with two bytes, leaving InsertString to mix in the third.
                    insH = window[str];
                    insH = ((insH << HashShift) ^ window[str + 1]) & HashMask;
                    while (insert != 0)
                    {
                        insH = ((insH << HashShift) ^ window[str + MinMatch - 1]) & HashMask;
                        prev[str & WindowMask] = chainHead[insH];
                        chainHead[insH] = (ushort)str;
                        str++;
                        insert--;
                        if (lookahead + insert < MinMatch) break;
                    }
                }
            } while (lookahead < MinLookahead && read < source.Length);
        }

        private static void Slide(ushort[] table)
        {
            // Positions that fell out of the window become 0, which ends their chain.
            for (var i = 0; i < table.Length; i++)
                table[i] = (ushort)(table[i] >= WindowSize ? table[i] - WindowSize : 0);
        }

        private uint LongestMatch(uint curMatch)
        {
            var chain = (uint)MaxChain;
            var scan = (int)strStart;
            // Starting from the previous length means only a strictly longer match updates
            // matchStart; otherwise the old length comes back and Run keeps the earlier match.
            var bestLen = (int)prevLength;
            var nice = NiceLength;
            var limit = strStart > MaxDistance ? strStart - MaxDistance : 0;
            var strEnd = scan + MaxMatch;
            var w = window;
            var scanEnd1 = w[scan + bestLen - 1];
            var scanEnd = w[scan + bestLen];
            if (prevLength >= GoodLength) chain >>= 2;
            // Nothing can beat a match that reaches the end of the input, so the search may stop
            // there.
            if (nice > lookahead) nice = (int)lookahead;
            do
            {
                var match = (int)curMatch;
                // Tests the bytes that would make this candidate longer than the best first, as
                // they reject most cheaply. Here continue still runs the loop condition, which
                // steps to the next link.
                if (w[match + bestLen] != scanEnd || w[match + bestLen - 1] != scanEnd1 ||
                    w[match] != w[scan] || w[match + 1] != w[scan + 1]) continue;
                // The hashes agree, so the third bytes do too; compare from the fourth, eight at a time.
                var s = scan + 2;
                var m = match + 2;
                do
                {
                } while (w[++s] == w[++m] && w[++s] == w[++m] && w[++s] == w[++m] && w[++s] == w[++m] &&
                         w[++s] == w[++m] && w[++s] == w[++m] && w[++s] == w[++m] && w[++s] == w[++m] &&
                         s < strEnd);
                // s rests on the first mismatch, or on strEnd after 258 equal bytes, so this is s
                // - scan.
                var len = MaxMatch - (strEnd - s);
                if (len > bestLen)
                {
                    matchStart = curMatch;
                    bestLen = len;
                    if (len >= nice) break;
                    scanEnd1 = w[scan + bestLen - 1];
                    scanEnd = w[scan + bestLen];
                }
            } while ((curMatch = prev[curMatch & WindowMask]) > limit && --chain != 0);
            // The comparison can run past the loaded input into leftover bytes, so the length is
            // capped.
            return (uint)bestLen <= lookahead ? (uint)bestLen : lookahead;
        }
    }

    /// <summary>Least-significant-bit-first bit packing into bytes.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> output = new(1 << 16);
        private ulong buffer;
        private int count;

        /// <summary>
        /// Fewer than 8 bits wait between calls. The value must have no bits above length, or they
        /// would corrupt what follows. Writing 1 in one bit, then 2 in two, leaves binary 101.
        /// </summary>
        public void Bits(uint value, int length)
        {
            buffer |= (ulong)value << count;
            count += length;
            while (count >= 8)
            {
                output.Add((byte)buffer);
                buffer >>= 8;
                count -= 8;
            }
        }

        /// <summary>Pads with zero bits to a whole byte.</summary>
        public void Align()
        {
            if (count > 0) output.Add((byte)buffer);
            buffer = 0;
            count = 0;
        }

        public void Byte(byte b)
        {
            if (count != 0) throw new InvalidOperationException("bytes go on a byte boundary");
            output.Add(b);
        }

        public byte[] ToArray() => [.. output];
    }
}
