using System.Buffers.Binary;

namespace Table;

/// <summary>
/// Class records written without member type information (record types 2 and 3) are valid in the
/// format, but the decoder refuses them. A standard writer leaves the member types to the reader's
/// knowledge of the classes: primitive members follow as bare values, every other member as a
/// record of its own. Each such record is rewritten into its typed form (types 4 and 5): the
/// primitive members of the table classes and of the generic list get their types, every other
/// member is declared "Object", and nothing else in the stream changes. The scan only walks the
/// stream: anything it does not understand, or a stream without such records, is handed on
/// unchanged, so the decoder reports the fault as before.
/// </summary>
internal static class UntypedClassRecords
{
    private const byte SystemClassWithMembers = 2, ClassWithMembers = 3;
    private const byte SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5;
    private const byte PrimitiveKind = 0, ObjectKind = 2; // member types: "Primitive" (one byte more) and "Object"
    private const byte Int32Type = 8, SingleType = 11;
    private const int MaxDepth = 64;
    // In the scan's member types: a value that is a record of its own rather than a bare primitive.
    private const byte RecordValue = 0xFF;

    // The primitive members of the classes a table holds; any other member is a record.
    private static byte PrimitiveOf(string className, string member) => (className, member) switch
    {
        (_, "_size" or "_version") when className.StartsWith(TableReader.ListClass, StringComparison.Ordinal) => Int32Type,
        (TableReader.LevelRowClass, "id" or "isauto" or "environment") => Int32Type,
        (TableReader.EnvironmentRowClass, "id" or "wall" or "fence") => Int32Type,
        (TableReader.EnvironmentRowClass, "fogdistancemin" or "fogdistancemax") => SingleType,
        _ => 0,
    };

    /// <summary>The stream with untyped class records made typed, or the same array when there are none or the scan gives up.</summary>
    internal static byte[] MakeTyped(byte[] data)
    {
        var scan = new Scan(data);
        try
        {
            if (!scan.Stream() || scan.Untyped.Count == 0) return data;
        }
        catch (Stop)
        {
            return data;
        }
        return Rewrite(data, scan.Untyped);
    }

    private static byte[] Rewrite(byte[] data, List<Untyped> untyped)
    {
        long extra = 0;
        foreach (var u in untyped) extra += u.Types.Length + u.Types.Count(t => t != RecordValue);
        var output = new byte[data.Length + extra];
        int from = 0, to = 0;
        foreach (var (at, classInfoEnd, types) in untyped)
        {
            data.AsSpan(from, at - from).CopyTo(output.AsSpan(to));
            to += at - from;
            output[to++] = data[at] == SystemClassWithMembers ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes;
            data.AsSpan(at + 1, classInfoEnd - at - 1).CopyTo(output.AsSpan(to));
            to += classInfoEnd - at - 1;
            foreach (var t in types) output[to++] = t == RecordValue ? ObjectKind : PrimitiveKind;
            foreach (var t in types)
                if (t != RecordValue) output[to++] = t;
            from = classInfoEnd;
        }
        data.AsSpan(from).CopyTo(output.AsSpan(to));
        return output;
    }

    /// <summary>An untyped class record: where it starts, where its class information ends, and its members' types.</summary>
    private readonly record struct Untyped(int At, int ClassInfoEnd, byte[] Types);

    private sealed class Stop : Exception;

    // Walks the records, keeping for each class the types of its members so that later objects
    // referring to its metadata can be stepped over too.
    private sealed class Scan(byte[] data)
    {
        private int pos;
        private readonly Dictionary<int, byte[]> classes = [];
        internal readonly List<Untyped> Untyped = [];

        internal bool Stream()
        {
            if (Byte() != 0) return false;
            Skip(16);
            while (true)
            {
                if (pos >= data.Length) return false;
                if (data[pos] == 11) return pos + 1 == data.Length;
                Record(0, out _);
            }
        }

