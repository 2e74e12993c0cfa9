/*
 * Turns the JSON bytes of an animation clip or state chart into the objects AnimationDriver plays,
 * stopping at the first fault with an AnimationFileException. ParseClip and ParseChart both open
 * the document, wrap the file name in a Reader and walk down from the root; a chart goes layer by
 * layer through ReadLayer, which calls ReadClip for clips written inline and a callback for clips
 * named by path. A place string such as "layers[0].states.run" grows along the way and serves only
 * error messages. An element's kind is checked through the Reader before its contents are read,
 * and the result is returned only once the whole walk has succeeded.
 */
using System.Numerics;
using System.Text.Json;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Animation;

/// <summary>A clip or chart file that cannot be read; the message names the file, the place in it and the fault.</summary>
public sealed class AnimationFileException(string file, string where, string fault)
    : FormatException(where.Length == 0 ? $"{file}: {fault}" : $"{file}: {where}: {fault}")
{
    public string File { get; } = file;
    public string Where { get; } = where;
    public string Fault { get; } = fault;
}

/// <summary>
/// Reads clips (".clip.json") and state charts (".controller.json"). Comments and trailing commas
/// are allowed.
/// <code>
/// clip:  { "loop": true, "blend": "smooth", "length": 1.0,
///          "parts": { "Arm_L": { "position": [[0, 0,1,0], [0.5, 0,1.2,0]],
///                                "rotation": [[0, 0,0,0], [0.5, 0,90,0]],   // Euler degrees, or x,y,z,w
///                                "scale": [[0, 1], [0.5, 1,2,1]] } },       // uniform or x,y,z
///          "events": [{ "time": 0.4, "name": "cutFinish" }] }
/// chart: { "parameters": { "runSpeed": 1 },
///          "layers": [{ "name": "Base", "default": "run", "weight": 1,
///                       "states": { "run": { "clip": "anim/run", "speed": 1, "loop": true, "speedParameter": "runSpeed" } },
///                       "transitions": [{ "from": "*", "trigger": "jump", "to": "jump", "fade": 0.1 },
///                                       { "from": "jump", "atEnd": true, "to": "run", "fade": 0.2 }] }] }
/// </code>
/// A state's "clip" is a resource path or a clip written inline.
/// </summary>
public static class AnimationFiles
{
    /// <summary>Reads a clip file; <paramref name="file"/> names it in errors and becomes the clip's name.</summary>
    public static PoseClip ParseClip(string file, byte[] data)
    {
        // The document is disposed on return, so what goes into the clip has to be strings,
        // numbers and vectors read out of it, not JsonElements, which would fail when used later.
        using var doc = Open(file, data);
        return ReadClip(new Reader(file), doc.RootElement, "");
    }

    /// <summary>Reads a chart file; <paramref name="findClip"/> loads the clips its states name by path.</summary>
    public static StateChart ParseChart(string file, byte[] data, Func<string, PoseClip?> findClip)
    {
        ArgumentNullException.ThrowIfNull(findClip);
        using var doc = Open(file, data);
        var r = new Reader(file);
        var root = doc.RootElement;
        r.Object(root, "");
        // Keys are checked before any is read, so a misspelt optional key is an error instead of a
        // default quietly taking its place.
        r.OnlyKeys(root, "", "parameters", "layers");
        var chart = new StateChart { Name = file };
        if (root.TryGetProperty("parameters", out var ps))
        {
            r.Object(ps, "parameters");
            // Stored by assignment, so a later entry of the same name replaces the earlier one.
            foreach (var p in ps.EnumerateObject()) chart.Parameters[p.Name] = r.Number(p.Value, $"parameters.{p.Name}");
        }
        if (!root.TryGetProperty("layers", out var layers)) throw r.Fail("", "a chart needs \"layers\"");
        r.Array(layers, "layers");
        int li = 0;
        foreach (var l in layers.EnumerateArray()) chart.Layers.Add(ReadLayer(r, l, $"layers[{li++}]", findClip));
        if (chart.Layers.Count == 0) throw r.Fail("layers", "a chart needs at least one layer");
        return chart;
    }

