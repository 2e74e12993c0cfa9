using System.Diagnostics;
using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.UI;

/// <summary>
/// The TrueType faces the UI draws text with, rasterised on demand at a ladder of pixel sizes so
/// that text of any size and scale is drawn from an atlas at (or just above) its pixel size.
/// The face comes from <see cref="ConfiguredPath"/> (or the MORPHRUN_FONT environment variable),
/// else fontconfig's sans, else a common system font folder, else Raylib's built-in font. Each file
/// is read once and checked (<see cref="FontFileCheck"/>) before the native loader sees its bytes:
/// a damaged one is passed over with a line in the log.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    /// <summary>A font file chosen by the command line; wins over everything else.</summary>
    public static string? ConfiguredPath { get; set; }

    private static readonly int[] Ladder = [10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];
    private const int MetricsSize = 64;
    private const int RasterWorkers = 4;

    // The game's canvases scale with the window's height; their text runs from about 2.4% to 5%
    // of it (24 to 48 px in a 960-pixel window: the level's title is the largest).
    private const float WarmSmallest = 0.024f, WarmLargest = 0.05f;

    private static readonly string[] CommonRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] CommonBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly byte[]? regularData;
    private readonly byte[]? boldData;
    private readonly int[] codepoints;
    private readonly Dictionary<(int Size, bool Bold), Face> faces = [];
    private Face? builtIn;
    private bool loadedThisFrame;
    private Task? warming;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Rasterised> rasterised = new();
    private volatile bool disposed;

    public UiFonts()
    {
        codepoints = Codepoints();
        var files = ahead?.Result ?? Find(codepoints);
        ahead = null;
        (regularPath, regularData, boldPath, boldData) = files;
        if (regularPath is null) Log.Warning("No TrueType font found for the UI; using the built-in bitmap font");
        else Log.Info($"UI font: {regularPath}{(boldPath is null ? "" : $", bold: {boldPath}")}");
    }

    public string? RegularPath => regularPath;

    /// <summary>Whether bold text has a face of its own (otherwise it is drawn twice, shifted).</summary>
    public bool HasBoldFace(bool bold) => !bold || boldPath is not null;

    /// <summary>Allows one new atlas to be made in the coming frame.</summary>
    public void NewFrame() => loadedThisFrame = false;

    /// <summary>
    /// Makes, ahead of the first text, the measuring faces and the draw sizes text takes in a
    /// window <paramref name="screenHeight"/> pixels high. The first call starts a worker that
    /// rasterises them (the glyphs and their atlas are made without the GL); each call then puts
    /// the atlases the worker has finished on the GPU until <paramref name="budgetMs"/> has passed.
    /// True once all are made.
    /// </summary>
    public bool WarmUp(int screenHeight, double budgetMs)
    {
        if (regularPath is null) return true;
        warming ??= StartRasterising(screenHeight);
        long start = Stopwatch.GetTimestamp();
        while (rasterised.TryDequeue(out var done))
        {
            Adopt(done);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return false;
        }
        if (!warming.IsCompleted) return false;
        // A worker that failed leaves the rest to be made here, a face a call.
        foreach (var (size, bold) in WarmFaces(screenHeight))
        {
            if (faces.ContainsKey((size, bold && boldPath is not null))) continue;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return false;
            Get(size, bold);
        }
        return true;
    }

    private Task StartRasterising(int screenHeight)
    {
        // Plain loops: each library query over these tuples would be compiled on this frame first.
        var wanted = new List<(int Size, bool Bold)>();
        foreach (var (size, bold) in WarmFaces(screenHeight))
        {
            var key = (size, bold && boldPath is not null);
            if (!faces.ContainsKey(key) && !wanted.Contains(key)) wanted.Add(key);
        }
        // Each face is rasterised on its own (the faces share nothing but the file's bytes, which
        // are only read), a few side by side: one after another they took five loading frames.
        return Task.Run(() => { Parallel.ForEach(wanted, new ParallelOptions { MaxDegreeOfParallelism = RasterWorkers }, face =>
        {
            if (disposed) return;
            var (size, bold) = face;
            var path = bold ? boldPath! : regularPath!;
            if (Rasterise(bold ? boldData! : regularData!, size, bold, path, codepoints) is { } r) rasterised.Enqueue(r);
        }); });
    }

    /// <summary>A face's glyphs and atlas, made without the GL; the atlas still to be uploaded.</summary>
    private sealed class Rasterised(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public int Size { get; } = size;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
        public Image Atlas { get; } = atlas;
        public bool Bold { get; init; }
        public string Path { get; init; } = "";

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    // The padding the window library's own font loading leaves around each glyph of an atlas.
    private const int GlyphPadding = 4;

    private static Rasterised? Rasterise(byte[] file, int size, bool bold, string path, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised(size, glyphs, recs, codepoints.Length, atlas) { Bold = bold, Path = path };
        }
    }

    /// <summary>Uploads a face the worker rasterised; one already made here meanwhile wins.</summary>
    private void Adopt(Rasterised r)
    {
        if (faces.ContainsKey((r.Size, r.Bold)) || r.Atlas.Data == null)
        {
            r.Free();
            return;
        }
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            Log.Warning($"UI font {r.Path} could not be uploaded at {r.Size} px; it is made again when first drawn");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        faces[(r.Size, r.Bold)] = new Face(font, r.Size, owned: true);
    }

    /// <summary>The faces <see cref="WarmUp"/> makes, most needed first: bold is the HUD's weight.</summary>
    internal static IEnumerable<(int Size, bool Bold)> WarmFaces(int screenHeight)
    {
        yield return (MetricsSize, true);
        yield return (MetricsSize, false);
        foreach (bool bold in (bool[])[true, false])
            foreach (var s in Ladder)
                if (s != MetricsSize && s >= screenHeight * WarmSmallest - 0.01f && s <= LadderAtOrAbove(screenHeight * WarmLargest))
                    yield return (s, bold);
    }

    private static int LadderAtOrAbove(float pixelSize)
    {
        foreach (var s in Ladder)
            if (s >= pixelSize - 0.01f) return s;
        return Ladder[^1];
    }

    /// <summary>The face for measuring (a fixed size, so layouts do not depend on the draw size).</summary>
    public Face Metrics(bool bold) => Get(MetricsSize, bold);

    /// <summary>The face to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public Face ForPixels(float pixelSize, bool bold)
    {
        int want = LadderAtOrAbove(pixelSize);
        if (regularPath is null) return BuiltIn();
        if (faces.TryGetValue((want, bold && boldPath is not null), out var exact)) return exact;
        if (!loadedThisFrame) return Get(want, bold);
        // One atlas per frame: meanwhile take the nearest one that is loaded, larger first.
        Face? best = null;
        foreach (var ((size, b), face) in faces)
        {
            if (b != (bold && boldPath is not null)) continue;
            if (best is null || Better(size, best.Size, want)) best = face;
        }
        return best ?? Get(want, bold);
    }

    private static bool Better(int candidate, int current, int want)
    {
        bool cUp = candidate >= want, bUp = current >= want;
        if (cUp != bUp) return cUp;
        return cUp ? candidate < current : candidate > current;
    }

    private Face Get(int size, bool bold)
    {
        if (regularPath is null) return BuiltIn();
        bool useBold = bold && boldPath is not null;
        if (faces.TryGetValue((size, useBold), out var f)) return f;
        loadedThisFrame = true;
        var path = useBold ? boldPath! : regularPath;
        // The checked bytes, never the file again: it may have changed since.
        var font = Raylib.LoadFontFromMemory(Path.GetExtension(path).ToLowerInvariant(), useBold ? boldData! : regularData!, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Warning($"UI font {path} could not be loaded at {size} px; using the built-in font");
            return BuiltIn();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        f = new Face(font, size, owned: true);
        faces[(size, useBold)] = f;
        return f;
    }

    private Face BuiltIn() => builtIn ??= new Face(Raylib.GetFontDefault(), Raylib.GetFontDefault().BaseSize, owned: false);

    // The faces' files looked for on a worker while the window opens, for the next fonts made to take.
    private static Task<FaceFiles>? ahead;

    private readonly record struct FaceFiles(string? RegularPath, byte[]? RegularData, string? BoldPath, byte[]? BoldData);

    /// <summary>
    /// Starts looking for the faces' files on a worker (fontconfig's answer is a process of its
    /// own, and each file is read and checked), so that the window's first frame waits for none of it.
    /// </summary>
    public static void FindAhead() => ahead ??= Task.Run(() => Find(Codepoints()));

    private static FaceFiles Find(int[] codepoints)
    {
        var (regular, regularBytes) = FindRegular(codepoints);
        var (bold, boldBytes) = regular is null ? (null, null) : FindBold(regular, codepoints);
        return new FaceFiles(regular, regularBytes, bold, boldBytes);
    }

    /// <summary>The UI's regular face as the game finds it (for drawing elsewhere), or null for none.</summary>
    internal static string? FindRegular() => FindRegular(Codepoints()).Path;

    private static (string? Path, byte[]? Data) FindRegular(int[] codepoints)
    {
        foreach (var candidate in new[] { ConfiguredPath, Environment.GetEnvironmentVariable("MORPHRUN_FONT") })
        {
            if (string.IsNullOrWhiteSpace(candidate)) continue;
            if (!IsUsable(candidate)) Log.Warning($"UI font {candidate} is not a readable .ttf or .otf file; looking further");
            else if (Checked(candidate, codepoints) is { } data) return (candidate, data);
        }
        var matched = FontConfig("sans");
        if (matched is not null && Checked(matched, codepoints) is { } found) return (matched, found);
        foreach (var p in CommonRegular)
            if (p != matched && IsUsable(p) && Checked(p, codepoints) is { } common) return (p, common);
        return (null, null);
    }

    private static (string? Path, byte[]? Data) FindBold(string regular, int[] codepoints)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        foreach (var guess in new[] { $"{name}-Bold{ext}", $"{name.Replace("-Regular", "-Bold", StringComparison.Ordinal)}{ext}", $"{name}bd{ext}", $"{name}b{ext}" })
        {
            var p = Path.Combine(dir, guess);
            if (p != regular && IsUsable(p) && Checked(p, codepoints) is { } data) return (p, data);
        }
        if (ConfiguredPath is null && Environment.GetEnvironmentVariable("MORPHRUN_FONT") is null)
        {
            var matched = FontConfig("sans:bold");
            if (matched is not null && matched != regular && Checked(matched, codepoints) is { } found) return (matched, found);
            foreach (var p in CommonBold)
                if (p != matched && IsUsable(p) && Checked(p, codepoints) is { } common) return (p, common);
        }
        return (null, null);
    }

    private static bool IsUsable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path);
    }

    /// <summary>The file's bytes when the font loader can read them for the UI's characters; otherwise null and a line in the log.</summary>
    private static byte[]? Checked(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = PlainFile.ReadAll(path, FontFileCheck.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UI font {path} cannot be read ({e.Message}); passed over");
            return null;
        }
        if (FontFileCheck.Problem(data, codepoints) is not { } problem) return data;
        Log.Warning($"UI font {path} is damaged ({problem}); passed over");
        return null;
    }

    /// <summary>The file fontconfig picks for a pattern, or null when it is not there or gives nothing usable.</summary>
    private static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var file = output.Result.Trim();
            return IsUsable(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605]);
        return [.. list];
    }

    public void Dispose()
    {
        disposed = true;
        // A worker still rasterising stops after its current face; what it made is freed here.
        try { warming?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* what it made is freed below all the same */ }
        while (rasterised.TryDequeue(out var r)) r.Free();
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
    }

    /// <summary>One rasterised size of a face, with a fast codepoint-to-glyph table.</summary>
    internal sealed class Face : IDisposable
    {
        private readonly int[] low = new int[512];
        private readonly Dictionary<int, int> high = [];
        private readonly bool owned;

        public Face(Font font, int size, bool owned)
        {
            Font = font;
            Size = size;
            this.owned = owned;
            Array.Fill(low, -1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if (cp >= 0 && cp < low.Length) { if (low[cp] < 0) low[cp] = i; }
                else high.TryAdd(cp, i);
            }
            int h = Index('H');
            Ascent = h >= 0 ? font.Glyphs[h].OffsetY + font.Recs[h].Height : size * 0.76f;
            // The built-in bitmap font has no kerning table and needs a pixel between glyphs.
            Spacing = owned ? 0f : 1f;
            int q = Index('?');
            Fallback = q;
        }

        public Font Font { get; }
        /// <summary>The pixel size of the atlas (the line box from descent to ascent).</summary>
        public int Size { get; }
        /// <summary>Pixels from the top of the line box to the baseline at <see cref="Size"/>.</summary>
        public float Ascent { get; }
        public float Spacing { get; }
        private int Fallback { get; }

        public int Index(int codepoint)
        {
            if (codepoint >= 0 && codepoint < low.Length) return low[codepoint];
            return high.TryGetValue(codepoint, out var i) ? i : -1;
        }

        /// <summary>The glyph for a codepoint, or the question mark's when the face lacks it.</summary>
        public int GlyphOrFallback(int codepoint)
        {
            int i = Index(codepoint);
            return i >= 0 ? i : Fallback;
        }

        /// <summary>The pen advance of a glyph, in pixels of this size.</summary>
        public float Advance(int glyph)
        {
            if (glyph < 0) return Size * 0.5f;
            var g = Font.Glyphs[glyph];
            return (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width) + Spacing;
        }

        public void Dispose()
        {
            if (owned) Raylib.UnloadFont(Font);
        }
    }
}
