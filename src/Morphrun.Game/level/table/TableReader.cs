using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Morphrun.Engine;

namespace Table;

/// <summary>
/// Decodes the two table files (MS-NRBF object streams) into rows. Stored objects are matched by
/// class full name and their members taken by name; library names are not compared. Anything that
/// is not the expected graph fails with a <see cref="TableFormatException"/> naming the file and the
/// fault, never with a crash or an allocation out of proportion to the file.
/// </summary>
public static class TableReader
{
    public const string LevelRootClass = "Table.AllLevelCfg";
    public const string EnvironmentRootClass = "Table.AllEnvironmentCfg";
    public const string LevelRowClass = "Table.LevelCfg";
    public const string EnvironmentRowClass = "Table.EnvironmentCfg";
    public const string LevelListMember = "LevelCfgs";
    public const string EnvironmentListMember = "EnvironmentCfgs";
    public const string ListClass = "System.Collections.Generic.List`1";

    // Our type names have two or three nodes (a list of a row class); anything deeper is not ours.
    internal static readonly PayloadOptions DecoderOptions = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>Whole content of a packaged table file; a missing or unreadable file fails here.</summary>
    public static byte[] ReadPackagedFile(string fileName)
    {
        byte[]? data;
        try
        {
            data = PackagedFiles.ReadAllBytes(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{fileName}: the table file could not be read: {e.Message}", e);
        }
        if (data is null)
        {
            string path = PackagedFiles.GetPath(fileName);
            throw new FileNotFoundException($"{fileName}: the table file is missing from the packaged assets ({path}).", path);
        }
        return data;
    }

    public static List<LevelCfg> ReadLevelCfgs(byte[] data, string fileName) =>
        Read(data, fileName, LevelRootClass, LevelListMember, LevelRowClass, MapLevelCfg);

    public static List<EnvironmentCfg> ReadEnvironmentCfgs(byte[] data, string fileName) =>
        Read(data, fileName, EnvironmentRootClass, EnvironmentListMember, EnvironmentRowClass, MapEnvironmentCfg);

    /// <summary>
    /// The full class name of a stream's root object, or null when the root is not an object of a
    /// class; for tools that must tell the tables apart.
    /// </summary>
    public static string? ReadRootClassName(byte[] data, string fileName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var root = Guard(fileName, () => Decode(data, fileName));
        return root is ClassRecord c ? c.TypeName.FullName : null;
    }

    private static LevelCfg MapLevelCfg(ClassRecord r, in Row row) => new()
    {
        id = row.Int32(r, "id"),
        isauto = row.Int32(r, "isauto"),
        environment = row.Int32(r, "environment"),
        floor = row.String(r, "floor"),
        level = row.String(r, "level"),
    };

    private static EnvironmentCfg MapEnvironmentCfg(ClassRecord r, in Row row) => new()
    {
        id = row.Int32(r, "id"),
        name = row.String(r, "name"),
        skybox = row.String(r, "skybox"),
        skycolor = row.String(r, "skycolor"),
        fogcolor = row.String(r, "fogcolor"),
        fogdistancemin = row.Single(r, "fogdistancemin"),
        fogdistancemax = row.Single(r, "fogdistancemax"),
        scene = row.String(r, "scene"),
        wall = row.Int32(r, "wall"),
        fence = row.Int32(r, "fence"),
        levelicon = row.String(r, "levelicon"),
    };

    private delegate T RowMapper<T>(ClassRecord record, in Row row);

    private static List<T> Read<T>(byte[] data, string fileName, string rootClass, string listMember, string rowClass, RowMapper<T> map)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Guard(fileName, () =>
        {
            var root = Decode(data, fileName);
            if (root is not ClassRecord rootRecord)
                throw Fault(fileName, $"the root object is a {root.RecordType} record, expected an object of class \"{rootClass}\"");
            string rootName = rootRecord.TypeName.FullName;
            if (rootName != rootClass)
                throw Fault(fileName, $"the root object is of class \"{rootName}\", expected \"{rootClass}\"");

            var list = ClassMember(fileName, rootRecord, rootClass, listMember);
            CheckListClass(fileName, list, listMember, rowClass);

            int size = IntMember(fileName, list, $"{listMember}._size", "_size");
            var items = ItemsArray(fileName, list, listMember, rowClass);
            if (size < 0)
                throw Fault(fileName, $"{listMember}._size is {size}, a negative row count");
            if (size > items.Length)
                throw Fault(fileName, $"{listMember}._size is {size} but _items has only {items.Length} elements");
            // A standard writer's slack is under twice the row count and every row takes bytes of
            // its own, so more slots than bytes means a forged length: refuse it before allocating.
            if (items.Length > Math.Max(16, data.Length))
                throw Fault(fileName, $"{listMember}._items declares {items.Length} elements, more than the file's {data.Length} bytes can hold");

            var elements = items.GetArray(allowNulls: true);
            var rows = new List<T>(size);
            TypeName? checkedRowType = null;
            for (int i = 0; i < size; i++)
            {
                var row = new Row(fileName, i + 1, rowClass);
                if (elements[i] is not { } element)
                    throw Fault(fileName, $"row {i + 1} is null");
                if (element is not ClassRecord rowRecord)
                    throw Fault(fileName, $"row {i + 1} is a {element.RecordType} record, expected an object of class \"{rowClass}\"");
                // Rows after the first share its class information, so its checked name is not compared again.
                var rowType = rowRecord.TypeName;
                if (!ReferenceEquals(rowType, checkedRowType))
                {
                    string rowName = rowType.FullName;
                    if (rowName != rowClass)
                        throw Fault(fileName, $"row {i + 1} is of class \"{rowName}\", expected \"{rowClass}\"");
                    checkedRowType = rowType;
                }
                rows.Add(map(rowRecord, row));
            }
            return rows;
        });
    }

