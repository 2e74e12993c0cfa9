using System.Buffers;
using System.Collections.Concurrent;

namespace Morphrun.Engine.Assets;

/// <summary>An asynchronous resource load; it completes on the main thread in a later frame.</summary>
public sealed class ResourceLoad
{
    private Action<ResourceLoad>? completed;

    internal ResourceLoad(string path) => Path = path;

    public string Path { get; }
    /// <summary>True once the load has completed (found or not).</summary>
    public bool IsDone { get; private set; }
    /// <summary>The loaded asset (a template loads as its inert root <see cref="SceneObject"/>), or null when nothing fitting was found.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised on the main thread when the load completes; a handler added after that runs at once.</summary>
    public event Action<ResourceLoad>? Completed
    {
        add
        {
            if (IsDone) { Raise(value); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        var handlers = completed;
        completed = null;
        Raise(handlers);
    }

    private void Raise(Action<ResourceLoad>? handlers)
    {
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"Completion of resource load \"{Path}\""); }
    }
}

/// <summary>
/// Assets by resource path: a path relative to <see cref="Root"/> (assets/Resources beside the
/// executable), without the file's suffix. The file found decides the kind: ".json" templates
/// (loaded as their inert root <see cref="SceneObject"/>), ".mat.json" materials, ".png" textures
/// (and whole-texture sprites), ".atlas.json" sprite atlases, ".wav" and ".qoa" audio clips, and whatever other
/// folders register with <see cref="RegisterLoader"/>. When several files share a path, the longest
/// suffix wins (an atlas's description over its picture). Each path is read and parsed once and
/// cached; a template is built once and cloned as often as needed.
/// </summary>
public static partial class ResourceStore
{
    /// <summary>How many templates deep a chain of nested (or referenced) templates may go, counted from where a load starts.</summary>
    public const int MaxTemplateNesting = 64;

    /// <summary>
    /// A kind of file and its parser. A parser that keeps nothing of the bytes once it returns
    /// (templates) reads them from a pooled buffer, since a decoration's file is large enough to
    /// be a large-object allocation on every cold load.
    /// </summary>
    private sealed record Loader(string Suffix, Func<string, string, byte[], object> Parse, Func<string, string, ReadOnlyMemory<byte>, object>? ParseBorrowed = null);

    private sealed class Entry
    {
        public object? Value;
        public Exception? Error;
        /// <summary>The frame of the current world in which the path was last asked for.</summary>
        public long Touched;
        public bool Missing => Value is null && Error is null;
    }

    private sealed record Built(SceneObject? Root, AssetFormatException? Error);

    private static readonly object Gate = new();
    private static Loader[] loaders = [];
    private static string root = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
    private static string? realRoot;
    private static ConcurrentDictionary<string, Lazy<Entry>> entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Built> Templates = new(StringComparer.Ordinal);

    static ResourceStore()
    {
        AddLoader(new Loader(".json", static (path, file, data) => TemplateParser.ParseTemplate(data, file, path),
            static (path, file, data) => TemplateParser.ParseTemplate(data, file, path)));
        AddLoader(new Loader(".mat.json", static (path, file, data) => MaterialFile.Parse(data, file, path)));
        AddLoader(new Loader(".atlas.json", static (path, file, data) => AtlasFile.Parse(data, file, path)));
        AddLoader(new Loader(".png", static (path, file, data) => Texture.FromPng(data, path)));
        AddLoader(new Loader(".wav", static (path, file, data) => SoundClip.FromWav(data, path)));
        AddLoader(new Loader(".qoa", static (path, file, data) => SoundClip.FromQoa(data, path)));
    }

    /// <summary>The resource folder. Setting it empties the caches.</summary>
    public static string Root
    {
        get { lock (Gate) return root; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate) root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>
    /// Points everything packaged at another assets folder (its Resources and Scenes folders and the
    /// packaged files), for a host started with an assets folder of its own.
    /// </summary>
    public static void UseAssetsFolder(string assetsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsFolder);
        var full = Path.GetFullPath(assetsFolder);
        PackagedFiles.Root = full;
        SceneFiles.Folder = Path.Combine(full, "Scenes");
        Root = Path.Combine(full, "Resources");
    }

