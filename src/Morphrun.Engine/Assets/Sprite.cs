using System.Numerics;

namespace Morphrun.Engine.Assets;

/// <summary>A rectangle in texture pixels, origin at the image's top-left corner, y down (as in the file).</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);

/// <summary>
/// A piece of a texture for the UI: the texture, the rectangle, the pivot (0 ... 1, (0, 0) the
/// bottom-left corner of the rectangle) and the native size in pixels. <see cref="Border"/> gives
/// the unstretched margins (left, bottom, right, top) for sliced images.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, SpriteRect rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture Texture { get; }
    public SpriteRect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }

    /// <summary>The size in pixels at which the sprite looks as drawn.</summary>
    public Vector2 NativeSize => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates of the rectangle: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height,
                             (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    public override string ToString() => $"Sprite {Name} {Rect.Width}x{Rect.Height}";
}

/// <summary>Sprites of one texture found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> sprites;

    public SpriteAtlas(Texture texture, IEnumerable<Sprite> sprites)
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

    public override string ToString() => $"SpriteAtlas {Name} ({sprites.Count} sprites)";
}
