using System.Collections.Concurrent;

namespace Morphrun.Engine.Assets;

// Letting go of what the scene no longer uses: a level of another environment needs none of the
// last one's decoration, and a long session would otherwise keep every environment it has seen.
public static partial class ResourceStore
{
    /// <summary>
    /// Raised on the main thread by <see cref="UnloadUnused"/> with the assets it let go of, for a
    /// runtime that keeps copies of its own (textures on the GPU, sounds on the audio device).
    /// </summary>
    public static event Action<IReadOnlyList<Asset>>? Unloaded;

    /// <summary>
    /// Forgets every cached asset, parsed template file and built template that no object of
    /// <paramref name="world"/> uses (through its components' fields, and the assets and templates
    /// those name in turn) and that was not asked for in frame <paramref name="keepLoadedSince"/>
    /// or later (the current level's templates: their clones do not name them, and the next level
    /// of the same environment wants them); the next load of such a path reads the file again.
    /// Failed and missing paths stay remembered, and loads still being read on a worker thread are
    /// left alone. Call it between frames, at a level change; returns how many paths were let go.
    /// </summary>
    public static int UnloadUnused(World world, long keepLoadedSince = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(world);
        var use = new AssetUse();
        use.MarkWorld(world);
        var released = new List<Asset>();
        int paths = 0;
        lock (Gate)
        {
            foreach (var (path, built) in Templates.ToArray())
                if (built.Root is { } r && !use.Templates.Contains(r)
                    && !(entries.TryGetValue(path, out var source) && source.IsValueCreated && source.Value.Touched >= keepLoadedSince))
                    Templates.Remove(path);
            var kept = new ConcurrentDictionary<string, Lazy<Entry>>(StringComparer.Ordinal);
            foreach (var (path, lazy) in entries)
            {
                if (!lazy.IsValueCreated || lazy.Value.Touched >= keepLoadedSince || Keep(path, lazy.Value.Value, use))
                {
                    kept[path] = lazy;
                    continue;
                }
                paths++;
                switch (lazy.Value.Value)
                {
                    case SpriteSheet sheet:
                        released.Add(sheet);
                        released.Add(sheet.Texture);
                        break;
                    case Asset a:
                        released.Add(a);
                        break;
                }
            }
            entries = kept;
        }
        if (released.Count > 0)
        {
            try { Unloaded?.Invoke(released); }
            catch (Exception e) { Log.Exception(e, "Resources: a handler of unloaded assets"); }
        }
        return paths;
    }

    private static bool Keep(string path, object? value, AssetUse use) => value switch
    {
        null => true, // a missing or failed path holds nothing, and is said once
        TemplateDoc => Templates.ContainsKey(path),
        SpriteSheet sheet => use.Assets.Contains(sheet) || use.Assets.Contains(sheet.Texture),
        Asset a => use.Assets.Contains(a),
        _ => true,
    };
}
