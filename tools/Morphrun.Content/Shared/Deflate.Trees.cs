/*
 * Turns literals and matches into DEFLATE blocks. The static constructor fills the lookup tables
 * and the fixed trees once; a Trees object holds the state of one block at a time. The caller
 * tallies symbols until a Tally method returns true, then calls FlushBlock, which builds the
 * literal and distance trees, builds the code-length tree from their lengths, compares sizes,
 * writes the block and resets the counts. The tree arrays change meaning on the way, so these
 * steps must keep their order.
 */
namespace Morphrun.Content.Shared;

// The block coder: symbol counts, Huffman trees built with the same tie-breaks (frequency, then
// depth), lengths capped at 15 (7 for the code-length code) the same way, and the same choice
// between stored, fixed and dynamic blocks.
public static partial class Deflate
{
    private const int LengthCodes = 29;
    private const int Literals = 256;
    private const int LCodes = Literals + 1 + LengthCodes;
    private const int DCodes = 30;
    private const int BlCodes = 19;
    /// <summary>
    /// A tree over 286 symbols has up to 285 inner nodes, 571 in all, and slot 0 of the heap stays
    /// unused.
    /// </summary>
    private const int HeapSize = 2 * LCodes + 1;
    private const int MaxBits = 15;
    /// <summary>
    /// These lengths are sent in 3 bits each, so 7 is the most that fits.
    /// </summary>
    private const int MaxBlBits = 7;
    private const int EndBlock = 256;
    private const int Rep3To6 = 16;
    private const int RepZero3To10 = 17;
    private const int RepZero11To138 = 18;

