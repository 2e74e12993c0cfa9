/*
 * Turns one played run into a single PNG. Run checks the row, hands data.Collect to LevelRun.Play
 * as its start callback, adds the path that comes back, then calls Draw and Save. Draw first
 * measures the extent of everything to show, because scale, picture height and the position of
 * plot and legend all follow from it; then it paints the map and passes the canvas to DrawPlot and
 * DrawLegend. One fill and one stroke paint are shared by these steps, so each step sets the
 * colour and width it needs before drawing.
 */
using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Game;
using SkiaSharp;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// --map ROW FILE.png: plays the row headless with the good bot and draws the level from above:
/// floors, items coloured by kind with a legend, the bot's path coloured by the runner's form and,
/// under it, energy over distance with the form boundaries marked. Drawn with SkiaSharp (shapes,
/// text and PNG encoding in one kept library, its native part without system dependencies).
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

    /// <summary>
    /// Draw and DrawLegend index this directly, so a kind found in the items or in MapData.Kinds
    /// without an entry here ends in a KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SKColor> KindColours = new Dictionary<string, SKColor>
    {
        ["GreenDoor"] = new(0x22, 0xC5, 0x3A),
        ["RedDoor"] = new(0xE0, 0x24, 0x24),
        ["GhostFire"] = new(0x2E, 0xE6, 0xE6),
        ["Cross"] = new(0x8B, 0x1E, 0x8F),
        ["UpgradeDoor"] = new(0xFF, 0xB3, 0x00),
        ["LifePool"] = new(0x4A, 0x90, 0xFF),
        ["DeadPool"] = new(0x3A, 0x1E, 0x5C),
        ["Spring"] = new(0xFF, 0x6F, 0x00),
        ["Obstacle"] = new(0x20, 0x20, 0x20),
        ["Box"] = new(0x9C, 0x6B, 0x30),
        ["Tape"] = new(0xFF, 0x5C, 0xC8),
        ["Point"] = new(0xB8, 0xC4, 0xFF),
        ["Finish"] = new(0xFF, 0xFF, 0xFF),
    };

    public static readonly SKColor Background = new(0x1B, 0x25, 0x33), FloorColour = new(0x8A, 0x96, 0xA3), CoinColour = new(0xFF, 0xE0, 0x3A);

    /// <summary>
    /// Needs MapRow and MapFile both set, which the parsing of --map does together.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        int row = options.MapRow!.Value;
        int rows = Level.GetLevelCfgCount();
        // Only the upper bound is tested here; the option parsing already asks for a number above
        // zero.
        if (row > rows) throw new UsageException($"--map {row}: the level table has rows 1 to {rows}");
        using var host = Validator.NewHost(options);
        var data = new MapData { Title = Title(row) };
        var result = LevelRun.Play(host, row, options.Seed, bad: false, keepPath: true, atStart: data.Collect);
        // The path exists only after the run has ended, so it is added here, before Draw measures
        // and paints it.
        data.Path = result.Path;
        using var bitmap = Draw(data, out _);
        Save(bitmap, options.MapFile!);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map of level row {row} written to {options.MapFile} ({bitmap.Width}x{bitmap.Height}): {data.Items.Count} items, {data.Coins.Count} coins, the good bot {result.Outcome} in {result.Seconds:0.0} s"));
        return 0;
    }

    private static string Title(int row)
    {
        var cfg = Level.GetLevelCfg(row);
        string env = Level.GetEnvironmentCfg(cfg.environment).name ?? "";
        return string.Create(CultureInfo.InvariantCulture, $"Level row {row} - {env}");
    }

    /// <summary>
    /// Replaces an existing file. Failing to create or write it becomes a UsageException that names
    /// the path; other exceptions pass through.
    /// </summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        try
        {
            using var file = File.Create(path);
            png.SaveTo(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--map {path}: cannot be written ({e.Message})");
        }
    }

    /// <summary>The picture; <paramref name="toPixel"/> maps ground-plane points onto it (for tests).</summary>
    public static SKBitmap Draw(MapData data, out Func<Vector2, SKPoint> toPixel)
    {
        // The map's extent: every floor, item and path point.
        var min = new Vector2(float.MaxValue);
        // Starting from inverted extremes lets the first point set both corners.
        var max = new Vector2(float.MinValue);
        void Grow(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var s in data.Floors.Concat(data.Items)) foreach (var p in s.Outline) Grow(p);
        foreach (var c in data.Coins) Grow(c);
        foreach (var p in data.Path) Grow(new Vector2(p.Position.X, p.Position.Z));
        // Still inverted means nothing was added: an empty level gets a 20 by 20 area around the
        // origin.
        if (min.X > max.X) { min = new Vector2(-10); max = new Vector2(10); }
        // The border of 2 units keeps edge shapes off the rim and makes each side at least 4
        // units, so the divisions for the scale never meet zero, even with a single point.
        min -= new Vector2(2);
        max += new Vector2(2);
        var size = max - min;
        // The tightest of three limits wins. An extent of 20 by 600 units gives 852 / 20 = 42.6
        // across and 2400 / 600 = 4 down, so the scale is 4 and the map 2400 pixels high; 20 by 50
        // units would allow 42.6 and 48 and is held at 9.
        float scale = MathF.Min(MaxScale, MathF.Min((Width - 2 * Margin) / size.X, MaxMapHeight / size.Y));
        int mapHeight = (int)MathF.Ceiling(size.Y * scale);
        // Rounds up to full rows of four; the 2 stands for the Coin and Floor entries DrawLegend
        // appends. With 13 kinds that is 18 / 4 = 4 rows for 15 entries.
        int legendRows = (MapData.Kinds.Length + 2 + 3) / 4;
        int height = TitleHeight + mapHeight + Margin + PlotHeight + Margin + legendRows * LegendRow + Margin;
        // Centres the map when height or MaxScale set the scale: 20 units at scale 4 take 80
        // pixels, leaving 410 on each side.
        float left = (Width - size.X * scale) * 0.5f;
        // Looking down with +z up the picture, +x is to the right, as the camera shows it.
        SKPoint Px(Vector2 p) => new(left + (p.X - min.X) * scale, TitleHeight + (max.Y - p.Y) * scale);
        toPixel = Px;

        // Not disposed here, since it is returned: the caller owns it.
        var bitmap = new SKBitmap(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Background);
        using var typeface = Face();
        using var font = new SKFont(typeface, 18);
        using var small = new SKFont(typeface, 14);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        fill.Color = SKColors.White;
        canvas.DrawText(data.Title, Margin, 30, font, fill);

        // The outline needs at least one point. An edge of 0 means fill only.
        void Shape(MapShape s, SKColor colour, float edge)
        {
            using var path = new SKPath();
            path.MoveTo(Px(s.Outline[0]));
            for (int i = 1; i < s.Outline.Length; i++) path.LineTo(Px(s.Outline[i]));
            path.Close();
            fill.Color = colour;
            canvas.DrawPath(path, fill);
            if (edge <= 0) return;
            // On a long level an item is only a few pixels: an edge in its colour keeps it in sight.
            stroke.Color = colour;
            stroke.StrokeWidth = edge;
            canvas.DrawPath(path, stroke);
        }
        // Later drawing covers earlier, so floors come first, then coins, items and the path on
        // top.
        foreach (var f in data.Floors) Shape(f, FloorColour, 0);
        foreach (var c in data.Coins)
        {
            fill.Color = CoinColour;
            // The radius never falls below 2 pixels: at scale 4, 0.35 units would be only 1.4.
            canvas.DrawCircle(Px(c), MathF.Max(2f, 0.35f * scale), fill);
        }
        foreach (var item in data.Items) Shape(item, KindColours[item.Kind], scale < 6 ? 3 : 0);

        // The path, one segment per sample, in the colour of the form at that point.
        stroke.StrokeWidth = 3;
        for (int i = 1; i < data.Path.Count; i++)
        {
            stroke.Color = FormColour(data, data.Path[i].Form);
            canvas.DrawLine(Px(MapData.Flat(data.Path[i - 1].Position)), Px(MapData.Flat(data.Path[i].Position)), stroke);
        }

        int plotTop = TitleHeight + mapHeight + Margin;
        // The 50 pixels at the left leave room for the energy labels, which are drawn outside the
        // box.
        DrawPlot(canvas, data, new SKRect(Margin + 50, plotTop, Width - Margin, plotTop + PlotHeight), small, fill, stroke);
        DrawLegend(canvas, plotTop + PlotHeight + Margin, small, fill);
        return bitmap;
    }

    private static void DrawPlot(SKCanvas canvas, MapData data, SKRect box, SKFont font, SKPaint fill, SKPaint stroke)
    {
        stroke.StrokeWidth = 1;
        stroke.Color = new SKColor(0x50, 0x5C, 0x6B);
        canvas.DrawRect(box, stroke);
        // Distance along the path for every sample.
        var distance = new float[data.Path.Count];
        for (int i = 1; i < data.Path.Count; i++)
            distance[i] = distance[i - 1] + Vector2.Distance(MapData.Flat(data.Path[i - 1].Position), MapData.Flat(data.Path[i].Position));
        // At least 1, so that an empty path or a runner that never moved does not divide by zero
        // in X.
        float total = MathF.Max(1f, distance.Length > 0 ? distance[^1] : 1f);
        long top = Math.Max(100, data.Path.Count > 0 ? data.Path.Max(p => p.Energy) : 100);
        // Goes to the next hundred strictly above the peak, so the curve stays below the frame:
        // 250 gives 300, 300 gives 400, and an empty path gives 200.
        top = (top / 100 + 1) * 100;
        float X(float d) => box.Left + d / total * box.Width;
        // Pixels grow downwards, so energy is taken off the bottom; the cast avoids integer
        // division. With a top of 200, energy 150 lies 195 of the 260 pixels up.
        float Y(long e) => box.Bottom - (float)e / top * box.Height;
        // The form boundaries: every 100 units, named by the form that starts there.
        for (long e = 100; e < top; e += 100)
        {
            stroke.Color = new SKColor(0x3A, 0x46, 0x55);
            canvas.DrawLine(box.Left, Y(e), box.Right, Y(e), stroke);
            int form = (int)(e / 100);
            fill.Color = FormColour(data, form);
            // A boundary beyond the known forms still gets its line, only without a name.
            if (form < data.FormNames.Length) canvas.DrawText(data.FormNames[form], box.Left + 4, Y(e) - 4, font, fill);
        }
        fill.Color = SKColors.White;
        canvas.DrawText("energy", box.Left - 50, box.Top + 14, font, fill);
        canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"distance: {total:0} units"), box.Right - 150, box.Bottom + 16, font, fill);
        canvas.DrawText("0", box.Left - 14, box.Bottom, font, fill);
        canvas.DrawText(top.ToString(CultureInfo.InvariantCulture), box.Left - 40, box.Top + 30, font, fill);
        stroke.StrokeWidth = 2;
        for (int i = 1; i < data.Path.Count; i++)
        {
            // Coloured by the segment's later sample, as on the map, so both change colour at the
            // same sample.
            stroke.Color = FormColour(data, data.Path[i].Form);
            canvas.DrawLine(X(distance[i - 1]), Y(data.Path[i - 1].Energy), X(distance[i]), Y(data.Path[i].Energy), stroke);
        }
    }

    private static void DrawLegend(SKCanvas canvas, float top, SKFont font, SKPaint fill)
    {
        // Adding entries or changing the four columns must be matched in Draw's legendRows, or the
        // last rows fall outside the bitmap.
        var entries = MapData.Kinds.Select(k => (k, KindColours[k])).Append(("Coin", CoinColour)).Append(("Floor", FloorColour)).ToArray();
        float column = (Width - 2 * Margin) / 4f;
        for (int i = 0; i < entries.Length; i++)
        {
            // Integer division picks the row, the remainder the column: entry 5 goes to column 1,
            // row 1, at x 237 and 26 pixels below the top.
            float x = Margin + i % 4 * column, y = top + i / 4 * LegendRow;
            fill.Color = entries[i].Item2;
            canvas.DrawRect(x, y, 16, 16, fill);
            fill.Color = SKColors.White;
            canvas.DrawText(entries[i].Item1, x + 24, y + 13, font, fill);
        }
    }

    private static SKColor FormColour(MapData data, int form)
    {
        // A form without a colour is drawn white instead of failing.
        if (form < 0 || form >= data.FormColors.Length) return SKColors.White;
        var c = data.FormColors[form];
        // Clamping comes before the cast because a channel outside 0 to 1 would not fit a byte;
        // fractions are cut, so 0.5 becomes 127.
        return new SKColor((byte)(Math.Clamp(c.R, 0f, 1f) * 255), (byte)(Math.Clamp(c.G, 0f, 1f) * 255), (byte)(Math.Clamp(c.B, 0f, 1f) * 255));
    }

    /// <summary>The system's sans (as the UI finds it), else the library's default face.</summary>
    private static SKTypeface Face()
    {
        var path = UI.UiFonts.FindRegular();
        // Falls back both when no font path is found and when the file does not load as a
        // typeface.
        return path is not null && SKTypeface.FromFile(path) is { } face ? face : SKTypeface.Default;
    }
}
