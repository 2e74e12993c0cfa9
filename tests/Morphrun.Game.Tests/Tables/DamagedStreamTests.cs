/*
 * Feeds the level table reader streams that are each broken in one chosen way and checks the
 * failure it reports. Damaged turns a Damage value into bytes, either by patching a valid
 * three-row stream through Replace or by serializing look-alike classes through Forged. The tests
 * then require a TableFormatException that names the file and the fault, and for some cases a byte
 * offset. The patches match exact bytes of the stream from Valid, so the rows, the writer and the
 * patterns have to change together.
 */
using System.Text;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Tables;

// Look-alikes of the table classes, written by the reference serializer under the real class names.
[Serializable] public class ForgedRoot { public object? LevelCfgs; }
[Serializable] public class ForgedList { public object? _items; public int _size; public int _version; }
/// <summary>
/// Differs from the expected row only in id, which is a string here, so the reader has to compare
/// member types as well as names.
/// </summary>
[Serializable] public class RowWithStringId { public string? id; public int isauto; public int environment; public string? floor; public string? level; }
[Serializable] public class RowWithoutLevel { public int id; public int isauto; public int environment; public string? floor; }
[Serializable] public class RowWithObjectLevel { public int id; public int isauto; public int environment; public string? floor; public object? level; }
/// <summary>
/// A common base lets one list hold rows of two classes. It is written under the name
/// "Table.LevelCfg", so the list itself looks right and only the odd row can be refused.
/// </summary>
[Serializable] public class ForgedRowBase;
[Serializable] public class ForgedRow : ForgedRowBase { public int id; public int isauto; public int environment; public string? floor; public string? level; }
[Serializable] public class OtherForgedRow : ForgedRowBase { public int id; public int isauto; public int environment; public string? floor; public string? level; }

public class DamagedStreamTests
{
    private const string File = "LevelCfg.bytes";

    /// <summary>The ways a stream is damaged (built by <see cref="Damaged"/>).</summary>
    public enum Damage
    {
        Empty,
        Text,
        /// <summary>
        /// Cuts at half the length, rounded down, which falls before the end record.
        /// </summary>
        Half,
        /// <summary>
        /// Drops just the last byte, which is the whole end record, so all row data is still
        /// present.
        /// </summary>
        NoEndRecord,
        TrailingBytes,
        EnvironmentRoot,
        StringRoot,
        NullList,
        ListOfAnotherClass,
        /// <summary>
        /// The valid list has 3 rows in an array of 4 slots. Patching the size to 5 claims one slot
        /// more than exists, hence "5 but _items has only 4".
        /// </summary>
        SizePastItems,
        NegativeSize,
        /// <summary>
        /// A size of 4 fits the 4-slot array, so the bounds check passes, but the fourth slot was
        /// never filled and row 4 is found to be null.
        /// </summary>
        NullRowInsideSize,
        /// <summary>
        /// The replacement name is also 14 characters long, so the 0x0E length prefix stays correct
        /// and the stream still decodes; only the class name is wrong.
        /// </summary>
        RowOfAnotherClass,
        /// <summary>
        /// Two good rows come first, so this fails only if the reader checks the class of later
        /// rows too, not just that of row 1.
        /// </summary>
        LaterRowOfAnotherClass,
        StringId,
        MissingMember,
        ItemsIsTheListItself,
        RowRefersToTheRoot,
        /// <summary>
        /// The declared length is int.MaxValue - 56 = 2147483591. The run of nulls is int.MaxValue
        /// - 59 = 2147483588, which with the 3 real rows adds up exactly, so the stream agrees with
        /// itself and must be refused for its size.
        /// </summary>
        HugeItemsLength,
        /// <summary>
        /// The one-byte length 11 is replaced by a five-byte one that encodes int.MaxValue, far
        /// past the end of the data.
        /// </summary>
        HugeStringLength,
        /// <summary>
        /// The member count after the class name goes from 5 to int.MaxValue, with the bytes FF FF
        /// FF 7F.
        /// </summary>
        HugeMemberCount,
        HugeListTypeName,
        MethodCallRecord,
        /// <summary>
        /// Changes a row's object id from 6 to 5, an id already taken by an earlier object, so two
        /// objects claim the same one.
        /// </summary>
        DuplicateObjectId,
    }

