using System.Numerics;
using System.Runtime.CompilerServices;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Raylib_cs;
using EngineTexture = Morphrun.Engine.Assets.Texture;

namespace Morphrun.Desktop.UI;

/// <summary>
/// Draws the world's screen-overlay canvases over the 3-D scene: sprite polygons (whole, filled,
/// sliced) from their textures or atlases, and text in TrueType faces rasterised near the pixel
/// size it shows at, with the final colours the engine's draw list gives (group opacity and
/// outlines included).
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private readonly UIDrawList list = new();
    private readonly UiFonts fonts = new();
    private readonly TextLayout layout;
    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> textures = [];
    private readonly List<GpuTexture> uploaded = [];
    private readonly Queue<EngineTexture> planned = new();
    private int screenHeight;

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version = -1;
        public bool Failed;
    }

    public CanvasRenderer()
    {
        layout = new TextLayout(fonts);
        Morphrun.Engine.Assets.ResourceStore.Unloaded += Forget;
    }

    /// <summary>Frees the uploads of textures the resource store let go of; one drawn again later is uploaded anew.</summary>
    private void Forget(IReadOnlyList<Asset> gone)
    {
        foreach (var asset in gone)
        {
            if (asset is not EngineTexture texture || !textures.TryGetValue(texture, out var gpu)) continue;
            if (!gpu.Failed && gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
            uploaded.Remove(gpu);
            textures.Remove(texture);
        }
    }

    /// <summary>What was drawn in the last frame (commands of the draw list).</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Rasterises the text faces ahead (see <see cref="UiFonts.WarmUp"/>); true once done.</summary>
    public bool WarmUp(int screenHeight, double budgetMs) => fonts.WarmUp(screenHeight, budgetMs);

    /// <summary>Queues the textures of the images under the inert <paramref name="roots"/> for <see cref="UploadPlanned"/>.</summary>
    public void PlanTextures(IEnumerable<SceneObject> roots)
    {
        var seen = new HashSet<EngineTexture>(planned, ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
            foreach (var image in root.GetComponentsInChildren<Morphrun.Engine.UI.Image>(includeInactive: true))
                if (image.sprite?.Texture is { } t && seen.Add(t)) planned.Enqueue(t);
    }

    /// <summary>
    /// Uploads planned textures on a loading frame until about <paramref name="budgetMs"/> have
    /// gone (at least one), so that the frame the canvases first show decodes none; true once none is left.
    /// </summary>
    public bool UploadPlanned(double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (planned.TryDequeue(out var texture))
        {
            TextureOf(texture);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
        return planned.Count == 0;
    }

    /// <summary>
    /// Everything <see cref="Draw"/> does but the drawing: the canvases' draw list, their text
    /// laid out and the faces it takes made, for a frame before the canvases first show.
    /// </summary>
    public void Prepare(World world, int height)
    {
        world.GetSystem<UISystem>().BuildDrawList(list);
        screenHeight = height;
        fonts.NewFrame();
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == UIDrawKind.Polygon)
            {
                if (c.Sprite is { } sprite) TextureOf(sprite.Texture);
                continue;
            }
            var laid = layout.Get(c.Label!, c.Size);
            float pxScale = c.AxisY.Length();
            var runs = c.Label!.Runs;
            for (int i = 0; i < laid.Count; i++)
                fonts.ForPixels(laid.Glyphs[i].Size * pxScale, runs[laid.Glyphs[i].Run].Bold);
        }
    }

    /// <summary>Draws every canvas of <paramref name="world"/> on the current frame, after the 3-D scene.</summary>
    public void Draw(World world, int height)
    {
        world.GetSystem<UISystem>().BuildDrawList(list);
        LastCommandCount = list.Count;
        if (list.Count == 0) return;
        screenHeight = height;
        fonts.NewFrame();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == UIDrawKind.Polygon) DrawPolygon(c);
            else DrawText(c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    // ---- polygons ----

    private void DrawPolygon(in UIDrawCommand c)
    {
        var verts = list.VerticesOf(c);
        if (verts.Length < 3) return;
        uint texId = Rlgl.GetTextureIdDefault();
        Vector4 uv = new(0, 0, 1, 1);
        if (c.Sprite is { } sprite && TextureOf(sprite.Texture) is { } tex)
        {
            texId = tex.Id;
            uv = sprite.Uv;
        }
        var (r, g, b, a) = c.Color.ToBytes();
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // A fan as quads whose last corner repeats: the batch draws textured quads everywhere.
        for (int i = 1; i + 1 < verts.Length; i++)
        {
            Vertex(verts[0], uv);
            Vertex(verts[i], uv);
            Vertex(verts[i + 1], uv);
            Vertex(verts[i + 1], uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UIVertex v, Vector4 uv)
    {
        // Sprite points and the sprite's texture coordinates have v up; the uploaded picture's rows go down.
        Rlgl.TexCoord2f(uv.X + v.UV.X * (uv.Z - uv.X), 1f - (uv.Y + v.UV.Y * (uv.W - uv.Y)));
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    private Texture2D? TextureOf(EngineTexture texture)
    {
        var gpu = textures.GetOrCreateValue(texture);
        if (gpu.Failed) return null;
        if (gpu.Version == texture.Version) return gpu.Texture;
        if (gpu.Version >= 0 && texture.Pixels is { } update && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
        {
            fixed (byte* p = update) Raylib.UpdateTexture(gpu.Texture, p);
            gpu.Version = texture.Version;
            return gpu.Texture;
        }
        if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
        if (!Rendering.GpuCache.TryImageOf(texture, mipmaps: true, out var image))
        {
            Log.Error($"UI texture {texture.Name} could not be decoded");
            gpu.Failed = true;
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, texture.Filter == Morphrun.Engine.Assets.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        gpu.Texture = tex;
        gpu.Version = texture.Version;
        uploaded.Add(gpu);
        return tex;
    }

    // ---- text ----

    private void DrawText(in UIDrawCommand c)
    {
        var label = c.Label!;
        var laid = layout.Get(label, c.Size);
        if (laid.Count == 0) return;
        float pxScale = c.AxisY.Length();
        if (pxScale <= 1e-4f || c.AxisX.LengthSquared() <= 1e-8f) return;
        bool upright = MathF.Abs(c.AxisX.Y) < 1e-4f && MathF.Abs(c.AxisY.X) < 1e-4f && c.AxisX.X > 0f && c.AxisY.Y > 0f;
        var runs = label.Runs;
        var right = Vector2.Normalize(c.AxisX);

        UiFonts.Face? face = null;
        float faceFor = -1f;
        bool faceBold = false;
        for (int i = 0; i < laid.Count; i++)
        {
            ref readonly var g = ref laid.Glyphs[i];
            if (g.Codepoint == ' ') continue;
            var run = runs[g.Run];
            float px = g.Size * pxScale;
            if (face is null || px != faceFor || run.Bold != faceBold)
            {
                face = fonts.ForPixels(px, run.Bold);
                faceFor = px;
                faceBold = run.Bold;
            }
            int gi = face.GlyphOrFallback(g.Codepoint);
            if (gi < 0) continue;
            var (r, gr, b, a) = c.RunColor(run).ToBytes();
            if (a == 0) continue;
            bool fakeBold = run.Bold && !fonts.HasBoldFace(true);
            Glyph(c, laid, g, face, gi, upright, run.Italic, Vector2.Zero, new Raylib_cs.Color(r, gr, b, a));
            if (fakeBold)
                Glyph(c, laid, g, face, gi, upright, run.Italic, right * MathF.Max(1f, px / 18f), new Raylib_cs.Color(r, gr, b, a));
        }
        Rlgl.SetTexture(0);
    }

    private void Glyph(in UIDrawCommand c, LaidOutText laid, in PlacedGlyph g, UiFonts.Face face, int gi,
                       bool upright, bool italic, Vector2 shiftPx, Raylib_cs.Color color)
    {
        var font = face.Font;
        var rec = font.Recs[gi];
        var info = font.Glyphs[gi];
        float pad = font.GlyphPadding;
        float s = g.Size / face.Size;
        float left = g.X + (info.OffsetX - pad) * s;
        float top = g.Baseline - face.Ascent * s + (info.OffsetY - pad) * s;
        float w = (rec.Width + 2f * pad) * s, h = (rec.Height + 2f * pad) * s;
        float rectH = laid.RectSize.Y;
        float lean = italic ? h * 0.2f : 0f;

        // Text space is y down from the rectangle's top; the label's local space is y up from its bottom.
        var tl = Map(c, left + lean, rectH - top);
        var bl = Map(c, left, rectH - top - h);
        var br = Map(c, left + w, rectH - top - h);
        var tr = Map(c, left + w + lean, rectH - top);
        var shift = shiftPx;
        if (upright)
        {
            // Whole pixels keep small text sharp when it is neither turned nor skewed.
            var snapped = new Vector2(MathF.Round(bl.X), MathF.Round(tl.Y));
            shift += snapped - new Vector2(bl.X, tl.Y);
        }
        tl += shift; bl += shift; br += shift; tr += shift;

        var tex = font.Texture;
        float u0 = (rec.X - pad) / tex.Width, v0 = (rec.Y - pad) / tex.Height;
        float u1 = (rec.X + rec.Width + pad) / tex.Width, v1 = (rec.Y + rec.Height + pad) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, screenHeight - tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, screenHeight - bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, screenHeight - br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, screenHeight - tr.Y);
        Rlgl.End();
    }

    private static Vector2 Map(in UIDrawCommand c, float x, float y) => c.Origin + c.AxisX * x + c.AxisY * y;

    public void Dispose()
    {
        Morphrun.Engine.Assets.ResourceStore.Unloaded -= Forget;
        foreach (var t in uploaded)
            if (!t.Failed && t.Version >= 0) Raylib.UnloadTexture(t.Texture);
        uploaded.Clear();
        fonts.Dispose();
    }
}
