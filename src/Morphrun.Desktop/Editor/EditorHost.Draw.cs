/*
 * Draws the editor's flat layer over the rendered track. DrawEditor switches the renderer to flat
 * drawing and hands over to DrawFlat, which paints the marks on the track first, then the panels,
 * and last the drag label and any question. The marks are placed through Screen, which gives null
 * for a point that cannot be shown, so each drawing method has to cope with gaps. The design
 * figures, selection, palettes and status it reads are state shared with the input code.
 */
using System.Globalization;
using System.Numerics;
using Morphrun.Design;
using Morphrun.Game;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Morphrun.Desktop.Editor;

// What the editor draws over the track: the best line, the selection, the palettes, the figures and
// warnings of the design check, the status line and any question.
internal sealed partial class EditorHost
{
    /// <summary>
    /// The fourth number is opacity: Panel's 215 of 255 lets a little of the scene show through.
    /// </summary>
    private static readonly RlColor Panel = new(16, 22, 34, 215), Text = new(236, 240, 246, 255), Dim = new(150, 162, 180, 255),
        Accent = new(255, 196, 64, 255), Warn = new(255, 96, 80, 255), Good = new(120, 230, 140, 255);

    /// <summary>A colour per form, weakest to strongest, for the energy line.</summary>
    private static readonly RlColor[] FormColours =
    [
        new(150, 205, 255, 255), new(90, 200, 90, 255), new(150, 110, 220, 255), new(230, 150, 60, 255), new(250, 220, 70, 255),
        new(200, 120, 70, 255), new(80, 190, 250, 255), new(130, 130, 140, 255), new(255, 110, 170, 255),
    ];

    private static void Label(string text, int x, int y, int size, RlColor colour) => Raylib.DrawText(text, x, y, size, colour);

    /// <summary>
    /// Switches flat drawing on and off itself, so it belongs outside DrawEditor: called inside,
    /// its last step would turn the depth test back on for whatever is drawn next.
    /// </summary>
    private void Banner(string text)
    {
        Flat(true);
        Raylib.DrawRectangle(0, 0, Width, 26, Panel);
        Label(text, 10, 6, 16, Accent);
        Flat(false);
    }

