/*
 * Builds the nine creature models by chaining Joint and Shape calls on a new FormModel, where each
 * part names its parent by string and is placed in that parent's space. Eyes and Legs add the sets
 * of parts that several bodies share, and the fur methods close five of the chains. All runs every
 * builder once while the class is initialised, then looks up the prop points by model name and
 * sets the size steps, so a builder must not read a static field declared after All. RunnerContent
 * writes one material per Colors entry and one controller and child object per form, the first
 * alone active, so a shape's material must be listed in Colors and BarColors must keep the order
 * of All.
 */
namespace Morphrun.Content.Runner;

/// <summary>
/// The nine form models, built from primitive meshes so that each reads at a glance at phone size
/// (540 x 960): its own outline (upright, hunched, four-legged, eight-legged, long and low, winged,
/// floating) and its own colours. Feet stand at y = 0, the body faces +z, heights follow the
/// energy bar's height per form (0.5 to 1.4 units).
/// </summary>
public static partial class FormModels
{
    /// <summary>Colour per material name (Materials/runner/NAME).</summary>
    public static readonly (string Name, string Color)[] Colors =
    [
        ("eye", "#141414"),
        ("boy_skin", "#F2C8A0"), ("boy_shirt", "#D8393A"), ("boy_jeans", "#2F4F9F"), ("boy_hair", "#5A3A1E"), ("boy_tuft", "#6E4626"), ("shoe", "#2A2A2A"),
        ("gorilla_fur", "#35353C"), ("gorilla_face", "#8C8079"), ("gorilla_tuft", "#42424B"),
        ("dog_fur", "#C9A06A"), ("dog_ear", "#6B4423"), ("dog_muzzle", "#EAD3AE"), ("collar", "#D42A2A"), ("dog_tuft", "#D3AC75"),
        ("cat_fur", "#8E96A3"), ("cat_stripe", "#5B6270"), ("cat_pink", "#F29BB0"), ("cat_eye", "#7BD84A"), ("cat_white", "#F4F4F4"), ("cat_tuft", "#98A0AD"),
        ("squirrel_fur", "#C8652A"), ("squirrel_tail", "#E3914A"), ("squirrel_belly", "#F3DDB8"), ("squirrel_tuft", "#D27034"),
        ("spider_body", "#241E2C"), ("spider_mark", "#E0262E"), ("spider_eye", "#FF4A4A"),
        ("snake_green", "#3DA53A"), ("snake_dark", "#22702A"), ("snake_belly", "#E6D85A"), ("tongue", "#E03A4A"),
        ("bird_blue", "#2F7FE0"), ("bird_dark", "#1E4FA8"), ("bird_white", "#F6F6F2"), ("bird_beak", "#FFB81C"),
        ("ghost", "#EEF3FF"), ("ghost_blue", "#B9CCF5"),
    ];

    /// <summary>
    /// The forms in the runner's order, weakest first (see the README's "How to play"), with the
    /// scales of their three size steps. A form grows by about 7 % over its bar, and each form at its
    /// smallest step stands a little taller on the screen than the form before it at its largest,
    /// seen from the run camera as it frames that form: a new form never looks like a loss. The
    /// scales differ because the bodies do (a low snake, a spider wide and flat, a gorilla that the
    /// camera pulls back from); the game's runner tests measure the picture they give. The human,
    /// the top of the ladder, stands as tall as the gorilla at its largest even before the camera
    /// has moved in from the gorilla's framing.
    /// </summary>
    public static IReadOnlyList<FormModel> All { get; } =
    [
        Ghost().WithPropPoints().Sized(0.55, 0.57, 0.59),
        Snake().WithPropPoints().Sized(0.76, 0.79, 0.82),
        Spider().WithPropPoints().Sized(0.96, 0.99, 1.03),
        Squirrel().WithPropPoints().Sized(1.00, 1.03, 1.07),
        Cat().WithPropPoints().Sized(0.93, 0.96, 1.00),
        Dog().WithPropPoints().Sized(0.87, 0.90, 0.93),
        Bird().WithPropPoints().Sized(1.12, 1.16, 1.20),
        Gorilla().WithPropPoints().Sized(1.45, 1.51, 1.57),
        Boy().WithPropPoints().Sized(1.55, 1.60, 1.66),
    ];

