using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Content.Art;

/// <summary>An RGBA picture that shapes are painted onto with soft (one-pixel) edges.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    private readonly Vector4[] px = new Vector4[width * height];

    /// <summary>Paints <paramref name="color"/> where <paramref name="distance"/> (negative inside) says the shape is.</summary>
    public void Paint(Func<float, float, float> distance, Color color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = distance(x + 0.5f, y + 0.5f);
            float cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover <= 0) continue;
            Blend(ref px[y * Width + x], color, cover);
        }
    }

    public void PaintCell(int x0, int y0, int size, Color color)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + size); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + size); x++)
            Blend(ref px[y * Width + x], color, 1f);
    }

    private static void Blend(ref Vector4 dst, Color c, float cover)
    {
        float a = c.A * cover;
        float outA = a + dst.W * (1 - a);
        if (outA <= 0) { dst = Vector4.Zero; return; }
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>Copies this picture into <paramref name="target"/> with its top-left corner at (x, y).</summary>
    public void CopyTo(Canvas target, int x0, int y0)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            target.px[(y0 + y) * target.Width + x0 + x] = px[y * Width + x];
    }

    /// <summary>
    /// This picture made smaller by averaging the pixels each new one covers (colour weighted by
    /// its cover), so a big drawing gives clean small copies: the sizes of an application icon.
    /// </summary>
    public Canvas Shrink(int width, int height)
    {
        var small = new Canvas(width, height);
        float sx = (float)Width / width, sy = (float)Height / height;
        for (int ty = 0; ty < height; ty++)
        for (int tx = 0; tx < width; tx++)
        {
            float x0 = tx * sx, x1 = x0 + sx, y0 = ty * sy, y1 = y0 + sy;
            var sum = Vector4.Zero;
            float area = 0;
            for (int y = (int)y0; y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = (int)x0; x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
            {
                float w = (MathF.Min(x + 1, x1) - MathF.Max(x, x0)) * (MathF.Min(y + 1, y1) - MathF.Max(y, y0));
                var p = px[y * Width + x];
                sum += new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W) * w;
                area += w;
            }
            float a = sum.W / area;
            small.px[ty * width + tx] = a <= 0 ? Vector4.Zero : new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, a);
        }
        return small;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = Color.ToByte(px[i].X);
            bytes[i * 4 + 1] = Color.ToByte(px[i].Y);
            bytes[i * 4 + 2] = Color.ToByte(px[i].Z);
            bytes[i * 4 + 3] = Color.ToByte(px[i].W);
        }
        return bytes;
    }
}
