using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>How a standard material blends.</summary>
public enum RenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

/// <summary>General helpers of the game: child search, layers, rendering modes and the game's own random generator.</summary>
public static class Common
{
    public const int RANDOM_MAX = 2147483647;

    /// <summary>The generator's current seed, shared by the whole game.</summary>
#pragma warning disable CA2211 // one plain seed for the whole game, read and set by name
    public static int mSeed = FirstSeed();
#pragma warning restore CA2211

    private static int FirstSeed()
    {
        const int min = 1000000, max = 9999999;
        var world = World.CurrentOrNull;
        return world is not null ? world.Random.Range(min, max) : Random.Shared.Next(min, max);
    }

    /// <summary>
    /// The nearest descendant called <paramref name="name"/>: a direct child wins over any deeper
    /// match; otherwise the children are searched in order. A name with "/" is a path below root.
    /// </summary>
#pragma warning disable IDE1006 // the design's name
    public static Transform? seekChildByName(Transform root, string name)
#pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(name);
        var direct = DirectChild(root, name);
        if (direct is not null) return direct;
        foreach (var child in root.Children)
        {
            var found = seekChildByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static Transform? DirectChild(Transform root, string name)
    {
        if (name.Contains('/'))
        {
            var found = root.Find(name);
            return found == root ? null : found;
        }
        foreach (var child in root.Children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>The direct children in order, or null when there are none.</summary>
#pragma warning disable IDE1006 // the design's name
    public static List<Transform>? getChilds(Transform root)
#pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.ChildCount == 0) return null;
        return [.. root.Children];
    }

    /// <summary>Puts the object (and, when asked, its whole subtree) on the named layer.</summary>
    public static void SetLayer(SceneObject obj, string layerName, bool isChangeChildren)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var layer = Layers.IndexOf(layerName);
        if (layer < 0) throw new ArgumentException($"Unknown layer \"{layerName}\"", nameof(layerName));
        SetLayer(obj, layer, isChangeChildren);
    }

    private static void SetLayer(SceneObject obj, int layer, bool isChangeChildren)
    {
        obj.Layer = layer;
        if (!isChangeChildren) return;
        foreach (var child in obj.Transform.Children) SetLayer(child.SceneObject, layer, true);
    }

    /// <summary>Switches a standard material between opaque, cut-out, faded and transparent drawing.</summary>
    public static void SetRenderingMode(Material material, RenderingMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat(Material.ModeProperty, (float)blendMode);
        switch (blendMode)
        {
            case RenderingMode.Opaque:
                ApplyMode(material, "", 1, 0, 1, alphaTest: false, alphaBlend: false, premultiply: false, queue: -1);
                break;
            case RenderingMode.Cutout:
                ApplyMode(material, "TransparentCutout", 1, 0, 1, alphaTest: true, alphaBlend: false, premultiply: false, queue: Material.AlphaTestQueue);
                break;
            case RenderingMode.Fade:
                ApplyMode(material, "Transparent", 5, 10, 0, alphaTest: false, alphaBlend: true, premultiply: false, queue: Material.TransparentQueue);
                break;
            case RenderingMode.Transparent:
                ApplyMode(material, "Transparent", 1, 10, 0, alphaTest: false, alphaBlend: false, premultiply: true, queue: Material.TransparentQueue);
                break;
        }
    }

    private static void ApplyMode(Material m, string renderType, int src, int dst, int zWrite,
                                  bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetOverrideTag("RenderType", renderType);
        m.SetInt(Material.SrcBlendProperty, src);
        m.SetInt(Material.DstBlendProperty, dst);
        m.SetInt(Material.ZWriteProperty, zWrite);
        SetKeyword(m, Material.AlphaTestKeyword, alphaTest);
        SetKeyword(m, Material.AlphaBlendKeyword, alphaBlend);
        SetKeyword(m, Material.AlphaPremultiplyKeyword, premultiply);
        m.RenderQueue = queue;
    }

    private static void SetKeyword(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }

    public static void SetRandomSeed(int seed) => mSeed = seed;

    /// <summary>
    /// A number in 0 ... max − 1 from the multiplicative congruential generator (multiplier 16807,
    /// modulus 2^31 − 1, Schrage's method), negating a negative intermediate.
    /// A max of 0 is refused.
    /// </summary>
    public static int GetRandomNum(int max)
    {
        // Nothing lies in 0 ... −1: refused before the seed moves, rather than dividing by zero.
        ArgumentOutOfRangeException.ThrowIfZero(max);
        int seed = mSeed;
        seed = seed % 127773 * 16807 - seed / 127773 * 2836;
        if (seed < 0) seed = -seed;
        mSeed = seed;
        return (int)(seed % ((long)RANDOM_MAX + 1)) % max;
    }

    /// <summary>
    /// A number from the smaller bound up to but excluding the larger; the bound itself when they
    /// are equal. A range wider than an int (bounds far apart across zero) takes two draws.
    /// </summary>
    public static int GetRandomNumEx(int min, int max)
    {
        if (min == max) return max;
        int lo = Math.Min(min, max), hi = Math.Max(min, max);
        long span = (long)hi - lo;
        if (span <= int.MaxValue) return lo + GetRandomNum((int)span);
        // Wider than an int (only across zero): two draws of 16 bits make 32, reduced to the span.
        long r = ((long)GetRandomNum(1 << 16) << 16) | (long)GetRandomNum(1 << 16);
        return (int)(lo + r % span);
    }
}
