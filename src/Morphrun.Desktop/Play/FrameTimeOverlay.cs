using Raylib_cs;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The frame-time overlay (F3): frames per second, a graph of the last 240 frame times with the
/// 16.7 ms line, and the split of the last frame into engine, drawing and finish-and-swap time
/// (the same three parts --stats measures). Fed once per frame by the window loop and drawn last.
/// Its numbers are written into a fixed byte buffer and drawn from there, so it allocates nothing.
/// </summary>
internal sealed unsafe class FrameTimeOverlay
{
    public const int History = 240;
    private const float Budget = 1000f / 60f;

    private readonly float[] frames = new float[History];
    private int next, count;
    private double engine, draw, swap;
    private readonly byte[] text = new byte[160];

    public bool Visible { get; set; }

    /// <summary>One frame: its whole time and the parts of the previous one, in milliseconds.</summary>
    public void Add(double frameMs, double engineMs, double drawMs, double swapMs)
    {
        frames[next] = (float)frameMs;
        next = (next + 1) % History;
        count = Math.Min(count + 1, History);
        engine = engineMs;
        draw = drawMs;
        swap = swapMs;
    }

    /// <summary>Frames per second over the last second's worth of samples (up to 60).</summary>
    public double FramesPerSecond
    {
        get
        {
            int n = Math.Min(count, 60);
            if (n == 0) return 0;
            double sum = 0;
            for (int i = 1; i <= n; i++) sum += frames[(next - i + History) % History];
            return sum <= 0 ? 0 : n * 1000.0 / sum;
        }
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Visible) return;
        float scale = Math.Clamp(screenWidth / 540f, 0.6f, 2.5f);
        int pad = (int)(8 * scale);
        int w = (int)(History * scale * 1.2f) + 2 * pad;   // the text lines run a little wider than the graph
        int graphH = (int)(90 * scale);
        int font = Math.Max(10, (int)(16 * scale));
        int h = graphH + 2 * font + 4 * pad;
        // The lower right corner: clear of the game's HUD along the top, the menus in the middle and
        // the start screen's settings button at the lower left.
        int x0 = Math.Max(0, screenWidth - w - (int)(10 * scale)), y0 = Math.Max(0, screenHeight - h - (int)(10 * scale));
        // Over everything: the scene's depth must not hide parts of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.DrawRectangle(x0, y0, w, h, new Color(0, 0, 0, 170));

        // The graph: 0 at its bottom, 33.3 ms at its top; bars above the 16.7 ms line turn orange.
        int gx = x0 + pad, gy = y0 + pad + 2 * font + pad, gb = gy + graphH;
        float msToPx = graphH / (2 * Budget);
        for (int i = 0; i < count; i++)
        {
            float ms = frames[(next - count + i + History) % History];
            int barH = (int)Math.Min(graphH, ms * msToPx);
            var c = ms > Budget + 0.5f ? new Color(255, 150, 60, 255) : new Color(110, 220, 120, 255);
            Raylib.DrawRectangle(gx + (int)(i * scale), gb - barH, Math.Max(1, (int)scale), barH, c);
        }
        int line = gb - (int)(Budget * msToPx);
        Raylib.DrawLine(gx, line, gx + (int)(History * scale), line, new Color(255, 255, 255, 200));

        // "60 fps  16.7 ms line" and "engine 1.2  draw 3.4  swap 5.6 ms"
        int n = 0;
        n = Put(n, FramesPerSecond, 0);
        n = Put(n, " fps   last ");
        n = Put(n, count > 0 ? frames[(next - 1 + History) % History] : 0, 1);
        n = Put(n, " ms  (line 16.7)");
        Text(n, gx, y0 + pad, font);
        n = Put(0, "engine ");
        n = Put(n, engine, 1);
        n = Put(n, "  draw ");
        n = Put(n, draw, 1);
        n = Put(n, "  swap ");
        n = Put(n, swap, 1);
        n = Put(n, " ms");
        Text(n, gx, y0 + pad + font + pad / 2, font);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void Text(int length, int x, int y, int size)
    {
        text[length] = 0;
        fixed (byte* p = text) Raylib.DrawText((sbyte*)p, x, y, size, Color.White);
    }

    private int Put(int at, string s)
    {
        // ASCII only: one byte a character, no encoder.
        for (int i = 0; i < s.Length && at < text.Length - 1; i++) text[at++] = (byte)s[i];
        return at;
    }

    private int Put(int at, double value, int decimals)
    {
        var span = text.AsSpan(at, text.Length - 1 - at);
        bool ok = decimals == 0
            ? ((long)Math.Round(value)).TryFormat(span, out int written, default, System.Globalization.CultureInfo.InvariantCulture)
            : Math.Round(value, decimals).TryFormat(span, out written, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        return ok ? at + written : at;
    }
}
