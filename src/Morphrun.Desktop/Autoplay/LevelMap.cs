using System.Globalization;
using System.Numerics;
using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Game;
using RlColor = Raylib_cs.Color;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// --map ROW FILE.png: plays the row headless with the good bot and draws the level from above:
/// floors, items coloured by kind with a legend, the bot's path coloured by the runner's form and,
/// under it, energy over distance with the form boundaries marked. Drawn on the CPU with the window
/// library's image functions (<see cref="MapCanvas"/>), so it needs no window.
/// </summary>
internal static class LevelMap
{
    public const int Width = 900;
    private const int Margin = 24, TitleHeight = 44, PlotHeight = 260, LegendRow = 26;
    /// <summary>At most this many pixels per world unit, so that a short level is not drawn huge.</summary>
    private const float MaxScale = 9f;
    /// <summary>
    /// Caps the map part in pixels; a long level gets a smaller scale, not a taller picture.
    /// </summary>
    private const int MaxMapHeight = 2400;

    /// <summary>Each kind's colour on the map, by its tag.</summary>
    public static readonly IReadOnlyDictionary<string, RlColor> KindColours =
        ItemKinds.OnMap.ToDictionary(k => k.Tag, k => Rgba(k.MapColour!.Value));

    private static RlColor Rgba(uint c) => new((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);

    public static readonly RlColor Background = new(0x1B, 0x25, 0x33, 0xFF), FloorColour = new(0x8A, 0x96, 0xA3, 0xFF), CoinColour = new(0xFF, 0xE0, 0x3A, 0xFF);

    public static int Run(LaunchOptions options)
    {
        int row = options.MapRow!.Value;
        int rows = Level.GetLevelCfgCount();
        if (row > rows) throw new UsageException($"--map {row}: the level table has rows 1 to {rows}");
        using var host = Validator.NewHost(options);
        var data = new MapData { Title = Title(row) };
        var result = LevelRun.Play(host, row, options.Seed, bad: false, keepPath: true, atStart: data.Collect);
        data.Path = result.Path;
        using var map = Draw(data, out _);
        Save(map, options.MapFile!);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map of level row {row} written to {options.MapFile} ({map.Width}x{map.Height}): {data.Items.Count} items, {data.Coins.Count} coins, the good bot {result.Outcome} in {result.Seconds:0.0} s"));
        return 0;
    }

    private static string Title(int row)
    {
        var cfg = Level.GetLevelCfg(row);
        string env = Level.GetEnvironmentCfg(cfg.environment).name ?? "";
        return string.Create(CultureInfo.InvariantCulture, $"Level row {row} - {env}");
    }

    public static void Save(MapCanvas map, string path)
    {
        var png = map.EncodePng();
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--map {path}: cannot be written ({e.Message})");
        }
    }

    /// <summary>The picture; <paramref name="toPixel"/> maps ground-plane points onto it (for tests).</summary>
    public static MapCanvas Draw(MapData data, out Func<Vector2, Vector2> toPixel)
    {
        // The map's extent: every floor, item and path point.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Grow(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var s in data.Floors.Concat(data.Items)) foreach (var p in s.Outline) Grow(p);
        foreach (var c in data.Coins) Grow(c);
        foreach (var p in data.Path) Grow(new Vector2(p.Position.X, p.Position.Z));
        if (min.X > max.X) { min = new Vector2(-10); max = new Vector2(10); }
        min -= new Vector2(2);
        max += new Vector2(2);
        var size = max - min;
        float scale = MathF.Min(MaxScale, MathF.Min((Width - 2 * Margin) / size.X, MaxMapHeight / size.Y));
        int mapHeight = (int)MathF.Ceiling(size.Y * scale);
        int legendRows = (MapData.Kinds.Length + 2 + 3) / 4;
        int height = TitleHeight + mapHeight + Margin + PlotHeight + Margin + legendRows * LegendRow + Margin;
        float left = (Width - size.X * scale) * 0.5f;
        // Looking down with +z up the picture, +x is to the right, as the camera shows it.
        Vector2 Px(Vector2 p) => new(left + (p.X - min.X) * scale, TitleHeight + (max.Y - p.Y) * scale);
        toPixel = Px;

        var map = new MapCanvas(Width, height, Background, UI.UiFonts.FindRegular());
        map.Text(data.Title, Margin, 30, 18, RlColor.White);

        void Shape(MapShape s, RlColor colour, int edge)
        {
            var outline = s.Outline.Select(Px).ToArray();
            map.FillPolygon(outline, colour);
            // On a long level an item is only a few pixels: an edge in its colour keeps it in sight.
            if (edge > 0) map.StrokePolygon(outline, edge, colour);
        }
        foreach (var f in data.Floors) Shape(f, FloorColour, 0);
        foreach (var c in data.Coins) map.FillCircle(Px(c), MathF.Max(2f, 0.35f * scale), CoinColour);
        foreach (var item in data.Items) Shape(item, KindColours[item.Kind], scale < 6 ? 3 : 0);

        // The path, one segment per sample, in the colour of the form at that point.
        for (int i = 1; i < data.Path.Count; i++)
            map.Line(Px(MapData.Flat(data.Path[i - 1].Position)), Px(MapData.Flat(data.Path[i].Position)), 3, FormColour(data, data.Path[i].Form));

        int plotTop = TitleHeight + mapHeight + Margin;
        DrawPlot(map, data, new Plot(Margin + 50, plotTop, Width - Margin, plotTop + PlotHeight));
        DrawLegend(map, plotTop + PlotHeight + Margin);
        return map;
    }