    /// <summary>Bar and label colour per form, in the same order.</summary>
    public static readonly string[] BarColors =
        ["#A9C8FF", "#4BD84A", "#B45CFF", "#FF8C2E", "#FFD43B", "#FF5FA8", "#2FB0FF", "#9A9AA8", "#FF3B3B"];

    /// <summary>
    /// Mirrors one eye across the parent's centre line: x is half the distance between the eyes,
    /// and each is 1.2 times as tall as wide and 0.7 times as deep. A size of 0.05 gives 0.05 x
    /// 0.06 x 0.035. The part names are fixed, so a body with a second pair, such as the spider,
    /// has to name that pair itself.
    /// </summary>
    private static FormModel Eyes(this FormModel m, string parent, double x, double y, double z, double size, string material = "eye") =>
        m.Shape("EyeL", parent, "sphere", material, (-x, y, z), (size, size * 1.2, size * 0.7))
         .Shape("EyeR", parent, "sphere", material, (x, y, z), (size, size * 1.2, size * 0.7));

    /// <summary>
    /// The torso, neck and arms hang from Hips, but the legs hang from Rig at the same height of
    /// 0.62, so moving Hips leaves the feet where they are. The soles end at the ground: 0.62 -
    /// 0.58 - half the shoe's 0.08 = 0. The sleeves are wider than the arms (0.14 against 0.11) so
    /// that the shirt shows around the skin. The hat point hangs from the joint Neck, so that name
    /// must stay in step with Points.
    /// </summary>
    public static FormModel Boy() => new FormModel("Boy_model", Gait.Biped)
        .Joint("Hips", "Rig", (0, 0.62, 0))
        .Shape("Torso", "Hips", "cube", "boy_shirt", (0, 0.24, 0), (0.42, 0.48, 0.24))
        .Joint("Neck", "Hips", (0, 0.48, 0))
        .Shape("Head", "Neck", "sphere", "boy_skin", (0, 0.15, 0), (0.34, 0.36, 0.34))
        .Shape("Hair", "Neck", "sphere", "boy_hair", (0, 0.24, -0.03), (0.37, 0.24, 0.37))
        .Eyes("Neck", 0.07, 0.16, 0.16, 0.05)
        .Joint("ArmL", "Hips", (-0.27, 0.44, 0))
        .Shape("ArmL_mesh", "ArmL", "capsule", "boy_skin", (0, -0.22, 0), (0.11, 0.23, 0.11))
        .Shape("SleeveL", "ArmL", "capsule", "boy_shirt", (0, -0.07, 0), (0.14, 0.1, 0.14))
        .Joint("ArmR", "Hips", (0.27, 0.44, 0))
        .Shape("ArmR_mesh", "ArmR", "capsule", "boy_skin", (0, -0.22, 0), (0.11, 0.23, 0.11))
        .Shape("SleeveR", "ArmR", "capsule", "boy_shirt", (0, -0.07, 0), (0.14, 0.1, 0.14))
        .Joint("LegL", "Rig", (-0.11, 0.62, 0))
        .Shape("LegL_mesh", "LegL", "capsule", "boy_jeans", (0, -0.29, 0), (0.16, 0.3, 0.16))
        .Shape("ShoeL", "LegL", "cube", "shoe", (0, -0.58, 0.05), (0.17, 0.08, 0.26))
        .Joint("LegR", "Rig", (0.11, 0.62, 0))
        .Shape("LegR_mesh", "LegR", "capsule", "boy_jeans", (0, -0.29, 0), (0.16, 0.3, 0.16))
        .Shape("ShoeR", "LegR", "cube", "shoe", (0, -0.58, 0.05), (0.17, 0.08, 0.26))
        .BoyHair();