    private static JsonDocument Open(string file, byte[] data)
    {
        try { return JsonDocument.Parse(data, AssetJson.Options); }
        catch (JsonException e)
        {
            throw new AnimationFileException(file, e.LineNumber is { } line ? $"line {line + 1}" : "", $"not valid JSON ({e.Message})");
        }
    }

    private static ChartLayer ReadLayer(Reader r, JsonElement e, string at, Func<string, PoseClip?> findClip)
    {
        r.Object(e, at);
        r.OnlyKeys(e, at, "name", "default", "weight", "states", "transitions");
        // A layer without a name is called after its place, for example "layers[0]". The weight is
        // taken as written: posing clamps it to 0..1 and gives the first layer full weight
        // whatever it says.
        var layer = new ChartLayer(e.TryGetProperty("name", out var n) ? r.Text(n, at + ".name") : at)
        {
            Weight = e.TryGetProperty("weight", out var w) ? r.Number(w, at + ".weight") : 1f,
            DefaultState = e.TryGetProperty("default", out var d) ? r.Text(d, at + ".default") : null,
        };
        if (!e.TryGetProperty("states", out var states)) throw r.Fail(at, "a layer needs \"states\"");
        r.Object(states, at + ".states");
        foreach (var s in states.EnumerateObject())
        {
            var sat = $"{at}.states.{s.Name}";
            r.Object(s.Value, sat);
            r.OnlyKeys(s.Value, sat, "clip", "speed", "loop", "speedParameter");
            if (!s.Value.TryGetProperty("clip", out var c)) throw r.Fail(sat, "a state needs a \"clip\"");
            PoseClip clip;
            // Only a string is taken as a path. Anything else goes to ReadClip, whose own check
            // turns down a number or an array, so no third case is needed here.
            if (c.ValueKind == JsonValueKind.String)
            {
                var path = c.GetString()!;
                // Null from the callback becomes a fault at this state; an exception thrown by it
                // passes through unchanged.
                clip = findClip(path) ?? throw r.Fail(sat + ".clip", $"clip \"{path}\" not found");
            }
            else clip = ReadClip(r, c, sat + ".clip");
            // Speed may be negative here; the driver multiplies it by the speed parameter, if
            // there is one, and raises a negative product to 0.
            var state = new ChartState(s.Name, clip)
            {
                Speed = s.Value.TryGetProperty("speed", out var sp) ? r.Number(sp, sat + ".speed") : 1f,
                SpeedParameter = s.Value.TryGetProperty("speedParameter", out var spp) ? r.Text(spp, sat + ".speedParameter") : null,
            };
            // Set only when the key is there; otherwise the state keeps the Loop value it was
            // constructed with.
            if (s.Value.TryGetProperty("loop", out var lp)) state.Loop = r.Bool(lp, sat + ".loop");
            // Has to come before the Add below, or the state would find itself and be refused.
            if (layer.Find(s.Name) is not null) throw r.Fail(sat, "state named twice");
            layer.States.Add(state);
        }
        if (layer.States.Count == 0) throw r.Fail(at + ".states", "a layer needs at least one state");
        // Checked after the loop because the default may name any state of the layer, including
        // the last one read.
        if (layer.DefaultState is { } def && layer.Find(def) is null) throw r.Fail(at + ".default", $"no state \"{def}\"");
        if (e.TryGetProperty("transitions", out var ts))
        {
            r.Array(ts, at + ".transitions");
            int ti = 0;
            // File order is kept and matters: the driver takes the first transition that fits, so
            // an earlier entry wins when two could be taken in the same frame.
            foreach (var t in ts.EnumerateArray())
            {
                var tat = $"{at}.transitions[{ti++}]";
                r.Object(t, tat);
                r.OnlyKeys(t, tat, "from", "to", "trigger", "atEnd", "fade");
                if (!t.TryGetProperty("from", out var f)) throw r.Fail(tat, "a transition needs \"from\" (a state or \"*\")");
                var from = r.Text(f, tat + ".from");
                if (!t.TryGetProperty("to", out var to)) throw r.Fail(tat, "a transition needs \"to\"");
                var target = r.Text(to, tat + ".to");
                string? trigger = t.TryGetProperty("trigger", out var tr) ? r.Text(tr, tat + ".trigger") : null;
                bool atEnd = t.TryGetProperty("atEnd", out var ae) && r.Bool(ae, tat + ".atEnd");
                // Exactly one of the two must be given. With neither, both sides are true and it
                // throws; with both, both sides are false and it throws too. "atEnd": false counts
                // as not given, so it is accepted beside a trigger but not alone.
                if ((trigger is null) == !atEnd) throw r.Fail(tat, "a transition needs either a \"trigger\" or \"atEnd\": true");
                if (from != "*" && layer.Find(from) is null) throw r.Fail(tat + ".from", $"no state \"{from}\"");
                if (layer.Find(target) is null) throw r.Fail(tat + ".to", $"no state \"{target}\"");
                var fade = t.TryGetProperty("fade", out var fd) ? r.Number(fd, tat + ".fade") : 0f;
                if (fade < 0) throw r.Fail(tat + ".fade", "must not be negative");
                // A null From matches any current state in the driver, and a null trigger means
                // the transition waits for the end of a pass.
                layer.Transitions.Add(new ChartTransition(from == "*" ? null : from, target, trigger, fade));
            }
        }
        return layer;
    }

