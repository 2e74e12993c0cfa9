/*
 * Paints a prop's icon by handing the canvas distance functions in pixels: each takes a point and
 * gives a value below zero inside the shape, zero on its edge and above zero outside. Circle,
 * Ellipse, Box and Triangle make such functions; MathF.Max keeps the overlap of two, MathF.Min
 * joins them. Draw lays the plate first, then picks the shapes by the prop's id or, failing that,
 * by its kind. Later paint covers earlier, so the order of calls is the layering.
 */
using Morphrun.Content.Art;
using Morphrun.Content.Shared;
using Morphrun.Engine;

namespace Morphrun.Content.Props;

/// <summary>
/// The props' icons: 128 pixels square on a clear ground, a round plate and the prop drawn on it
/// from a few soft-edged shapes (a hat from the front, a trail's three streaks, a colour set's two
/// swatches on a body, a glow's halo), so each reads at the wardrobe's and the unlock bar's size.
/// </summary>
public static class PropIcons
{
    /// <summary>
    /// The shapes' coordinates are written out for 128 pixels and do not follow this value.
    /// </summary>
    public const int Size = 128;

    /// <summary>A "#RRGGBB" colour at <paramref name="alpha"/>.</summary>
    private static Color Tint(string hex, float alpha) =>
        Color.TryParseHex(hex, out var c) ? c with { A = alpha } : throw new ArgumentException($"\"{hex}\" is not a colour", nameof(hex));