    /// <summary>
    /// The hunch comes from the 20 degree tilt of torso and chest together with a neck set 0.17
    /// forward of the hips. The arms start at 0.55 + 0.5 = 1.05, and the hands end at 1.05 - 0.84 -
    /// 0.07 = 0.14, low beside the legs but clear of the ground in the rest pose. As with the boy,
    /// the legs hang from Rig and not from Hips.
    /// </summary>
    public static FormModel Gorilla() => new FormModel("Gorilla_model", Gait.Ape)
        .Joint("Hips", "Rig", (0, 0.55, 0))
        .Shape("Torso", "Hips", "sphere", "gorilla_fur", (0, 0.3, 0.05), (0.82, 0.76, 0.62), (20, 0, 0))
        .Shape("Chest", "Hips", "sphere", "gorilla_face", (0, 0.28, 0.27), (0.5, 0.46, 0.2), (20, 0, 0))
        .Joint("Neck", "Hips", (0, 0.6, 0.17))
        .Shape("Head", "Neck", "sphere", "gorilla_fur", (0, 0.08, 0.04), (0.4, 0.38, 0.38))
        .Shape("Face", "Neck", "sphere", "gorilla_face", (0, 0.04, 0.17), (0.3, 0.24, 0.14))
        .Shape("Brow", "Neck", "cube", "gorilla_fur", (0, 0.15, 0.17), (0.32, 0.06, 0.1))
        .Eyes("Neck", 0.07, 0.1, 0.23, 0.05)
        .Joint("ArmL", "Hips", (-0.46, 0.5, 0.1))
        .Shape("ArmL_mesh", "ArmL", "capsule", "gorilla_fur", (0, -0.4, 0), (0.24, 0.42, 0.24))
        .Shape("HandL", "ArmL", "sphere", "gorilla_face", (0, -0.84, 0.02), (0.22, 0.14, 0.26))
        .Joint("ArmR", "Hips", (0.46, 0.5, 0.1))
        .Shape("ArmR_mesh", "ArmR", "capsule", "gorilla_fur", (0, -0.4, 0), (0.24, 0.42, 0.24))
        .Shape("HandR", "ArmR", "sphere", "gorilla_face", (0, -0.84, 0.02), (0.22, 0.14, 0.26))
        .Joint("LegL", "Rig", (-0.2, 0.55, -0.05))
        .Shape("LegL_mesh", "LegL", "capsule", "gorilla_fur", (0, -0.26, 0), (0.24, 0.28, 0.24))
        .Shape("FootL", "LegL", "sphere", "gorilla_face", (0, -0.52, 0.07), (0.22, 0.08, 0.3))
        .Joint("LegR", "Rig", (0.2, 0.55, -0.05))
        .Shape("LegR_mesh", "LegR", "capsule", "gorilla_fur", (0, -0.26, 0), (0.24, 0.28, 0.24))
        .Shape("FootR", "LegR", "sphere", "gorilla_face", (0, -0.52, 0.07), (0.22, 0.08, 0.3))
        .GorillaFur();

    /// <summary>
    /// The torso is a capsule turned 90 degrees about x so that it lies along z; the trunk has no
    /// joint of its own, and neck, legs and tail each hang from Rig. Ears and tail are set off from
    /// their joints by about half their length, so that a turn of the joint swings them from the
    /// root and not about their middle. The tail's backward lean of 40 degrees sits on the joint,
    /// which lets its mesh simply point up in the joint's space.
    /// </summary>
    public static FormModel Dog() => new FormModel("Dog_model", Gait.Quadruped)
        .Shape("Torso", "Rig", "capsule", "dog_fur", (0, 0.5, 0), (0.38, 0.4, 0.38), (90, 0, 0))
        .Joint("Neck", "Rig", (0, 0.62, 0.34))
        .Shape("Head", "Neck", "sphere", "dog_fur", (0, 0.14, 0.08), (0.34, 0.32, 0.36))
        .Shape("Snout", "Neck", "cube", "dog_muzzle", (0, 0.08, 0.27), (0.18, 0.14, 0.2))
        .Shape("Nose", "Neck", "sphere", "eye", (0, 0.13, 0.37), (0.08, 0.07, 0.07))
        .Eyes("Neck", 0.08, 0.2, 0.21, 0.05)
        .Joint("EarL", "Neck", (-0.16, 0.24, 0.05))
        .Shape("EarL_mesh", "EarL", "cube", "dog_ear", (0, -0.12, 0), (0.06, 0.26, 0.15))
        .Joint("EarR", "Neck", (0.16, 0.24, 0.05))
        .Shape("EarR_mesh", "EarR", "cube", "dog_ear", (0, -0.12, 0), (0.06, 0.26, 0.15))
        .Shape("Collar", "Neck", "cylinder", "collar", (0, -0.02, 0), (0.32, 0.03, 0.32), (20, 0, 0))
        .Legs(0.13, 0.42, 0.26, 0.12, "dog_fur", "dog_muzzle")
        .Joint("Tail", "Rig", (0, 0.6, -0.4), (-40, 0, 0))
        .Shape("Tail_mesh", "Tail", "capsule", "dog_fur", (0, 0.15, 0), (0.07, 0.15, 0.07))
        .DogFur();

