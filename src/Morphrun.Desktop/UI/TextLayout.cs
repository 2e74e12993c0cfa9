using System.Numerics;
using System.Runtime.CompilerServices;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.UI;

/// <summary>A glyph placed in its label: pen position and baseline in local units from the rectangle's top-left, y down.</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    public float X;
    public float Baseline;
    public float Advance;
    public float Size;
    public int Run;
}

/// <summary>A label's text laid out for one rectangle size; remade only when the label or the size changes.</summary>
internal sealed class LaidOutText
{
    public int Version = -1;
    public Vector2 RectSize;
    public PlacedGlyph[] Glyphs = new PlacedGlyph[16];
    public int Count;
}

/// <summary>
/// Breaks labels' text into lines (at '\n', and at spaces to fit the width when wrapping is on)
/// and aligns them in the rectangle. Measures with one fixed size of the face, so the layout does
/// not change while the text is drawn at other scales.
/// </summary>
internal sealed class TextLayout(UiFonts fonts)
{
    /// <summary>Baseline-to-baseline distance as a multiple of the font size.</summary>
    public const float LineAdvance = 1.2f;

    private readonly ConditionalWeakTable<TextLabel, LaidOutText> cache = [];
    private readonly List<(int Start, int End, float Width, float Size)> lines = [];

    public LaidOutText Get(TextLabel label, Vector2 rectSize)
    {
        var laid = cache.GetOrCreateValue(label);
        int version = label.Version;
        if (laid.Version == version && laid.RectSize == rectSize) return laid;
        laid.Version = version;
        laid.RectSize = rectSize;
        Lay(label, rectSize, laid);
        return laid;
    }

    private float AdvanceOf(int codepoint, float size, bool bold)
    {
        var face = fonts.Metrics(bold);
        return face.Advance(face.GlyphOrFallback(codepoint)) * size / face.Size;
    }

    private void Lay(TextLabel label, Vector2 rect, LaidOutText laid)
    {
        var text = label.PlainText;
        var runs = label.Runs;
        bool wrap = label.Wrap;
        laid.Count = 0;
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float x = 0f;

        void EndLine(int end)
        {
            float width = 0f, size = 0f;
            for (int j = lineStart; j < end; j++)
            {
                ref var g = ref laid.Glyphs[j];
                size = MathF.Max(size, g.Size);
                if (g.Codepoint != ' ') width = g.X + g.Advance;
            }
            lines.Add((lineStart, end, width, size > 0f ? size : label.FontSize));
            // Glyphs after the break move to the start of the new line.
            float shift = end < laid.Count ? laid.Glyphs[end].X : x;
            for (int j = end; j < laid.Count; j++) laid.Glyphs[j].X -= shift;
            x -= shift;
            lineStart = end;
            lastSpace = -1;
        }

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                char c = text[i];
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(c, text[++i]);
                if (cp == '\r') continue;
                if (cp == '\n') { EndLine(laid.Count); continue; }
                if (cp == '\t') cp = ' ';
                float adv = AdvanceOf(cp, run.Size, run.Bold);
                if (wrap && cp != ' ' && laid.Count > lineStart && x + adv > rect.X + 0.01f)
                    EndLine(lastSpace >= lineStart ? lastSpace + 1 : laid.Count);
                if (laid.Count == laid.Glyphs.Length) Array.Resize(ref laid.Glyphs, laid.Glyphs.Length * 2);
                laid.Glyphs[laid.Count++] = new PlacedGlyph { Codepoint = cp, X = x, Advance = adv, Size = run.Size, Run = r };
                x += adv;
                if (cp == ' ') lastSpace = laid.Count - 1;
            }
        }
        EndLine(laid.Count);

        float ascent = Ascent(label);
        float total = 0f;
        for (int l = 0; l < lines.Count; l++)
            total += l < lines.Count - 1 ? lines[l].Size * LineAdvance * label.LineSpacing : lines[l].Size;

        var align = label.Alignment;
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0f,
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (rect.Y - total) * 0.5f,
            _ => rect.Y - total,
        };
        int column = (int)align % 3;
        foreach (var (start, end, width, size) in lines)
        {
            float dx = column switch { 0 => 0f, 1 => (rect.X - width) * 0.5f, _ => rect.X - width };
            float baseline = top + size * ascent;
            for (int j = start; j < end; j++)
            {
                laid.Glyphs[j].X += dx;
                laid.Glyphs[j].Baseline = baseline;
            }
            top += size * LineAdvance * label.LineSpacing;
        }
    }

    /// <summary>The baseline's depth below the line's top as a fraction of the font size.</summary>
    private float Ascent(TextLabel label)
    {
        var face = fonts.Metrics(label.Bold);
        return face.Ascent / face.Size;
    }
}