        // Steps over one record with what it contains; returns how many values it stands for
        // (more than one for a run of nulls).
        private void Record(int depth, out int values)
        {
            if (depth > MaxDepth) throw new Stop();
            values = 1;
            int at = pos;
            switch (Byte())
            {
                case 1: // class by reference to earlier metadata
                    int id = Int();
                    if (!classes.TryGetValue(Int(), out var members)) throw new Stop();
                    Remember(id, members);
                    Members(members, depth);
                    break;
                case SystemClassWithMembers:
                case ClassWithMembers:
                {
                    bool system = data[at] == SystemClassWithMembers;
                    var (objectId, className, names) = ClassInfo();
                    var types = new byte[names.Length];
                    for (int i = 0; i < names.Length; i++)
                        types[i] = PrimitiveOf(className, names[i]) is var p and not 0 ? p : RecordValue;
                    Untyped.Add(new(at, pos, types));
                    if (!system) Skip(4);
                    Remember(objectId, types);
                    Members(types, depth);
                    break;
                }
                case SystemClassWithMembersAndTypes:
                case ClassWithMembersAndTypes:
                {
                    bool system = data[at] == SystemClassWithMembersAndTypes;
                    var (objectId, _, names) = ClassInfo();
                    var types = MemberTypes(names.Length);
                    if (!system) Skip(4);
                    Remember(objectId, types);
                    Members(types, depth);
                    break;
                }
                case 6: Skip(4); SkipString(); break;
                case 7: BinaryArray(depth); break;
                case 8: Primitive(Byte()); break;
                case 9: Skip(4); break;
                case 10: break;
                case 12: Skip(4); SkipString(); Record(depth + 1, out values); break; // a library comes before the value it describes
                case 13: values = Byte(); break;
                case 14: values = Int(); break;
                case 15:
                {
                    Skip(4);
                    int length = Int();
                    byte type = Byte();
                    for (int i = 0; i < length; i++) Primitive(type);
                    break;
                }
                case 16:
                case 17: Skip(4); Elements(Int(), RecordValue, depth); break;
                default: throw new Stop();
            }
            if (values < 1) throw new Stop();
        }

        private void Members(byte[] types, int depth)
        {
            for (int i = 0; i < types.Length;)
            {
                if (types[i] != RecordValue)
                {
                    Primitive(types[i]);
                    i++;
                    continue;
                }
                Record(depth + 1, out int values);
                // A run of nulls may cover several members, but only ones holding records.
                for (int n = 0; n < values; n++, i++)
                    if (i >= types.Length || types[i] != RecordValue) throw new Stop();
            }
        }

        private void Elements(int length, byte type, int depth)
        {
            if (length < 0) throw new Stop();
            for (long i = 0; i < length;)
            {
                if (type != RecordValue)
                {
                    Primitive(type);
                    i++;
                    continue;
                }
                Record(depth + 1, out int values);
                i += values;
            }
        }

        private void BinaryArray(int depth)
        {
            Skip(4);
            byte arrayType = Byte();
            int rank = Int();
            if (rank is < 1 or > 32) throw new Stop();
            long length = 1;
            for (int i = 0; i < rank; i++)
            {
                length *= Int();
                if (length is < 0 or > int.MaxValue) throw new Stop();
            }
            if (arrayType is 3 or 4 or 5) Skip(4 * rank);
            byte element = Type();
            Elements((int)length, element, depth);
        }

        private (int ObjectId, string Name, string[] Members) ClassInfo()
        {
            int objectId = Int();
            string name = String();
            int count = Int();
            if (count < 0 || count > data.Length - pos) throw new Stop();
            var members = new string[count];
            for (int i = 0; i < count; i++) members[i] = String();
            return (objectId, name, members);
        }

        private byte[] MemberTypes(int count)
        {
            var kinds = new byte[count];
            for (int i = 0; i < count; i++) kinds[i] = Byte();
            var types = new byte[count];
            for (int i = 0; i < count; i++) types[i] = Additional(kinds[i]);
            return types;
        }

        // The additional information of a member or element type: a primitive type for values
        // inline, otherwise the values are records.
        private byte Type() => Additional(Byte());

        private byte Additional(byte kind)
        {
            switch (kind)
            {
                case 0: return Byte() is var p and not (0 or 4 or 17 or 18) ? p : throw new Stop();
                case 1 or 2 or 5 or 6: return RecordValue;
                case 3: SkipString(); return RecordValue;
                case 4: SkipString(); Skip(4); return RecordValue;
                case 7: Byte(); return RecordValue;
                default: throw new Stop();
            }
        }

        private void Remember(int objectId, byte[] members)
        {
            if (!classes.TryAdd(objectId, members)) throw new Stop();
        }

        private void Primitive(byte type)
        {
            switch (type)
            {
                case 1 or 2 or 10: Skip(1); break;
                case 3: Char(); break;
                case 5: SkipString(); break;
                case 7 or 14: Skip(2); break;
                case 8 or 11 or 15: Skip(4); break;
                case 6 or 9 or 12 or 13 or 16: Skip(8); break;
                default: throw new Stop();
            }
        }

        private void Char()
        {
            byte first = Byte();
            int more = first < 0x80 ? 0 : first >= 0xF0 ? 3 : first >= 0xE0 ? 2 : first >= 0xC0 ? 1 : throw new Stop();
            Skip(more);
        }

        private string String()
        {
            int length = StringLength();
            int start = pos;
            Skip(length);
            return System.Text.Encoding.UTF8.GetString(data, start, length);
        }

        private void SkipString() => Skip(StringLength());

        private int StringLength()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new Stop();
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            return length >= 0 ? length : throw new Stop();
        }

        private byte Byte() => pos < data.Length ? data[pos++] : throw new Stop();

        private int Int()
        {
            if (data.Length - pos < 4) throw new Stop();
            int value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            return value;
        }

        private void Skip(int count)
        {
            if (count < 0 || data.Length - pos < count) throw new Stop();
            pos += count;
        }
    }
}