    /// <summary>
    /// The stripes are centred at 0.42, the top of the torso (0.3 + half of 0.24), so half of each
    /// is sunk in and only a thin band shows; a change to the torso's height or width has to move
    /// them too. The ears are plain shapes on Neck, without joints as the dog has, so they move
    /// only with the head. The white tip sits at 0.4, where the tail capsule ends (0.2 + 0.2).
    /// </summary>
    public static FormModel Cat() => new FormModel("Cat_model", Gait.Quadruped)
        .Shape("Torso", "Rig", "capsule", "cat_fur", (0, 0.3, 0), (0.24, 0.26, 0.24), (90, 0, 0))
        .Shape("Stripe1", "Rig", "cube", "cat_stripe", (0, 0.42, 0.06), (0.18, 0.03, 0.05))
        .Shape("Stripe2", "Rig", "cube", "cat_stripe", (0, 0.42, -0.08), (0.18, 0.03, 0.05))
        .Joint("Neck", "Rig", (0, 0.38, 0.22))
        .Shape("Head", "Neck", "sphere", "cat_fur", (0, 0.08, 0.05), (0.27, 0.24, 0.24))
        .Shape("EarL", "Neck", "cone", "cat_fur", (-0.08, 0.21, 0.04), (0.09, 0.12, 0.06))
        .Shape("EarR", "Neck", "cone", "cat_fur", (0.08, 0.21, 0.04), (0.09, 0.12, 0.06))
        .Shape("Nose", "Neck", "sphere", "cat_pink", (0, 0.05, 0.17), (0.04, 0.03, 0.03))
        .Shape("Muzzle", "Neck", "sphere", "cat_white", (0, 0.03, 0.14), (0.12, 0.07, 0.06))
        .Eyes("Neck", 0.06, 0.11, 0.155, 0.05, "cat_eye")
        .Legs(0.08, 0.24, 0.16, 0.08, "cat_fur", "cat_white")
        .Joint("Tail", "Rig", (0, 0.36, -0.26), (-25, 0, 0))
        .Shape("Tail_mesh", "Tail", "capsule", "cat_fur", (0, 0.2, 0), (0.06, 0.2, 0.06))
        .Shape("TailTip", "Tail", "sphere", "cat_white", (0, 0.4, 0), (0.07, 0.07, 0.07))
        .CatFur();

    /// <summary>
    /// The legs are written out because Legs makes four alike, while here the hind pair is thicker,
    /// set wider and starts higher (0.18 against 0.16). They keep the joint names that Legs uses,
    /// and both pairs end within 0.01 of the ground. The tail is three overlapping puffs on one
    /// joint, so it turns as one piece; its top, at 0.25 + 0.52 + 0.075 = 0.845, stands well above
    /// the head and gives the form its outline.
    /// </summary>
    public static FormModel Squirrel() => new FormModel("Squirrel_model", Gait.Bounder, facesSideways: true)
        .Shape("Torso", "Rig", "sphere", "squirrel_fur", (0, 0.25, 0), (0.28, 0.3, 0.38), (-20, 0, 0))
        .Shape("Belly", "Rig", "sphere", "squirrel_belly", (0, 0.22, 0.08), (0.2, 0.22, 0.28), (-20, 0, 0))
        .Joint("Neck", "Rig", (0, 0.35, 0.15))
        .Shape("Head", "Neck", "sphere", "squirrel_fur", (0, 0.06, 0.04), (0.22, 0.2, 0.22))
        .Shape("EarL", "Neck", "cone", "squirrel_fur", (-0.07, 0.16, 0), (0.06, 0.09, 0.05))
        .Shape("EarR", "Neck", "cone", "squirrel_fur", (0.07, 0.16, 0), (0.06, 0.09, 0.05))
        .Shape("Nose", "Neck", "sphere", "eye", (0, 0.05, 0.15), (0.04, 0.035, 0.035))
        .Eyes("Neck", 0.07, 0.09, 0.1, 0.05)
        .Joint("LegFL", "Rig", (-0.07, 0.16, 0.14))
        .Shape("LegFL_mesh", "LegFL", "capsule", "squirrel_belly", (0, -0.07, 0), (0.06, 0.08, 0.06))
        .Joint("LegFR", "Rig", (0.07, 0.16, 0.14))
        .Shape("LegFR_mesh", "LegFR", "capsule", "squirrel_belly", (0, -0.07, 0), (0.06, 0.08, 0.06))
        .Joint("LegBL", "Rig", (-0.1, 0.18, -0.1))
        .Shape("LegBL_mesh", "LegBL", "capsule", "squirrel_fur", (0, -0.08, 0.02), (0.09, 0.1, 0.12))
        .Joint("LegBR", "Rig", (0.1, 0.18, -0.1))
        .Shape("LegBR_mesh", "LegBR", "capsule", "squirrel_fur", (0, -0.08, 0.02), (0.09, 0.1, 0.12))
        .Joint("Tail", "Rig", (0, 0.25, -0.2))
        .Shape("Tail1", "Tail", "sphere", "squirrel_tail", (0, 0.14, -0.1), (0.2, 0.34, 0.18), (-25, 0, 0))
        .Shape("Tail2", "Tail", "sphere", "squirrel_tail", (0, 0.38, -0.14), (0.24, 0.26, 0.22))
        .Shape("TailTip", "Tail", "sphere", "squirrel_belly", (0, 0.52, -0.04), (0.17, 0.15, 0.17))
        .SquirrelFur();

