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
    private const int HashShift = (HashBits + MinMatch - 1) / MinMatch;
    private const int MinMatch = 3;
    private const int MaxMatch = 258;
    private const int MinLookahead = MaxMatch + MinMatch + 1;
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
        private readonly byte[] _input = input.ToArray();
        private readonly BitWriter _bits = bits;
        private readonly byte[] _window = new byte[2 * WindowSize];
        private readonly ushort[] _head = new ushort[HashSize];
        private readonly ushort[] _prev = new ushort[WindowSize];
        private readonly Trees _trees = new();
        private int _read;          // input bytes taken into the window
        private uint _insH;
        private uint _strStart;
        private long _blockStart;
        private uint _lookahead;
        private uint _insert;
        private uint _matchLength = MinMatch - 1;
        private uint _prevLength = MinMatch - 1;
        private uint _matchStart;
        private uint _prevMatch;
        private bool _matchAvailable;

        public void Run()
        {
            while (true)
            {
                if (_lookahead < MinLookahead)
                {
                    FillWindow();
                    if (_lookahead == 0) break;
                }
                uint hashHead = 0;
                if (_lookahead >= MinMatch) hashHead = InsertString(_strStart);

                _prevLength = _matchLength;
                _prevMatch = _matchStart;
                _matchLength = MinMatch - 1;
                if (hashHead != 0 && _prevLength < MaxLazy && _strStart - hashHead <= MaxDistance)
                {
                    _matchLength = LongestMatch(hashHead);
                    // A short match far away costs more than its literals.
                    if (_matchLength <= 5 && _matchLength == MinMatch && _strStart - _matchStart > TooFar)
                        _matchLength = MinMatch - 1;
                }
                if (_prevLength >= MinMatch && _matchLength <= _prevLength)
                {
                    var maxInsert = _strStart + _lookahead - MinMatch;
                    var full = _trees.TallyDistance(_strStart - 1 - _prevMatch, _prevLength - MinMatch);
                    _lookahead -= _prevLength - 1;
                    _prevLength -= 2;
                    do
                    {
                        if (++_strStart <= maxInsert) InsertString(_strStart);
                    } while (--_prevLength != 0);
                    _matchAvailable = false;
                    _matchLength = MinMatch - 1;
                    _strStart++;
                    if (full) FlushBlock(last: false);
                }
                else if (_matchAvailable)
                {
                    if (_trees.TallyLiteral(_window[_strStart - 1])) FlushBlock(last: false);
                    _strStart++;
                    _lookahead--;
                }
                else
                {
                    _matchAvailable = true;
                    _strStart++;
                    _lookahead--;
                }
            }
            if (_matchAvailable)
            {
                _trees.TallyLiteral(_window[_strStart - 1]);
                _matchAvailable = false;
            }
            _insert = _strStart < MinMatch - 1 ? _strStart : MinMatch - 1;
            FlushBlock(last: true);
        }

        private void FlushBlock(bool last)
        {
            var stored = _blockStart >= 0 ? _window.AsSpan((int)_blockStart, (int)(_strStart - _blockStart)) : default;
            _trees.FlushBlock(_bits, _blockStart >= 0, stored, (uint)(_strStart - _blockStart), last);
            _blockStart = _strStart;
        }

        private uint InsertString(uint at)
        {
            _insH = ((_insH << HashShift) ^ _window[at + (MinMatch - 1)]) & HashMask;
            uint head = _head[_insH];
            _prev[at & WindowMask] = (ushort)head;
            _head[_insH] = (ushort)at;
            return head;
        }

        private void FillWindow()
        {
            do
            {
                var more = (uint)(2 * WindowSize) - _lookahead - _strStart;
                if (_strStart >= WindowSize + MaxDistance)
                {
                    Array.Copy(_window, WindowSize, _window, 0, WindowSize - more);
                    _matchStart -= WindowSize;
                    _strStart -= WindowSize;
                    _blockStart -= WindowSize;
                    if (_insert > _strStart) _insert = _strStart;
                    Slide(_head);
                    Slide(_prev);
                    more += WindowSize;
                }
                if (_read == _input.Length) break;

                var n = (int)Math.Min(more, (uint)(_input.Length - _read));
                Array.Copy(_input, _read, _window, _strStart + _lookahead, n);
                _read += n;
                _lookahead += (uint)n;

                if (_lookahead + _insert >= MinMatch)
                {
                    var str = _strStart - _insert;
                    _insH = _window[str];
                    _insH = ((_insH << HashShift) ^ _window[str + 1]) & HashMask;
                    while (_insert != 0)
                    {
                        _insH = ((_insH << HashShift) ^ _window[str + MinMatch - 1]) & HashMask;
                        _prev[str & WindowMask] = _head[_insH];
                        _head[_insH] = (ushort)str;
                        str++;
                        _insert--;
                        if (_lookahead + _insert < MinMatch) break;
                    }
                }
            } while (_lookahead < MinLookahead && _read < _input.Length);
        }

        private static void Slide(ushort[] table)
        {
            for (var i = 0; i < table.Length; i++)
                table[i] = (ushort)(table[i] >= WindowSize ? table[i] - WindowSize : 0);
        }

        private uint LongestMatch(uint curMatch)
        {
            var chain = (uint)MaxChain;
            var scan = (int)_strStart;
            var bestLen = (int)_prevLength;
            var nice = NiceLength;
            var limit = _strStart > MaxDistance ? _strStart - MaxDistance : 0;
            var strEnd = scan + MaxMatch;
            var w = _window;
            var scanEnd1 = w[scan + bestLen - 1];
            var scanEnd = w[scan + bestLen];
            if (_prevLength >= GoodLength) chain >>= 2;
            if (nice > _lookahead) nice = (int)_lookahead;
            do
            {
                var match = (int)curMatch;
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
                var len = MaxMatch - (strEnd - s);
                if (len > bestLen)
                {
                    _matchStart = curMatch;
                    bestLen = len;
                    if (len >= nice) break;
                    scanEnd1 = w[scan + bestLen - 1];
                    scanEnd = w[scan + bestLen];
                }
            } while ((curMatch = _prev[curMatch & WindowMask]) > limit && --chain != 0);
            return (uint)bestLen <= _lookahead ? (uint)bestLen : _lookahead;
        }
    }

    /// <summary>Least-significant-bit-first bit packing into bytes.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> _out = new(1 << 16);
        private ulong _buffer;
        private int _count;

        public void Bits(uint value, int length)
        {
            _buffer |= (ulong)value << _count;
            _count += length;
            while (_count >= 8)
            {
                _out.Add((byte)_buffer);
                _buffer >>= 8;
                _count -= 8;
            }
        }

        /// <summary>Pads with zero bits to a whole byte.</summary>
        public void Align()
        {
            if (_count > 0) _out.Add((byte)_buffer);
            _buffer = 0;
            _count = 0;
        }

        public void Byte(byte b)
        {
            if (_count != 0) throw new InvalidOperationException("bytes go on a byte boundary");
            _out.Add(b);
        }

        public byte[] ToArray() => [.. _out];
    }
}
