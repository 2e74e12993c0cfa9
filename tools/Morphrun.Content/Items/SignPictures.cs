using Morphrun.Content.Shared;

namespace Morphrun.Content.Items;

/// <summary>
/// The sign pictures, in the <see cref="PixelFont"/> (its sign letters): bold white letters with a
/// dark outline on a coloured plate, drawn 5 pixels to a font pixel and each stroke thickened by a
/// pixel all round, so that a label still reads when the door is far off and the sign is only a
/// few pixels tall.
/// </summary>
public static class SignPictures
{
    private const int Cell = 5;
    private const int Pad = 2;
    /// <summary>Pixels each stroke is thickened by on every side.</summary>
    private const int Bold = 1;

    /// <summary>Width over height of the picture <see cref="Draw"/> makes for <paramref name="text"/>.</summary>
    public static double Aspect(string text) => (double)Width(text) / Height;

    private static int Height => (7 + 2 * Pad) * Cell;

    private static int Width(string text) => (text.Length * 6 - 1 + 2 * Pad) * Cell;

    /// <summary>The text in white with a dark outline on a plate of colour <paramref name="plate"/> ("#RRGGBB").</summary>
    public static Picture Draw(string text, string plate)
    {
        var bg = Rgb(plate);
        int w = Width(text), h = Height;
        var ink = new bool[w / Cell, h / Cell];
        for (int i = 0; i < text.Length; i++)
        {
            if (!PixelFont.Has(text[i])) throw new ArgumentException($"the label font has no \"{text[i]}\"", nameof(text));
            for (int y = 0; y < PixelFont.GlyphHeight; y++)
                for (int x = 0; x < PixelFont.GlyphWidth; x++)
                    if (PixelFont.Ink(text[i], x, y, sign: true)) ink[Pad + i * 6 + x, Pad + y] = true;
        }
        bool Inked(int cx, int cy) => cx >= 0 && cy >= 0 && cx < ink.GetLength(0) && cy < ink.GetLength(1) && ink[cx, cy];
        // Within d pixels (square distance) of an inked font pixel.
        bool Near(int x, int y, int d)
        {
            for (int cy = (y - d) / Cell; cy <= (y + d) / Cell; cy++)
                for (int cx = (x - d) / Cell; cx <= (x + d) / Cell; cx++)
                {
                    if (!Inked(cx, cy)) continue;
                    int dx = Math.Max(Math.Max(cx * Cell - x, x - (cx * Cell + Cell - 1)), 0);
                    int dy = Math.Max(Math.Max(cy * Cell - y, y - (cy * Cell + Cell - 1)), 0);
                    if (dx <= d && dy <= d) return true;
                }
            return false;
        }
        return Picture.Rgb(w, h, (x, y) =>
        {
            if (Near(x, y, Bold)) return (255, 255, 255);
            // A dark rim round every letter keeps it readable on a light plate.
            if (Near(x, y, Bold + 1)) return (30, 24, 40);
            // The plate's border, a shade darker.
            bool edge = x < Cell / 2 || y < Cell / 2 || x >= w - Cell / 2 || y >= h - Cell / 2;
            return edge ? ((byte)(bg.R * 3 / 5), (byte)(bg.G * 3 / 5), (byte)(bg.B * 3 / 5)) : bg;
        });
    }

    private static (byte R, byte G, byte B) Rgb(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));
}
