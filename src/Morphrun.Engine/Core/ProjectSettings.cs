/*
 * Holds the layer names, tags, step, gravity and layer collision table, and reads them from JSON
 * over built-in defaults. Default is filled when the type is initialised, by way of LoadDefault,
 * Load and Parse, and falls back to the defaults if the file is absent or unreadable. Parse reads
 * layers before collision pairs, because the pairs are given by layer name. The static Layers
 * helpers answer from the current world's settings, or from Default when there is no world.
 */
using System.Numerics;
using System.Text.Json;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine;

/// <summary>
/// The project's tables: 32 layers by index ("Default" is 0), the tags, the fixed step, gravity
/// and which layer pairs do not collide. Read from assets/ProjectSettings.json at start.
/// </summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    private readonly string[] layers = new string[LayerCount];
    private readonly HashSet<string> tags = [SceneObject.Untagged, "MainCamera"];
    /// <summary>
    /// One row per layer, with bit b of row a set when the two collide. The table is kept
    /// symmetric, so a query may name the layers in either order.
    /// </summary>
    private readonly uint[] collisionMask = new uint[LayerCount];

    /// <summary>
    /// Starts with every pair colliding and only layer 0 named; an empty string marks an unnamed
    /// slot.
    /// </summary>
    public ProjectSettings()
    {
        Array.Fill(layers, "");
        layers[0] = "Default";
        Array.Fill(collisionMask, uint.MaxValue);
    }

    public static ProjectSettings Default { get; set; } = LoadDefault();

    public float FixedStep { get; set; } = 0.02f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyCollection<string> Tags => tags;

    public string LayerName(int layer) => layer is >= 0 and < LayerCount ? layers[layer] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        // Unnamed slots hold "", so without this check an empty name would match the first unnamed
        // layer instead of giving -1.
        if (string.IsNullOrEmpty(name)) return -1;
        // If two layers share a name, the lowest index is returned.
        for (int i = 0; i < LayerCount; i++)
            if (layers[i] == name) return i;
        return -1;
    }

    public void SetLayer(int index, string name)
    {
        if (index is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(index));
        layers[index] = name;
    }

    public void AddTag(string tag) => tags.Add(tag);
    public bool HasTag(string tag) => tags.Contains(tag);

    /// <summary>
    /// Indices wrap to 0 ... 31 rather than throw, so layer 33 is looked up as layer 1.
    /// </summary>
    public bool LayersCollide(int a, int b) => (collisionMask[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Writes both rows to keep the table symmetric: for layers 3 and 5 it changes bit 5 of row 3
    /// and bit 3 of row 5.
    /// </summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide) { collisionMask[a] |= 1u << b; collisionMask[b] |= 1u << a; }
        else { collisionMask[a] &= ~(1u << b); collisionMask[b] &= ~(1u << a); }
    }

    /// <summary>The layers that collide with <paramref name="layer"/> as a bit mask.</summary>
    public uint CollisionMaskOf(int layer) => collisionMask[layer & 31];

    /// <summary>
    /// Runs during static initialisation, where an escaping exception would make the type unusable,
    /// so a bad file is logged and replaced by the defaults.
    /// </summary>
    private static ProjectSettings LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "ProjectSettings.json");
        if (!File.Exists(path)) return new ProjectSettings();
        try { return Load(path); }
        catch (Exception e)
        {
            Log.Error($"{path}: {e.Message}; using built-in project settings");
            return new ProjectSettings();
        }
    }

    /// <summary>Reads a project settings file; throws <see cref="FormatException"/> naming the file on bad content.</summary>
    public static ProjectSettings Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Fills a fresh instance, so a property missing from the JSON keeps its built-in value, and a
    /// failure part way leaves existing settings untouched.
    /// </summary>
    public static ProjectSettings Parse(string json, string fileName)
    {
        var s = new ProjectSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, AssetJson.Options);
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero, hence the added ones.
            throw new FormatException($"{fileName}: malformed JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            try
            {
                if (root.TryGetProperty("layers", out var ls))
                {
                    // An array names layers by position from 0; an object names single slots, so
                    // {"8": "Water"} sets layer 8 and leaves the rest as they were.
                    if (ls.ValueKind == JsonValueKind.Array)
                    {
                        int i = 0;
                        foreach (var l in ls.EnumerateArray())
                        {
                            if (i >= LayerCount) throw new FormatException($"{fileName}: more than {LayerCount} layers");
                            s.layers[i++] = l.GetString() ?? "";
                        }
                    }
                    else
                    {
                        foreach (var p in ls.EnumerateObject())
                        {
                            if (!int.TryParse(p.Name, out var idx) || idx is < 0 or >= LayerCount)
                                throw new FormatException($"{fileName}: layer index \"{p.Name}\" is not 0 ... 31");
                            s.layers[idx] = p.Value.GetString() ?? "";
                        }
                    }
                    // The object form may omit index 0, since the constructor already named it; a
                    // non-empty array must begin with "Default".
                    if (s.layers[0] != "Default") throw new FormatException($"{fileName}: layer 0 must be \"Default\"");
                }
                // Tags are added to the built-in ones, and the set ignores repeats.
                if (root.TryGetProperty("tags", out var ts))
                    foreach (var t in ts.EnumerateArray()) s.tags.Add(t.GetString() ?? "");
                if (root.TryGetProperty("fixedStep", out var fs))
                {
                    s.FixedStep = fs.GetSingle();
                    // Rejects zero as well as negative steps.
                    if (!(s.FixedStep > 0)) throw new FormatException($"{fileName}: fixedStep must be above 0");
                }
                if (root.TryGetProperty("gravity", out var g))
                {
                    var a = g.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    if (a.Length != 3) throw new FormatException($"{fileName}: gravity needs three numbers");
                    s.Gravity = new Vector3(a[0], a[1], a[2]);
                }
                if (root.TryGetProperty("ignoreCollisions", out var ic))
                {
                    foreach (var pair in ic.EnumerateArray())
                    {
                        var names = pair.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
                        if (names.Length != 2) throw new FormatException($"{fileName}: ignoreCollisions entries are pairs of layer names");
                        // Names resolve against the table filled above, so this block must stay
                        // after the layers. Naming one layer twice stops it colliding with itself.
                        int a = s.LayerIndex(names[0]), b = s.LayerIndex(names[1]);
                        if (a < 0 || b < 0) throw new FormatException($"{fileName}: unknown layer in ignoreCollisions: {(a < 0 ? names[0] : names[1])}");
                        s.SetLayersCollide(a, b, false);
                    }
                }
            }
            catch (Exception e) when (e is InvalidOperationException or JsonException)
            {
                // A value of the wrong JSON kind raises InvalidOperationException, which is
                // rethrown here with the file name; the FormatExceptions thrown above do not match
                // the filter and pass through unchanged.
                throw new FormatException($"{fileName}: {e.Message}", e);
            }
        }
        return s;
    }
}

/// <summary>Layer lookups on the current project's table.</summary>
public static class Layers
{
    /// <summary>
    /// Evaluated on each access, so lookups follow a change of world or of Default.
    /// </summary>
    private static ProjectSettings Settings => World.CurrentOrNull?.Settings ?? ProjectSettings.Default;

    public static int IndexOf(string name) => Settings.LayerIndex(name);
    public static string NameOf(int layer) => Settings.LayerName(layer);

    /// <summary>Whether a layer mask takes in <paramref name="layer"/> (culling masks, query masks).</summary>
    public static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var i = Settings.LayerIndex(n);
            // Sets one bit per layer found: names at indices 0 and 8 give 1 | 256 = 257. Layer 31
            // takes the sign bit, so a valid mask can be negative.
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
