/*
 * Builds the animation chart of one form model as plain JSON data, with nothing played here. Chart
 * asks Clip for each trigger's clip, Clip hands most names to a builder such as Run or Sleep, and
 * the builder picks joints and angles by the model's gait. Builders collect keys in a ClipMaker,
 * which turns offsets into absolute values from the model's rest pose and writes them out through
 * ToJson. The model must therefore have its parts before Chart is called, and a builder may name
 * only parts that its gait's models have.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Runner;

/// <summary>
/// The animation controller of each form: base-layer states for every trigger the runner fires
/// ("idle", "run", "jump", "drop", "sleep", "victory", "win", "attack", "land", "rollStart",
/// "roll", "rollEnd"), entered from any state, and the upper layer's "idle" and "attack" played
/// directly. The base layer starts in "run", so the runner is in stride when the first touch sets
/// it going. Clips turn and move the model's joints from their rest pose; the attack raises
/// "cutEffectStart", "cutEffectEnd" and "cutFinish".
/// </summary>
public static class FormAnimations
{
    /// <summary>
    /// Each entry serves as trigger, state name and clip name at once, so a new one needs an arm in
    /// Clip or Chart throws. The names in AtEnd must also come from this list, or a transition
    /// would point at a state that does not exist.
    /// </summary>
    public static readonly string[] Triggers =
        ["idle", "run", "jump", "drop", "sleep", "victory", "win", "attack", "land", "rollStart", "roll", "rollEnd"];

    /// <summary>States that move on by themselves when their clip ends.</summary>
    private static readonly (string From, string To)[] AtEnd =
        [("jump", "drop"), ("land", "run"), ("attack", "run"), ("rollStart", "roll"), ("rollEnd", "run")];

    public static JsonObj Chart(FormModel m)
    {
        var states = new JsonObj();
        foreach (var t in Triggers) states[t] = new JsonObj { ["clip"] = Clip(m, t).ToJson() };
        var transitions = new List<object?>();
        // Every state can be entered from any other by its own trigger. "roll" and "attack" fade
        // in over 0.05 s instead of 0.12.
        foreach (var t in Triggers)
            transitions.Add(new JsonObj { ["from"] = "*", ["trigger"] = t, ["to"] = t, ["fade"] = t is "roll" or "attack" ? 0.05 : 0.12 });
        // The clips left this way are the non-looping ones, apart from "sleep": that one has no
        // entry here, so only another trigger leads out of it. The looping states likewise wait
        // for a trigger.
        foreach (var (from, to) in AtEnd)
            transitions.Add(new JsonObj { ["from"] = from, ["atEnd"] = true, ["to"] = to, ["fade"] = 0.1 });
        // This is a second, separate build of the attack clip. The events go on this copy alone,
        // because the base layer's "attack" was already written from its own ClipMaker and carries
        // none. They must be added before ToJson, and their times belong to the strike keys in
        // Attack: the wind-up peaks at 0.12 and the strike ends at 0.3.
        var upperAttack = Clip(m, "attack");
        upperAttack.Events.Add((0.1, "cutEffectStart"));
        upperAttack.Events.Add((0.3, "cutEffectEnd"));
        upperAttack.Events.Add((0.4, "cutFinish"));
        var upper = new JsonObj
        {
            ["name"] = "Upper",
            ["default"] = "idle",
            ["states"] = new JsonObj
            {
                // The upper layer's idle names no part, so the base layer shows through.
                ["idle"] = new JsonObj { ["clip"] = new JsonObj { ["loop"] = true, ["length"] = 1.0 } },
                ["attack"] = new JsonObj { ["clip"] = upperAttack.ToJson() },
            },
        };
        var baseLayer = new JsonObj { ["name"] = "Base", ["default"] = "run", ["states"] = states, ["transitions"] = transitions };
        return new JsonObj { ["layers"] = new List<object?> { baseLayer, upper } };
    }

    /// <summary>A clip being built: keys are offsets from the rest pose (scales are factors of it).</summary>
    public sealed class ClipMaker(FormModel model, double length, bool loop)
    {
        /// <summary>
        /// Keys by part, one list per channel, each key being time, x, y, z. Keys are written out
        /// in the order they were added and are not sorted, so each channel of a part should be
        /// filled by one run of rising times. Calling Swing and Bob on the same part is fine, since
        /// one fills rotation and the other position.
        /// </summary>
        private readonly Dictionary<string, (List<object?> Pos, List<object?> Rot, List<object?> Scale)> tracks = [];
        /// <summary>
        /// Parts in order of first mention, so that the output order does not rest on how a
        /// Dictionary enumerates.
        /// </summary>
        private readonly List<string> order = [];
        public List<(double Time, string Name)> Events { get; } = [];
        /// <summary>
        /// Swing, Bob and Hold take their times from this, but several builders write key times as
        /// literals. Changing a clip's length there means changing those times too.
        /// </summary>
        public double Length { get; } = length;
        public bool Loop { get; } = loop;

        private (List<object?> Pos, List<object?> Rot, List<object?> Scale) Track(string part)
        {
            // "Rig" is let through by name because it is not in Parts: it is the node the parts
            // hang under. Any other unknown name stops the build here instead of yielding a track
            // that moves nothing.
            if (part != "Rig" && !model.Parts.Exists(p => p.Name == part))
                throw new InvalidOperationException($"{model.Name}: a clip names the part \"{part}\", which the model lacks");
            if (!tracks.TryGetValue(part, out var t))
            {
                // The tuple is copied on return, but its lists are shared, so keys added through
                // the returned value reach the stored track.
                t = ([], [], []);
                tracks[part] = t;
                order.Add(part);
            }
            return t;
        }

        /// <summary>
        /// Null for "Rig", which makes the callers fall back to zero position and rotation and a
        /// scale of 1.
        /// </summary>
        private Part? Rest(string part) => model.Parts.Find(p => p.Name == part);

        /// <summary>
        /// Adds the offset, in degrees, to the rest rotation axis by axis; the two turns are not
        /// composed. A joint at rest at (10, 0, 0) with an offset of 25 about x gets a key of 35.
        /// </summary>
        public ClipMaker Rot(string part, double time, double x, double y, double z)
        {
            var r = Rest(part)?.Rotation ?? (0, 0, 0);
            Track(part).Rot.Add(Nodes.Vec(time, r.X + x, r.Y + y, r.Z + z));
            return this;
        }

        public ClipMaker Pos(string part, double time, double x, double y, double z)
        {
            var r = Rest(part)?.Position ?? (0, 0, 0);
            Track(part).Pos.Add(Nodes.Vec(time, r.X + x, r.Y + y, r.Z + z));
            return this;
        }

        /// <summary>
        /// Multiplies instead of adding, so 1 means unchanged. A mesh 0.1 high at rest with a y
        /// factor of 0.15 gets a key of 0.015. Joints and "Rig" start from 1.
        /// </summary>
        public ClipMaker Scale(string part, double time, double x, double y, double z)
        {
            var p = Rest(part);
            var r = p is { Mesh: not null } ? p.Scale : (1, 1, 1);
            Track(part).Scale.Add(Nodes.Vec(time, r.Item1 * x, r.Item2 * y, r.Item3 * z));
            return this;
        }

        /// <summary>A joint swinging between two offsets over the clip: a at 0 and at the end, b halfway.</summary>
        public ClipMaker Swing(string part, (double, double, double) a, (double, double, double) b)
        {
            // The last key repeats the first, so a looping clip has no jump at its seam. Passing
            // the same value for a and b gives a steady tilt, as the builders do for the hips in
            // Run.
            Rot(part, 0, a.Item1, a.Item2, a.Item3);
            Rot(part, Length / 2, b.Item1, b.Item2, b.Item3);
            return Rot(part, Length, a.Item1, a.Item2, a.Item3);
        }

        /// <summary>A vertical bob: 0 at the ends and halfway, <paramref name="h"/> at the quarters (two bobs a cycle) or at the middle.</summary>
        public ClipMaker Bob(string part, double h, bool twice = true)
        {
            if (twice)
            {
                // With a length of 0.5 the keys fall at 0, 0.125, 0.25, 0.375 and 0.5, with h at
                // 0.125 and 0.375. A leg driven by Swing passes its middle at those quarters, so
                // the body is highest as the legs pass each other. A negative h makes a dip.
                for (int i = 0; i <= 4; i++) Pos(part, Length * i / 4, 0, i % 2 == 1 ? h : 0, 0);
                return this;
            }
            Pos(part, 0, 0, 0, 0);
            Pos(part, Length / 2, 0, h, 0);
            return Pos(part, Length, 0, 0, 0);
        }

        /// <summary>Holds a pose from the start (a clip that settles into it after <paramref name="blend"/> seconds).</summary>
        public ClipMaker Hold(string part, (double, double, double) rot, double blend = 0)
        {
            // With no blend there is no rest key and the pose stands from time 0. Otherwise a
            // blend of 0.15 in a 0.35 s clip gives rest at 0 and the pose at 0.15 and 0.35. The
            // blend must not exceed Length, or the keys would run backwards in time.
            if (blend > 0) Rot(part, 0, 0, 0, 0);
            Rot(part, blend, rot.Item1, rot.Item2, rot.Item3);
            return Rot(part, Length, rot.Item1, rot.Item2, rot.Item3);
        }

        public JsonObj ToJson()
        {
            var parts = new JsonObj();
            foreach (var name in order)
            {
                var t = tracks[name];
                var o = new JsonObj();
                // A channel without keys is left out altogether, so the clip says nothing about it
                // instead of pinning it to the rest pose.
                if (t.Pos.Count > 0) o["position"] = t.Pos;
                if (t.Rot.Count > 0) o["rotation"] = t.Rot;
                if (t.Scale.Count > 0) o["scale"] = t.Scale;
                parts[name] = o;
            }
            var clip = new JsonObj { ["loop"] = Loop, ["blend"] = "smooth", ["length"] = Nodes.R(Length), ["parts"] = parts };
            // The events are copied at this moment; adding one to Events afterwards does not
            // change the JSON already returned.
            if (Events.Count > 0)
                clip["events"] = Events.Select(e => (object?)new JsonObj { ["time"] = Nodes.R(e.Time), ["name"] = e.Name }).ToList();
            return clip;
        }
    }

    /// <summary>Height of the body's middle above the feet, for rolling about it.</summary>
    private static double Middle(FormModel m) => m.Gait switch
    {
        Gait.Biped => 0.7,
        Gait.Ape => 0.65,
        Gait.Quadruped => m.Name.StartsWith("Cat", StringComparison.Ordinal) ? 0.3 : 0.5,
        Gait.Bird => 0.55,
        Gait.Ghost => 0.5,
        _ => 0.2,
    };

    /// <summary>
    /// Returns a fresh ClipMaker on each call, so a caller may add events without touching another
    /// copy. "rollEnd" begins in the pose "rollStart" ends in, 25 degrees about x and 0.05 down, so
    /// those two arms should change together.
    /// </summary>
    public static ClipMaker Clip(FormModel m, string name) => name switch
    {
        "idle" => Idle(m),
        "run" => Run(m),
        "jump" => Jump(m),
        "drop" => Glide(m),
        "sleep" => Sleep(m),
        "victory" or "win" => Victory(m),
        "attack" => Attack(m),
        "land" => new ClipMaker(m, 0.25, false).Scale("Rig", 0, 1, 1, 1).Scale("Rig", 0.08, 1.12, 0.8, 1.12).Scale("Rig", 0.25, 1, 1, 1),
        "rollStart" => new ClipMaker(m, 0.2, false).Pos("Rig", 0, 0, 0, 0).Pos("Rig", 0.2, 0, -0.05, 0).Rot("Rig", 0, 0, 0, 0).Rot("Rig", 0.2, 25, 0, 0),
        "roll" => Roll(m),
        "rollEnd" => new ClipMaker(m, 0.25, false).Pos("Rig", 0, 0, -0.05, 0).Pos("Rig", 0.25, 0, 0, 0).Rot("Rig", 0, 25, 0, 0).Rot("Rig", 0.25, 0, 0, 0),
        _ => throw new ArgumentException($"no clip \"{name}\"", nameof(name)),
    };

    private static ClipMaker Run(FormModel m)
    {
        switch (m.Gait)
        {
            case Gait.Biped:
                // Each arm swings against the leg on its own side: LegL starts at 35 while ArmL
                // starts at -40.
                return new ClipMaker(m, 0.5, true).Swing("LegL", (35, 0, 0), (-35, 0, 0)).Swing("LegR", (-35, 0, 0), (35, 0, 0))
                    .Swing("ArmL", (-40, 0, 0), (40, 0, 0)).Swing("ArmR", (40, 0, 0), (-40, 0, 0))
                    .Swing("Hips", (8, 0, 0), (8, 0, 0)).Bob("Rig", 0.05);
            case Gait.Ape:
                return new ClipMaker(m, 0.55, true).Swing("LegL", (28, 0, 0), (-28, 0, 0)).Swing("LegR", (-28, 0, 0), (28, 0, 0))
                    .Swing("ArmL", (-50, 0, 0), (45, 0, 0)).Swing("ArmR", (45, 0, 0), (-50, 0, 0))
                    .Swing("Hips", (22, 0, -4), (22, 0, 4)).Bob("Rig", 0.07);
            case Gait.Quadruped:
                // Diagonal legs move together, front left with back right, as in a trot.
                return new ClipMaker(m, 0.4, true).Swing("LegFL", (30, 0, 0), (-30, 0, 0)).Swing("LegBR", (30, 0, 0), (-30, 0, 0))
                    .Swing("LegFR", (-30, 0, 0), (30, 0, 0)).Swing("LegBL", (-30, 0, 0), (30, 0, 0))
                    .Swing("Tail", (0, 0, -20), (0, 0, 20)).Swing("Neck", (-4, 0, 0), (4, 0, 0)).Bob("Rig", 0.04);
            case Gait.Bounder:
                // Both front legs move together against both back legs, so there is one leap per
                // cycle and the bob rises once, not twice.
                return new ClipMaker(m, 0.36, true).Swing("LegFL", (45, 0, 0), (-35, 0, 0)).Swing("LegFR", (45, 0, 0), (-35, 0, 0))
                    .Swing("LegBL", (-40, 0, 0), (40, 0, 0)).Swing("LegBR", (-40, 0, 0), (40, 0, 0))
                    .Swing("Rig", (-10, 0, 0), (12, 0, 0)).Swing("Tail", (12, 0, 0), (-18, 0, 0)).Bob("Rig", 0.12, twice: false);
            case Gait.Spider:
            {
                var c = new ClipMaker(m, 0.32, true).Bob("Body", 0.025);
                for (int i = 1; i <= 4; i++)
                {
                    // Odd and even legs start at opposite ends of the sweep. The y turn is the
                    // same for a left and a right leg of one number, not mirrored, and their z
                    // turns of 8 degrees come half a cycle apart.
                    bool a = i % 2 == 1;
                    c.Swing($"LegL{i}", (0, a ? 18 : -18, -8), (0, a ? -18 : 18, 0));
                    c.Swing($"LegR{i}", (0, a ? 18 : -18, 0), (0, a ? -18 : 18, 8));
                }
                return c;
            }
            case Gait.Snake:
            {
                // A wave runs down the body from the head: each segment lags the one before.
                var c = new ClipMaker(m, 0.6, true);
                for (int k = 0; k <= 8; k++)
                {
                    // w makes one full turn over the clip, so the keys at k = 0 and k = 8 agree
                    // and the loop closes. Each segment lags by 0.9 radians, which puts Seg7 6.3
                    // behind, about one whole wave along the body. At k = 2, t is 0.15 and w a
                    // quarter turn: the head is at x 0.05 and Seg1 at 0.1 * sin(0.67), about
                    // 0.062. The head's turn uses the cosine, so it is greatest where the sideways
                    // motion is fastest.
                    double t = 0.6 * k / 8, w = 2 * Math.PI * k / 8;
                    c.Pos("Head", t, 0.05 * Math.Sin(w), 0, 0);
                    c.Rot("Head", t, 0, 12 * Math.Cos(w), 0);
                    for (int i = 1; i <= 7; i++) c.Pos($"Seg{i}", t, 0.1 * Math.Sin(w - 0.9 * i), 0, 0);
                }
                return c;
            }
            case Gait.Bird:
                // The body stays between 0.12 and 0.2 above its rest height for the whole cycle,
                // and the legs keep a constant 60 degree tuck.
                return new ClipMaker(m, 0.3, true).Swing("WingL", (0, 0, -55), (0, 0, 30)).Swing("WingR", (0, 0, 55), (0, 0, -30))
                    .Swing("LegL", (60, 0, 0), (60, 0, 0)).Swing("LegR", (60, 0, 0), (60, 0, 0)).Swing("Tail", (-10, 0, 0), (8, 0, 0))
                    .Pos("Body", 0, 0, 0.12, 0).Pos("Body", 0.15, 0, 0.2, 0).Pos("Body", 0.3, 0, 0.12, 0).Swing("Body", (12, 0, 0), (12, 0, 0));
            default:
                // Reached by Ghost, and by any gait added without a case of its own; its models
                // would then need Body, ArmL, ArmR and Hem, or Track throws.
                return new ClipMaker(m, 0.8, true).Bob("Body", 0.1, twice: false).Swing("Body", (10, 0, -4), (10, 0, 4))
                    .Swing("ArmL", (0, 0, -25), (0, 0, 10)).Swing("ArmR", (0, 0, 25), (0, 0, -10))
                    .Swing("Hem", (0, 0, 0), (0, 0, 0)).Scale("Hem", 0, 1, 1, 1).Scale("Hem", 0.4, 1.12, 1, 1.12).Scale("Hem", 0.8, 1, 1, 1);
        }
    }

    private static ClipMaker Idle(FormModel m)
    {
        var c = new ClipMaker(m, 2.0, true);
        switch (m.Gait)
        {
            case Gait.Biped or Gait.Ape:
                return c.Swing("ArmL", (0, 0, -4), (0, 0, -9)).Swing("ArmR", (0, 0, 4), (0, 0, 9))
                    .Swing("Neck", (0, -6, 0), (0, 6, 0)).Swing("Hips", (m.Gait == Gait.Ape ? 18 : 0, 0, 0), (m.Gait == Gait.Ape ? 22 : 2, 0, 0))
                    .Bob("Rig", -0.015, twice: false);
            case Gait.Quadruped or Gait.Bounder:
                return c.Swing("Tail", (0, 0, -12), (0, 0, 12)).Swing("Neck", (0, -10, 0), (5, 10, 0)).Bob("Rig", 0.01, twice: false);
            case Gait.Spider:
                return c.Bob("Body", 0.02, twice: false).Swing("LegL1", (0, 0, 0), (0, 0, -20)).Swing("LegR1", (0, 0, 0), (0, 0, 20));
            case Gait.Snake:
                for (int k = 0; k <= 4; k++)
                {
                    // Over the five keys the head's height offset goes 0.03, 0.06, 0.03, 0, 0.03,
                    // so the sway does not take it below its rest height.
                    double t = 2.0 * k / 4, w = 2 * Math.PI * k / 4;
                    c.Pos("Head", t, 0, 0.03 + 0.03 * Math.Sin(w), 0);
                    for (int i = 1; i <= 7; i++) c.Pos($"Seg{i}", t, 0.03 * Math.Sin(w - 0.8 * i), 0, 0);
                }
                return c.Rot("Head", 0, -12, 0, 0).Rot("Head", 1.0, -18, 0, 0).Rot("Head", 2.0, -12, 0, 0);
            case Gait.Bird:
                return c.Swing("WingL", (0, 0, 0), (0, 0, -10)).Swing("WingR", (0, 0, 0), (0, 0, 10)).Swing("Body", (0, -8, 0), (4, 8, 0))
                    .Bob("Rig", -0.02, twice: false);
            default:
                return c.Bob("Body", 0.08, twice: false).Swing("ArmL", (0, 0, -10), (0, 0, 10)).Swing("ArmR", (0, 0, 10), (0, 0, -10));
        }
    }

    private static ClipMaker Jump(FormModel m)
    {
        // Ends 0.06 up instead of at rest, since "jump" passes on to "drop" when it finishes, with
        // a fade between them.
        var c = new ClipMaker(m, 0.35, false).Pos("Rig", 0, 0, 0, 0).Pos("Rig", 0.15, 0, 0.12, 0).Pos("Rig", 0.35, 0, 0.06, 0);
        return m.Gait switch
        {
            Gait.Biped or Gait.Ape => c.Hold("LegL", (-45, 0, 0), 0.15).Hold("LegR", (-20, 0, 0), 0.15)
                .Hold("ArmL", (-150, 0, -10), 0.15).Hold("ArmR", (-150, 0, 10), 0.15),
            Gait.Quadruped or Gait.Bounder => c.Hold("LegFL", (-45, 0, 0), 0.15).Hold("LegFR", (-45, 0, 0), 0.15)
                .Hold("LegBL", (45, 0, 0), 0.15).Hold("LegBR", (45, 0, 0), 0.15).Hold("Rig", (-12, 0, 0), 0.15),
            Gait.Spider => c.Hold("LegL1", (0, 0, -35), 0.15).Hold("LegR1", (0, 0, 35), 0.15).Hold("LegL4", (0, 0, -20), 0.15).Hold("LegR4", (0, 0, 20), 0.15),
            Gait.Snake => c.Hold("Rig", (-15, 0, 0), 0.15).Hold("Head", (-25, 0, 0), 0.15),
            Gait.Bird => c.Hold("WingL", (0, 0, -70), 0.1).Hold("WingR", (0, 0, 70), 0.1),
            _ => c.Hold("ArmL", (0, 0, -70), 0.15).Hold("ArmR", (0, 0, 70), 0.15),
        };
    }

    private static ClipMaker Glide(FormModel m)
    {
        // Loops because "drop" has no end transition: the fall lasts until another trigger, such
        // as "land", arrives.
        var c = new ClipMaker(m, 0.6, true);
        return m.Gait switch
        {
            Gait.Biped or Gait.Ape => c.Swing("ArmL", (0, 0, -80), (0, 0, -72)).Swing("ArmR", (0, 0, 80), (0, 0, 72))
                .Swing("LegL", (20, 0, 0), (10, 0, 0)).Swing("LegR", (-10, 0, 0), (-20, 0, 0)),
            Gait.Quadruped or Gait.Bounder => c.Swing("LegFL", (-35, 0, 0), (-30, 0, 0)).Swing("LegFR", (-35, 0, 0), (-30, 0, 0))
                .Swing("LegBL", (35, 0, 0), (30, 0, 0)).Swing("LegBR", (35, 0, 0), (30, 0, 0)).Swing("Tail", (0, 0, -8), (0, 0, 8)),
            Gait.Spider => c.Swing("LegL1", (0, 0, -25), (0, 0, -15)).Swing("LegR1", (0, 0, 25), (0, 0, 15))
                .Swing("LegL4", (0, 0, -25), (0, 0, -15)).Swing("LegR4", (0, 0, 25), (0, 0, 15)),
            Gait.Snake => c.Swing("Head", (-20, 0, 0), (-14, 0, 0)).Swing("Seg7", (15, 0, 0), (8, 0, 0)),
            Gait.Bird => c.Swing("WingL", (0, 0, -10), (0, 0, 5)).Swing("WingR", (0, 0, 10), (0, 0, -5)).Swing("Body", (15, 0, 0), (10, 0, 0)),
            _ => c.Swing("ArmL", (0, 0, -75), (0, 0, -60)).Swing("ArmR", (0, 0, 75), (0, 0, 60)).Bob("Body", 0.05, twice: false),
        };
    }

    private static ClipMaker Sleep(FormModel m)
    {
        var c = new ClipMaker(m, 0.6, false);
        // Only EyeL is looked for, but both eyes are keyed, so a model with an EyeL must have an
        // EyeR as well or Track throws. The eyes shut by shrinking to 0.15 of their height.
        if (m.Parts.Exists(p => p.Name == "EyeL"))
            c.Scale("EyeL", 0, 1, 1, 1).Scale("EyeL", 0.6, 1, 0.15, 1).Scale("EyeR", 0, 1, 1, 1).Scale("EyeR", 0.6, 1, 0.15, 1);
        switch (m.Gait)
        {
            case Gait.Biped or Gait.Ape:
                // The rig turns about its origin at the feet, so a quarter turn alone would lay
                // the body's centre line at ground height; the 0.22 lift brings it up.
                return c.Pos("Rig", 0, 0, 0, 0).Pos("Rig", 0.6, 0, 0.22, 0).Rot("Rig", 0, 0, 0, 0).Rot("Rig", 0.6, 0, 0, 90)
                    .Hold("ArmL", (-20, 0, -10), 0.4).Hold("ArmR", (-30, 0, 10), 0.4).Hold("LegL", (-15, 0, 0), 0.4);
            case Gait.Quadruped or Gait.Bounder:
            {
                // How far the body sinks as the legs fold. The gait is tested before the name, and
                // the name test is a case-sensitive prefix, so renaming a model that starts with
                // "Cat" changes its depth here from 0.17 to 0.3 and its rolling height in Middle
                // from 0.3 to 0.5.
                double down = m.Gait == Gait.Bounder ? 0.1 : m.Name.StartsWith("Cat", StringComparison.Ordinal) ? 0.17 : 0.3;
                return c.Pos("Rig", 0, 0, 0, 0).Pos("Rig", 0.6, 0, -down, 0)
                    .Hold("LegFL", (-80, 0, 0), 0.6).Hold("LegFR", (-80, 0, 0), 0.6).Hold("LegBL", (80, 0, 0), 0.6).Hold("LegBR", (80, 0, 0), 0.6)
                    .Hold("Neck", (25, 0, 0), 0.6).Hold("Tail", (60, 30, 0), 0.6);
            }
            case Gait.Spider:
                return c.Pos("Body", 0, 0, 0, 0).Pos("Body", 0.6, 0, -0.14, 0);
            case Gait.Snake:
                return c.Hold("Head", (18, 0, 0), 0.6);
            case Gait.Bird:
                return c.Pos("Rig", 0, 0, 0, 0).Pos("Rig", 0.6, 0, -0.2, 0).Hold("Body", (25, 0, 0), 0.6);
            default:
                return c.Pos("Body", 0, 0, 0, 0).Pos("Body", 0.6, 0, -0.15, 0).Hold("Body", (0, 0, 18), 0.6);
        }
    }

    private static ClipMaker Victory(FormModel m)
    {
        var c = new ClipMaker(m, 0.8, true);
        switch (m.Gait)
        {
            case Gait.Biped or Gait.Ape:
                return c.Bob("Rig", 0.3, twice: false).Swing("ArmL", (-160, 0, -20), (-170, 0, -5)).Swing("ArmR", (-160, 0, 20), (-170, 0, 5))
                    .Swing("LegL", (0, 0, 0), (-30, 0, 0)).Swing("LegR", (0, 0, 0), (-30, 0, 0));
            case Gait.Quadruped or Gait.Bounder:
                c.Bob("Rig", 0.15, twice: false).Swing("Rig", (0, 0, 0), (-20, 0, 0)).Swing("Neck", (-15, 0, 0), (-25, 0, 0));
                // Keys at 0, 0.2, 0.4, 0.6 and 0.8 alternate -30 and 30, which gives two wags per
                // loop and ends where it began.
                for (int k = 0; k <= 4; k++) c.Rot("Tail", 0.8 * k / 4, 0, 0, k % 2 == 0 ? -30 : 30);
                return c;
            case Gait.Spider:
                return c.Bob("Body", 0.15, twice: false).Swing("LegL1", (0, 0, -50), (0, 0, -20)).Swing("LegR1", (0, 0, 50), (0, 0, 20))
                    .Swing("LegL2", (0, 0, -20), (0, 0, -45)).Swing("LegR2", (0, 0, 20), (0, 0, 45));
            case Gait.Snake:
                return c.Swing("Head", (-35, -20, 0), (-35, 20, 0)).Swing("Rig", (-10, 0, 0), (-15, 0, 0)).Bob("Head", 0.1, twice: false);
            case Gait.Bird:
                return c.Bob("Rig", 0.3, twice: false).Swing("WingL", (0, 0, -60), (0, 0, 30)).Swing("WingR", (0, 0, 60), (0, 0, -30));
            default:
                // One full turn in quarter steps. The first and last keys, 0 and 360, are the same
                // orientation, so the loop repeats without a jump; the keys between them are what
                // carry the spin.
                for (int k = 0; k <= 4; k++) c.Rot("Body", 0.8 * k / 4, 0, 90 * k, 0);
                return c.Bob("Body", 0.15, twice: false).Swing("ArmL", (0, 0, -80), (0, 0, -50)).Swing("ArmR", (0, 0, 80), (0, 0, 50));
        }
    }

    private static ClipMaker Attack(FormModel m)
    {
        var c = new ClipMaker(m, 0.5, false);
        (string part, double x, double y, double z)[] strike = m.Gait switch
        {
            Gait.Biped => [("ArmR", -150, 0, 0)],
            Gait.Ape => [("ArmL", -140, 0, 0), ("ArmR", -140, 0, 0)],
            Gait.Quadruped or Gait.Bounder => [("Neck", -30, 0, 0), ("LegFR", -70, 0, 0)],
            Gait.Spider => [("LegL1", 0, 20, -45), ("LegR1", 0, -20, 45)],
            Gait.Snake => [("Head", -30, 0, 0)],
            Gait.Bird => [("WingL", 0, 0, -80), ("WingR", 0, 0, 80)],
            _ => [("ArmR", 0, -60, 70)],
        };
        // Each strike entry gives the wind-up angle; the follow-through is a fifth of it the other
        // way. For the biped's ArmR the x offsets are 0, -150, 30 and 0. The times assume the 0.5
        // s length, and the cut events in Chart are set against them.
        foreach (var (part, x, y, z) in strike)
        {
            // Wind up, strike through, and back.
            c.Rot(part, 0, 0, 0, 0).Rot(part, 0.12, x, y, z).Rot(part, 0.3, -x * 0.2, -y * 0.2, -z * 0.2).Rot(part, 0.5, 0, 0, 0);
        }
        // The snake also lunges: its head goes 0.25 along z and 0.05 up, then returns. This fills
        // the position channel, apart from the rotation keys above.
        if (m.Gait == Gait.Snake) c.Pos("Head", 0, 0, 0, 0).Pos("Head", 0.15, 0, 0.05, 0.25).Pos("Head", 0.5, 0, 0, 0);
        return c;
    }

    private static ClipMaker Roll(FormModel m)
    {
        // A somersault about the body's middle: the rig turns about x and moves so that the middle stays put.
        var c = new ClipMaker(m, 0.4, true);
        double h = Middle(m);
        for (int k = 0; k <= 8; k++)
        {
            // Turning by r about x carries a point at height h to y = h cos r, z = h sin r, and
            // the position key adds back exactly what was lost. For a biped, h is 0.7: at k = 2
            // the turn is 90 degrees, the middle lands at y 0, z 0.7, and the offset (0, 0.7,
            // -0.7) returns it to y 0.7, z 0. Rotation and position are separate tracks, so this
            // is exact only at the keys; fewer steps would let the middle drift further between
            // them.
            double a = 360.0 * k / 8, r = a * Math.PI / 180;
            c.Rot("Rig", 0.4 * k / 8, a, 0, 0);
            c.Pos("Rig", 0.4 * k / 8, 0, h * (1 - Math.Cos(r)), -h * Math.Sin(r));
        }
        return c;
    }
}
