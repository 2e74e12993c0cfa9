using System.Text;
using Table;

namespace Morphrun.Tables;

/// <summary>
/// Writes a table as an MS-NRBF object stream laid out the way the standard .NET writer of the format
/// lays out the same object graph: header, library, the root with its member types, the generic list,
/// its <c>_items</c> array (capacity grown by doubling from 4, unused tail as nulls), then the rows in
/// order, the first with its member types and the rest referring to it, strings shared by reference
/// when repeated, and the end record.
/// </summary>
public static class NrbfTableWriter
{
    private const int RootId = 1, LibraryId = 2, ListId = 3, ArrayId = 4, FirstRowId = 5;

    // Record types, binary types and primitive types of the format.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    private const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeClass = 4;
    private const byte PrimitiveInt32 = 8, PrimitiveSingle = 11;
    private const byte ArraySingle = 0;

    public static byte[] Write(IReadOnlyList<LevelCfg> rows) => Write(TableSchema.Level, rows.Select(TableSchema.Level.ValuesOf).ToArray());

    public static byte[] Write(IReadOnlyList<EnvironmentCfg> rows) => Write(TableSchema.Environment, rows.Select(TableSchema.Environment.ValuesOf).ToArray());

    /// <summary>The capacity a list reaches when its rows are added one by one.</summary>
    public static int CapacityFor(int count)
    {
        int capacity = 0;
        while (capacity < count)
            capacity = capacity == 0 ? 4 : capacity * 2;
        return capacity;
    }

    /// <summary>Writes rows given as member values in column order (int, float, string or null).</summary>
    public static byte[] Write(TableSchema schema, IReadOnlyList<object?[]> rows)
    {
        ArgumentNullException.ThrowIfNull(schema);
        ArgumentNullException.ThrowIfNull(rows);
        int count = rows.Count;
        int capacity = CapacityFor(count);
        string listType = $"{TableReader.ListClass}[[{schema.RowClass}, {schema.LibraryName}]]";

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // no header object
        w.Write(1);  // major version
        w.Write(0);  // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(schema.LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(schema.RootClass);
        w.Write(1);
        w.Write(schema.ListMember);
        w.Write(TypeSystemClass);
        w.Write(listType);
        w.Write(LibraryId);
        w.Write(MemberReference);
        w.Write(ListId);

        w.Write(SystemClassWithMembersAndTypes);
        w.Write(ListId);
        w.Write(listType);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(TypeClass);
        w.Write(TypePrimitive);
        w.Write(TypePrimitive);
        w.Write(schema.RowClass + "[]");
        w.Write(LibraryId);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(MemberReference);
        w.Write(ArrayId);
        w.Write(count);
        w.Write(count); // _version: one change per row added

        w.Write(BinaryArray);
        w.Write(ArrayId);
        w.Write(ArraySingle);
        w.Write(1); // rank
        w.Write(capacity);
        w.Write(TypeClass);
        w.Write(schema.RowClass);
        w.Write(LibraryId);
        for (int i = 0; i < count; i++)
        {
            w.Write(MemberReference);
            w.Write(FirstRowId + i);
        }
        WriteNulls(w, capacity - count);

        // Ids are handed out in the order the standard writer meets objects: the rows when the array
        // schedules them, then each string as its row is written. Looking up a string seen before
        // uses up an id unless it is the very string looked up last.
        int nextId = FirstRowId + count;
        var stringIds = new Dictionary<string, int>(StringComparer.Ordinal);
        string? previous = null;
        for (int r = 0; r < count; r++)
        {
            var values = rows[r];
            if (values.Length != schema.Columns.Count)
                throw new ArgumentException($"Row {r + 1} has {values.Length} values; {schema.RowClass} has {schema.Columns.Count} members.", nameof(rows));
            if (r == 0)
                WriteRowClass(w, schema, FirstRowId);
            else
            {
                w.Write(ClassWithId);
                w.Write(FirstRowId + r);
                w.Write(FirstRowId);
            }
            for (int c = 0; c < values.Length; c++)
            {
                var column = schema.Columns[c];
                object? value = values[c];
                switch (column.Type)
                {
                    case ColumnType.Int32:
                        w.Write(value is int i ? i : throw BadValue(schema, r, column, value));
                        break;
                    case ColumnType.Single:
                        w.Write(value is float f ? f : throw BadValue(schema, r, column, value));
                        break;
                    case ColumnType.String when value is null:
                        w.Write(ObjectNull);
                        break;
                    case ColumnType.String when value is string s:
                        if (s == previous)
                        {
                            w.Write(MemberReference);
                            w.Write(stringIds[s]);
                            break;
                        }
                        int candidate = nextId++;
                        previous = s;
                        if (stringIds.TryGetValue(s, out int existing))
                        {
                            w.Write(MemberReference);
                            w.Write(existing);
                        }
                        else
                        {
                            stringIds.Add(s, candidate);
                            w.Write(BinaryObjectString);
                            w.Write(candidate);
                            w.Write(s);
                        }
                        break;
                    default:
                        throw BadValue(schema, r, column, value);
                }
            }
        }

        w.Write(MessageEnd);
        w.Flush();
        return stream.ToArray();
    }

    private static void WriteRowClass(BinaryWriter w, TableSchema schema, int id)
    {
        w.Write(ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(schema.RowClass);
        w.Write(schema.Columns.Count);
        foreach (var c in schema.Columns)
            w.Write(c.Name);
        foreach (var c in schema.Columns)
            w.Write(c.Type == ColumnType.String ? TypeString : TypePrimitive);
        foreach (var c in schema.Columns)
        {
            if (c.Type != ColumnType.String)
                w.Write(c.Type == ColumnType.Int32 ? PrimitiveInt32 : PrimitiveSingle);
        }
        w.Write(LibraryId);
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        if (count == 0)
            return;
        if (count == 1)
            w.Write(ObjectNull);
        else if (count < 256)
        {
            w.Write(ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else
        {
            w.Write(ObjectNullMultiple);
            w.Write(count);
        }
    }

    private static ArgumentException BadValue(TableSchema schema, int row, Column column, object? value) =>
        new($"Row {row + 1}: {schema.RowClass}.{column.Name} is {column.Type}, not {(value is null ? "null" : value.GetType().Name)}.");
}
