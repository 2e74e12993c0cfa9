using System.Numerics;

namespace Morphrun.Engine.Assets;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights and ambient, with fog.</summary>
    Lit,
    /// <summary>Colour and texture only, with fog.</summary>
    Unlit,
    /// <summary>Drawn behind everything as the sky.</summary>
    Sky,
}

/// <summary>Blend factors as stored in the "_SrcBlend" / "_DstBlend" int properties.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>
/// How something is drawn: a shader kind and named properties (numbers, colours, textures with
/// tiling and offset), keywords, override tags and a render queue. The renderer reads the typed
/// views (<see cref="Color"/>, <see cref="SrcBlend"/>, <see cref="ZWrite"/> ...), which are backed by
/// the same named properties that game code sets.
/// </summary>
public sealed class Material : Asset
{
    // The property and keyword names that materials, the game, the renderer and the test scenes share.
    // Material files are written with these names, so they are kept exactly as they are.
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string SrcBlendProperty = "_SrcBlend";
    public const string DstBlendProperty = "_DstBlend";
    public const string ZWriteProperty = "_ZWrite";
    public const string CutoffProperty = "_Cutoff";
    /// <summary>Which faces are dropped: 0 none, 1 front faces, 2 back faces (the default).</summary>
    public const string CullProperty = "_Cull";
    /// <summary>The standard material's rendering mode, as a number (see the game's rendering modes).</summary>
    public const string ModeProperty = "_Mode";
    /// <summary>The sky's colour overhead; the sky material's own colour when unset.</summary>
    public const string SkyTopColorProperty = "_TopColor";
    /// <summary>The sky's colour at the horizon; the sky's colour lightened when unset.</summary>
    public const string SkyBottomColorProperty = "_BottomColor";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    /// <summary>The queue of opaque geometry, and of the sky (drawn first).</summary>
    public const int GeometryQueue = 2000, SkyQueue = 1000, AlphaTestQueue = 2450, TransparentQueue = 3000;

    private readonly Dictionary<string, float> numbers = [];
    private readonly Dictionary<string, Color> colors = [];
    private readonly Dictionary<string, TextureSlot> textures = [];
    private readonly HashSet<string> keywords = [];
    private readonly Dictionary<string, string> tags = [];
    private ShaderKind shader;
    private int renderQueue = -1;

    private struct TextureSlot
    {
        public Texture? Texture;
        public Vector2 Scale;
        public Vector2 Offset;
    }

    public Material(ShaderKind shader = ShaderKind.Lit)
    {
        this.shader = shader;
        colors[ColorProperty] = Color.White;
    }

    /// <summary>A new copy of <paramref name="source"/>, with its name and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        shader = source.shader;
        renderQueue = source.renderQueue;
        foreach (var kv in source.numbers) numbers[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.tags) tags[kv.Key] = kv.Value;
    }

    /// <summary>Changes whenever anything about the material changes (renderers cache by it).</summary>
    public int Version { get; private set; }

    private void Changed() => Version++;

    public ShaderKind Shader
    {
        get => shader;
        set { shader = value; Changed(); }
    }

    /// <summary>The render queue as set; −1 means the shader's default (see <see cref="EffectiveRenderQueue"/>).</summary>
    public int RenderQueue
    {
        get => renderQueue;
        set { renderQueue = value; Changed(); }
    }

    /// <summary>The queue the renderer sorts by: the set queue, or the shader's default for −1.</summary>
    public int EffectiveRenderQueue => renderQueue >= 0 ? renderQueue : shader == ShaderKind.Sky ? SkyQueue : GeometryQueue;

    // ---- colour and main texture ----

    /// <summary>The colour property "_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The texture property "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    // ---- named properties ----

    /// <summary>Whether a number, colour or texture property of that name has been set.</summary>
    public bool HasProperty(string name) =>
        numbers.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    // Ints and floats share one store, so a value set as one kind reads back as the other.
    public void SetFloat(string name, float value) { numbers[name] = value; Changed(); }
    public float GetFloat(string name) => GetFloat(name, 0f);
    public float GetFloat(string name, float fallback) => numbers.TryGetValue(name, out var v) ? v : fallback;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => GetInt(name, 0);
    public int GetInt(string name, int fallback) => numbers.TryGetValue(name, out var v) ? (int)MathF.Round(v) : fallback;
    public IReadOnlyDictionary<string, float> Numbers => numbers;

    public void SetColor(string name, Color value) { colors[name] = value; Changed(); }
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public void SetTexture(string name, Texture? texture)
    {
        var slot = Slot(name);
        slot.Texture = texture;
        textures[name] = slot;
        Changed();
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var s) ? s.Texture : null;

    /// <summary>Tiling of a texture property: how often the texture repeats across the surface.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = Slot(name);
        slot.Scale = scale;
        textures[name] = slot;
        Changed();
    }

    public Vector2 GetTextureScale(string name) => textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = Slot(name);
        slot.Offset = offset;
        textures[name] = slot;
        Changed();
    }

    public Vector2 GetTextureOffset(string name) => textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    public IEnumerable<string> TextureNames => textures.Keys;

    private TextureSlot Slot(string name) =>
        textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    // ---- keywords and tags ----

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Changed(); }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Changed(); }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Sets an override tag; an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) tags.Remove(tag);
        else tags[tag] = value;
        Changed();
    }

    /// <summary>The override tag's value, or <paramref name="fallback"/> when it is not set.</summary>
    public string GetTag(string tag, string fallback = "") => tags.TryGetValue(tag, out var v) ? v : fallback;
    public IReadOnlyDictionary<string, string> Tags => tags;

    // ---- what the renderer needs to know about blending ----

    /// <summary>"_SrcBlend"; One unless set.</summary>
    public BlendFactor SrcBlend => (BlendFactor)GetInt(SrcBlendProperty, (int)BlendFactor.One);
    /// <summary>"_DstBlend"; Zero unless set.</summary>
    public BlendFactor DstBlend => (BlendFactor)GetInt(DstBlendProperty, (int)BlendFactor.Zero);
    /// <summary>"_ZWrite"; on unless set to 0.</summary>
    public bool ZWrite => GetInt(ZWriteProperty, 1) != 0;
    /// <summary>Whether the result is blended with what is behind it.</summary>
    public bool IsBlended => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;
    /// <summary>Alpha testing: pixels with alpha below <see cref="Cutoff"/> are dropped.</summary>
    public bool AlphaTest => keywords.Contains(AlphaTestKeyword);
    public float Cutoff => GetFloat(CutoffProperty, 0.5f);
    /// <summary>The colour is multiplied by its alpha before blending (for One / OneMinusSrcAlpha).</summary>
    public bool PremultiplyAlpha => keywords.Contains(AlphaPremultiplyKeyword);

    public override string ToString() => $"Material {Name} ({shader})";
}
