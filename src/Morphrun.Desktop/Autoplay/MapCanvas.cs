/*
 * Keeps one picture in native memory and passes it by reference to the window library's CPU
 * drawing calls. Shapes go straight onto it, later calls painting over earlier ones. Text first
 * fetches a glyph set for its size, built on first use and kept in a dictionary, then blends each
 * character's mask in. EncodePng can be called after any drawing, but before Dispose, which
 * releases the picture and the glyph sets.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Raylib_cs;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// A picture drawn on the CPU with the window library's image functions (no window, no GL):
/// filled outlines, circles, thick lines, rectangles and text from a TrueType face's glyph images,
/// written out through the engine's PNG writer.
/// </summary>
internal sealed unsafe class MapCanvas : IDisposable
{
    private Image image;
    private readonly Dictionary<int, Glyphs> faces = [];
    /// <summary>
    /// Null when no path was given or the read failed; Text then draws nothing while shapes still
    /// work.
    /// </summary>
    private readonly byte[]? fontFile;

    public MapCanvas(int width, int height, Color background, string? fontPath)
    {
        // Generated images have four bytes per pixel (RGBA), the layout EncodePng counts on.
        image = Raylib.GenImageColor(width, height, background);
        if (fontPath is null) return;
        try { fontFile = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fontFile = null; }
    }

    public int Width => image.Width;
    public int Height => image.Height;

    /// <summary>A convex outline, filled.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> outline, Color colour)
    {
        // A fan from the first corner, each triangle turned the way the library fills.
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            Vector2 a = outline[0], b = outline[i], c = outline[i + 1];
            // The cross product's sign tells the winding. For (0,0), (1,0), (0,1) it is 1, so the
            // last two corners swap; a negative result keeps the order.
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f) (b, c) = (c, b);
            Raylib.ImageDrawTriangle(ref image, a, b, c, colour);
        }
    }

    /// <summary>A closed outline's edge.</summary>
    public void StrokePolygon(ReadOnlySpan<Vector2> outline, int thickness, Color colour)
    {
        // The remainder closes the outline: with four corners, the last edge runs from corner 3
        // back to 0.
        for (int i = 0; i < outline.Length; i++) Line(outline[i], outline[(i + 1) % outline.Length], thickness, colour);
    }

    /// <summary>
    /// Rounds to whole pixels but never below 1, so a radius of 0.3 still leaves a mark.
    /// </summary>
    public void FillCircle(Vector2 centre, float radius, Color colour) =>
        Raylib.ImageDrawCircleV(ref image, centre, Math.Max(1, (int)MathF.Round(radius)), colour);

    public void Line(Vector2 from, Vector2 to, int thickness, Color colour)
    {
        if (thickness <= 1) Raylib.ImageDrawLineV(ref image, from, to, colour);
        else Raylib.ImageDrawLineEx(ref image, from, to, thickness, colour);
    }

    public void FillRect(float x, float y, float width, float height, Color colour) =>
        Raylib.ImageDrawRectangleRec(ref image, new Rectangle(x, y, width, height), colour);

    public void StrokeRect(float x, float y, float width, float height, Color colour) =>
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(x, y, width, height), 1, colour);

    /// <summary>Text with its baseline at <paramref name="baseline"/>; nothing when no face could be read.</summary>
    public void Text(string text, float x, float baseline, int size, Color colour)
    {
        var face = Face(size);
        if (face is null) return;
        float pen = x;
        // Glyph offsets count down from the line's top, taken as 0.8 of the size above the
        // baseline: size 20 at baseline 100 starts at 84.
        float top = baseline - size * 0.8f;
        foreach (char ch in text)
        {
            int i = ch - Glyphs.First;
            // Characters outside 32 to 126 show as a question mark, index 63 - 32 = 31.
            if (i < 0 || i >= Glyphs.Count) i = '?' - Glyphs.First;
            var g = face.Info[i];
            // A blank glyph such as the space has no mask but still moves the pen below.
            if (face.Masks[i] is { } mask)
            {
                var src = new Rectangle(0, 0, mask.Width, mask.Height);
                var dst = new Rectangle(pen + g.OffsetX, top + g.OffsetY, mask.Width, mask.Height);
                // The mask is white, so the tint gives the text its colour and the alpha its soft
                // edges.
                Raylib.ImageDraw(ref image, mask, src, dst, colour);
            }
            pen += g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width;
        }
    }

    public Color PixelAt(int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] EncodePng()
    {
        // The span views native memory without copying, so it must be used before Dispose.
        var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        return Png.EncodeRgba(image.Width, image.Height, rgba);
    }

    private Glyphs? Face(int size)
    {
        if (faces.TryGetValue(size, out var face)) return face;
        face = fontFile is null ? null : Glyphs.Load(fontFile, size);
        // Only a successful load is kept; a failed one is tried again at the next call.
        if (face is not null) faces[size] = face;
        return face;
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f.Free();
        faces.Clear();
        if (image.Data != null) Raylib.UnloadImage(image);
        // Clearing the pointer leaves a second Dispose nothing to unload.
        image = default;
    }

    /// <summary>The printable ASCII glyphs of one face at one size, each as a white image whose alpha is the glyph's coverage.</summary>
    private sealed class Glyphs
    {
        public const int First = 32, Count = 95;

        private Glyphs(GlyphInfo* info, Image?[] masks)
        {
            Info = info;
            Masks = masks;
        }

        /// <summary>
        /// Native array owned by this object until Free; it shares its index, character code minus
        /// First, with Masks.
        /// </summary>
        public GlyphInfo* Info { get; }
        public Image?[] Masks { get; }

        public static Glyphs? Load(byte[] file, int size)
        {
            var codepoints = new int[Count];
            for (int i = 0; i < Count; i++) codepoints[i] = First + i;
            GlyphInfo* info;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                info = Raylib.LoadFontData(data, file.Length, size, cps, Count, FontType.Default);
            if (info == null) return null;
            var masks = new Image?[Count];
            for (int i = 0; i < Count; i++)
            {
                var coverage = info[i].Image;
                if (coverage.Data == null || coverage.Width <= 0 || coverage.Height <= 0) continue;
                var mask = Raylib.GenImageColor(coverage.Width, coverage.Height, Color.White);
                Raylib.ImageAlphaMask(ref mask, coverage);
                // Image is a struct, so the copy is stored only after masking has finished
                // changing it.
                masks[i] = mask;
            }
            return new Glyphs(info, masks);
        }

        public void Free()
        {
            foreach (var m in Masks) if (m is { } image) Raylib.UnloadImage(image);
            // The masks are separate images, so this call, which frees the coverage images and the
            // array, doesn't cover them.
            Raylib.UnloadFontData(Info, Count);
        }
    }
}