    /// <summary>
    /// Everything hangs from the joint Body at 0.28, legs included, so moving Body carries the feet
    /// with it. That height also fixes the leg geometry below: the lower legs end about 0.28
    /// beneath the joint, so the two must change together.
    /// </summary>
    public static FormModel Spider()
    {
        var m = new FormModel("Spider_model", Gait.Spider)
            .Joint("Body", "Rig", (0, 0.28, 0))
            .Shape("Abdomen", "Body", "sphere", "spider_body", (0, 0.06, -0.2), (0.44, 0.34, 0.48))
            .Shape("Mark", "Body", "sphere", "spider_mark", (0, 0.21, -0.22), (0.14, 0.06, 0.2))
            .Shape("Thorax", "Body", "sphere", "spider_body", (0, 0, 0.12), (0.28, 0.22, 0.28))
            .Eyes("Body", 0.05, 0.06, 0.25, 0.05, "spider_eye")
            .Shape("EyeL2", "Body", "sphere", "spider_eye", (-0.1, 0.03, 0.22), (0.04, 0.04, 0.03))
            .Shape("EyeR2", "Body", "sphere", "spider_eye", (0.1, 0.03, 0.22), (0.04, 0.04, 0.03));
        // Where each pair of legs starts along the body, front to back. The entries pair up by
        // index with fan, and both arrays need one for each pass of the loop, or the lookup
        // throws.
        double[] z = [0.18, 0.1, 0.02, -0.06];
        // Degrees by which each pair swings forward (positive) or back. The front right leg gets a
        // yaw of -35 and the left one +35, and both then point forward; the last pair mirrors this
        // to the rear.
        double[] fan = [35, 12, -12, -35];
        // One pass per pair of legs, from the front, each adding a left and a right leg.
        for (int i = 0; i < 4; i++)
        {
            // The sign s mirrors a leg: it flips the x offsets, the yaw and the roll, while y and
            // z stay the same. The offsets and rolls are matched so that the two capsules meet at
            // a knee: the upper one, rolled 62 degrees, ends about 0.29 out and 0.145 up, and the
            // lower one, rolled 18 degrees the other way, starts there and ends about 0.42 out and
            // 0.28 down, on the ground. Changing one length or angle alone opens the knee or lifts
            // the foot.
            foreach (var (side, s) in new[] { ("L", -1.0), ("R", 1.0) })
            {
                // Numbered from 1 at the front, so the joints run from LegL1 and LegR1 to LegL4
                // and LegR4.
                var leg = $"Leg{side}{i + 1}";
                // Right legs point +x; a negative yaw swings them forward (and the left ones mirrored).
                m.Joint(leg, "Body", (s * 0.1, 0, z[i]), (0, -s * fan[i], 0))
                 .Shape(leg + "_up", leg, "capsule", "spider_body", (s * 0.15, 0.07, 0), (0.05, 0.16, 0.05), (0, 0, -s * 62))
                 .Shape(leg + "_low", leg, "capsule", "spider_body", (s * 0.35, -0.065, 0), (0.045, 0.225, 0.045), (0, 0, s * 18));
            }
        }
        // The loop drops what Joint and Shape return, so it relies on them adding to m itself and
        // not to a copy.
        return m;
    }

