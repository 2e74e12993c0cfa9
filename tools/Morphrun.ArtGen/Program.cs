/*
 * Draws pictures from a JSON description and writes them under the repository as PNG, atlas JSON
 * and icon files. The top-level statements find the repository, parse the description and hand
 * each entry to the local functions, atlases first, then single textures, then the optional icon.
 * All three routes go through Draw, which gives a fresh Canvas to Painter.Paint once per layer,
 * and end in Write. No exception is caught, so a bad entry ends the run and leaves the files
 * written before it in place.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Morphrun.ArtGen;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

// Draws the game's generated art from art.json into assets/Resources: sprite atlases (a PNG and
// its .atlas.json) and single textures; and the application icon into src/Morphrun.Desktop/Icon
// (a PNG, the Windows .ico and the macOS .icns). Run from anywhere inside the repository:
//     dotnet run --project tools/Morphrun.ArtGen
// The output is committed; run this again after changing art.json.

var repo = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepository(Directory.GetCurrentDirectory())
           ?? FindRepository(AppContext.BaseDirectory)
           ?? throw new InvalidOperationException("run inside the repository, or give its folder as the argument");
var description = Path.Combine(repo, "tools", "Morphrun.ArtGen", "art.json");
var output = Path.Combine(repo, "assets", "Resources");
// JsonElement values are views into this document, so it has to stay undisposed until the last
// entry is drawn; as a top-level using it lives until the program returns.
using var doc = JsonDocument.Parse(File.ReadAllBytes(description),
    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

foreach (var atlas in Items(doc.RootElement, "atlases")) WriteAtlas(atlas, output);
foreach (var texture in Items(doc.RootElement, "textures"))
{
    var path = texture.GetProperty("path").GetString()!;
    var (w, h) = Size(texture);
    var canvas = Draw(texture, w, h);
    Write(Path.Combine(output, path + ".png"), Png.EncodeRgba(w, h, canvas.ToRgba()));
}
if (doc.RootElement.TryGetProperty("icon", out var icon))
    WriteIcon(icon, Path.Combine(repo, "src", "Morphrun.Desktop", "Icon"));
return 0;

// Climbs from the given folder through its parents until one holds Morphrun.slnx. Null at the top
// of the drive lets the caller try its next starting folder before it gives up. A folder given as
// an argument skips this search.
static string? FindRepository(string from)
{
    for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Morphrun.slnx"))) return d.FullName;
    return null;
}

// A missing key counts as an empty list, so a description may leave out any section and an entry
// may have no layers. A key that is present must hold an array, or EnumerateArray throws.
static IEnumerable<JsonElement> Items(JsonElement e, string key) =>
    e.TryGetProperty(key, out var list) ? list.EnumerateArray() : [];

static (int w, int h) Size(JsonElement e)
{
    var s = e.GetProperty("size");
    return (s[0].GetInt32(), s[1].GetInt32());
}

static void Write(string path, byte[] data)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, data);
    Console.WriteLine($"wrote {path}");
}

// Works in two steps, because the sheet's height is known only once every sprite has a place:
// first the positions, then the drawing. The same positions go into the pixels and the JSON, so
// the two files written at the end belong together.
static void WriteAtlas(JsonElement atlas, string output)
{
    var path = atlas.GetProperty("path").GetString()!;
    int width = atlas.TryGetProperty("width", out var wv) ? wv.GetInt32() : 512;
    int pad = atlas.TryGetProperty("padding", out var pv) ? pv.GetInt32() : 2;

    // Shelf packing, tallest first, so rows waste little height.
    var sprites = atlas.GetProperty("sprites").EnumerateArray()
        .Select(s => (entry: s, name: s.GetProperty("name").GetString()!, size: Size(s)))
        .OrderByDescending(s => s.size.h).ThenBy(s => s.name, StringComparer.Ordinal).ToList();
    // Keeps the packing order, which is also the order of the JSON entries. Sprites of equal
    // height are sorted by ordinal name, so moving them about in the description does not move
    // them in the sheet.
    var placed = new List<(JsonElement entry, string name, int x, int y, int w, int h)>();
    // The next free top-left corner and the tallest sprite of the current row. Starting at pad
    // leaves an empty margin along the left and top edges.
    int x = pad, y = pad, rowHeight = 0;
    foreach (var (entry, name, (w, h)) in sprites)
    {
        if (w + 2 * pad > width) throw new InvalidOperationException($"sprite {name} is wider than the atlas");
        // Starts a new row when the sprite and its right margin do not fit. With width 512 and
        // padding 2, a 300x40 sprite at x = 2 moves x to 304; another needs 304 + 300 + 2 = 606,
        // so it goes to x = 2, y = 2 + 40 + 2 = 44.
        if (x + w + pad > width) { x = pad; y += rowHeight + pad; rowHeight = 0; }
        placed.Add((entry, name, x, y, w, h));
        x += w + pad;
        rowHeight = Math.Max(rowHeight, h);
    }
    // Doubles up to the first power of two that holds the last row and its bottom margin: y = 44
    // with a row 40 high needs 86, which gives 128.
    int height = 1;
    while (height < y + rowHeight + pad) height *= 2;

    var sheet = new Canvas(width, height);
    var json = new StringBuilder("{\n  \"sprites\": {\n");
    for (int i = 0; i < placed.Count; i++)
    {
        var (entry, name, px, py, w, h) = placed[i];
        Draw(entry, w, h).CopyTo(sheet, px, py);
        // The invariant culture keeps the numbers' form independent of the machine's settings.
        // Pivot and border follow as raw JSON text, copied from the description unchecked.
        json.Append(CultureInfo.InvariantCulture, $"    \"{name}\": {{ \"rect\": [{px}, {py}, {w}, {h}]");
        if (entry.TryGetProperty("pivot", out var pivot)) json.Append($", \"pivot\": {pivot.GetRawText()}");
        if (entry.TryGetProperty("border", out var border)) json.Append($", \"border\": {border.GetRawText()}");
        // The comma goes only between entries, since strict JSON allows none after the last.
        json.Append(i < placed.Count - 1 ? " },\n" : " }\n");
    }
    json.Append("  }\n}\n");
    Write(Path.Combine(output, path + ".png"), Png.EncodeRgba(width, height, sheet.ToRgba()));
    Write(Path.Combine(output, path + ".atlas.json"), Encoding.UTF8.GetBytes(json.ToString()));
}

// The icon is drawn once, large, and shrunk to every size the systems ask for.
static void WriteIcon(JsonElement icon, string folder)
{
    var (w, h) = Size(icon);
    if (w != h) throw new InvalidOperationException("the icon is drawn square");
    var master = Draw(icon, w, h);
    var pngs = new Dictionary<int, byte[]>();
    // Encodes a size the first time it is asked for and returns the same bytes afterwards. The
    // master's own size is encoded directly, without a pass through Shrink.
    byte[] PngOf(int size) => pngs.TryGetValue(size, out var png) ? png
        : pngs[size] = size == w ? Png.EncodeRgba(w, w, master.ToRgba()) : Png.EncodeRgba(size, size, master.Shrink(size, size).ToRgba());
    int linux = icon.TryGetProperty("pngSize", out var ps) ? ps.GetInt32() : 256;
    Write(Path.Combine(folder, "Morphrun.png"), PngOf(linux));
    Write(Path.Combine(folder, "Morphrun.ico"), IconFiles.Ico([.. IconFiles.IcoSizes.Select(s => (s, PngOf(s)))]));
    Write(Path.Combine(folder, "Morphrun.icns"), IconFiles.Icns([.. IconFiles.IcnsEntries.Select(e => (e.Type, PngOf(e.Size)))]));
}

// Layers are painted in the order they are listed, so a later one lies over the earlier ones.
static Canvas Draw(JsonElement entry, int w, int h)
{
    var c = new Canvas(w, h);
    foreach (var layer in Items(entry, "layers")) Painter.Paint(c, layer);
    return c;
}

namespace Morphrun.ArtGen
{
    /// <summary>The layer shapes of art.json: rect, roundRect, circle, checker, text.</summary>
    internal static class Painter
    {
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
            // Stays null without an "outline" key, which also makes the default outline width 0
            // instead of 2.
            var outline = layer.TryGetProperty("outline", out _) ? ColorOf(layer, "outline", Color.Black) : (Color?)null;
            float ow = Number(layer, "outlineWidth", outline is null ? 0 : 2);
            switch (shape)
            {
                case "rect":
                    Shape(c, (x, y, g) => RoundBox(x, y, x0 + g, y0 + g, x1 - g, y1 - g, 0), color, outline, ow);
                    break;
                case "roundRect":
                    float r = Number(layer, "radius", 8);
                    // The g argument moves every edge inwards. The corner radius shrinks with it,
                    // so the outline is as thick round the corners as along the sides: radius 8 at
                    // g = 2 becomes 6, and it stops at 0.
                    Shape(c, (x, y, g) => RoundBox(x, y, x0 + g, y0 + g, x1 - g, y1 - g, MathF.Max(0, r - g)), color, outline, ow);
                    break;
                case "circle":
                    // The circle is centred in the frame and limited by its shorter side: a 20x10
                    // frame gives radius 5.
                    float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, radius = MathF.Min(x1 - x0, y1 - y0) / 2;
                    Shape(c, (x, y, g) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - (radius - g), color, outline, ow);
                    break;
                case "checker":
                    int cells = (int)Number(layer, "cells", 4);
                    var second = ColorOf(layer, "color2", Color.Black);
                    c.Paint((x, y) => -1, color);
                    float cw = (float)c.Width / cells, ch = (float)c.Height / cells;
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
                c.Paint((x, y) => distance(x, y, 0), o);
                c.Paint((x, y) => distance(x, y, width), color);
            }
            else
            {
                c.Paint((x, y) => distance(x, y, 0), color);
            }
        }

        /// <summary>
        /// Signed distance from a point to the box's edge: negative inside, positive outside. For a
        /// box from (0, 0) to (20, 10) with r = 0, the centre gives -5 and the point (23, 14), 3
        /// and 4 beyond the sides, gives 5.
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
                if (!Font.Has(ch)) throw new InvalidOperationException($"the font has no \"{ch}\"");
            int columns = text.Length * (Font.GlyphWidth + 1) - 1;
            // The largest whole-pixel cell that fits both ways once the outline's room is taken
            // off each side. For 17 columns in a width of 100 with outline 2, 96 / 17 rounds down
            // to 5, if the height allows it.
            int cell = (int)MathF.Floor(MathF.Min((x1 - x0 - 2 * ow) / columns, (y1 - y0 - 2 * ow) / Font.GlyphHeight));
            if (cell < 1) throw new InvalidOperationException($"\"{text}\" does not fit in {x1 - x0}x{y1 - y0}");
            int left = (int)(x0 + (x1 - x0 - columns * cell) / 2), top = (int)(y0 + (y1 - y0 - Font.GlyphHeight * cell) / 2);
            // Pass 0 paints the outline of the whole text and pass 1 the letters, so no cell's
            // outline can cover a letter already filled. Without an outline only pass 1 runs.
            for (int pass = outline is null ? 1 : 0; pass < 2; pass++)
            {
                for (int i = 0; i < text.Length; i++)
                for (int row = 0; row < Font.GlyphHeight; row++)
                for (int col = 0; col < Font.GlyphWidth; col++)
                {
                    if (!Font.Ink(text[i], col, row)) continue;
                    int px = left + (i * (Font.GlyphWidth + 1) + col) * cell, py = top + row * cell;
                    if (pass == 0) c.PaintCell(px - ow, py - ow, cell + 2 * ow, outline!.Value);
                    else c.PaintCell(px, py, cell, color);
                }
            }
        }

        private static float Number(JsonElement e, string key, float fallback) =>
            e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

        /// <summary>
        /// The fallback serves only a missing key; a value that is present but cannot be parsed
        /// throws, so a typing slip does not turn quietly into the default colour.
        /// </summary>
        private static Color ColorOf(JsonElement e, string key, Color fallback)
        {
            if (!e.TryGetProperty(key, out var v)) return fallback;
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw new InvalidOperationException($"\"{v.GetString()}\" is not a colour");
        }
    }
}