    // The flat drawing over the scene is not hidden by what the scene left in the depth buffer.
    private static void Flat(bool on)
    {
        // Raylib queues shapes and draws them later, so what is already queued must go out before
        // the state changes, or it would be drawn with the wrong depth and culling settings.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    private void DrawEditor()
    {
        // Without a camera no track point can be projected; Screen uses the camera without
        // checking it.
        if (view.Camera is null) return;
        Flat(true);
        // The finally restores depth testing and culling even when drawing throws, so the next 3D
        // drawing does not inherit the flat state.
        try { DrawFlat(); }
        finally { Flat(false); }
    }

    private void DrawFlat()
    {
        // With the depth test off, the order of calls is the stacking order: what comes later
        // covers what came before.
        DrawPieces();
        DrawLine();
        DrawItems();
        DrawTop();
        DrawPalettes();
        DrawBottom();
        if (dragKind is { } kind)
        {
            var m = Raylib.GetMousePosition();
            Raylib.DrawCircleV(m, 8, Accent);
            Label(kind.Label, (int)m.X + 12, (int)m.Y - 8, 16, Accent);
        }
        if (question is not null) DrawQuestion();
    }

    // The chosen piece outlined, and pieces a warning is about in red.
    private void DrawPieces()
    {
        // One buffer serves every piece; allocating it inside the loop would take more stack with
        // each piece, as stackalloc memory is freed only when the method returns.
        Span<Vector2> c = stackalloc Vector2[4];
        for (var k = 0; k < Draft.Pieces.Count; k++)
        {
            var flagged = design?.Flagged.Contains(k) == true;
            if (k != selectedPiece && !flagged) continue;
            // A piece whose base is not in TrackGroups has no known box, so it gets no outline.
            if (!TrackGroups.All.TryGetValue(Draft.Pieces[k].Base, out var shape)) continue;
            var b = shape.Box;
            var h = shape.End.Y;
            var ok = true;
            ReadOnlySpan<(double X, double Z)> corners = [(b.X0, b.Z0), (b.X1, b.Z0), (b.X1, b.Z1), (b.X0, b.Z1)];
            for (var i = 0; i < 4; i++)
            {
                // The corner's height climbs evenly from 0 at Z 0 to the end height at the box's
                // far edge: with h 2 and Z1 20, a corner at Z 20 lies at 2 and one at Z -1 is
                // clamped to 0. A box with no positive Z1 counts as flat, which also avoids
                // dividing by zero.
                var y = b.Z1 > 0 ? h * Math.Clamp(corners[i].Z / b.Z1, 0, 1) : 0;
                if (Screen(k, corners[i].X, y + 0.05, corners[i].Z) is { } s) c[i] = s;
                else ok = false;
            }
            // One corner that cannot be projected drops the whole outline, since its slot in the
            // buffer holds no point of this piece.
            if (!ok) continue;
            var colour = k == selectedPiece ? Accent : Warn;
            // The remainder closes the loop: edge 3 runs from corner 3 back to corner 0.
            for (var i = 0; i < 4; i++) Raylib.DrawLineEx(c[i], c[(i + 1) % 4], k == selectedPiece ? 3 : 2, colour);
            if (Screen(k, 0, 0, b.Z0 + 1) is { } at) Label($"{k + 1} {Draft.Pieces[k].Name}", (int)at.X + 6, (int)at.Y, 16, colour);
        }
    }

    // The best line over the track, coloured by the form it is in, with the form's name where it changes.
    private void DrawLine()
    {
        // Each point is joined to the one before it; setting last to null leaves a gap instead of
        // a stroke across points that cannot be shown.
        if (design is not { } d) return;
        Vector2? last = null;
        var lastForm = -1;
        for (var i = 0; i < d.Line.Count; i++)
        {
            var p = d.Line[i];
            if (double.IsNaN(p.Z) || p.Piece >= Draft.Pieces.Count) { last = null; continue; }
            // The line follows a sloping piece: with an end at height 3 and Z 30, a point at Z 10
            // is lifted by 1.
            var lift = TrackGroups.All.TryGetValue(Draft.Pieces[p.Piece].Base, out var shape) && shape.End.Z > 0 ? shape.End.Y * Math.Clamp(p.Z / shape.End.Z, 0, 1) : 0;
            if (Screen(p.Piece, d.Shown[i], lift + 0.15, p.Z) is not { } s) { last = null; continue; }
            // Whole steps of FormEnergy give the form, clamped so that energy below zero or beyond
            // the last form still finds a colour.
            var form = Math.Clamp(p.Energy / RunnerNumbers.FormEnergy, 0, FormColours.Length - 1);
            if (last is { } l)
            {
                // A dark edge keeps the line readable on a light floor.
                Raylib.DrawLineEx(l, s, 7, new RlColor(20, 24, 36, 200));
                Raylib.DrawLineEx(l, s, 4, FormColours[form]);
            }
            if (form != lastForm)
            {
                // The first form met is named only on piece 0; further along it is merely where
                // the visible line begins, not a change. Gaps leave lastForm alone, so a form is
                // not named again after one.
                if (lastForm >= 0 || p.Piece == 0)
                {
                    Raylib.DrawCircleV(s, 5, FormColours[form]);
                    Label(EditorDesign.FormName(form), (int)s.X + 8, (int)s.Y - 18, 18, FormColours[form]);
                }
                lastForm = form;
            }
            last = s;
        }
        if (last is { } end) Label($"{d.Energy}", (int)end.X + 8, (int)end.Y, 18, Text);
    }

    private void DrawItems()
    {
        // Both indices are checked against the draft first, so a selection that points past its
        // end draws nothing.
        if (selected is { } s && s.Piece < Draft.Pieces.Count && s.Item < Draft.Pieces[s.Piece].Items.Count)
        {
            var item = Draft.Pieces[s.Piece].Items[s.Item];
            // The same 0.6 lift is used by ItemAt, so the ring surrounds the very point that a
            // click is measured against.
            if (Screen(s.Piece, item.X, item.Y + 0.6, item.Z) is { } at)
            {
                Raylib.DrawCircleLinesV(at, 16, Accent);
                Raylib.DrawCircleLinesV(at, 17, Accent);
                // Label 0 has no text of its own and is shown as "drawn"; the others lose their
                // first two characters.
                var what = Short(item.Template) + (item.Yaw != 0 ? $" turned {item.Yaw}" : "")
                    + (palette.IsPair(item.Template) ? " label " + (ItemPalette.PairLabelOf(item.Extra) is var l && l == 0 ? "drawn" : ItemPalette.PairLabels[l].Green![2..]) : "");
                Label(what, (int)at.X + 20, (int)at.Y - 8, 16, Accent);
            }
        }
    }

    private void DrawTop()
    {
        Raylib.DrawRectangle(0, 0, Width, TopHeight, Panel);
        var env = view.TableRows.Count > 0 ? EnvName(Draft.Environment) : Draft.Environment.ToString(CultureInfo.InvariantCulture);
        Label(string.Create(CultureInfo.InvariantCulture,
            $"LEVEL EDITOR  row {row} (id {Draft.Id})  {env}, {Draft.Floor}  {Draft.Pieces.Count} pieces{(history.Unsaved ? "  * unsaved" : "")}"), 10, 6, 18, history.Unsaved ? Accent : Text);
        if (design is { } d)
        {
            // While designOf differs from designAsked, the figures belong to an earlier request
            // and are marked as being checked.
            var figures = string.Create(CultureInfo.InvariantCulture,
                $"best line: {(d.Lost ? "LOST" : $"{d.Energy} energy, a {EditorDesign.FormName(d.Form)}")}   decisions {d.Decisions}   {d.Seconds:0.0} s{(designOf != designAsked ? "   (checking...)" : "")}");
            Label(figures, 10, 27, 16, d.Lost ? Warn : Good);
            // Warnings take the verdict's place on this line. Only the first is spelled out: three
            // warnings show one and "(+2 more)".
            if (d.Warnings.Count > 0)
                Label($"! {d.Warnings[0]}{(d.Warnings.Count > 1 ? $"  (+{d.Warnings.Count - 1} more)" : "")}", 10, 46, 15, Warn);
            else if (verdict is { } v) Label(v, 10, 46, 15, v.Contains("FAILS", StringComparison.Ordinal) ? Warn : Good);
        }
        else Label(designError is null ? "the design check is working..." : "design check: " + designError, 10, 27, 16, designError is null ? Dim : Warn);
    }

    /// <summary>
    /// An id outside the table's range and an entry without a name both give "?", so drawing goes
    /// on.
    /// </summary>
    private static string EnvName(int env)
    {
        try { return Level.GetEnvironmentCfg(env).name ?? "?"; }
        catch (ArgumentOutOfRangeException) { return "?"; }
    }

    private void DrawPalettes()
    {
        int top = TopHeight, bottom = Height - BottomHeight;
        Raylib.DrawRectangle(0, top, PanelWidth, bottom - top, Panel);
        Label("PIECES (click: insert)", 6, top + 3, 12, Dim);
        var m = Raylib.GetMousePosition();
        for (var i = groupScroll; i < groups.Count; i++)
        {
            // The title takes the first row, so with groupScroll 4 entry 6 starts three rows below
            // top. PiecePaletteIndex reverses this sum, and the two must change together.
            var y = top + RowHeight + (i - groupScroll) * RowHeight;
            if (y > bottom - RowHeight) break;
            var hover = InPiecePalette(m) && PiecePaletteIndex(m) == i && m.Y > top + RowHeight;
            Label(groups[i], 6, y + 2, 14, hover ? Accent : groups[i].Contains('-', StringComparison.Ordinal) ? Text : Good);
        }
        Raylib.DrawRectangle(Width - PanelWidth, top, PanelWidth, bottom - top, Panel);
        Label("ITEMS (drag onto track)", Width - PanelWidth + 6, top + 3, 12, Dim);
        // This list does not scroll, so its index needs no offset.
        for (var i = 0; i < palette.Kinds.Count; i++)
        {
            var y = top + RowHeight + i * RowHeight;
            if (y > bottom - RowHeight) break;
            var hover = InItemPalette(m) && ItemPaletteIndex(m) == i && m.Y > top + RowHeight;
            Label(palette.Kinds[i].Label, Width - PanelWidth + 6, y + 2, 14, hover || dragKind == palette.Kinds[i] ? Accent : Text);
        }
    }

    private void DrawBottom()
    {
        Raylib.DrawRectangle(0, Height - BottomHeight, Width, BottomHeight, Panel);
        // A status still within its time comes first, then the item keys, then the general ones.
        var text = Raylib.GetTime() < statusUntil && status.Length > 0 ? status
            : selected is not null ? "item: drag moves  R turn  D duplicate  Del delete  +/- value  L pair label  G snap"
            : "drag: pan  wheel: zoom  F: fly  E/M: environment/floor  [ ]: move piece  Del  Ctrl+Z/Y  Ctrl+S save  P/B play (Shift: from cursor)  Ctrl+N new";
        Label(text, 8, Height - BottomHeight + 4, 14, Raylib.GetTime() < statusUntil ? Accent : Dim);
    }

    private void DrawQuestion()
    {
        // The height grows by 22 for each answer: three answers give 40 + 66 + 30 = 136.
        int w = Math.Min(Width - 40, 560), h = 40 + 22 * answers.Count + 30;
        int x = (Width - w) / 2, y = (Height - h) / 2;
        Raylib.DrawRectangle(x, y, w, h, new RlColor(10, 14, 24, 240));
        Raylib.DrawRectangleLines(x, y, w, h, Accent);
        var lines = Wrap(question!, w - 24, 16);
        var ty = y + 12;
        foreach (var l in lines)
        {
            Label(l, x + 12, ty, 16, Text);
            ty += 20;
        }
        ty += 6;
        foreach (var (_, says, _) in answers)
        {
            Label(says, x + 24, ty, 16, Accent);
            ty += 22;
        }
    }

    /// <summary>
    /// Fills each line with as many words as fit. A single word wider than the limit keeps a line
    /// to itself, because a break is made only when the line already holds something; empty text
    /// gives no lines.
    /// </summary>
    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) > width && line.Length > 0)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