    /// <summary>
    /// The segments are joints directly on Rig and not a chain, so moving one does not drag those
    /// behind it; each has to be placed for itself.
    /// </summary>
    public static FormModel Snake()
    {
        // Head is the joint here and its sphere is HeadMesh, whereas most forms use Head for the
        // shape. The hat point names this joint as its parent, so the name has to stay.
        var m = new FormModel("Snake_model", Gait.Snake, facesSideways: true)
            .Joint("Head", "Rig", (0, 0.11, 0.45))
            .Shape("HeadMesh", "Head", "sphere", "snake_green", (0, 0, 0), (0.22, 0.15, 0.3))
            .Shape("Jaw", "Head", "sphere", "snake_belly", (0, -0.03, 0.03), (0.18, 0.08, 0.24))
            .Shape("Tongue", "Head", "cube", "tongue", (0, -0.02, 0.2), (0.03, 0.01, 0.12))
            .Eyes("Head", 0.075, 0.05, 0.07, 0.05);
        // Lays the segments 0.15 apart from z = 0.3 back to -0.6. The tail prop point sits just
        // behind the last one, at -0.65, so a change to the count or the spacing means moving that
        // point as well.
        for (int i = 0; i < 7; i++)
        {
            // Tapers from 0.21 at the neck to 0.102 at the last segment, and every other measure
            // of the segment follows from it. The centre rises to half the size, which keeps the
            // thinner segments down near the ground: the belly's underside lies at 0.05 of the
            // size, about 0.01 for the first. The size would turn negative from i = 12, which
            // limits how far the loop can be extended without a gentler taper.
            double size = 0.21 - i * 0.018;
            var seg = $"Seg{i + 1}";
            m.Joint(seg, "Rig", (0, size * 0.5, 0.3 - i * 0.15))
             .Shape(seg + "_mesh", seg, "sphere", i % 2 == 0 ? "snake_green" : "snake_dark", (0, 0, 0), (size, size * 0.85, size * 1.3))
             .Shape(seg + "_belly", seg, "sphere", "snake_belly", (0, -size * 0.2, 0), (size * 0.8, size * 0.5, size * 1.2));
        }
        return m;
    }

    /// <summary>
    /// Legs, wings and tail all hang from Body, so the whole bird rises and dips as one. At rest it
    /// is already off the ground: the feet end at 0.55 - 0.22 - 0.2 - 0.015 = 0.115. Each wing's
    /// mesh is set 0.24 out from its joint, about half its width of 0.5, so a roll of the joint
    /// flaps it from the shoulder. The head is a shape without a joint, which is why the hat point
    /// is given in Body's space.
    /// </summary>
    public static FormModel Bird() => new FormModel("Bird_model", Gait.Bird)
        .Joint("Body", "Rig", (0, 0.55, 0))
        .Shape("BodyMesh", "Body", "sphere", "bird_blue", (0, 0, 0), (0.46, 0.5, 0.56))
        .Shape("Belly", "Body", "sphere", "bird_white", (0, -0.06, 0.11), (0.34, 0.36, 0.4))
        .Shape("Head", "Body", "sphere", "bird_blue", (0, 0.3, 0.12), (0.34, 0.32, 0.32))
        .Shape("Beak", "Body", "cone", "bird_beak", (0, 0.27, 0.34), (0.12, 0.18, 0.1), (90, 0, 0))
        .Shape("Crest", "Body", "cone", "bird_dark", (0, 0.5, 0.07), (0.1, 0.16, 0.1), (-20, 0, 0))
        .Eyes("Body", 0.09, 0.36, 0.25, 0.06)
        .Joint("WingL", "Body", (-0.21, 0.08, 0))
        .Shape("WingL_mesh", "WingL", "sphere", "bird_dark", (-0.24, 0, -0.02), (0.5, 0.08, 0.3))
        .Joint("WingR", "Body", (0.21, 0.08, 0))
        .Shape("WingR_mesh", "WingR", "sphere", "bird_dark", (0.24, 0, -0.02), (0.5, 0.08, 0.3))
        .Joint("Tail", "Body", (0, 0, -0.26))
        .Shape("Tail_mesh", "Tail", "cube", "bird_dark", (0, 0.02, -0.1), (0.22, 0.04, 0.24), (-20, 0, 0))
        .Joint("LegL", "Body", (-0.1, -0.22, 0.02))
        .Shape("LegL_mesh", "LegL", "capsule", "bird_beak", (0, -0.1, 0), (0.04, 0.1, 0.04))
        .Shape("FootL", "LegL", "cube", "bird_beak", (0, -0.2, 0.04), (0.1, 0.03, 0.12))
        .Joint("LegR", "Body", (0.1, -0.22, 0.02))
        .Shape("LegR_mesh", "LegR", "capsule", "bird_beak", (0, -0.1, 0), (0.04, 0.1, 0.04))
        .Shape("FootR", "LegR", "cube", "bird_beak", (0, -0.2, 0.04), (0.1, 0.03, 0.12));