    [Theory]
    [InlineData(Damage.Empty, "the file is empty")]
    [InlineData(Damage.Text, "the file does not start with an MS-NRBF stream header")]
    [InlineData(Damage.Half, "the stream is truncated: it ends before its end record")]
    [InlineData(Damage.NoEndRecord, "the stream is truncated: it ends before its end record")]
    [InlineData(Damage.TrailingBytes, "3 bytes follow the end record")]
    [InlineData(Damage.EnvironmentRoot, "the root object is of class \"Table.AllEnvironmentCfg\", expected \"Table.AllLevelCfg\"")]
    [InlineData(Damage.StringRoot, "the root object is a BinaryObjectString record, expected an object of class \"Table.AllLevelCfg\"")]
    [InlineData(Damage.NullList, "member \"LevelCfgs\" is null, expected a list")]
    [InlineData(Damage.ListOfAnotherClass, "member \"LevelCfgs\" is of class \"System.Collections.Generic.List`1[[Table.EnvironmentCfg, Morphrun.Game]]\", expected a list of \"Table.LevelCfg\"")]
    [InlineData(Damage.SizePastItems, "LevelCfgs._size is 5 but _items has only 4 elements")]
    [InlineData(Damage.NegativeSize, "LevelCfgs._size is -1, a negative row count")]
    [InlineData(Damage.NullRowInsideSize, "row 4 is null")]
    [InlineData(Damage.RowOfAnotherClass, "row 1 is of class \"Table.LevelCfX\", expected \"Table.LevelCfg\"")]
    [InlineData(Damage.LaterRowOfAnotherClass, "row 3 is of class \"Table.LevelCfY\", expected \"Table.LevelCfg\"")]
    [InlineData(Damage.StringId, "row 1 (Table.LevelCfg): member \"id\" holds a String, expected an Int32")]
    [InlineData(Damage.MissingMember, "row 1 (Table.LevelCfg) has no member \"level\" (a String)")]
    [InlineData(Damage.ItemsIsTheListItself, "LevelCfgs._items holds an object of class \"System.Collections.Generic.List`1[[Table.LevelCfg, Morphrun.Game")]
    [InlineData(Damage.RowRefersToTheRoot, "row 1 (Table.LevelCfg): member \"level\" holds an object of class \"Table.AllLevelCfg\", expected a String")]
    [InlineData(Damage.HugeItemsLength, "LevelCfgs._items declares 2147483591 elements, more than the file's")]
    [InlineData(Damage.HugeStringLength, "the stream is")]
    [InlineData(Damage.HugeMemberCount, "the stream is")]
    [InlineData(Damage.HugeListTypeName, "the stream is damaged")]
    [InlineData(Damage.MethodCallRecord, "the stream is damaged")]
    [InlineData(Damage.DuplicateObjectId, "the stream is damaged")]
    public void A_damaged_stream_fails_with_a_message_naming_the_file_and_the_fault(Damage damage, string fault)
    {
        byte[] bytes = Damaged(damage);
        // Taken after the damaged bytes are built, so the 8 MiB limit below covers the read and
        // its exception but not the preparation.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<TableFormatException>(() => TableReader.ReadLevelCfgs(bytes, File));

        // Only the start is compared, because several expected faults are deliberately shortened,
        // such as "the stream is", and the rest of the message may vary.
        Assert.StartsWith($"{File}: {fault}", e.Message, StringComparison.Ordinal);
        Assert.Equal(File, e.FileName);
        // Forged lengths must be refused, not allocated.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 << 20);
    }

