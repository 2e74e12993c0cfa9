/*
 * Turns a tree of values into JSON text by recursion: Write starts a StringBuilder at level 0, and
 * Append picks the form from each value's runtime type, calling itself one level deeper for
 * members and elements. Quote serves both keys and strings, and NewLine lays out every non-empty
 * container. Nothing is sorted, so the text follows the order of the objects and lists given.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Morphrun.Content.Shared;

/// <summary>
/// Writes values as the content's JSON files show them: one space of indent per level, ", "
/// never trailing, "key": value, empty lists as [], only ASCII (anything else as \uXXXX).
/// </summary>
public static class JsonText
{
    /// <summary>
    /// No newline follows the last character. With indent 1, an object holding "a" with the list
    /// [1] puts "a" after one space, 1 after two, and the closing bracket after one.
    /// </summary>
    public static string Write(object? value, int indent = 1)
    {
        var sb = new StringBuilder();
        Append(sb, value, indent, 0);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object? value, int indent, int level)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(Numbers.Shortest(d)); break;
            case string s: Quote(sb, s); break;
            case JsonObj o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append('{');
                var first = true;
                // JsonObj enumerates keys in the order they were first set, which fixes the order
                // in the file.
                foreach (var (key, item) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, indent, level + 1);
                    Quote(sb, key);
                    sb.Append(": ");
                    Append(sb, item, indent, level + 1);
                }
                NewLine(sb, indent, level);
                sb.Append('}');
                break;
            // Takes arrays as well as lists; the elements are checked one by one as they are
            // written.
            case IList list:
                if (list.Count == 0) { sb.Append("[]"); break; }
                sb.Append('[');
                for (var k = 0; k < list.Count; k++)
                {
                    if (k > 0) sb.Append(',');
                    NewLine(sb, indent, level + 1);
                    Append(sb, list[k], indent, level + 1);
                }
                NewLine(sb, indent, level);
                sb.Append(']');
                break;
            default:
                // Other kinds, such as float or decimal, stop the whole write even when deeply
                // nested, so no partial text is returned.
                throw new ArgumentException($"a {value.GetType().Name} cannot go into a content file", nameof(value));
        }
    }

    /// <summary>
    /// Always a bare \n, whatever the platform, so the output does not vary between machines.
    /// </summary>
    private static void NewLine(StringBuilder sb, int indent, int level) =>
        sb.Append('\n').Append(' ', indent * level);

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