    /// <summary>
    /// There are no legs; the lowest part, the hem, ends at 0.47 - 0.36 - 0.05 = 0.06, so the body
    /// floats. The hem has its own joint and can move apart from the sheet. The eyes are placed by
    /// hand because they are taller for their width than Eyes would make them (0.13 for 0.09, where
    /// Eyes gives 0.108). The arms roll in opposite directions so that their lower ends flare
    /// outward on both sides.
    /// </summary>
    public static FormModel Ghost() => new FormModel("Ghost_model", Gait.Ghost)
        .Joint("Body", "Rig", (0, 0.47, 0))
        .Shape("Head", "Body", "sphere", "ghost", (0, 0.2, 0), (0.56, 0.56, 0.56))
        .Shape("Sheet", "Body", "cone", "ghost", (0, -0.12, 0), (0.58, 0.5, 0.58))
        .Joint("Hem", "Body", (0, -0.36, 0))
        .Shape("HemMesh", "Hem", "sphere", "ghost_blue", (0, 0, 0), (0.6, 0.1, 0.6))
        .Shape("EyeL", "Body", "sphere", "eye", (-0.1, 0.26, 0.24), (0.09, 0.13, 0.06))
        .Shape("EyeR", "Body", "sphere", "eye", (0.1, 0.26, 0.24), (0.09, 0.13, 0.06))
        .Shape("Mouth", "Body", "sphere", "eye", (0, 0.1, 0.26), (0.1, 0.08, 0.04))
        .Joint("ArmL", "Body", (-0.26, 0, 0.02))
        .Shape("ArmL_mesh", "ArmL", "sphere", "ghost", (-0.06, -0.06, 0), (0.14, 0.22, 0.14), (0, 0, -40))
        .Joint("ArmR", "Body", (0.26, 0, 0.02))
        .Shape("ArmR_mesh", "ArmR", "sphere", "ghost", (0.06, -0.06, 0), (0.14, 0.22, 0.14), (0, 0, 40));

    /// <summary>Four legs at ±x, hip height and ±z, each a joint with a leg and a paw.</summary>
    private static FormModel Legs(this FormModel m, double x, double hip, double z, double width, string fur, string paw)
    {
        // F legs stand at +z, the side the body faces, and B legs at -z; L is -x. The joint names
        // are fixed, so a model can take one set.
        foreach (var (name, lx, lz) in new[] { ("LegFL", -x, z), ("LegFR", x, z), ("LegBL", -x, -z), ("LegBR", x, -z) })
        {
            // Lengths follow from the hip height so that the legs reach the ground at any size:
            // the capsule ends at 0.98 of the hip height and the paw is centred at 0.95. For the
            // dog (hip 0.42, width 0.12) the paw's centre is 0.021 above the ground and its half
            // height 0.03, so it ends within 0.01 of y = 0. The paw is longer than it is wide and
            // set 0.02 forward, so that it shows in front of the leg.
            m.Joint(name, "Rig", (lx, hip, lz))
             .Shape(name + "_mesh", name, "capsule", fur, (0, -hip * 0.48, 0), (width, hip * 0.5, width))
             .Shape(name + "_paw", name, "sphere", paw, (0, -hip * 0.95, 0.02), (width * 1.1, width * 0.5, width * 1.35));
        }
        // Returns the model it was given, now with its legs, so that the caller's chain can go on.
        return m;
    }
}
