/*
 * Turns a label's tagged string into plain text plus styled runs that index into it. Parse scans
 * once from left to right: TryTag recognises and decodes a candidate tag, Depth tells whether a
 * closing tag has something to close, and the local Cut ends the current run whenever a tag is
 * accepted. Each kind of style has its own counter or stack, so tags of different kinds may
 * overlap without nesting properly, and a tag left open holds to the end of the text.
 */
using System.Globalization;
using System.Text;

namespace Morphrun.Engine.UI;

/// <summary>
/// One stretch of a label's text in one style: characters [Start, Start + Length) of the plain
/// text, an own colour (or the label's), a font size in the label's units, bold and italic.
/// </summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, float Size, bool Bold, bool Italic);

/// <summary>
/// Parses the few rich-text tags labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB(AA)&gt; or
/// &lt;color=name&gt;, &lt;size=N&gt; or &lt;size=N%&gt;, each closed by its &lt;/tag&gt;. Anything else that
/// looks like a tag, and a closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0, 1),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0, 1), ["cyan"] = new(0, 1, 1, 1),
        ["magenta"] = new(1, 0, 1, 1), ["orange"] = new(1, 0.647f, 0, 1), ["purple"] = new(0.5f, 0, 0.5f, 1),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["brown"] = new(0.647f, 0.165f, 0.165f, 1),
    };

    /// <summary>Splits <paramref name="text"/> into plain text and styled runs.</summary>
    public static string Parse(string text, float fontSize, bool bold, List<TextRun> runs)
    {
        runs.Clear();
        var plain = new StringBuilder(text.Length);
        var colors = new List<Color>();
        var sizes = new List<float>();
        int boldDepth = 0, italicDepth = 0;
        int runStart = 0;

        // Ends the run at the current end of the plain text, using the styles open now. Two tags
        // in a row leave no characters between them, so the length test keeps empty runs out of
        // the list.
        void Cut()
        {
            if (plain.Length > runStart)
            {
                runs.Add(new TextRun(runStart, plain.Length - runStart,
                    colors.Count > 0 ? colors[^1] : null,
                    sizes.Count > 0 ? sizes[^1] : fontSize,
                    bold || boldDepth > 0, italicDepth > 0));
            }
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A refused candidate gives up only its '<' as literal text; scanning resumes at
                // the next character. In "<<b>" the first '<' stays in the text and the "<b>"
                // after it still counts as a tag.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), fontSize, sizes, out var tag, out var closing, out var color, out var size)
                    && (!closing || Depth(tag, boldDepth, italicDepth, colors, sizes) > 0))
                {
                    // Must come before the switch, so that the text gathered so far keeps the old
                    // style. "a<b>b</b>" gives "ab" with run (0, 1) plain and run (1, 1) bold.
                    Cut();
                    switch (tag)
                    {
                        case 'b': boldDepth += closing ? -1 : 1; break;
                        case 'i': italicDepth += closing ? -1 : 1; break;
                        case 'c': if (closing) colors.RemoveAt(colors.Count - 1); else colors.Add(color); break;
                        case 's': if (closing) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(size); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(c);
            i++;
        }
        Cut();
        return plain.ToString();
    }

    /// <summary>
    /// The label's own bold is not counted here, so a closing b tag cannot switch it off.
    /// </summary>
    private static int Depth(char tag, int boldDepth, int italicDepth, List<Color> colors, List<float> sizes) => tag switch
    {
        'b' => boldDepth,
        'i' => italicDepth,
        'c' => colors.Count,
        _ => sizes.Count,
    };

    private static bool TryTag(ReadOnlySpan<char> body, float fontSize, List<float> sizes,
                               out char tag, out bool closing, out Color color, out float size)
    {
        tag = '\0'; color = default; size = 0f;
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"').Trim('\'');
        // A closing tag with a value, such as "</size=3>", is refused and stays literal.
        if (closing && eq >= 0) return false;

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0) { tag = 'b'; return true; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0) { tag = 'i'; return true; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            tag = 'c';
            if (closing) return true;
            var s = value.ToString();
            // Hex digits without the leading '#' do not count as hex; the value must then be one
            // of the names.
            return Color.TryParseHex(s, out color) && s.StartsWith('#') || Named.TryGetValue(s, out color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag = 's';
            if (closing) return true;
            // Percentages refer to the innermost open size, not the label's: at font size 24, a
            // 50% tag gives 12 and another 50% inside it gives 6.
            float current = sizes.Count > 0 ? sizes[^1] : fontSize;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                size = current * pct / 100f;
                return size > 0f;
            }
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // Zero, negative and unparsable sizes make the tag literal text.
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0f;
        }
        return false;
    }
}