    private static Func<float, float, float> Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Only an estimate off the shorter axis: with radii 40 and 58, a point 3 pixels beyond the
    /// long end gives about 2.1, so an outline comes out thicker there.
    /// </summary>
    private static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => (MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry)) - 1f) * MathF.Min(rx, ry);

    private static Func<float, float, float> Box(float x0, float y0, float x1, float y1, float r = 0) => (x, y) =>
    {
        // The half sizes are shrunk by r and the distance is reduced by r again, which rounds the
        // corners without moving the sides. So r must not exceed half the shorter side.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    /// <summary>A triangle (apex, then the base's two ends).</summary>
    private static Func<float, float, float> Triangle(float ax, float ay, float bx, float by, float cx, float cy) => (x, y) =>
    {
        static float Edge(float px, float py, float x0, float y0, float x1, float y1)
        {
            float ex = x1 - x0, ey = y1 - y0, len = MathF.Sqrt(ex * ex + ey * ey);
            return ((px - x0) * ey - (py - y0) * ex) / len;
        }
        // The sign of the corners' turning order makes the inside negative either way round: the
        // helm's left horn gives -1, its mirrored right horn +1. Three corners on one line would
        // give 0 everywhere.
        float s = MathF.Sign((bx - ax) * (cy - ay) - (by - ay) * (cx - ax));
        return MathF.Max(MathF.Max(s * Edge(x, y, ax, ay, bx, by), s * Edge(x, y, bx, by, cx, cy)), s * Edge(x, y, cx, cy, ax, ay));
    };

    private static Func<float, float, float> Outline(Func<float, float, float> d, float w) => (x, y) => d(x, y) - w;

    public static Picture Draw(PropDef p)
    {
        var pic = new Canvas(Size, Size);
        void Paint(Func<float, float, float> d, string hex, float alpha = 1f) => pic.Paint(d, Tint(hex, alpha));
        // The plate: a soft white disc with a blue rim, as the game's cards are.
        Paint(Circle(64, 64, 61), "#1F3A5F");
        Paint(Circle(64, 64, 56), "#FFFFFF");
        Paint(Circle(64, 70, 50), "#EAF2FF");
        void Shape(Func<float, float, float> d, string hex)
        {
            // The grown copy goes under the fill, leaving a 3 pixel rim that also covers whatever
            // was painted there before.
            Paint(Outline(d, 3), "#1F3A5F");
            Paint(d, hex);
        }
        string a = p.Color, b = p.Color2;
        switch (p.Id)
        {
            case "cap":
                Shape(Box(60, 82, 108, 92, 4), a);
                // The second term cuts the ellipse off below y = 86, y growing downwards, for a
                // flat lower edge.
                Shape((x, y) => MathF.Max(Ellipse(58, 84, 34, 38)(x, y), y - 86), a);
                Shape(Circle(58, 44, 6), b);
                break;
            case "party_hat":
                Shape(Triangle(64, 18, 36, 98, 92, 98), a);
                // Stripes 8 pixels high, repeating every 20 and centred on y = 30, 50, 70 and 90,
                // clipped to the cone. Adding 20 before the second remainder keeps it from going
                // negative above y = 40: y = 30 gives -10, then 10, the middle of a stripe.
                Paint((x, y) => MathF.Max(Triangle(64, 18, 36, 98, 92, 98)(x, y), MathF.Abs(((y - 40) % 20 + 20) % 20 - 10) - 4), b);
                Shape(Circle(64, 20, 9), b);
                break;
            case "beanie":
                Shape((x, y) => MathF.Max(Ellipse(64, 88, 40, 58)(x, y), y - 90), a);
                Shape(Box(22, 80, 106, 100, 6), b);
                Shape(Circle(64, 28, 12), b);
                break;
            case "top_hat":
                Shape(Box(22, 88, 106, 100, 5), a);
                Shape(Box(38, 28, 90, 92, 3), a);
                Paint(Box(38, 74, 90, 86), b);
                break;
            case "horned_helm":
                // The horns come first so that the dome hides their roots.
                Shape(Triangle(18, 30, 26, 84, 44, 70), b);
                Shape(Triangle(110, 30, 102, 84, 84, 70), b);
                Shape((x, y) => MathF.Max(Ellipse(64, 92, 42, 54)(x, y), y - 94), a);
                Shape(Box(20, 86, 108, 100, 5), a);
                break;
            case "crown":
                // Joined into one shape before painting, so the rim runs round the whole crown and
                // not between its points and band.
                Shape((x, y) => MathF.Min(MathF.Min(MathF.Min(Triangle(28, 30, 24, 80, 50, 80)(x, y), Triangle(64, 22, 46, 80, 82, 80)(x, y)),
                    Triangle(100, 30, 78, 80, 104, 80)(x, y)), Box(24, 66, 104, 96, 4)(x, y)), a);
                Shape(Circle(64, 80, 8), b);
                Shape(Circle(38, 82, 5), b);
                Shape(Circle(90, 82, 5), b);
                break;
            default:
                switch (p.Kind)
                {
                    case PropKind.Trail:
                        for (int i = 0; i < 3; i++)
                        {
                            // Each streak starts 6 pixels further right and ends 8 sooner: 22 to
                            // 98, 28 to 90, 34 to 82. The ball painted afterwards covers the
                            // middle one's end.
                            float y0 = 42 + i * 20, x1 = 98 - i * 8;
                            Shape(Box(22 + i * 6, y0 - 6, x1, y0 + 6, 6), i == 1 ? a : b);
                        }
                        Shape(Circle(98, 62, 14), a);
                        break;
                    case PropKind.Colours:
                        Shape(Ellipse(64, 80, 30, 28), a);
                        Shape(Circle(64, 42, 20), a);
                        Shape(Ellipse(64, 86, 16, 14), b);
                        Shape(Circle(57, 40, 4), "#141414");
                        Shape(Circle(71, 40, 4), "#141414");
                        break;
                    case PropKind.Glow:
                        // Six discs, of radius 50 down to 20, overlap so that the tint builds up
                        // towards the middle.
                        for (int r = 50; r > 14; r -= 6) Paint(Circle(64, 64, r), a, 0.35f);
                        for (int i = 0; i < 8; i++)
                        {
                            float ang = i * MathF.PI / 4, cx = 64 + MathF.Cos(ang) * 38, cy = 64 + MathF.Sin(ang) * 38;
                            Paint(Circle(cx, cy, 5), a);
                        }
                        Shape(Circle(64, 64, 18), b);
                        break;
                    default:
                        // Reached by a hat whose id has no case above; the other kinds need none.
                        throw new InvalidOperationException($"the prop \"{p.Id}\" has no icon");
                }
                break;
        }
        return new Picture(Size, Size, 4, pic.ToRgba());
    }
}
