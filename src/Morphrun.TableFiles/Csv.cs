/*
 * Turns CSV text into records of fields, and single values back into CSV text. Parse makes one
 * pass, gathering characters into a field, fields into a record and records into the result, and
 * throws CsvException at the first malformed quoted field. Each field remembers whether it was
 * quoted, which keeps null and the empty string apart, and Quote writes the same distinction.
 */
using System.Text;

namespace Morphrun.Tables;

/// <summary>A CSV field: its text, and whether it was written in quotes (so "" is an empty string, a bare empty field is null).</summary>
public readonly record struct CsvField(string Text, bool Quoted)
{
    public string? Value => Text.Length == 0 && !Quoted ? null : Text;
}

/// <summary>
/// Line is the 1-based line on which the record starts, not its index: blank lines are skipped and
/// a quoted field may span several lines.
/// </summary>
public sealed record CsvRecord(int Line, IReadOnlyList<CsvField> Fields);

public sealed class CsvException(string message) : Exception(message);

/// <summary>Comma-separated values: quotes around a field that holds commas, quotes or line breaks, a quote doubled inside.</summary>
public static class Csv
{
    public static List<CsvRecord> Parse(string text, string fileName)
    {
        var records = new List<CsvRecord>();
        var fields = new List<CsvField>();
        var field = new StringBuilder();
        int line = 1, recordLine = 1, i = 0;
        bool quoted = false, lineEmpty = true;

        // A leading byte order mark would otherwise become part of the first field's text.
        if (text.Length > 0 && text[0] == '\uFEFF')
            i = 1;

        // The loop takes one step past the end, where a made-up line feed closes a last record
        // that has no line break of its own.
        while (i <= text.Length)
        {
            char c = i < text.Length ? text[i] : '\n';
            bool atEnd = i == text.Length;
            if (field.Length == 0 && !quoted && c == '"')
            {
                // A quoted field runs to the next lone quote.
                quoted = true;
                lineEmpty = false;
                i++;
                int start = line;
                while (true)
                {
                    if (i >= text.Length)
                        throw new CsvException($"{fileName}:{start}: a quoted field is not closed");
                    char q = text[i];
                    if (q == '"')
                    {
                        // A doubled quote stands for one, so "a""b" gives a"b.
                        if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                        i++;
                        break;
                    }
                    if (q == '\n') line++;
                    field.Append(q);
                    i++;
                }
                if (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                    throw new CsvException($"{fileName}:{line}: text follows a closing quote");
                // quoted stays true until the separator, so that Value can tell "" from a bare
                // empty field.
                continue;
            }
            if (c == ',')
            {
                fields.Add(new CsvField(field.ToString(), quoted));
                field.Clear();
                quoted = false;
                lineEmpty = false;
                i++;
                continue;
            }
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }
            if (c == '\n' || c == '\r')
            {
                // A blank line gives no record, but a line holding only "" does, since its opening
                // quote cleared lineEmpty.
                if (!lineEmpty || field.Length > 0)
                {
                    fields.Add(new CsvField(field.ToString(), quoted));
                    records.Add(new CsvRecord(recordLine, fields.ToArray()));
                }
                fields.Clear();
                field.Clear();
                quoted = false;
                lineEmpty = true;
                i++;
                if (!atEnd) line++;
                recordLine = line;
                continue;
            }
            if (quoted)
                throw new CsvException($"{fileName}:{line}: text follows a closing quote");
            field.Append(c);
            lineEmpty = false;
            i++;
        }
        return records;
    }

    public static string Quote(string? value)
    {
        if (value is null) return "";
        if (value.Length == 0) return "\"\"";
        // Spaces need no quotes because Parse does not trim; a value such as a,"b becomes "a,""b".
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0) return value;
        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
