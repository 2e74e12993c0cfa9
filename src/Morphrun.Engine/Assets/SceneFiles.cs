using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Morphrun.Engine.Assets;

/// <summary>
/// A settings block of a scene file (such as the scene's fog and sky), handed to the code that
/// registered its key with <see cref="SceneFiles.RegisterSection"/>.
/// </summary>
public sealed class SceneSection
{
    private readonly TemplateParser parser;
    private readonly BuildContext context;

    internal SceneSection(string key, JsonElement value, string file, TemplateParser parser, BuildContext context)
    {
        Key = key;
        Value = value;
        File = file;
        this.parser = parser;
        this.context = context;
    }

    public string Key { get; }
    public JsonElement Value { get; }
    public string File { get; }

    /// <summary>
    /// Sets the public fields and writable properties of <paramref name="target"/> named by the
    /// block's keys, with the same values as template fields (colours, vectors, enums by name,
    /// resource paths, "@" references to the scene's objects). Unknown keys are errors.
    /// </summary>
    public void Bind(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        BindMembers(target.GetType(), target, BindingFlags.Instance);
    }

    /// <summary>As <see cref="Bind"/>, for the static fields and properties of a static class.</summary>
    public void BindStatic(Type type) => BindMembers(type, null, BindingFlags.Static);

    private void BindMembers(Type type, object? target, BindingFlags kind)
    {
        var loc = new Loc(File, null, Key);
        if (Value.ValueKind != JsonValueKind.Object) throw loc.Fail($"expected an object, found {AssetJson.Describe(Value)}");
        var flags = kind | BindingFlags.Public;
        foreach (var p in Value.EnumerateObject())
        {
            var fl = loc.WithField($"{Key}.{p.Name}");
            var member = Find(type, p.Name, flags, StringComparison.Ordinal) ?? Find(type, p.Name, flags, StringComparison.OrdinalIgnoreCase)
                ?? throw fl.Fail($"unknown setting (settings of {type.Name}: {string.Join(", ", Members(type, flags).Select(m => m.Name).Order(StringComparer.Ordinal))})");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            try { value = parser.Convert(p.Value, memberType, fl).Make(context); }
            catch (AssetFormatException) { throw; }
            catch (Exception e) { throw fl.Fail(e.Message, e); }
            if (member is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
    private static IEnumerable<MemberInfo> Members(Type type, BindingFlags flags) =>
        type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral).Cast<MemberInfo>()
            .Concat(type.GetProperties(flags).Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0));

    private static MemberInfo? Find(Type type, string name, BindingFlags flags, StringComparison cmp) =>
        Members(type, flags).FirstOrDefault(m => string.Equals(m.Name, name, cmp));
}

/// <summary>
/// Scene files: assets/Scenes/NAME.scene.json, loaded by name through the engine's scene loading
/// once <see cref="Install"/> has added them to a world. A file is parsed once per run; every load
/// builds fresh objects from it. The format is that of templates (FORMATS.md): { "objects": [ ... ] }
/// plus settings blocks whose keys other folders register.
/// </summary>
public static class SceneFiles
{
    public const string Suffix = ".scene.json";

    private static readonly object Gate = new();
    private static string folder = Path.Combine(AppContext.BaseDirectory, "assets", "Scenes");
    private static readonly Dictionary<string, Action<World, SceneSection>> Sections = new(StringComparer.Ordinal);
    private static ConcurrentDictionary<string, Lazy<TemplateDoc>> docs = new(StringComparer.Ordinal);
    // Objects built ahead by Prepare, by file: taken by the next build of that scene.
    private static readonly Dictionary<string, List<SceneObject>> Prebuilt = new(StringComparer.Ordinal);

    /// <summary>The folder of scene files. Setting it forgets the files parsed so far.</summary>
    public static string Folder
    {
        get { lock (Gate) return folder; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                folder = Path.GetFullPath(value);
                docs = new(StringComparer.Ordinal);
                Prebuilt.Clear();
            }
        }
    }

