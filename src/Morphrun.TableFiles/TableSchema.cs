using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Table;

namespace Morphrun.Tables;

public enum ColumnType { Int32, Single, String }

/// <summary>One member of a row class, in declaration order.</summary>
public sealed record Column(string Name, ColumnType Type, FieldInfo Field);

/// <summary>
/// The shape of one table: its root and row classes and the row members, taken from the game's
/// record classes so that the tool and the game cannot drift apart.
/// </summary>
public sealed class TableSchema
{
    public static readonly TableSchema Level = Create(typeof(LevelCfg), TableReader.LevelRootClass, TableReader.LevelListMember);
    public static readonly TableSchema Environment = Create(typeof(EnvironmentCfg), TableReader.EnvironmentRootClass, TableReader.EnvironmentListMember);
    public static readonly IReadOnlyList<TableSchema> All = [Level, Environment];

    private const DynamicallyAccessedMemberTypes RowMembers = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private TableSchema([DynamicallyAccessedMembers(RowMembers)] Type rowType, string rootClass, string listMember, IReadOnlyList<Column> columns)
    {
        RowType = rowType;
        RootClass = rootClass;
        ListMember = listMember;
        Columns = columns;
    }

    [DynamicallyAccessedMembers(RowMembers)]
    public Type RowType { get; }
    public string RowClass => RowType.FullName!;
    public string RootClass { get; }
    public string ListMember { get; }
    public IReadOnlyList<Column> Columns { get; }

    /// <summary>Full name of the library that defines the classes, as a standard writer records it.</summary>
    public string LibraryName => RowType.Assembly.FullName!;

    public string Header => string.Join(',', Columns.Select(c => c.Name));

    /// <summary>The table whose member names the header gives (in any order), or null.</summary>
    public static TableSchema? FromHeader(IReadOnlyList<string> names) =>
        All.FirstOrDefault(s => s.Columns.Count == names.Count && s.Columns.All(c => names.Contains(c.Name)));

    public static TableSchema? FromRootClass(string rootClass) => All.FirstOrDefault(s => s.RootClass == rootClass);

    /// <summary>A row's member values in column order: int, float or string (possibly null).</summary>
    public object?[] ValuesOf(object row) => Columns.Select(c => c.Field.GetValue(row)).ToArray();

    public object NewRow(object?[] values)
    {
        var row = Activator.CreateInstance(RowType)!;
        for (int i = 0; i < Columns.Count; i++)
            Columns[i].Field.SetValue(row, values[i]);
        return row;
    }

    public static string FormatValue(object? value) => value switch
    {
        null => "",
        float f => f.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => throw new ArgumentException($"Unexpected table value of type {value.GetType().Name}.", nameof(value)),
    };

    private static TableSchema Create([DynamicallyAccessedMembers(RowMembers)] Type rowType, string rootClass, string listMember)
    {
        // Metadata order is declaration order, which is the order a standard writer lists members in.
        // A natively compiled build may keep no tokens; its fields come in declaration order anyway.
        var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance);
        try { fields = [.. fields.OrderBy(f => f.MetadataToken)]; }
        catch (InvalidOperationException) { }
        var columns = fields.Select(f => new Column(f.Name, TypeOf(f), f)).ToArray();
        return new TableSchema(rowType, rootClass, listMember, columns);
    }

    private static ColumnType TypeOf(FieldInfo f) =>
        f.FieldType == typeof(int) ? ColumnType.Int32
        : f.FieldType == typeof(float) ? ColumnType.Single
        : f.FieldType == typeof(string) ? ColumnType.String
        : throw new NotSupportedException($"{f.DeclaringType!.FullName}.{f.Name} has type {f.FieldType.Name}, which the tables do not store.");
}