    private readonly record struct Plot(float Left, float Top, float Right, float Bottom)
    {
        public float Width => Right - Left;
        public float Height => Bottom - Top;
    }

    private static void DrawPlot(MapCanvas map, MapData data, Plot box)
    {
        map.StrokeRect(box.Left, box.Top, box.Width, box.Height, new RlColor(0x50, 0x5C, 0x6B, 0xFF));
        // Distance along the path for every sample.
        var distance = new float[data.Path.Count];
        for (int i = 1; i < data.Path.Count; i++)
            distance[i] = distance[i - 1] + Vector2.Distance(MapData.Flat(data.Path[i - 1].Position), MapData.Flat(data.Path[i].Position));
        float total = MathF.Max(1f, distance.Length > 0 ? distance[^1] : 1f);
        long top = Math.Max(100, data.Path.Count > 0 ? data.Path.Max(p => p.Energy) : 100);
        top = (top / 100 + 1) * 100;
        float X(float d) => box.Left + d / total * box.Width;
        float Y(long e) => box.Bottom - (float)e / top * box.Height;
        // The form boundaries: every 100 units, named by the form that starts there.
        for (long e = 100; e < top; e += 100)
        {
            map.Line(new Vector2(box.Left, Y(e)), new Vector2(box.Right, Y(e)), 1, new RlColor(0x3A, 0x46, 0x55, 0xFF));
            int form = (int)(e / 100);
            if (form < data.FormNames.Length) map.Text(data.FormNames[form], box.Left + 4, Y(e) - 4, 14, FormColour(data, form));
        }
        map.Text("energy", box.Left - 50, box.Top + 14, 14, RlColor.White);
        map.Text(string.Create(CultureInfo.InvariantCulture, $"distance: {total:0} units"), box.Right - 150, box.Bottom + 16, 14, RlColor.White);
        map.Text("0", box.Left - 14, box.Bottom, 14, RlColor.White);
        map.Text(top.ToString(CultureInfo.InvariantCulture), box.Left - 40, box.Top + 30, 14, RlColor.White);
        for (int i = 1; i < data.Path.Count; i++)
            map.Line(new Vector2(X(distance[i - 1]), Y(data.Path[i - 1].Energy)), new Vector2(X(distance[i]), Y(data.Path[i].Energy)), 2, FormColour(data, data.Path[i].Form));
    }

    private static void DrawLegend(MapCanvas map, float top)
    {
        var entries = MapData.Kinds.Select(k => (k, KindColours[k])).Append(("Coin", CoinColour)).Append(("Floor", FloorColour)).ToArray();
        float column = (Width - 2 * Margin) / 4f;
        for (int i = 0; i < entries.Length; i++)
        {
            float x = Margin + i % 4 * column, y = top + i / 4 * LegendRow;
            map.FillRect(x, y, 16, 16, entries[i].Item2);
            map.Text(entries[i].Item1, x + 24, y + 13, 14, RlColor.White);
        }
    }

    private static RlColor FormColour(MapData data, int form)
    {
        if (form < 0 || form >= data.FormColors.Length) return RlColor.White;
        var c = data.FormColors[form];
        return new RlColor((byte)(Math.Clamp(c.R, 0f, 1f) * 255), (byte)(Math.Clamp(c.G, 0f, 1f) * 255), (byte)(Math.Clamp(c.B, 0f, 1f) * 255), (byte)255);
    }
}
