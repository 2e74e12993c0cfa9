using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Finds component types by their simple class name (or full name) across the loaded assemblies,
/// the engine's and the game's alike. Assemblies that the program references but has not loaded
/// yet are loaded on a miss, so a scene can name a game component before any game code ran.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];

    /// <summary>The component type of that name; throws <see cref="KeyNotFoundException"/> with a readable message otherwise.</summary>
    public static Type Find(string name)
    {
        lock (Gate)
        {
            if (TryFind(name, out var t, out var error)) return t!;
            if (error is null && LoadReferencedAssemblies() && TryFind(name, out t, out error)) return t!;
            throw new KeyNotFoundException(error ?? $"unknown component type \"{name}\"");
        }
    }

    private static bool TryFind(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        if (!ByName.TryGetValue(name, out var list))
        {
            ScanLoaded();
            if (!ByName.TryGetValue(name, out list)) return false;
        }
        if (list.Count > 1)
        {
            error = $"component type \"{name}\" is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}; use the full name";
            return false;
        }
        type = list[0];
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Reflected.KeptWhole)]
    private static void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm) || !References(asm, typeof(Component).Assembly)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                if (t.FullName is { } full && full != t.Name) Add(full, t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Reflected.KeptWhole)]
    private static bool References(Assembly asm, Assembly engine)
    {
        if (asm == engine) return true;
        try { return asm.GetReferencedAssemblies().Any(r => AssemblyName.ReferenceMatchesDefinition(r, engine.GetName())); }
        catch (PlatformNotSupportedException)
        {
            // Compiled ahead of time: no reference tables, and every assembly is loaded already.
            var name = asm.GetName().Name ?? "";
            return !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal);
        }
    }

    /// <summary>Loads what the loaded assemblies that use the engine reference; true when anything new came in.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Reflected.KeptWhole)]
    private static bool LoadReferencedAssemblies()
    {
        bool any = false;
        var engine = typeof(Component).Assembly;
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && References(a, engine)));
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name is null || !seen.Add(name.Name)) continue;
                if (name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    var loaded = Assembly.Load(name);
                    any = true;
                    if (References(loaded, engine)) queue.Enqueue(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return any;
    }
}