    private static SerializationRecord Decode(byte[] data, string fileName)
    {
        if (data.Length == 0)
            throw Fault(fileName, "the file is empty");
        if (!NrbfDecoder.StartsWithPayloadHeader(data))
            throw Fault(fileName, "the file does not start with an MS-NRBF stream header");
        // Most streams have their member types; only when the decoder refuses one is it scanned for
        // untyped class records, so the common case reads the file once rather than twice.
        var first = TryDecode(data);
        if (first.Root is { } root) return root;
        var typed = UntypedClassRecords.MakeTyped(data);
        if (ReferenceEquals(typed, data)) throw Failure(fileName, first, $"at byte {first.StoppedAt} of {data.Length}");
        var second = TryDecode(typed);
        return second.Root ?? throw Failure(fileName, second, $"at byte {second.StoppedAt} of the stream once its member types are filled in");
    }

    /// <summary>What decoding a whole stream gave: its root, or the decoder's failure (or the bytes left after the end record) and where it stopped.</summary>
    private readonly record struct Decoded(SerializationRecord? Root, Exception? Error, long StoppedAt, long Trailing);

    private static Decoded TryDecode(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        try
        {
            var root = NrbfDecoder.Decode(stream, DecoderOptions, leaveOpen: true);
            long trailing = stream.Length - stream.Position;
            return trailing == 0 ? new(root, null, stream.Position, 0) : new(null, null, stream.Position, trailing);
        }
        catch (Exception e) when (e is not TableFormatException)
        {
            return new(null, e, stream.Position, 0);
        }
    }

    private static TableFormatException Failure(string fileName, in Decoded d, string at) => d.Error switch
    {
        null => Fault(fileName, $"{d.Trailing} bytes follow the end record"),
        EndOfStreamException e => new TableFormatException(fileName, $"the stream is truncated: it ends before its end record, {at}", e),
        var e => new TableFormatException(fileName, $"the stream is damaged {at}: {e.Message.TrimEnd('.')}", e),
    };

    // Every decoder or mapping failure leaves as one exception type that names the file.
    private static TResult Guard<TResult>(string fileName, Func<TResult> body)
    {
        try
        {
            return body();
        }
        catch (TableFormatException)
        {
            throw;
        }
        catch (EndOfStreamException e)
        {
            throw new TableFormatException(fileName, "the stream is truncated: it ends before its end record", e);
        }
        catch (Exception e)
        {
            throw new TableFormatException(fileName, $"the stream is damaged: {e.Message}", e);
        }
    }

