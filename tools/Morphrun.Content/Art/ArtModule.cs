/*
 * Renders the art described by an embedded JSON resource and passes the results to a ContentOutput
 * as PNG, atlas JSON and icon files. Run calls Write, which goes through atlases, single textures
 * and the optional icon, and rewords errors in the description so that they name art.json. Every
 * picture starts in Draw, where Painter turns each layer into distance functions or font cells
 * that a Canvas blends in order. The icon route also reads the existing containers, so that their
 * PNG entries can be kept.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Morphrun.Content.Shared;
using Morphrun.Engine;

namespace Morphrun.Content.Art;

/// <summary>
/// The game's drawn art, from art.json (beside this file, built into the tool): sprite atlases (a
/// PNG and its .atlas.json) and single textures under assets/Resources, and the application icon
/// in src/Morphrun.Desktop/Icon (a PNG, the Windows .ico and the macOS .icns).
/// </summary>
public sealed class ArtModule : IContentModule
{
    public string Name => "art";
    public string Summary => "the UI art (sprite atlases and textures, from Art/art.json) and the application icon";

    public void Run(ContentOutput output)
    {
        // Covers parsing as well as drawing: GetProperty throws KeyNotFoundException for a missing
        // key, GetInt32 a FormatException for a number such as 2.5, and the checks below throw
        // InvalidOperationException. Other exceptions, such as IOException, pass through
        // unchanged.
        try
        {
            Write(output);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A slip in the description, named so it can be found there.
            throw new InvalidOperationException($"tools/Morphrun.Content/Art/art.json: {e.Message}", e);
        }
    }

    private static void Write(ContentOutput output)
    {
        // The elements handed on below read from this document, so all drawing has to finish
        // before it is disposed at the end of this method.
        using var doc = JsonDocument.Parse(Description(),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var atlas in Items(doc.RootElement, "atlases")) WriteAtlas(atlas, output);
        foreach (var texture in Items(doc.RootElement, "textures"))
        {
            var path = texture.GetProperty("path").GetString()!;
            var (w, h) = Size(texture);
            output.WritePng(output.ResourcePath(path + ".png"), Rgba(Draw(texture, w, h)));
        }
        if (doc.RootElement.TryGetProperty("icon", out var icon))
            WriteIcon(icon, output, Path.Combine(output.Root, "src", "Morphrun.Desktop", "Icon"));
    }

    /// <summary>
    /// Reads the copy embedded in the assembly, so an edit to art.json takes effect only after the
    /// tool is rebuilt. The resource's name must be exactly "art.json".
    /// </summary>
    private static byte[] Description()
    {
        using var s = typeof(ArtModule).Assembly.GetManifestResourceStream("art.json")
            ?? throw new InvalidOperationException("art.json is not built into the tool");
        using var bytes = new MemoryStream();
        s.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// A missing key gives an empty array; for an entry without layers that means a fully
    /// transparent picture.
    /// </summary>
    private static JsonElement[] Items(JsonElement e, string key) =>
        e.TryGetProperty(key, out var list) ? [.. list.EnumerateArray()] : [];

    private static (int w, int h) Size(JsonElement e)
    {
        var s = e.GetProperty("size");
        return (s[0].GetInt32(), s[1].GetInt32());
    }

    private static Picture Rgba(Canvas c) => new(c.Width, c.Height, 4, c.ToRgba());

    private static void WriteAtlas(JsonElement atlas, ContentOutput output)
    {
        var path = atlas.GetProperty("path").GetString()!;
        int width = atlas.TryGetProperty("width", out var wv) ? wv.GetInt32() : 512;
        int pad = atlas.TryGetProperty("padding", out var pv) ? pv.GetInt32() : 2;

        // Shelf packing, tallest first, so rows waste little height.
        var sprites = atlas.GetProperty("sprites").EnumerateArray()
            .Select(s => (entry: s, name: s.GetProperty("name").GetString()!, size: Size(s)))
            .OrderByDescending(s => s.size.h).ThenBy(s => s.name, StringComparer.Ordinal).ToList();
        var placed = new List<(JsonElement entry, string name, int x, int y, int w, int h)>();
        // Rows fill from left to right. With width 512 and padding 2, sprites of 200x64, 200x64
        // and 200x48 go to x = 2 and x = 204, and the third, needing 406 + 200 + 2 = 608, starts a
        // row at y = 2 + 64 + 2 = 68.
        int x = pad, y = pad, rowHeight = 0;
        foreach (var (entry, name, (w, h)) in sprites)
        {
            // Must come before the wrap test: a sprite too wide for an empty row would not fit
            // after wrapping either, and CopyTo has no bounds check of its own.
            if (w + 2 * pad > width) throw new InvalidOperationException($"sprite {name} is wider than the atlas");
            if (x + w + pad > width) { x = pad; y += rowHeight + pad; rowHeight = 0; }
            placed.Add((entry, name, x, y, w, h));
            x += w + pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        // Continuing that example, 68 + 48 + 2 = 118 rounds up to a height of 128.
        int height = 1;
        while (height < y + rowHeight + pad) height *= 2;

        var sheet = new Canvas(width, height);
        var json = new StringBuilder("{\n  \"sprites\": {\n");
        for (int i = 0; i < placed.Count; i++)
        {
            var (entry, name, px, py, w, h) = placed[i];
            // Each sprite is drawn on a canvas of its own size, which cuts its soft edges off at
            // its rectangle. CopyTo then replaces the sheet's pixels without blending.
            Draw(entry, w, h).CopyTo(sheet, px, py);
            json.Append(CultureInfo.InvariantCulture, $"    \"{name}\": {{ \"rect\": [{px}, {py}, {w}, {h}]");
            if (entry.TryGetProperty("pivot", out var pivot)) json.Append($", \"pivot\": {pivot.GetRawText()}");
            if (entry.TryGetProperty("border", out var border)) json.Append($", \"border\": {border.GetRawText()}");
            json.Append(i < placed.Count - 1 ? " },\n" : " }\n");
        }
        json.Append("  }\n}\n");
        output.WritePng(output.ResourcePath(path + ".png"), Rgba(sheet));
        output.WriteText(output.ResourcePath(path + ".atlas.json"), json.ToString());
    }

    // The icon is drawn once, large, and shrunk to every size the systems ask for. The containers
    // keep each PNG entry that already holds the pixels, as a single PNG file does.
    private static void WriteIcon(JsonElement icon, ContentOutput output, string folder)
    {
        var (w, h) = Size(icon);
        if (w != h) throw new InvalidOperationException("the icon is drawn square");
        var master = Draw(icon, w, h);
        // Shared by the PNG and both containers, so each size is shrunk from the master once,
        // however many entries use it.
        var pictures = new Dictionary<int, Picture>();
        Picture Of(int size) => pictures.TryGetValue(size, out var p) ? p
            : pictures[size] = Rgba(size == w ? master : master.Shrink(size, size));
        int linux = icon.TryGetProperty("pngSize", out var ps) ? ps.GetInt32() : 256;
        output.WritePng(Path.Combine(folder, "Morphrun.png"), Of(linux));

        var ico = Path.Combine(folder, "Morphrun.ico");
        // The old file has to be read before WriteBytes replaces it. A missing or unreadable one
        // gives an empty dictionary, and EncodeKeeping then gets null for each size.
        var oldIco = IconFiles.ReadIco(ContentOutput.Existing(ico));
        output.WriteBytes(ico, IconFiles.Ico([.. IconFiles.IcoSizes.Select(s => (s, Of(s).EncodeKeeping(oldIco.GetValueOrDefault(s))))]));

        var icns = Path.Combine(folder, "Morphrun.icns");
        // Keyed by type and not by size, because two types can share a size: "ic11" and "icp5" are
        // both 32 pixels.
        var oldIcns = IconFiles.ReadIcns(ContentOutput.Existing(icns));
        output.WriteBytes(icns, IconFiles.Icns([.. IconFiles.IcnsEntries.Select(e => (e.Type, Of(e.Size).EncodeKeeping(oldIcns.GetValueOrDefault(e.Type))))]));
    }

    private static Canvas Draw(JsonElement entry, int w, int h)
    {
        var c = new Canvas(w, h);
        foreach (var layer in Items(entry, "layers")) Painter.Paint(c, layer);
        return c;
    }
}

/// <summary>The layer shapes of art.json: rect, roundRect, circle, checker, text.</summary>
internal static class Painter
{
    /// <summary>
    /// Works out the frame, colours and outline that the shapes share, then picks the shape.
    /// Numbers are in pixels from the canvas's top-left corner, and a "box" replaces the inset
    /// frame entirely.
    /// </summary>
    public static void Paint(Canvas c, JsonElement layer)
    {
        var shape = layer.GetProperty("shape").GetString();
        var color = ColorOf(layer, "color", Color.White);
        float inset = Number(layer, "inset", 0);
        float x0 = inset, y0 = inset, x1 = c.Width - inset, y1 = c.Height - inset;
        if (layer.TryGetProperty("box", out var box))
        {
            // A frame of its own (left, top, right, bottom in pixels) for shapes that do not fill the sprite.
            x0 = box[0].GetSingle(); y0 = box[1].GetSingle(); x1 = box[2].GetSingle(); y1 = box[3].GetSingle();
        }
        var outline = layer.TryGetProperty("outline", out _) ? ColorOf(layer, "outline", Color.Black) : (Color?)null;
        float ow = Number(layer, "outlineWidth", outline is null ? 0 : 2);
        switch (shape)
        {
            case "rect":
                // The distance functions take the sample point and g, the amount by which the
                // shape is shrunk; Shape calls them with 0 for the whole shape and with the
                // outline's width for the fill.
                Shape(c, (x, y, g) => RoundBox(x, y, x0 + g, y0 + g, x1 - g, y1 - g, 0), color, outline, ow);
                break;
            case "roundRect":
                float r = Number(layer, "radius", 8);
                Shape(c, (x, y, g) => RoundBox(x, y, x0 + g, y0 + g, x1 - g, y1 - g, MathF.Max(0, r - g)), color, outline, ow);
                break;
            case "circle":
                float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, radius = MathF.Min(x1 - x0, y1 - y0) / 2;
                Shape(c, (x, y, g) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - (radius - g), color, outline, ow);
                break;
            case "checker":
                int cells = (int)Number(layer, "cells", 4);
                var second = ColorOf(layer, "color2", Color.Black);
                // A constant distance of -1 gives full cover everywhere, so the first colour fills
                // the canvas. The cells are measured on the canvas too, so inset and box play no
                // part in this shape.
                c.Paint((x, y) => -1, color);
                float cw = (float)c.Width / cells, ch = (float)c.Height / cells;
                // Squares whose column and row add up to an odd number get the second colour. On a
                // 32x32 canvas with 4 cells, the sample (9.5, 0.5) is in column 1, row 0, so it is
                // painted. The values -1 and 1 mean full cover or none, which keeps the edges
                // hard.
                c.Paint((x, y) => ((int)(x / cw) + (int)(y / ch)) % 2 == 1 ? -1 : 1, second);
                break;
            case "text":
                Text(c, layer.GetProperty("text").GetString()!, x0, y0, x1, y1, color, outline, (int)ow);
                break;
            default:
                throw new InvalidOperationException($"unknown shape \"{shape}\"");
        }
    }

    /// <summary>Paints the outline (the whole shape) and then the shape shrunk by the outline's width.</summary>
    private static void Shape(Canvas c, Func<float, float, float, float> distance, Color color, Color? outline, float width)
    {
        if (outline is { } o && width > 0)
        {
            // The outline's colour also lies under the fill, so a translucent fill lets it show
            // through.
            c.Paint((x, y) => distance(x, y, 0), o);
            c.Paint((x, y) => distance(x, y, width), color);
        }
        else
        {
            c.Paint((x, y) => distance(x, y, 0), color);
        }
    }

    /// <summary>
    /// Measures to a box smaller by r on each side, then takes r off, which rounds the corners. In
    /// a 20x20 box with r = 4, the corner point has qx = qy = 4 and gives about 5.66 - 4 = 1.66, so
    /// it lies outside the shape.
    /// </summary>
    private static float RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static void Text(Canvas c, string text, float x0, float y0, float x1, float y1, Color color, Color? outline, int ow)
    {
        foreach (var ch in text)
            if (!PixelFont.Has(ch)) throw new InvalidOperationException($"the font has no \"{ch}\"");
        // One empty column separates neighbouring letters and none follows the last: three letters
        // of width 5 would take 3 * 6 - 1 = 17 columns.
        int columns = text.Length * (PixelFont.GlyphWidth + 1) - 1;
        int cell = (int)MathF.Floor(MathF.Min((x1 - x0 - 2 * ow) / columns, (y1 - y0 - 2 * ow) / PixelFont.GlyphHeight));
        if (cell < 1) throw new InvalidOperationException($"\"{text}\" does not fit in {x1 - x0}x{y1 - y0}");
        // Centres the text in the frame; the cast drops half pixels so that cells lie on whole
        // ones. A text 85 wide in a frame from 0 to 100 starts at 7, not 7.5.
        int left = (int)(x0 + (x1 - x0 - columns * cell) / 2), top = (int)(y0 + (y1 - y0 - PixelFont.GlyphHeight * cell) / 2);
        for (int pass = outline is null ? 1 : 0; pass < 2; pass++)
        {
            for (int i = 0; i < text.Length; i++)
            for (int row = 0; row < PixelFont.GlyphHeight; row++)
            for (int col = 0; col < PixelFont.GlyphWidth; col++)
            {
                if (!PixelFont.Ink(text[i], col, row)) continue;
                int px = left + (i * (PixelFont.GlyphWidth + 1) + col) * cell, py = top + row * cell;
                // The outline is the same cell grown by ow on all four sides: a 5-pixel cell with
                // outline 2 becomes a 9-pixel square that starts 2 pixels further up and left.
                // PaintCell clips whatever passes the canvas's edge.
                if (pass == 0) c.PaintCell(px - ow, py - ow, cell + 2 * ow, outline!.Value);
                else c.PaintCell(px, py, cell, color);
            }
        }
    }

    /// <summary>
    /// The fallback applies only when the key is missing; a value that is not a number throws, and
    /// Run reports it.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

    private static Color ColorOf(JsonElement e, string key, Color fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return Color.TryParseHex(v.GetString(), out var c) ? c : throw new InvalidOperationException($"\"{v.GetString()}\" is not a colour");
    }
}
