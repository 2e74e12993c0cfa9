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
/// not read or is out of its range takes its default and is named in the log; keys this version
/// does not know are kept and written back. A file that is not whole JSON (cut short, a stray
/// byte, text that is not text) is kept under a damaged name as settings.json is, and every
/// entry that still reads applies. Every <see cref="Save"/> replaces the file atomically.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    public const int Version = 1;
    /// <summary>Far more than the file ever holds (under a kilobyte); a larger one is not this game's.</summary>
    public const long MaxFileBytes = 1 << 20;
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
    /// <summary>The 3-D scene's render scale as stored ("auto", or 0.5 to 1: checked when the window starts); null for automatic.</summary>
    public string? RenderScale { get; set; }

    /// <summary>Where the file is (null for one that is only in memory, as in tests).</summary>
    public string? Path { get; }

    /// <summary>Raised after a setting was changed through <see cref="Change"/>.</summary>
    public event Action<Preferences>? Changed;

    /// <summary>Called with the damaged file's path before it is moved aside (tests make the move fail here).</summary>
    internal static Action<string>? BeforeSetAside;

    private readonly JsonObject kept;   // everything the file held, unknown keys included
    private bool writeFailed;
    private bool keepInPlace;           // a damaged file that could not be set aside: no write may replace it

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
            data = PlainFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is there may still be someone's: it goes aside before a save could replace it.
            var unread = new Preferences(path);
            unread.SetAsideDamaged($"it cannot be read ({e.Message})");
            return unread;
        }
        var root = Read(data, out var damage);
        var p = new Preferences(path, root);
        if (damage is not null && !StoredSettings.InMemoryOnly) p.SetAsideDamaged(damage);
        p.Apply(root);
        return p;
    }

    /// <summary>
    /// The file's top-level entries. A file that is whole JSON gives them all; one that is not (a
    /// stray byte, a literal JSON has not, a name or text that is not text, a cut) gives every entry
    /// that still reads on its own, those after the fault included, and says what was wrong.
    /// </summary>
    internal static JsonObject Read(byte[] data, out string? damage)
    {
        damage = null;
        var text = data.AsSpan().StartsWith(Utf8Mark) ? data.AsMemory(Utf8Mark.Length) : data.AsMemory();
        try
        {
            _ = StrictUtf8.GetCharCount(text.Span);
            var root = JsonNode.Parse(text.Span, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root is not JsonObject o)
            {
                damage = "it does not hold an object";
                return [];
            }
            Touch(o);
            return o;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            var salvaged = Salvage(text.Span, out int lost);
            damage = $"it is not whole JSON ({e.Message}); {salvaged.Count} entries read, {lost} lost";
            return salvaged;
        }
    }

    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads every name and text of a parsed value now (the parser leaves them to the first use),
    /// so that a repeated name or one that is no text is found here and not when a setting is read
    /// or the file written back.
    /// </summary>
    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Touch(v);
                break;
            case JsonArray a:
                foreach (var v in a) Touch(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>The top-level entries that read on their own; past a fault, reading goes on at the next entry.</summary>
    private static JsonObject Salvage(ReadOnlySpan<byte> d, out int lost)
    {
        var result = new JsonObject();
        lost = 0;
        int p = Skip(d, 0);
        if (p >= d.Length || d[p] != '{') return result;
        p++;
        while (true)
        {
            p = Skip(d, p);
            if (p >= d.Length || d[p] == '}') break;
            if (d[p] == ',') { p++; continue; }
            if (Entry(d, ref p) is { } entry && !result.ContainsKey(entry.Name))
            {
                result[entry.Name] = entry.Value;
                p = Skip(d, p);
                if (p < d.Length && d[p] is (byte)',' or (byte)'}') continue;
            }
            lost++;
            p = NextEntry(d, p);
        }
        return result;
    }

    /// <summary>One "name": value at <paramref name="p"/>, moved past it; null when it does not read (or is not text).</summary>
    private static (string Name, JsonNode? Value)? Entry(ReadOnlySpan<byte> d, ref int p)
    {
        if (d[p] != '"') return null;
        int end = StringEnd(d, p);
        if (end >= d.Length) return null;
        try
        {
            var nameReader = new Utf8JsonReader(d[p..(end + 1)]);
            nameReader.Read();
            var name = nameReader.GetString()!;
            int q = Skip(d, end + 1);
            if (q >= d.Length || d[q] != ':') return null;
            var reader = new Utf8JsonReader(d[(q + 1)..], new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read()) return null;
            var value = JsonNode.Parse(ref reader);
            Touch(value);
            p = q + 1 + (int)reader.BytesConsumed;
            return (name, value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return null;
        }
    }

    // Past white space and comments.
    private static int Skip(ReadOnlySpan<byte> d, int p)
    {
        while (p < d.Length)
        {
            if (d[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
            else if (d[p] == '/' && p + 1 < d.Length && d[p + 1] == '/') { while (p < d.Length && d[p] != '\n') p++; }
            else if (d[p] == '/' && p + 1 < d.Length && d[p + 1] == '*')
            {
                int close = d[(p + 2)..].IndexOf("*/"u8);
                p = close < 0 ? d.Length : p + 2 + close + 2;
            }
            else break;
        }
        return p;
    }

    // The closing quote of the text that opens at p (or the end of the data).
    private static int StringEnd(ReadOnlySpan<byte> d, int p)
    {
        for (int i = p + 1; i < d.Length; i++)
        {
            if (d[i] == '\\') i++;
            else if (d[i] == '"') return i;
        }
        return d.Length;
    }

    // The comma after the entry the fault is in (or the object's end): outside texts and nested brackets.
    private static int NextEntry(ReadOnlySpan<byte> d, int p)
    {
        int depth = 0;
        for (; p < d.Length; p++)
        {
            byte c = d[p];
            if (c == '"') p = StringEnd(d, p);
            else if (c is (byte)'{' or (byte)'[') depth++;
            else if (c is (byte)'}' or (byte)']')
            {
                if (depth == 0) return p;
                depth--;
            }
            else if (c == ',' && depth == 0) return p;
        }
        return p;
    }

    /// <summary>A damaged file is kept under another name before anything can be written over it.</summary>
    private void SetAsideDamaged(string damage)
    {
        var kept = DamagedFile.SetAside(Path!, BeforeSetAside);
        keepInPlace = kept is null;
        Log.Error(kept is null
            ? $"Preferences: {Path} is damaged: {damage}; it could not be set aside, so it is left as it is and not written over; the rest take their defaults"
            : $"Preferences: {Path} is damaged: {damage}; kept it as {kept}; the rest take their defaults");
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
        if (root[RenderScaleKey] is { } r)
        {
            var kind = r.GetValueKind();
            if (kind == JsonValueKind.String) RenderScale = r.GetValue<string>();
            else if (kind == JsonValueKind.Number) RenderScale = r.ToJsonString();
            else Refuse(RenderScaleKey, r, "a number from 0.5 to 1, or \"auto\"");
        }
    }

    private const string RenderScaleKey = Rendering.RenderScale.SettingKey;

    /// <summary>
    /// Takes the render scale an older version kept with the progress (settings.json) into these
    /// preferences, once: the old entry goes as it moves, and one already here wins over it.
    /// </summary>
    public void TakeOldRenderScale()
    {
        if (!StoredSettings.HasKey(RenderScaleKey)) return;
        var old = StoredSettings.GetString(RenderScaleKey, "");
        if (old.Length == 0 && StoredSettings.GetFloat(RenderScaleKey, float.NaN) is var f && !float.IsNaN(f))
            old = f.ToString(CultureInfo.InvariantCulture);
        StoredSettings.DeleteKey(RenderScaleKey);
        if (RenderScale is null && old.Length > 0) Change(p => p.RenderScale = old);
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
        if (RenderScale is { } scale) o[RenderScaleKey] = scale;
        else o.Remove(RenderScaleKey);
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
        // Another game holds the data folder: its preferences stay as it writes them.
        if (Path is null || StoredSettings.InMemoryOnly) return;
        if (keepInPlace)
        {
            if (DamagedFile.SetAside(Path, BeforeSetAside) is not { } aside)
            {
                if (!writeFailed) Log.Error($"Preferences: not writing {Path}: the damaged file there could not be set aside yet");
                writeFailed = true;
                return;
            }
            keepInPlace = false;
            Log.Warning($"Preferences: kept the damaged {Path} as {aside}");
        }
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