    private static PoseClip ReadClip(Reader r, JsonElement e, string at)
    {
        r.Object(e, at);
        r.OnlyKeys(e, at, "loop", "blend", "length", "parts", "events");
        // An inline clip gets the chart's file name, since the Reader knows no other.
        var clip = new PoseClip { Name = r.File };
        if (e.TryGetProperty("loop", out var loop)) clip.Loop = r.Bool(loop, Join(at, "loop"));
        if (e.TryGetProperty("blend", out var b))
        {
            clip.Blend = r.Text(b, Join(at, "blend")) switch
            {
                "linear" => KeyBlend.Linear,
                "smooth" => KeyBlend.Smooth,
                var other => throw r.Fail(Join(at, "blend"), $"\"{other}\" is neither \"linear\" nor \"smooth\""),
            };
        }
        if (e.TryGetProperty("parts", out var parts))
        {
            r.Object(parts, Join(at, "parts"));
            foreach (var p in parts.EnumerateObject())
            {
                var pat = Join(at, "parts." + p.Name);
                r.Object(p.Value, pat);
                r.OnlyKeys(p.Value, pat, "position", "rotation", "scale");
                if (p.Name.Length == 0) throw r.Fail(pat, "a part needs a name");
                // The key is kept whole: the driver looks for a plain name anywhere below its
                // object, and treats one containing a slash as a path.
                var track = new PartTrack(p.Name);
                if (p.Value.TryGetProperty("position", out var pos))
                    foreach (var (t, v) in Keys(r, pos, pat + ".position", 3, 3)) track.Positions.Add(new(t, new Vector3(v[0], v[1], v[2])));
                // Three numbers are Euler angles, four a quaternion. The quaternion is normalised,
                // so 0,0,0,2 written by hand becomes 0,0,0,1.
                if (p.Value.TryGetProperty("rotation", out var rot))
                    foreach (var (t, v) in Keys(r, rot, pat + ".rotation", 3, 4))
                        track.Rotations.Add(new(t, v.Length == 3 ? MathUtil.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]))));
                // A single number is used for all three axes: 2 becomes (2, 2, 2).
                if (p.Value.TryGetProperty("scale", out var sc))
                    foreach (var (t, v) in Keys(r, sc, pat + ".scale", 1, 3))
                        track.Scales.Add(new(t, v.Length == 1 ? new Vector3(v[0]) : new Vector3(v[0], v[1], v[2])));
                clip.Tracks.Add(track);
            }
        }
        if (e.TryGetProperty("events", out var evs))
        {
            r.Array(evs, Join(at, "events"));
            int i = 0;
            foreach (var ev in evs.EnumerateArray())
            {
                var eat = Join(at, $"events[{i++}]");
                r.Object(ev, eat);
                r.OnlyKeys(ev, eat, "time", "name");
                if (!ev.TryGetProperty("time", out var time) || !ev.TryGetProperty("name", out var name))
                    throw r.Fail(eat, "an event needs \"time\" and \"name\"");
                var t = r.Number(time, eat + ".time");
                // Only the lower bound is checked. An event later than the clip's length is
                // accepted, and a state that does not loop never sends it.
                if (t < 0) throw r.Fail(eat + ".time", "must not be negative");
                clip.Events.Add(new ClipEvent(t, r.Text(name, eat + ".name")));
            }
        }
        if (e.TryGetProperty("length", out var len))
        {
            var l = r.Number(len, Join(at, "length"));
            if (l < 0) throw r.Fail(Join(at, "length"), "must not be negative");
            clip.Length = l;
        }
        // Comes after tracks, events and any given length are filled in. Keys and events have been
        // added in file order, so code above this call must not count on them being sorted by
        // time.
        clip.Prepare();
        return clip;
    }

    /// <summary>
    /// Splits each key into its time and its values, and accepts exactly minValues or maxValues
    /// numbers, nothing between. For rotation, [0.5, 0,90,0] gives time 0.5 and the values 0, 90,
    /// 0; callers tell the two forms apart by the length of the value array.
    /// </summary>
    private static List<(float time, float[] value)> Keys(Reader r, JsonElement e, string at, int minValues, int maxValues)
    {
        r.Array(e, at);
        var list = new List<(float time, float[] value)>();
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            var kat = $"{at}[{i++}]";
            if (k.ValueKind != JsonValueKind.Array) throw r.Fail(kat, "a key is an array [time, values...]");
            // The time is not counted, so an empty key gives -1 and fails the test below like any
            // other wrong count.
            var n = k.GetArrayLength() - 1;
            if (n != minValues && n != maxValues)
                throw r.Fail(kat, minValues == maxValues
                    ? $"a key needs a time and {minValues} numbers"
                    : $"a key needs a time and {minValues} or {maxValues} numbers");
            var nums = new float[n + 1];
            int j = 0;
            foreach (var x in k.EnumerateArray()) nums[j++] = r.Number(x, kat);
            if (nums[0] < 0) throw r.Fail(kat, "a key's time must not be negative");
            list.Add((nums[0], nums[1..]));
        }
        // A channel that is present therefore has at least one key. The driver relies on the key
        // count to decide whether a track moves that channel.
        if (list.Count == 0) throw r.Fail(at, "needs at least one key");
        return list;
    }

    /// <summary>
    /// Avoids a leading dot at the root: "loop" in a clip file, but
    /// "layers[0].states.run.clip.loop" in an inline clip.
    /// </summary>
    private static string Join(string at, string key) => at.Length == 0 ? key : at + "." + key;

    private sealed class Reader(string file)
    {
        public string File { get; } = file;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// r.Fail(...)" inside a ?? or a switch arm and the compiler sees that the path ends there.
        /// </summary>
        public AnimationFileException Fail(string where, string fault) => new(File, where, fault);

        /// <summary>
        /// Call before TryGetProperty or EnumerateObject, which throw InvalidOperationException on
        /// another kind of element, with no file or place in it.
        /// </summary>
        public void Object(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, $"expected an object, found {Describe(e)}");
        }

        public void Array(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(at, $"expected an array, found {Describe(e)}");
        }

        public void OnlyKeys(JsonElement e, string at, params string[] keys)
        {
            // Array is spelled with its namespace because the method of that name above hides the
            // type. The comparison is case-sensitive, so "Loop" is refused where "loop" is known.
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(keys, p.Name) < 0)
                    throw Fail(at, $"unknown key \"{p.Name}\" (known: {string.Join(", ", keys)})");
        }

        public float Number(JsonElement e, string at)
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches values too large for a float, such as 1e40, which can be read as
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
                throw Fail(at, $"expected a number, found {Describe(e)}");
            return v;
        }

        public string Text(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(at, $"expected a string, found {Describe(e)}");
            return e.GetString()!;
        }

        public bool Bool(JsonElement e, string at) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at, $"expected true or false, found {Describe(e)}"),
        };

        /// <summary>
        /// Objects and arrays are only named, which keeps a large element out of the message;
        /// numbers and booleans are quoted as they stand in the file.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"\"{e.GetString()}\"",
            JsonValueKind.Null => "null",
            _ => e.GetRawText(),
        };
    }
}
