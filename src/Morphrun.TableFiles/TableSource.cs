/*
 * Converts between CSV text and table rows. Parse splits the text with Csv, picks the schema from
 * the names in the first record, then turns each later record into an array of values in schema
 * order, the order NrbfTableWriter expects. Format goes the other way, writing the schema's header
 * and one line per row object. Parse reports bad input as a CsvException with the file name and,
 * unless the file is empty, a line number.
 */
using System.Globalization;
using System.Text;

namespace Morphrun.Tables;

/// <summary>A table's CSV source: a header of member names, then one line per row.</summary>
public static class TableSource
{
    public sealed record Table(TableSchema Schema, List<object?[]> Rows);

    public static Table Parse(string text, string fileName)
    {
        var records = Csv.Parse(text, fileName);
        if (records.Count == 0)
            throw new CsvException($"{fileName}: the file is empty; it needs a header of member names");

        var header = records[0];
        var names = header.Fields.Select(f => f.Text).ToArray();
        // Checked before the schema lookup so that a repeated name gets its own message instead of
        // a failed match.
        var duplicate = names.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new CsvException($"{fileName}:{header.Line}: the header names \"{duplicate.Key}\" twice");
        var schema = TableSchema.FromHeader(names)
            ?? throw new CsvException($"{fileName}:{header.Line}: the header \"{string.Join(',', names)}\" names the members of neither table; "
                + string.Join(" or ", TableSchema.All.Select(s => $"\"{s.Header}\" ({s.RowClass})")));

        // Map each member to its column in the source, which may list them in any order.
        var sourceColumn = schema.Columns.Select(c => Array.IndexOf(names, c.Name)).ToArray();
        var rows = new List<object?[]>(records.Count - 1);
        foreach (var record in records.Skip(1))
        {
            if (record.Fields.Count != names.Length)
                throw new CsvException($"{fileName}:{record.Line}: {record.Fields.Count} fields, but the header has {names.Length}");
            var values = new object?[schema.Columns.Count];
            for (int c = 0; c < schema.Columns.Count; c++)
            {
                var column = schema.Columns[c];
                // With members a,b and a source header b,a, sourceColumn is [1, 0], so values[0]
                // comes from field 1. FromHeader found every member among the names, so no index
                // is -1.
                var field = record.Fields[sourceColumn[c]];
                // Only a string can be null: an empty number cell fails to parse and throws,
                // quoted or not.
                values[c] = column.Type switch
                {
                    ColumnType.String => field.Value,
                    ColumnType.Int32 => int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
                        ? i : throw BadNumber(fileName, record.Line, column, field.Text),
                    _ => float.TryParse(field.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                        ? f : throw BadNumber(fileName, record.Line, column, field.Text),
                };
            }
            rows.Add(values);
        }
        return new Table(schema, rows);
    }

    public static string Format(TableSchema schema, IEnumerable<object> rows)
    {
        var sb = new StringBuilder();
        sb.Append(schema.Header).Append('\n');
        foreach (var row in rows)
        {
            var values = schema.ValuesOf(row);
            for (int c = 0; c < values.Length; c++)
            {
                if (c > 0) sb.Append(',');
                // Quote leaves null bare and writes an empty string as "", which Parse reads back
                // apart. Numbers use the invariant culture, so they hold no comma and need no
                // quotes.
                sb.Append(values[c] is string or null ? Csv.Quote((string?)values[c]) : TableSchema.FormatValue(values[c]));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static CsvException BadNumber(string fileName, int line, Column column, string text) =>
        new($"{fileName}:{line}: member \"{column.Name}\" needs {(column.Type == ColumnType.Int32 ? "a whole number (Int32)" : "a number (Single)")}, not \"{text}\"");
}
