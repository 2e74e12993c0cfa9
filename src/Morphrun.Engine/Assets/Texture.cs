namespace Morphrun.Engine.Assets;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Bilinear, Point }

/// <summary>
/// An image: either the bytes of a PNG file (the desktop decodes them) or RGBA pixels made at run
/// time. The engine itself never needs the pixels, only the size.
/// </summary>
public sealed class Texture : Asset
{
    private Sprite? wholeSprite;

    private Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
    }

    /// <summary>A texture from RGBA pixels (8 bits per channel, rows top to bottom).</summary>
    public Texture(int width, int height, byte[] rgba) : this(width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected width * height * 4 bytes", nameof(rgba));
        Pixels = rgba;
    }

    /// <summary>A texture from the bytes of a PNG file; throws <see cref="FormatException"/> when they are not one.</summary>
    public static Texture FromPng(byte[] png, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        var (w, h) = Png.ReadSize(png);
        return new Texture(w, h) { EncodedPng = png, Name = name };
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The PNG file's bytes, for textures loaded from files.</summary>
    public byte[]? EncodedPng { get; private init; }
    /// <summary>RGBA pixels, rows top to bottom, for textures made at run time.</summary>
    public byte[]? Pixels { get; private set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Changes when the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the pixels of a run-time texture.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (EncodedPng is not null) throw new InvalidOperationException($"Texture {Name} comes from a file; its pixels are read-only");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("expected width * height * 4 bytes", nameof(rgba));
        Pixels = rgba;
        Version++;
    }

    /// <summary>
    /// A sprite covering the whole texture, pivot at the centre (made once). It is named after the
    /// file ("ui_dollar" for "Textures/ui_dollar"), as atlas sprites are named by their own names.
    /// </summary>
    public Sprite WholeSprite => wholeSprite ??=
        new Sprite(this, new Rect(0, 0, Width, Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = Name[(Name.LastIndexOf('/') + 1)..] };

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
