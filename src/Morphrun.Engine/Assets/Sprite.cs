using System.Numerics;

namespace Morphrun.Engine.Assets;

/// <summary>
/// A piece of a texture for the UI: the texture, the rectangle (texture pixels, origin at the
/// picture's bottom-left corner, y up, like every rectangle of the engine), the pivot (0 ... 1,
/// (0, 0) the rectangle's bottom-left corner) and the native size in pixels. <see cref="Border"/>
/// gives the unstretched margins (left, bottom, right, top) for sliced images.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    /// <summary>A sprite whose rectangle is given from the picture's top-left corner, y down (as image tools show it).</summary>
    public static Sprite FromTopLeft(Texture texture, Rect fromTop, Vector2 pivot, Vector4 border = default) =>
        new(texture, new Rect(fromTop.x, texture.Height - fromTop.y - fromTop.height, fromTop.width, fromTop.height), pivot, border);

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }

    /// <summary>The size in pixels at which the sprite looks as drawn.</summary>
    public Vector2 NativeSize => Rect.Size;

    /// <summary>The rectangle measured from the picture's top-left corner, y down (for drawing from a decoded image).</summary>
    public Rect RectFromTop => new(Rect.x, Texture.Height - Rect.YMax, Rect.width, Rect.height);

    /// <summary>Texture coordinates (u0, v0) of the bottom-left and (u1, v1) of the top-right corner, v up.</summary>
    public Vector4 Uv => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public override string ToString() => $"Sprite {Name} {Rect.width}x{Rect.height}";
}

/// <summary>Sprites of one texture found by name.</summary>
public sealed class SpriteSheet : Asset
{
    private readonly Dictionary<string, Sprite> sprites;

    public SpriteSheet(Texture texture, IEnumerable<Sprite> sprites)
    {
        Texture = texture;
        this.sprites = [];
        foreach (var s in sprites)
            if (!this.sprites.TryAdd(s.Name, s)) throw new ArgumentException($"two sprites are named \"{s.Name}\"", nameof(sprites));
    }

    public Texture Texture { get; }
    public int Count => sprites.Count;
    public IEnumerable<string> Names => sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => sprites.GetValueOrDefault(name);

    public override string ToString() => $"SpriteSheet {Name} ({sprites.Count} sprites)";
}