    // Template texts that stand in for files (the level editor's pieces while they are edited).
    private static readonly ConcurrentDictionary<string, byte[]> TemplateTexts = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts a template's JSON text at <paramref name="path"/> in place of any file there (null takes
    /// it away again), for a host that shows templates it has not written; what was loaded or built
    /// from the path is forgotten. Templates that nest the path are not rebuilt.
    /// </summary>
    public static void SetTemplateText(string path, byte[]? json)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (json is null) TemplateTexts.TryRemove(path, out _);
        else TemplateTexts[path] = json;
        lock (Gate)
        {
            entries.TryRemove(path, out _);
            Templates.Remove(path);
        }
    }

    /// <summary>Forgets every loaded asset and built template (the next loads read the files again).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            realRoot = null;
            entries = new ConcurrentDictionary<string, Lazy<Entry>>(StringComparer.Ordinal);
            Templates.Clear();
        }
    }

    /// <summary>
    /// Adds an asset kind: files ending in <paramref name="fileSuffix"/> (for example ".clip.json")
    /// are parsed by <paramref name="parse"/> (resource path, file bytes → asset). It may run on a
    /// worker thread; throw <see cref="FormatException"/> for bad content. Registering a suffix again replaces it.
    /// </summary>
    public static void RegisterLoader(string fileSuffix, Func<string, byte[], object> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (string.IsNullOrEmpty(fileSuffix) || fileSuffix[0] != '.' || fileSuffix.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"\"{fileSuffix}\" is not a file suffix such as \".clip.json\"", nameof(fileSuffix));
        AddLoader(new Loader(fileSuffix, (path, file, data) => parse(path, data)));
    }

    private static void AddLoader(Loader loader)
    {
        lock (Gate)
        {
            loaders = loaders.Where(l => l.Suffix != loader.Suffix).Append(loader)
                .OrderByDescending(l => l.Suffix.Length).ThenBy(l => l.Suffix, StringComparer.Ordinal).ToArray();
            entries = new ConcurrentDictionary<string, Lazy<Entry>>(StringComparer.Ordinal);
            Templates.Clear();
        }
    }

    // ---- loading ----

    /// <summary>
    /// Loads at once. Absent (null) when nothing is at the path, when what is there is not a
    /// <typeparamref name="T"/>, or when the file is bad (the reason is logged). A template loads
    /// as <see cref="SceneObject"/> (or as a component type: its root's component).
    /// "atlas:Path#name" loads a sprite of an atlas; "builtin:cube" a built-in mesh.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Load<T>(path, optional: false);

    /// <summary>
    /// As <see cref="Load{T}(string)"/>, for content a build may leave out (an optional sound):
    /// nothing at the path is no warning. A bad file there is still logged.
    /// </summary>
    public static T? LoadOptional<T>(string path) where T : class => Load<T>(path, optional: true);

    private static T? Load<T>(string path, bool optional) where T : class
    {
        object? raw;
        try { raw = Resolve(path, []); }
        catch (Exception e)
        {
            Log.Error($"Resources: {e.Message}");
            return null;
        }
        if (raw is null)
        {
            if (!optional) Log.Warning($"Resources: nothing at \"{path}\"");
            return null;
        }
        if (Adapt(raw, typeof(T)) is T found) return found;
        Log.Warning($"Resources: \"{path}\" is {KindOf(raw)}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>
    /// Why the resource at <paramref name="path"/> does not load (a refused path, a damaged file, a
    /// template that does not build), for a caller that was handed an absent asset and must not
    /// call it missing; null when it loads or nothing is there. Uses what earlier loads cached.
    /// </summary>
    public static string? FailureOf(string path)
    {
        try
        {
            Resolve(path, []);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// For loaders of other asset kinds that need another asset (a controller's clips): the asset
    /// at <paramref name="path"/>, or a <see cref="FormatException"/> saying why there is none
    /// (the loading file's name is added to it). Safe on a worker thread for anything but templates.
    /// </summary>
    public static T LoadRequired<T>(string path) where T : class
    {
        object? raw;
        try { raw = Resolve(path, []); }
        catch (Exception e) { throw new FormatException($"\"{path}\" failed to load: {e.Message}", e); }
        if (raw is null) throw new FormatException($"\"{path}\" finds nothing in the resource folder");
        return Adapt(raw, typeof(T)) as T ?? throw new FormatException($"\"{path}\" is {KindOf(raw)}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// Starts a load and returns at once; the request completes on the main thread at the start of
    /// the next frame, never during this call. The files are read and parsed on a worker thread in
    /// the meantime (the next frame waits for it if it is not done), and only the completion, on the
    /// main thread, builds objects and makes the result visible.
    /// </summary>
    public static ResourceLoad LoadAsync<T>(string path) where T : class
    {
        var world = World.Current;
        var request = new ResourceLoad(path);
        var work = Task.Run(() => Prefetch(path, new HashSet<string>(StringComparer.Ordinal), 0));
        world.Post(() =>
        {
            try { work.Wait(); }
            catch (AggregateException) { /* whatever went wrong is met, and logged, by the load below */ }
            request.Complete(Load<T>(path));
        });
        return request;
    }

    /// <summary>
    /// Reads and parses the files of <paramref name="paths"/> and of everything their templates
    /// need, on the calling thread (meant for a worker), so that later loads on the main thread only
    /// build objects. Builds nothing and makes nothing visible; a bad file is met, and logged, by the
    /// load that wants it.
    /// </summary>
    public static void Prefetch(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var visited = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
            if (!string.IsNullOrEmpty(path)) Prefetch(path, visited, 0);
    }

    /// <summary>
    /// As <see cref="Prefetch"/>, and then builds the templates among <paramref name="paths"/> (with
    /// everything they nest) into their inert roots, so that a load on the main thread only clones.
    /// For a preparation that runs while the main thread loads nothing from the store (the first
    /// scene's): templates are plain objects until cloned, but two threads building one path would
    /// build it twice. A template that does not build is cached as such, and its load on the main
    /// thread reports it.
    /// </summary>
    public static void Prebuild(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var list = paths.Where(p => !string.IsNullOrEmpty(p)).ToList();
        Prefetch(list);
        foreach (var path in list)
        {
            if (path.StartsWith("builtin:", StringComparison.Ordinal) || path.StartsWith("atlas:", StringComparison.Ordinal)) continue;
            try
            {
                if (GetEntry(path).Value is TemplateDoc doc) BuildTemplate(path, doc, []);
            }
            catch (Exception) { /* cached with the template; its load reports it */ }
        }
    }

    /// <summary>
    /// The inert root of the template at <paramref name="path"/> if a build (a load or
    /// <see cref="Prebuild"/>) has made it already, else null: builds nothing and logs nothing, so
    /// a worker may ask.
    /// </summary>
    public static SceneObject? BuiltTemplate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (Gate) return Templates.TryGetValue(path, out var built) ? built.Root : null;
    }

    /// <summary>The inert roots of every template built so far (for a host to look through, never to change).</summary>
    public static IReadOnlyList<SceneObject> BuiltTemplates()
    {
        lock (Gate) return [.. Templates.Values.Select(b => b.Root).OfType<SceneObject>()];
    }

    private static void Prefetch(string path, HashSet<string> visited, int depth)
    {
        if (depth > MaxTemplateNesting) return; // deeper than any chain can build; the load says so
        if (path.StartsWith("builtin:", StringComparison.Ordinal)) return;
        if (path.StartsWith("atlas:", StringComparison.Ordinal))
        {
            // Only the atlas file is read ahead; a malformed reference fails, and is logged, at the load.
            if (!TemplateParser.TrySplitAtlasReference(path, out var atlas, out _)) return;
            path = atlas;
        }
        if (!visited.Add(path)) return;
        try
        {
            if (GetEntry(path).Value is TemplateDoc doc)
                foreach (var dep in doc.Dependencies) Prefetch(dep, visited, depth + 1);
        }
        catch (Exception) { /* met again, and logged, by the load on the main thread */ }
    }

    /// <summary>The object at a path: an asset, or a built template's root; null when nothing is there.</summary>
    private static object? Resolve(string path, List<string> stack)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith("builtin:", StringComparison.Ordinal)) return Mesh.FindBuiltin(path);
        if (path.StartsWith("atlas:", StringComparison.Ordinal))
        {
            var (atlasPath, sprite) = TemplateParser.SplitAtlasReference(path, new Loc("Resources", null, null));
            return Resolve(atlasPath, stack) switch
            {
                null => null,
                SpriteSheet atlas => atlas.GetSprite(sprite),
                var other => throw new InvalidOperationException($"\"{atlasPath}\" is {KindOf(other)}, not a SpriteSheet"),
            };
        }
        var entry = GetEntry(path);
        if (entry.Error is not null) throw entry.Error;
        return entry.Value is TemplateDoc doc ? BuildTemplate(path, doc, stack) : entry.Value;
    }

    private static SceneObject BuildTemplate(string path, TemplateDoc doc, List<string> stack)
    {
        lock (Gate)
        {
            if (Templates.TryGetValue(path, out var built)) return built.Root ?? throw built.Error!;
        }
        stack.Add(path);
        bool chainStart = stack.Count == 1; // read now: filters below run before inner finally blocks
        try
        {
            var root = TemplateBuilder.Build(doc, stack)[0];
            lock (Gate) Templates[path] = new Built(root, null);
            return root;
        }
        catch (TemplateNestingException) when (!chainStart)
        {
            throw; // not this template's own fault: loaded from nearer the chain's end it builds
        }
        catch (Exception e)
        {
            var error = e switch
            {
                TemplateNestingException deep => deep.ForChainStart(doc.File),
                AssetFormatException a => a,
                _ => new AssetFormatException(doc.File, null, null, e.Message, e),
            };
            lock (Gate) Templates[path] = new Built(null, error);
            throw error;
        }
        finally
        {
            stack.RemoveAt(stack.Count - 1);
        }
    }

    private static object? Adapt(object raw, Type type)
    {
        if (type.IsInstanceOfType(raw)) return raw;
        if (raw is Texture t && type.IsAssignableFrom(typeof(Sprite))) return t.WholeSprite;
        if (raw is SceneObject o)
        {
            if (type == typeof(Transform)) return o.Transform;
            if (typeof(Component).IsAssignableFrom(type)) return o.GetComponent(type);
        }
        return null;
    }

    private static string KindOf(object raw) => raw is SceneObject ? "a template" : $"a {raw.GetType().Name}";

    // ---- for template fields and nested templates ----

    /// <summary>A field's resource: the asset fitting <paramref name="type"/>, or an error at <paramref name="loc"/>.</summary>
    internal static object LoadForField(string path, Type type, Loc loc, List<string> stack)
    {
        CheckNesting(path, loc, stack, "refers to");
        object? raw;
        try { raw = Resolve(path, stack); }
        catch (Exception e) when (e is not TemplateNestingException) { throw loc.Fail($"\"{path}\" failed to load: {e.Message}", e); }
        if (raw is null)
            throw loc.Fail(path.StartsWith("atlas:", StringComparison.Ordinal)
                ? $"\"{path}\" finds no sprite (no such atlas, or no sprite of that name in it)"
                : $"\"{path}\" finds nothing in the resource folder");
        return Adapt(raw, type) ?? throw loc.Fail($"\"{path}\" is {KindOf(raw)}, not a {type.Name}");
    }

    /// <summary>The built template for a "template" entry, or an error at <paramref name="loc"/>.</summary>
    internal static SceneObject LoadTemplateForNesting(string path, Loc loc, List<string> stack)
    {
        CheckNesting(path, loc, stack, "nests");
        object? raw;
        try { raw = Resolve(path, stack); }
        catch (Exception e) when (e is not TemplateNestingException) { throw loc.Fail($"template \"{path}\" failed to load: {e.Message}", e); }
        return raw switch
        {
            null => throw loc.Fail($"template \"{path}\" finds nothing in the resource folder"),
            SceneObject o => o,
            _ => throw loc.Fail($"\"{path}\" is {KindOf(raw)}, not a template"),
        };
    }

    private static void CheckNesting(string path, Loc loc, List<string> stack, string verb)
    {
        int i = stack.IndexOf(path);
        if (i >= 0)
        {
            var chain = string.Join(" → ", stack.Skip(i).Append(path).Select(p => $"\"{p}\""));
            throw loc.Fail($"the template {verb} itself: {chain}");
        }
        // A bound on the depth keeps the builder's recursion off the end of the stack.
        if (stack.Count >= MaxTemplateNesting) throw new TemplateNestingException(loc, [.. stack, path]);
    }

    /// <summary>Reads the file of a resource path with one given suffix (an atlas's picture), or null.</summary>
    internal static byte[]? ReadFile(string path, string suffix)
    {
        var parts = ResourcePaths.Split(path);
        var found = ResourcePaths.Find(RealRoot(), path, parts, [suffix]);
        return found is { } f ? File.ReadAllBytes(f.file) : null;
    }

    /// <summary>A typed asset for another asset file (a material's texture); errors name <paramref name="loc"/>.</summary>
    internal static T LoadDependency<T>(string path, Loc loc) where T : class => (T)LoadForField(path, typeof(T), loc, []);

    // ---- the file cache ----

    private static string RealRoot()
    {
        lock (Gate) return realRoot ??= ResourcePaths.RealPath(root);
    }

    private static Entry GetEntry(string path)
    {
        ConcurrentDictionary<string, Lazy<Entry>> map;
        lock (Gate) map = entries;
        // A path in the cache was checked when it came in; only a new one is split and checked.
        if (!map.TryGetValue(path, out var lazy))
        {
            var parts = ResourcePaths.Split(path);
            lazy = map.GetOrAdd(path, p => new Lazy<Entry>(() => ReadEntry(p, parts), LazyThreadSafetyMode.ExecutionAndPublication));
        }
        var entry = lazy.Value;
        entry.Touched = World.CurrentOrNull?.FrameCount ?? 0;
        return entry;
    }

    private static object ParsePooled(string file, string path, string display, Func<string, string, ReadOnlyMemory<byte>, object> parse)
    {
        using var handle = File.OpenHandle(file);
        long length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength) throw new IOException($"{display} is too large ({length} bytes)");
        var buffer = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            int read = 0;
            while (read < length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
                if (n == 0) break; // the file shrank while it was read: parse what is there
                read += n;
            }
            return parse(path, display, buffer.AsMemory(0, read));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Entry ReadEntry(string path, string[] parts)
    {
        if (TemplateTexts.TryGetValue(path, out var text))
        {
            var shown = $"Resources/{path}.json";
            try { return new Entry { Value = TemplateParser.ParseTemplate(text, shown, path) }; }
            catch (AssetFormatException e) { return new Entry { Error = e }; }
            catch (Exception e) { return new Entry { Error = new AssetFormatException(shown, null, null, e.Message, e) }; }
        }
        Loader[] known;
        lock (Gate) known = loaders;
        (string file, string suffix)? found;
        try { found = ResourcePaths.Find(RealRoot(), path, parts, known.Select(l => l.Suffix)); }
        catch (ResourcePathException e) { return new Entry { Error = e }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry { Error = new ResourcePathException(path, e.Message) };
        }
        if (found is not { } f) return new Entry();
        var display = $"Resources/{path}{f.suffix}";
        try
        {
            var loader = Array.Find(known, l => l.Suffix == f.suffix)!;
            var value = (loader.ParseBorrowed is { } borrowed ? ParsePooled(f.file, path, display, borrowed) : loader.Parse(path, display, File.ReadAllBytes(f.file)))
                        ?? throw new FormatException("the loader gave nothing");
            if (value is Asset a && a.Name.Length == 0) a.Name = path;
            return new Entry { Value = value };
        }
        catch (AssetFormatException e) { return new Entry { Error = e }; }
        catch (Exception e) { return new Entry { Error = new AssetFormatException(display, null, null, e.Message, e) }; }
    }
}