    /// <summary>
    /// Lets scene files carry a top-level block named <paramref name="key"/>; <paramref name="apply"/>
    /// runs with it on the main thread when the scene is built, before its objects' first callbacks.
    /// </summary>
    public static void RegisterSection(string key, Action<World, SceneSection> apply)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(apply);
        if (key == "objects") throw new ArgumentException("\"objects\" holds the scene's objects", nameof(key));
        lock (Gate)
        {
            Sections[key] = apply;
            docs = new(StringComparer.Ordinal);
            Prebuilt.Clear();
        }
    }

    /// <summary>Makes the world's scene loading find scenes in <see cref="Folder"/> by name.</summary>
    public static void Install(World world) => world.Scenes.AddResolver(Resolve);

    private static SceneBuilder? Resolve(string name)
    {
        string? file;
        try { file = FindFile(name); }
        catch (ResourcePathException e)
        {
            Log.Error($"Scenes: {e.Message}");
            return null;
        }
        if (file is null) return null;
        return world => Build(name, file, world);
    }

    /// <summary>The file of scene <paramref name="name"/> in <see cref="Folder"/>, or null when there is none; a name that is refused throws.</summary>
    private static string? FindFile(string name)
    {
        var parts = ResourcePaths.Split(name);
        string root;
        lock (Gate) root = folder;
        return ResourcePaths.Find(ResourcePaths.RealPath(root), name, parts, [Suffix])?.file;
    }

    /// <summary>
    /// Reads and parses scene <paramref name="name"/> and the files its templates need, and builds
    /// the templates it nests (see <see cref="ResourceStore.Prebuild"/>) and the scene's own objects
    /// (kept for the next build of the scene), on the calling thread: meant for a worker before a
    /// <see cref="SceneManager.LoadAsync(string, Task)"/> builds the scene while the main thread
    /// loads nothing. A missing or bad scene is met, and logged, by the load.
    /// </summary>
    public static void Prepare(string name)
    {
        string? path;
        try { path = FindFile(name); }
        catch (Exception e) when (e is ResourcePathException or IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (path is null) return;
        TemplateDoc doc;
        try { doc = Doc(name, path); }
        catch (Exception) { return; } // the load reports it with the file's name
        ResourceStore.Prebuild(doc.Dependencies);
        try
        {
            var roots = TemplateBuilder.Build(doc, []);
            lock (Gate) Prebuilt[path] = roots;
        }
        catch (Exception) { /* the build on the main thread meets it again and reports it */ }
    }

    /// <summary>The root objects <see cref="Prepare"/> built ahead that no build has taken yet (inert; for a host to look through, never to change).</summary>
    public static IReadOnlyList<SceneObject> PreparedObjects()
    {
        lock (Gate) return [.. Prebuilt.Values.SelectMany(r => r)];
    }

    private static TemplateDoc Doc(string name, string path)
    {
        var display = $"Scenes/{name}{Suffix}";
        ConcurrentDictionary<string, Lazy<TemplateDoc>> cache;
        string[] keys;
        lock (Gate)
        {
            cache = docs;
            keys = [.. Sections.Keys];
        }
        return cache.GetOrAdd(path, p => new Lazy<TemplateDoc>(() => TemplateParser.ParseScene(File.ReadAllBytes(p), display, keys))).Value;
    }

    private static void Build(string name, string path, World world)
    {
        var display = $"Scenes/{name}{Suffix}";
        var doc = Doc(name, path);

        List<SceneObject>? roots;
        lock (Gate)
        {
            Prebuilt.Remove(path, out roots);
        }
        roots ??= TemplateBuilder.Build(doc, []);
        var ctx = new BuildContext(doc, []);
        ctx.Roots.AddRange(roots);
        var parser = TemplateParser.ForSections(display);
        foreach (var (key, value) in doc.Sections)
        {
            Action<World, SceneSection> apply;
            lock (Gate) apply = Sections[key];
            apply(world, new SceneSection(key, value, display, parser, ctx));
        }
        SceneObject.AttachAllToWorld(roots, world);
    }
}