    private static readonly int[] ExtraLengthBits = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly int[] ExtraDistanceBits = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    private static readonly int[] ExtraBlBits = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 3, 7];
    /// <summary>
    /// The order in which the code-length code's lengths are sent; seldom used ones come last, so
    /// that trailing zeros can be left off.
    /// </summary>
    private static readonly int[] BlOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private static readonly byte[] LengthCode = new byte[256];
    private static readonly byte[] DistCode = new byte[512];
    private static readonly int[] BaseLength = new int[LengthCodes];
    private static readonly int[] BaseDist = new int[DCodes];
    /// <summary>
    /// Has room for symbols 286 and 287, which are not sent but count towards the fixed code:
    /// without them the 9-bit codes would start at the wrong value.
    /// </summary>
    private static readonly Tree StaticLTree = new(LCodes + 2);
    private static readonly Tree StaticDTree = new(DCodes);

    static Deflate()
    {
        int length = 0, code;
        for (code = 0; code < LengthCodes - 1; code++)
        {
            BaseLength[code] = length;
            for (var n = 0; n < 1 << ExtraLengthBits[code]; n++) LengthCode[length++] = (byte)code;
        }
        // code is 28 here. The loop gave entry 255 (length 258) to code 27; this hands it to code
        // 28, which has no extra bits.
        LengthCode[length - 1] = (byte)code;
        var dist = 0;
        for (code = 0; code < 16; code++)
        {
            BaseDist[code] = dist;
            for (var n = 0; n < 1 << ExtraDistanceBits[code]; n++) DistCode[dist++] = (byte)code;
        }
        // Codes 0 to 15 covered 0 to 255. From here a code spans at least 128 distances, so one
        // entry per 128 is enough, and dist goes from 256 to 2 to count in that unit.
        dist >>= 7;
        for (; code < DCodes; code++)
        {
            BaseDist[code] = dist << 7;
            for (var n = 0; n < 1 << (ExtraDistanceBits[code] - 7); n++) DistCode[256 + dist++] = (byte)code;
        }
        var count = new int[MaxBits + 1];
        for (var n = 0; n <= 287; n++)
        {
            var len = n <= 143 ? 8 : n <= 255 ? 9 : n <= 279 ? 7 : 8;
            StaticLTree.Dl[n] = (ushort)len;
            count[len]++;
        }
        GenCodes(StaticLTree, LCodes + 1, count);
        for (var n = 0; n < DCodes; n++)
        {
            StaticDTree.Dl[n] = 5;
            StaticDTree.Fc[n] = (ushort)Reverse((uint)n, 5);
        }
    }

    /// <summary>
    /// Takes the distance less 1. For 300 the index is 256 + 2, which gives code 16, whose base is
    /// 256.
    /// </summary>
    private static int DCode(uint dist) => dist < 256 ? DistCode[dist] : DistCode[256 + (dist >> 7)];

    /// <summary>
    /// DEFLATE packs bits from the low end but sends Huffman codes highest bit first, so codes are
    /// stored reversed: 110 becomes 011. The length must be at least 1.
    /// </summary>
    private static uint Reverse(uint code, int length)
    {
        uint r = 0;
        do
        {
            r |= code & 1;
            code >>= 1;
            r <<= 1;
        } while (--length > 0);
        return r >> 1;
    }

    /// <summary>
    /// Gives out canonical codes, shorter first and then by symbol: lengths 2, 1, 3, 3 give 10, 0,
    /// 110, 111 before reversal. blCount must match the lengths in Dl, with entry 0 at zero. Fc is
    /// overwritten, so the frequencies must no longer be needed.
    /// </summary>
    private static void GenCodes(Tree tree, int maxCode, int[] blCount)
    {
        var next = new uint[MaxBits + 1];
        uint code = 0;
        for (var bits = 1; bits <= MaxBits; bits++)
        {
            code = (code + (uint)blCount[bits - 1]) << 1;
            next[bits] = code & 0xFFFF;
        }
        for (var n = 0; n <= maxCode; n++)
        {
            int len = tree.Dl[n];
            if (len == 0) continue;
            tree.Fc[n] = (ushort)Reverse(next[len]++, len);
        }
    }

    /// <summary>A code tree. Fc is the frequency while building and the code after; Dl the parent while building and the length after.</summary>
    private sealed class Tree(int size)
    {
        public readonly ushort[] Fc = new ushort[size];
        public readonly ushort[] Dl = new ushort[size];
    }

    /// <summary>
    /// Static is null for the code-length tree, which has no fixed form. Symbols below ExtraBase
    /// carry no extra bits.
    /// </summary>
    private sealed record TreeKind(Tree? Static, int[] ExtraBits, int ExtraBase, int Elements, int MaxLength);

    /// <summary>
    /// Copies the reference in StaticLTree, so it must stay below that field: static initialisers
    /// run in text order. The static constructor fills the contents later.
    /// </summary>
    private static readonly TreeKind LKind = new(StaticLTree, ExtraLengthBits, Literals + 1, LCodes, MaxBits);
    private static readonly TreeKind DKind = new(StaticDTree, ExtraDistanceBits, 0, DCodes, MaxBits);
    private static readonly TreeKind BlKind = new(null, ExtraBlBits, 0, BlCodes, MaxBlBits);

    private sealed class Trees
    {
        private readonly Tree litTree = new(HeapSize);
        private readonly Tree distTree = new(2 * DCodes + 1);
        private readonly Tree blTree = new(2 * BlCodes + 1);
        /// <summary>
        /// Used from both ends: the heap starts at 1, and nodes taken off it are listed from the
        /// top down to heapMax.
        /// </summary>
        private readonly int[] heap = new int[2 * LCodes + 1];
        private readonly byte[] depth = new byte[2 * LCodes + 1];
        private readonly int[] blCount = new int[MaxBits + 1];
        private readonly List<(uint Dist, uint Lc)> symbols = new(SymbolsPerBlock);
        private int heapLen, heapMax;
        private int lMax, dMax;
        /// <summary>
        /// Block size in bits with its own trees and with the fixed ones, before the 3 header bits.
        /// </summary>
        private long optLen, staticLen;

        public Trees() => InitBlock();

        /// <summary>
        /// Clears only the symbols' counts, as BuildTree writes inner nodes and lengths anew. The
        /// end mark starts at 1 because a block sends it once.
        /// </summary>
        private void InitBlock()
        {
            Array.Clear(litTree.Fc, 0, LCodes);
            Array.Clear(distTree.Fc, 0, DCodes);
            Array.Clear(blTree.Fc, 0, BlCodes);
            litTree.Fc[EndBlock] = 1;
            optLen = staticLen = 0;
            symbols.Clear();
        }

        /// <summary>Counts a literal; true when the block is full.</summary>
        public bool TallyLiteral(byte c)
        {
            symbols.Add((0, c));
            litTree.Fc[c]++;
            return symbols.Count == SymbolsPerBlock;
        }

        /// <summary>Counts a match (distance from 1, length less 3); true when the block is full.</summary>
        public bool TallyDistance(uint distance, uint length)
        {
            var dist = (ushort)distance;
            var len = (byte)length;
            symbols.Add((dist, len));
            // The stored distance counts from 1, which leaves 0 free to mark a literal; DCode
            // wants it from 0.
            dist--;
            litTree.Fc[LengthCode[len] + Literals + 1]++;
            distTree.Fc[DCode(dist)]++;
            return symbols.Count == SymbolsPerBlock;
        }

        /// <summary>
        /// storedLen must fit in 16 bits. With haveStored false the block is compressed even if
        /// that makes it larger.
        /// </summary>
        public void FlushBlock(BitWriter bits, bool haveStored, ReadOnlySpan<byte> stored, uint storedLen, bool last)
        {
            lMax = BuildTree(litTree, LKind);
            dMax = BuildTree(distTree, DKind);
            // Reads the lengths and largest codes set just above and adds the cost of sending the
            // trees to optLen, so it must run before the sizes are compared.
            var maxBlIndex = BuildBlTree();
            var optLenB = (optLen + 3 + 7) >> 3;
            var staticLenB = (staticLen + 3 + 7) >> 3;
            // A tie goes to the fixed trees; the equal values then select them below.
            if (staticLenB <= optLenB) optLenB = staticLenB;

            var lastBit = last ? 1u : 0u;
            // The 4 bytes are the length and its complement, written after the header is padded to
            // a whole byte.
            if (storedLen + 4 <= optLenB && haveStored)
            {
                bits.Bits(lastBit, 3);
                bits.Align();
                bits.Byte((byte)storedLen);
                bits.Byte((byte)(storedLen >> 8));
                bits.Byte((byte)~storedLen);
                bits.Byte((byte)(~storedLen >> 8));
                foreach (var b in stored) bits.Byte(b);
            }
            else if (staticLenB == optLenB)
            {
                bits.Bits((1 << 1) + lastBit, 3);
                CompressBlock(bits, StaticLTree, StaticDTree);
            }
            else
            {
                bits.Bits((2 << 1) + lastBit, 3);
                SendAllTrees(bits, lMax + 1, dMax + 1, maxBlIndex + 1);
                CompressBlock(bits, litTree, distTree);
            }
            InitBlock();
            if (last) bits.Align();
        }

        /// <summary>
        /// For length 13 at distance 301, lc is 10: code 9, sent as symbol 266, with extra value 10
        /// - 10 = 0 in 1 bit. The distance less 1 is 300: code 16, with extra value 300 - 256 = 44
        /// in 7 bits.
        /// </summary>
        private void CompressBlock(BitWriter bits, Tree lTree, Tree dTree)
        {
            foreach (var (d, lc) in symbols)
            {
                if (d == 0)
                {
                    Send(bits, (int)lc, lTree);
                    continue;
                }
                var code = LengthCode[lc];
                Send(bits, code + Literals + 1, lTree);
                var extra = ExtraLengthBits[code];
                if (extra != 0) bits.Bits(lc - (uint)BaseLength[code], extra);
                var dist = d - 1;
                var dc = DCode(dist);
                Send(bits, dc, dTree);
                extra = ExtraDistanceBits[dc];
                if (extra != 0) bits.Bits(dist - (uint)BaseDist[dc], extra);
            }
            Send(bits, EndBlock, lTree);
        }

        private static void Send(BitWriter bits, int c, Tree tree) => bits.Bits(tree.Fc[c], tree.Dl[c]);

        /// <summary>
        /// On equal counts the shallower node comes first, which keeps the tree low.
        /// </summary>
        private bool Smaller(Tree tree, int n, int m) =>
            tree.Fc[n] < tree.Fc[m] || (tree.Fc[n] == tree.Fc[m] && depth[n] <= depth[m]);

        private void DownHeap(Tree tree, int k)
        {
            var v = heap[k];
            var j = k << 1;
            while (j <= heapLen)
            {
                if (j < heapLen && Smaller(tree, heap[j + 1], heap[j])) j++;
                if (Smaller(tree, v, heap[j])) break;
                heap[k] = heap[j];
                k = j;
                j <<= 1;
            }
            heap[k] = v;
        }

        // Builds the tree for the counts in tree.Fc; gives the largest code with a non-zero count.
        private int BuildTree(Tree tree, TreeKind kind)
        {
            var stree = kind.Static;
            var elems = kind.Elements;
            var maxCode = -1;
            heapLen = 0;
            heapMax = HeapSize;
            for (var n = 0; n < elems; n++)
            {
                if (tree.Fc[n] != 0)
                {
                    heap[++heapLen] = maxCode = n;
                    depth[n] = 0;
                }
                else tree.Dl[n] = 0;
            }
            // At least two codes of non-zero count, so that every symbol gets at least one bit.
            while (heapLen < 2)
            {
                // Picks a code not in use: with no symbols at all it adds 0 and then 1, with only
                // symbol 5 it adds 0.
                var fake = heap[++heapLen] = maxCode < 2 ? ++maxCode : 0;
                tree.Fc[fake] = 1;
                depth[fake] = 0;
                // The added code is not sent, so the one bit that GenBitLengths will charge for it
                // is taken off ahead.
                optLen--;
                if (stree is not null) staticLen -= stree.Dl[fake];
            }
            for (var n = heapLen / 2; n >= 1; n--) DownHeap(tree, n);

            var node = elems;
            do
            {
                var n = heap[1];
                heap[1] = heap[heapLen--];
                DownHeap(tree, 1);
                var m = heap[1];
                // Rarest nodes go in first, at the top end, so reading upward from heapMax later
                // meets a parent before its children.
                heap[--heapMax] = n;
                heap[--heapMax] = m;
                tree.Fc[node] = (ushort)(tree.Fc[n] + tree.Fc[m]);
                depth[node] = (byte)((depth[n] >= depth[m] ? depth[n] : depth[m]) + 1);
                tree.Dl[n] = tree.Dl[m] = (ushort)node;
                heap[1] = node++;
                DownHeap(tree, 1);
            } while (heapLen >= 2);
            heap[--heapMax] = heap[1];

            // Lengths come first: they need the frequencies in Fc, which GenCodes replaces with
            // codes.
            GenBitLengths(tree, kind, maxCode);
            GenCodes(tree, maxCode, blCount);
            return maxCode;
        }

        private void GenBitLengths(Tree tree, TreeKind kind, int maxCode)
        {
            var stree = kind.Static;
            var maxLength = kind.MaxLength;
            var overflow = 0;
            Array.Clear(blCount);
            tree.Dl[heap[heapMax]] = 0;
            int h;
            for (h = heapMax + 1; h < HeapSize; h++)
            {
                var n = heap[h];
                // Dl[n] is still the parent's number here, while the parent's own entry already
                // holds its length.
                var bits = tree.Dl[tree.Dl[n]] + 1;
                if (bits > maxLength) { bits = maxLength; overflow++; }
                tree.Dl[n] = (ushort)bits;
                if (n > maxCode) continue;
                blCount[bits]++;
                var xbits = n >= kind.ExtraBase ? kind.ExtraBits[n - kind.ExtraBase] : 0;
                long f = tree.Fc[n];
                optLen += f * (bits + xbits);
                if (stree is not null) staticLen += f * (stree.Dl[n] + xbits);
            }
            if (overflow == 0) return;
            do
            {
                // Takes a leaf from the deepest level above the limit, moves it down one and hangs
                // an overlong leaf beside it. The number of leaves stays the same: -1 + 2 - 1 = 0.
                var bits = maxLength - 1;
                while (blCount[bits] == 0) bits--;
                blCount[bits]--;
                blCount[bits + 1] += 2;
                blCount[maxLength]--;
                overflow -= 2;
            } while (overflow > 0);
            for (var bits = maxLength; bits != 0; bits--)
            {
                var n = blCount[bits];
                while (n != 0)
                {
                    // h starts at HeapSize, so the walk meets the rarest symbols first and gives
                    // them the longest codes.
                    var m = heap[--h];
                    if (m > maxCode) continue;
                    if (tree.Dl[m] != bits)
                    {
                        optLen += ((long)bits - tree.Dl[m]) * tree.Fc[m];
                        tree.Dl[m] = (ushort)bits;
                    }
                    n--;
                }
            }
        }

        private int BuildBlTree()
        {
            ScanTree(litTree, lMax);
            ScanTree(distTree, dMax);
            BuildTree(blTree, BlKind);
            int max;
            for (max = BlCodes - 1; max >= 3; max--)
                if (blTree.Dl[BlOrder[max]] != 0) break;
            // 3 bits for each of the max + 1 lengths, and 14 for the three counts that
            // SendAllTrees writes first.
            optLen += 3 * ((long)max + 1) + 5 + 5 + 4;
            return max;
        }

        // Counts the code-length code's symbols for a tree's lengths, runs folded as the sender folds them.
        private void ScanTree(Tree tree, int maxCode)
        {
            var prevLen = -1;
            int nextLen = tree.Dl[0];
            var count = 0;
            // A new length is sent once itself before any repeat, so a run holds at most 1 + 6 and
            // needs 1 + 3 to use the repeat symbol.
            int maxCount = 7, minCount = 4;
            if (nextLen == 0) { maxCount = 138; minCount = 3; }
            // No real length has this value, so the last run ends at maxCode. SendTree relies on
            // it too and does not set it.
            tree.Dl[maxCode + 1] = 0xFFFF;  // guard
            for (var n = 0; n <= maxCode; n++)
            {
                var curLen = nextLen;
                nextLen = tree.Dl[n + 1];
                if (++count < maxCount && curLen == nextLen) continue;
                if (count < minCount) blTree.Fc[curLen] += (ushort)count;
                else if (curLen != 0)
                {
                    if (curLen != prevLen) blTree.Fc[curLen]++;
                    blTree.Fc[Rep3To6]++;
                }
                else if (count <= 10) blTree.Fc[RepZero3To10]++;
                else blTree.Fc[RepZero11To138]++;
                count = 0;
                prevLen = curLen;
                // Limits for the next run. A run cut at its limit goes on without sending its
                // length first: nine 8s become 8, a repeat of 6, then 8 and 8.
                if (nextLen == 0) { maxCount = 138; minCount = 3; }
                else if (curLen == nextLen) { maxCount = 6; minCount = 3; }
                else { maxCount = 7; minCount = 4; }
            }
        }

        /// <summary>
        /// Must split runs just as ScanTree does: a symbol sent here but not counted there could
        /// have no code in blTree.
        /// </summary>
        private void SendTree(BitWriter bits, Tree tree, int maxCode)
        {
            var prevLen = -1;
            int nextLen = tree.Dl[0];
            var count = 0;
            int maxCount = 7, minCount = 4;
            if (nextLen == 0) { maxCount = 138; minCount = 3; }
            for (var n = 0; n <= maxCode; n++)
            {
                var curLen = nextLen;
                nextLen = tree.Dl[n + 1];
                if (++count < maxCount && curLen == nextLen) continue;
                if (count < minCount)
                {
                    do Send(bits, curLen, blTree); while (--count != 0);
                }
                else if (curLen != 0)
                {
                    if (curLen != prevLen)
                    {
                        Send(bits, curLen, blTree);
                        // The length just sent uses up one of the run, which leaves 3 to 6 for the
                        // repeat's 2 bits.
                        count--;
                    }
                    Send(bits, Rep3To6, blTree);
                    bits.Bits((uint)(count - 3), 2);
                }
                else if (count <= 10)
                {
                    Send(bits, RepZero3To10, blTree);
                    bits.Bits((uint)(count - 3), 3);
                }
                else
                {
                    Send(bits, RepZero11To138, blTree);
                    bits.Bits((uint)(count - 11), 7);
                }
                count = 0;
                prevLen = curLen;
                if (nextLen == 0) { maxCount = 138; minCount = 3; }
                else if (curLen == nextLen) { maxCount = 6; minCount = 3; }
                else { maxCount = 7; minCount = 4; }
            }
        }

        private void SendAllTrees(BitWriter bits, int lCodes, int dCodes, int blCodes)
        {
            // The end mark, symbol 256, is counted in each block, so lCodes is at least 257 and
            // the difference cannot be negative.
            bits.Bits((uint)(lCodes - 257), 5);
            bits.Bits((uint)(dCodes - 1), 5);
            bits.Bits((uint)(blCodes - 4), 4);
            for (var rank = 0; rank < blCodes; rank++) bits.Bits(blTree.Dl[BlOrder[rank]], 3);
            SendTree(bits, litTree, lCodes - 1);
            SendTree(bits, distTree, dCodes - 1);
        }
    }
}