    private static ClassRecord ClassMember(string fileName, ClassRecord owner, string ownerName, string member)
    {
        if (!owner.HasMember(member))
            throw Fault(fileName, $"the object of class \"{ownerName}\" has no member \"{member}\"");
        var value = owner.GetRawValue(member);
        return value switch
        {
            null => throw Fault(fileName, $"member \"{member}\" is null, expected a list"),
            ClassRecord c => c,
            _ => throw Fault(fileName, $"member \"{member}\" holds {Describe(value)}, expected a list"),
        };
    }

    private static void CheckListClass(string fileName, ClassRecord list, string member, string rowClass)
    {
        var type = list.TypeName;
        bool ok = type.IsConstructedGenericType
            && type.GetGenericTypeDefinition().FullName == ListClass
            && type.GetGenericArguments() is { Length: 1 } args
            && args[0].FullName == rowClass;
        if (!ok)
            throw Fault(fileName, $"member \"{member}\" is of class \"{type.FullName}\", expected a list of \"{rowClass}\"");
    }

    private static int IntMember(string fileName, ClassRecord owner, string label, string member)
    {
        if (!owner.HasMember(member))
            throw Fault(fileName, $"{label} is missing");
        return owner.GetRawValue(member) is int value
            ? value
            : throw Fault(fileName, $"{label} holds {Describe(owner.GetRawValue(member))}, expected an Int32");
    }

    private static SZArrayRecord<SerializationRecord> ItemsArray(string fileName, ClassRecord list, string listMember, string rowClass)
    {
        string label = $"{listMember}._items";
        if (!list.HasMember("_items"))
            throw Fault(fileName, $"{label} is missing");
        var value = list.GetRawValue("_items");
        if (value is null)
            throw Fault(fileName, $"{label} is null");
        if (value is not SZArrayRecord<SerializationRecord> array)
            throw Fault(fileName, $"{label} holds {Describe(value)}, expected a single-dimension array of \"{rowClass}\"");
        var type = array.TypeName;
        if (!type.IsSZArray || type.GetElementType().FullName != rowClass)
            throw Fault(fileName, $"{label} is an array of type \"{type.FullName}\", expected \"{rowClass}[]\"");
        return array;
    }

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string => "a String",
        SerializationRecord { RecordType: SerializationRecordType.BinaryObjectString } => "a String",
        ClassRecord c => $"an object of class \"{c.TypeName.FullName}\"",
        ArrayRecord a => $"an array of type \"{a.TypeName.FullName}\"",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => $"a {value.GetType().Name}",
    };

    private static TableFormatException Fault(string fileName, string fault) => new(fileName, fault);

    /// <summary>Where a row is, for messages; and its typed member reads.</summary>
    private readonly struct Row(string fileName, int position, string rowClass)
    {
        public int Int32(ClassRecord r, string member) =>
            Get(r, member, "an Int32") is int v ? v : throw Wrong(r, member, "an Int32");

        public float Single(ClassRecord r, string member) =>
            Get(r, member, "a Single") is float v ? v : throw Wrong(r, member, "a Single");

        public string? String(ClassRecord r, string member) => Get(r, member, "a String") switch
        {
            null => null,
            string s => s,
            _ => throw Wrong(r, member, "a String"),
        };

        // One lookup per member: whether the member exists is asked only once its read has failed.
        private object? Get(ClassRecord r, string member, string expected)
        {
            try
            {
                return r.GetRawValue(member);
            }
            catch (KeyNotFoundException) when (!r.HasMember(member))
            {
                throw Fault(fileName, $"row {position} ({rowClass}) has no member \"{member}\" ({expected})");
            }
        }

        private TableFormatException Wrong(ClassRecord r, string member, string expected) =>
            Fault(fileName, $"row {position} ({rowClass}): member \"{member}\" holds {Describe(r.GetRawValue(member))}, expected {expected}");
    }
}
