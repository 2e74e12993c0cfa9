using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>
/// The floor textures: grey 128-pixel tiles (the floor material's colour tints them) that repeat
/// seamlessly every <see cref="Track.Tile"/> units: tiles, planks, cobbles, snow, grid, checker.
/// </summary>
public sealed class FloorTextures : IContentModule
{
    private const int Size = 128;

    public string Name => "textures";
    public string Summary => "floor textures (Textures/*.png)";

    public void Run(ContentOutput output)
    {
        var noise = new ValueNoise(11, 128);
        var rnd = new SeededRandom(5);
        var seeds = new (double X, double Y, double Shade)[10];
        for (var i = 0; i < seeds.Length; i++)
        {
            var sx = rnd.Uniform(0, Size);
            var sy = rnd.Uniform(0, Size);
            seeds[i] = (sx, sy, rnd.Uniform(-0.05, 0.05));
        }
        var pictures = new (string Name, Func<int, int, (byte, byte, byte)> Pixel)[]
        {
            ("tiles", (x, y) => Tiles(noise, x, y)),
            ("planks", (x, y) => Planks(noise, x, y)),
            ("cobbles", (x, y) => Cobbles(noise, seeds, x, y)),
            ("snow", (x, y) => Snow(noise, x, y)),
            ("grid", (x, y) => Grid(noise, x, y)),
            ("checker", Checker),
        };
        foreach (var (name, pixel) in pictures)
            output.WritePng(output.ResourcePath("Textures/" + name + ".png"), Picture.Rgb(Size, Size, pixel));
    }

    private static (byte, byte, byte) Grey(double v)
    {
        var g = (byte)Math.Clamp((int)Math.Round(v * 255, MidpointRounding.ToEven), 0, 255);
        return (g, g, g);
    }

    // One square tile per repeat with a soft bevel and a light grout line.
    private static (byte, byte, byte) Tiles(ValueNoise t, int x, int y)
    {
        var d = Math.Min(Math.Min(x, y), Math.Min(Size - 1 - x, Size - 1 - y));
        var n = t.At(x, y, 9) * 0.06;
        if (d < 3) return Grey(0.72 + n);
        var bevel = d < 8 ? 0.05 : 0.0;
        return Grey(0.95 - bevel + n);
    }

    // Boards across the run: four per repeat, with grain and dark seams.
    private static (byte, byte, byte) Planks(ValueNoise t, int x, int y)
    {
        var board = y / 32;
        var yy = y % 32;
        if (yy < 2) return Grey(0.55);
        var grain = t.At(x * 0.35 + board * 40, yy * 3, 6) * 0.12;
        var ring = 0.04 * Math.Sin((x + board * 17) * 0.21 + t.At(x, y, 15) * 5);
        return Grey(0.86 - grain + ring + (board % 2) * 0.03);
    }

    // Rounded stones from the two nearest of a few seed points, tiled seamlessly, with soft joints.
    private static (byte, byte, byte) Cobbles(ValueNoise t, (double X, double Y, double Shade)[] seeds, int x, int y)
    {
        (double D, double Shade) first = (1e9, 0.0), second = (1e9, 0.0);
        foreach (var (sx, sy, shade) in seeds)
        {
            foreach (var ox in (ReadOnlySpan<int>)[-Size, 0, Size])
            {
                foreach (var oy in (ReadOnlySpan<int>)[-Size, 0, Size])
                {
                    var d = ExactMath.Hypot(x + 0.5 - sx - ox, y + 0.5 - sy - oy);
                    if (d < first.D) { second = first; first = (d, shade); }
                    else if (d < second.D) second = (d, shade);
                }
            }
        }
        var edge = second.D - first.D;
        var joint = Nodes.Max(0.0, Nodes.Min(1.0, (edge - 1.5) / 3.0));
        joint = joint * joint * (3 - 2 * joint);
        var n = t.At(x, y, 7) * 0.07;
        var stone = 0.86 + first.Shade + Nodes.Min(edge, 16) / 16 * 0.06 + n;
        return Grey(0.6 + n * 0.5 + (stone - 0.6) * joint);
    }

    // Packed snow in large soft slabs with blue-grey joints.
    private static (byte, byte, byte) Snow(ValueNoise t, int x, int y)
    {
        var n = t.At(x, y, 13) * 0.08 + t.At(x + 50, y + 9, 4) * 0.05;
        var d = PanelEdge(x, y);
        var joint = d < 2 ? 0.14 : d < 4 ? 0.06 : 0.0;
        return Grey(0.9 + n - joint);
    }

    // Bright lines on dark panels; the material's colour tints the lines.
    private static (byte, byte, byte) Grid(ValueNoise t, int x, int y)
    {
        var d = PanelEdge(x, y);
        if (d < 2) return Grey(1.0);
        if (d < 4) return Grey(0.55);
        return Grey(0.16 + t.At(x, y, 10) * 0.04);
    }

    private static (byte, byte, byte) Checker(int x, int y) => Grey((x / 16 + y / 16) % 2 == 0 ? 0.95 : 0.12);

    // Distance to the nearest edge of the 64-pixel panel that holds (x, y).
    private static int PanelEdge(int x, int y) =>
        Math.Min(Math.Min(x % 64, y % 64), Math.Min(63 - x % 64, 63 - y % 64));

    /// <summary>Smoothly interpolated noise over a wrapping table of random values.</summary>
    private sealed class ValueNoise
    {
        private readonly double[] table;
        private readonly int size;

        public ValueNoise(uint seed, int n)
        {
            var rnd = new SeededRandom(seed);
            size = n;
            table = new double[n * n];
            for (var i = 0; i < table.Length; i++) table[i] = rnd.Next();
        }

        public double At(double x, double y, int scale)
        {
            double fx = x / scale, fy = y / scale;
            int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
            double tx = fx - x0, ty = fy - y0;
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            var a = Get(x0, y0) + (Get(x0 + 1, y0) - Get(x0, y0)) * tx;
            var b = Get(x0, y0 + 1) + (Get(x0 + 1, y0 + 1) - Get(x0, y0 + 1)) * tx;
            return a + (b - a) * ty;
        }

        private double Get(int i, int j) => table[ExactMath.Mod(j, size) * size + ExactMath.Mod(i, size)];
    }
}
