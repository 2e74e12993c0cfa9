using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Morphrun.Engine;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The player's desktop settings (volumes, mute, fullscreen, vertical sync, multisampling, the
/// frame-time overlay, the window's last place), kept in preferences.json beside the game's
/// progress in settings.json, which this never touches. Read once at start: an entry that does
/// not read or is out of its range takes its default and is named in the log; a file cut short
/// keeps the entries read before the cut; keys this version does not know are kept and written
/// back. Every <see cref="Save"/> replaces the file atomically.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    public const int Version = 1;
    public const int MinWindowWidth = 90, MinWindowHeight = 160, MaxWindowSide = 16384;

    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.6f;
    public bool Muted { get; set; }
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>0 (off) or 4 samples a pixel; applies from the next start.</summary>
    public int Msaa { get; set; } = 4;
    public bool FrameTimes { get; set; }
    /// <summary>The window's size and place when the game last closed; null when none is stored.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>Where the file is (null for one that is only in memory, as in tests).</summary>
    public string? Path { get; }

    /// <summary>Raised after a setting was changed through <see cref="Change"/>.</summary>
    public event Action<Preferences>? Changed;

    private readonly JsonObject kept;   // everything the file held, unknown keys included
    private bool writeFailed;

    public Preferences(string? path = null, JsonObject? kept = null)
    {
        Path = path;
        this.kept = kept ?? [];
    }

    /// <summary>Reads the file in <paramref name="folder"/>; a missing file gives the defaults without a word.</summary>
    public static Preferences Load(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        byte[] data;
        try
        {
            if (!File.Exists(path)) return new Preferences(path);
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: {path} cannot be read ({e.Message}); using the defaults");
            return new Preferences(path);
        }
        var root = ReadTopLevel(data, path);
        var p = new Preferences(path, root);
        p.Apply(root);
        return p;
    }

    /// <summary>
    /// The top-level entries, each whole: reading stops at the first one that does not parse, so a
    /// file cut short (or broken half-way) keeps what came before the break.
    /// </summary>
    private static JsonObject ReadTopLevel(byte[] data, string path)
    {
        var result = new JsonObject();
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Log.Error($"Preferences: {path} does not hold an object; using the defaults");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read()) break;
                var value = JsonNode.Parse(JsonElement.ParseValue(ref reader).GetRawText());
                result[name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Preferences: {path} is damaged after {result.Count} readable entries ({e.Message}); the rest take their defaults");
        }
        return result;
    }

    private void Apply(JsonObject root)
    {
        MasterVolume = Unit(root, "masterVolume", MasterVolume);
        EffectsVolume = Unit(root, "effectsVolume", EffectsVolume);
        MusicVolume = Unit(root, "musicVolume", MusicVolume);
        Muted = Flag(root, "muted", Muted);
        Fullscreen = Flag(root, "fullscreen", Fullscreen);
        VSync = Flag(root, "vsync", VSync);
        FrameTimes = Flag(root, "frameTimes", FrameTimes);
        if (root["msaa"] is { } m)
        {
            if (m.GetValueKind() == JsonValueKind.Number && m.AsValue().TryGetValue<int>(out var n) && n is 0 or 4) Msaa = n;
            else Refuse("msaa", m, "0 or 4");
        }
        if (root["window"] is { } w) Window = ReadWindow(w);
    }

    private WindowPlacement? ReadWindow(JsonNode w)
    {
        if (w is not JsonObject o)
        {
            Refuse("window", w, "an object with width, height, x and y");
            return null;
        }
        int? Int(string key, int min, int max)
        {
            if (o[key] is not { } v) return null;
            if (v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<int>(out var i) && i >= min && i <= max) return i;
            Refuse("window." + key, v, $"a whole number from {min} to {max}");
            return null;
        }
        var width = Int("width", MinWindowWidth, MaxWindowSide);
        var height = Int("height", MinWindowHeight, MaxWindowSide);
        var x = Int("x", -MaxWindowSide * 4, MaxWindowSide * 4);
        var y = Int("y", -MaxWindowSide * 4, MaxWindowSide * 4);
        if (width is null || height is null) return null;
        return new WindowPlacement(width.Value, height.Value, x is { } px && y is { } py ? new WindowPoint(px, py) : null);
    }

    private float Unit(JsonObject root, string key, float fallback)
    {
        if (root[key] is not { } v) return fallback;
        if (v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<double>(out var d) && d is >= 0 and <= 1) return (float)d;
        Refuse(key, v, "a number from 0 to 1");
        return fallback;
    }

    private bool Flag(JsonObject root, string key, bool fallback)
    {
        if (root[key] is not { } v) return fallback;
        var kind = v.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
        Refuse(key, v, "true or false");
        return fallback;
    }

    private void Refuse(string key, JsonNode value, string wanted) =>
        Log.Error($"Preferences: {Path}: {key} is {value.ToJsonString()}, not {wanted}; using its default");

    /// <summary>Changes settings, raises <see cref="Changed"/> and saves.</summary>
    public void Change(Action<Preferences> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change(this);
        Clamp();
        Changed?.Invoke(this);
        Save();
    }

    private void Clamp()
    {
        MasterVolume = Math.Clamp(float.IsNaN(MasterVolume) ? 0f : MasterVolume, 0f, 1f);
        EffectsVolume = Math.Clamp(float.IsNaN(EffectsVolume) ? 0f : EffectsVolume, 0f, 1f);
        MusicVolume = Math.Clamp(float.IsNaN(MusicVolume) ? 0f : MusicVolume, 0f, 1f);
        if (Msaa is not (0 or 4)) Msaa = 4;
    }

    /// <summary>The file's text: the entries the file held (unknown keys too) with this version's values over them.</summary>
    public byte[] Serialize()
    {
        var o = kept;
        o["version"] = Math.Max(Version, o["version"] is JsonValue v && v.TryGetValue<int>(out var old) ? old : 0);
        o["masterVolume"] = Round(MasterVolume);
        o["effectsVolume"] = Round(EffectsVolume);
        o["musicVolume"] = Round(MusicVolume);
        o["muted"] = Muted;
        o["fullscreen"] = Fullscreen;
        o["vsync"] = VSync;
        o["msaa"] = Msaa;
        o["frameTimes"] = FrameTimes;
        if (Window is { } w)
        {
            if (o["window"] is not JsonObject wo) o["window"] = wo = [];
            wo["width"] = w.Width;
            wo["height"] = w.Height;
            if (w.Position is { } p)
            {
                wo["x"] = p.X;
                wo["y"] = p.Y;
            }
            else
            {
                wo.Remove("x");
                wo.Remove("y");
            }
        }
        return Encoding.UTF8.GetBytes(o.ToJsonString(Indented) + "\n");
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static double Round(float v) => Math.Round((double)v, 3);

    /// <summary>Writes the file atomically; a failure is logged (once until a write succeeds) and the values live on in memory.</summary>
    public void Save()
    {
        var data = Serialize();
        if (Path is null) return;
        try
        {
            AtomicFile.Write(Path, data);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Error($"Preferences: could not write {Path}: {e.Message}");
            writeFailed = true;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"master {MasterVolume}, effects {EffectsVolume}, music {MusicVolume}, muted {Muted}, fullscreen {Fullscreen}, vsync {VSync}, msaa {Msaa}, frame times {FrameTimes}");
}