    [Theory]
    [InlineData(Damage.Half)]
    [InlineData(Damage.NoEndRecord)]
    [InlineData(Damage.HugeStringLength)]
    [InlineData(Damage.HugeMemberCount)]
    [InlineData(Damage.MethodCallRecord)]
    [InlineData(Damage.DuplicateObjectId)]
    public void A_stream_the_decoder_refuses_is_reported_with_what_and_where(Damage damage)
    {
        byte[] bytes = Damaged(damage);

        var e = Assert.Throws<TableFormatException>(() => TableReader.ReadLevelCfgs(bytes, File));

        var at = System.Text.RegularExpressions.Regex.Match(e.Fault, @"at byte (\d+)");
        Assert.True(at.Success, $"no offset in \"{e.Message}\"");
        // The upper bound includes bytes.Length itself, since a truncated stream can fail exactly
        // at its end.
        Assert.InRange(long.Parse(at.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, bytes.Length);
        // Removes the fixed wording and requires a word to remain. A fault of just "the stream is
        // at byte 12" would shrink to blanks and digits and fail, as it does not say what went
        // wrong.
        Assert.Matches(@"[A-Za-z]{3,}", e.Fault.Replace("the stream is", "", StringComparison.Ordinal).Replace("at byte", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The patterns in Damaged rely on this exact stream: size 3, version 3, 4 slots and the object
    /// ids the writer hands out. With another row count ListValues(3, 3) would no longer be found
    /// and Replace would fail the test.
    /// </summary>
    private static byte[] Valid() => NrbfTableWriter.Write(Fixtures.Levels(3));

    private static byte[] Damaged(Damage damage) => damage switch
    {
        Damage.Empty => [],
        Damage.Text => Encoding.UTF8.GetBytes("id,isauto\n1,1\n"),
        Damage.Half => Valid()[..(Valid().Length / 2)],
        Damage.NoEndRecord => Valid()[..^1],
        Damage.TrailingBytes => [.. Valid(), 0, 0, 0],
        Damage.EnvironmentRoot => NrbfTableWriter.Write([Fixtures.Environment(1)]),
        Damage.StringRoot => Fixtures.Reference("a string"),
        Damage.NullList => Fixtures.Reference(new AllLevelCfg { LevelCfgs = null! }),
        Damage.ListOfAnotherClass => Forged(new ForgedRoot { LevelCfgs = new List<EnvironmentCfg> { Fixtures.Environment(1) } }),
        Damage.SizePastItems => Replace(Valid(), ListValues(3, 3), ListValues(5, 3)),
        Damage.NegativeSize => Replace(Valid(), ListValues(3, 3), ListValues(-1, 3)),
        Damage.NullRowInsideSize => Replace(Valid(), ListValues(3, 3), ListValues(4, 3)),
        Damage.RowOfAnotherClass => Replace(Valid(), [0x0E, .. "Table.LevelCfg"u8, 5], [0x0E, .. "Table.LevelCfX"u8, 5]),
        Damage.LaterRowOfAnotherClass => Forged(new ForgedRoot { LevelCfgs = new List<ForgedRowBase> { new ForgedRow { id = 1 }, new ForgedRow { id = 2 }, new OtherForgedRow { id = 3 } } }),
        Damage.StringId => Forged(new ForgedRoot { LevelCfgs = new List<RowWithStringId> { new() { id = "1", floor = "f", level = "l" } } }),
        Damage.MissingMember => Forged(new ForgedRoot { LevelCfgs = new List<RowWithoutLevel> { new() { id = 1, floor = "f" } } }),
        // The list's _items member points back at the list.
        Damage.ItemsIsTheListItself => Replace(Valid(), [9, 4, 0, 0, 0, 3, 0, 0, 0], [9, 3, 0, 0, 0, 3, 0, 0, 0]),
        Damage.RowRefersToTheRoot => RowReferringToRoot(),
        // All but the three rows declared as one run of nulls: a few bytes standing for 2^31 slots.
        Damage.HugeItemsLength => Replace(Replace(Valid(), ArrayLength(4), ArrayLength(int.MaxValue - 56)), [9, 7, 0, 0, 0, 10], [9, 7, 0, 0, 0, 14, .. BitConverter.GetBytes(int.MaxValue - 59)]),
        Damage.HugeStringLength => Replace(Valid(), [6, 8, 0, 0, 0, 11], [6, 8, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07]),
        Damage.HugeMemberCount => Replace(Valid(), [0x0E, .. "Table.LevelCfg"u8, 5, 0, 0, 0], [0x0E, .. "Table.LevelCfg"u8, 0xFF, 0xFF, 0xFF, 0x7F]),
        Damage.HugeListTypeName => Forged(new ForgedRoot { LevelCfgs = Nested(40) }),
        Damage.MethodCallRecord => [.. Valid()[..^1], 0x15, 0, 0, 0, 0],
        Damage.DuplicateObjectId => Replace(Valid(), [1, 6, 0, 0, 0, 5, 0, 0, 0], [1, 5, 0, 0, 0, 5, 0, 0, 0]),
        _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, null),
    };

    /// <summary>
    /// Gives the 13 bytes of the list's values: a five-byte reference to the items array, then size
    /// and version as four bytes each. Including the reference keeps the search from matching a
    /// stray 3.
    /// </summary>
    private static byte[] ListValues(int size, int version) => [9, 4, 0, 0, 0, .. BitConverter.GetBytes(size), .. BitConverter.GetBytes(version)];

    private static byte[] ArrayLength(int length) => [7, 4, 0, 0, 0, 0, 1, 0, 0, 0, .. BitConverter.GetBytes(length)];

    /// <summary>
    /// Wraps List&lt;int&gt; in depth further List&lt;&gt; types, so 40 gives 41 nested lists in
    /// the type name. Just the outermost, empty instance is returned, as the long name is what
    /// matters.
    /// </summary>
    private static object Nested(int depth)
    {
        object value = new List<int>();
        var type = typeof(List<int>);
        for (int i = 0; i < depth; i++)
        {
            type = typeof(List<>).MakeGenericType(type);
            value = Activator.CreateInstance(type)!;
        }
        return value;
    }

    /// <summary>
    /// The root is created first and filled afterwards because its row has to point back at it,
    /// which makes the object graph a cycle.
    /// </summary>
    private static byte[] RowReferringToRoot()
    {
        var root = new ForgedRoot();
        root.LevelCfgs = new List<RowWithObjectLevel> { new() { id = 1, floor = "f", level = root } };
        return Forged(root);
    }

    // Writes look-alike classes under the names of the table classes.
    private static byte[] Forged(ForgedRoot root)
    {
        const string gameAssembly = "Morphrun.Game";
        var names = new Dictionary<Type, string>
        {
            [typeof(ForgedRoot)] = "Table.AllLevelCfg",
            [typeof(ForgedRow)] = "Table.LevelCfg",
            [typeof(OtherForgedRow)] = "Table.LevelCfY",
            [typeof(ForgedRowBase)] = "Table.LevelCfg",
            [typeof(ForgedRowBase[])] = "Table.LevelCfg[]",
            [typeof(List<ForgedRowBase>)] = $"System.Collections.Generic.List`1[[Table.LevelCfg, {gameAssembly}]]",
        };
        // Each row class needs three names that agree: its own, its array's and its list's. The
        // list name carries the bare assembly name, which is the form the expected messages quote.
        foreach (var (row, name) in new[] { (typeof(RowWithStringId), "Table.LevelCfg"), (typeof(RowWithoutLevel), "Table.LevelCfg"), (typeof(RowWithObjectLevel), "Table.LevelCfg"), (typeof(EnvironmentCfg), "Table.EnvironmentCfg") })
        {
            names[row] = name;
            names[row.MakeArrayType()] = name + "[]";
            names[typeof(List<>).MakeGenericType(row)] = $"System.Collections.Generic.List`1[[{name}, {gameAssembly}]]";
        }
        return Fixtures.Reference(root, new RenamingBinder(names));
    }

    /// <summary>
    /// Swaps the first match only; the two patterns may differ in length. A pattern that is not
    /// found fails the test at once, since an undamaged stream would otherwise be read and the
    /// cause would be hard to see.
    /// </summary>
    private static byte[] Replace(byte[] data, byte[] find, byte[] replacement)
    {
        int at = data.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "the pattern to damage is not in the stream");
        return [.. data.AsSpan(0, at), .. replacement, .. data.AsSpan(at + find.Length)];
    }
}
