using static Morphrun.Content.Runner.FurGroup;

namespace Morphrun.Content.Runner;

/// <summary>
/// The fur of the forms that have some: the squirrel, the cat, the dog, the gorilla and the human's
/// hair. The ghost (a sheet), the snake (scales), the spider (a hard shell) and the bird (feathers)
/// stay bare.
/// </summary>
/// <remarks>
/// Design rules: every piece hangs on a joint at the body's surface, its up axis the surface
/// normal there, so the tuft's lower half sits in the body and it leans back, away from the run.
/// Pieces are listed as the fur manager fills them: the back from the shoulders to the tail, arms
/// and legs front to back, hands and feet as left/right pairs, then the face. A creature's start
/// bounds show its back and most of its limbs at least, and at most every piece; the human has
/// hair only (the crown as its "back", a fringe and sideburns as its face), no arm or hand fur.
/// About 7 to 17 units a form: enough to read at phone size, few enough to draw cheaply.
/// </remarks>
public static partial class FormModels
{
    private static FormModel CatFur(this FormModel m) => m
        .Furred("cat_tuft", "cat_stripe", 8, 15)
        .Tuft(Back, "Rig", (-0.04, 0.41, 0.15), (0, 0, 12), 0.11)
        .Tuft(Back, "Rig", (0.04, 0.415, 0.05), (0, 0, -12), 0.11)
        .Tuft(Back, "Rig", (-0.04, 0.415, -0.05), (0, 0, 12), 0.11)
        .Tuft(Back, "Rig", (0.04, 0.41, -0.15), (0, 0, -12), 0.11)
        .Tuft(Back, "Tail", (0, 0.3, 0.03), (50, 0, 0), 0.1)
        .Tufts(ArmLeg, "LegFL", "LegFR", (0.04, -0.07, 0), (0, 0, -70), 0.09)
        .Tufts(ArmLeg, "LegBL", "LegBR", (0.04, -0.07, 0), (0, 0, -70), 0.09)
        .Tufts(Hand, "LegFL", "LegFR", (0, -0.215, 0.055), (55, 0, 0), 0.06)
        .Tufts(Hand, "LegBL", "LegBR", (0, -0.215, 0.055), (55, 0, 0), 0.06)
        .Tufts(Face, "Neck", "Neck", (0.125, 0.04, 0.07), (0, 0, -75), 0.08)
        .Tuft(Face, "Neck", (0, 0.195, 0.03), (0, 0, 0), 0.08);

    private static FormModel DogFur(this FormModel m) => m
        .Furred("dog_tuft", "dog_muzzle", 7, 15)
        .Tuft(Back, "Rig", (0.06, 0.67, 0.26), (0, 0, -18), 0.14)
        .Tuft(Back, "Rig", (-0.06, 0.68, 0.1), (0, 0, 18), 0.14)
        .Tuft(Back, "Rig", (0.06, 0.68, -0.06), (0, 0, -18), 0.14)
        .Tuft(Back, "Rig", (-0.06, 0.675, -0.22), (0, 0, 18), 0.14)
        .Tuft(Back, "Tail", (0, 0.29, 0), (0, 0, 0), 0.1)
        .Tufts(ArmLeg, "LegFL", "LegFR", (0.055, -0.1, 0), (0, 0, -70), 0.11)
        .Tufts(ArmLeg, "LegBL", "LegBR", (0.055, -0.1, 0), (0, 0, -70), 0.11)
        .Tufts(Hand, "LegFL", "LegFR", (0, -0.385, 0.075), (55, 0, 0), 0.07)
        .Tufts(Hand, "LegBL", "LegBR", (0, -0.385, 0.075), (55, 0, 0), 0.07)
        .Tufts(Face, "Neck", "Neck", (0.12, 0.06, 0.16), (20, 0, -55), 0.1)
        .Tuft(Face, "Neck", (0, 0.29, 0.05), (0, 0, 0), 0.1);

    private static FormModel GorillaFur(this FormModel m) => m
        .Furred("gorilla_tuft", "gorilla_fur", 9, 18)
        .Tufts(Back, "Hips", "Hips", (0.15, 0.6, -0.06), (-30, 0, -15), 0.17)
        .Tufts(Back, "Hips", "Hips", (0.15, 0.5, -0.16), (-60, 0, -15), 0.17)
        .Tufts(Back, "Hips", "Hips", (0.28, 0.56, 0.14), (0, 0, -40), 0.16)
        .Tufts(ArmLeg, "ArmL", "ArmR", (0.12, -0.22, 0), (0, 0, -70), 0.16)
        .Tufts(ArmLeg, "ArmL", "ArmR", (0.12, -0.56, 0), (0, 0, -70), 0.15)
        .Tufts(ArmLeg, "LegL", "LegR", (0.12, -0.2, 0), (0, 0, -70), 0.15)
        .Tufts(Hand, "ArmL", "ArmR", (0.1, -0.84, 0.03), (0, 0, -80), 0.1)
        .Tufts(Hand, "LegL", "LegR", (0, -0.49, 0.15), (40, 0, 0), 0.08)
        .Tufts(Face, "Neck", "Neck", (0.18, 0.06, 0.06), (0, 0, -75), 0.12)
        .Tuft(Face, "Neck", (0, 0.26, 0), (-10, 0, 0), 0.16);

    private static FormModel SquirrelFur(this FormModel m) => m
        .Furred("squirrel_tuft", "squirrel_tail", 7, 16)
        .Tuft(Back, "Rig", (0, 0.4, 0.05), (0, 0, 0), 0.1)
        .Tuft(Back, "Rig", (0, 0.385, -0.05), (-20, 0, 0), 0.1)
        .Tuft(Back, "Rig", (0, 0.335, -0.14), (-45, 0, 0), 0.1)
        .Tuft(Back, "Tail", (0, 0.4, -0.245), (-80, 0, 0), 0.12)
        .Tuft(Back, "Tail", (0, 0.59, -0.04), (0, 0, 0), 0.11)
        .Tufts(ArmLeg, "LegFL", "LegFR", (0.03, -0.05, 0), (0, 0, -70), 0.06)
        .Tufts(ArmLeg, "LegBL", "LegBR", (0.045, -0.05, 0.02), (0, 0, -70), 0.08)
        .Tufts(Hand, "LegFL", "LegFR", (0, -0.13, 0.03), (55, 0, 0), 0.05)
        .Tufts(Hand, "LegBL", "LegBR", (0, -0.16, 0.07), (55, 0, 0), 0.05)
        .Tufts(Face, "Neck", "Neck", (0.095, 0.02, 0.08), (0, 0, -70), 0.06)
        .Tufts(Face, "Neck", "Neck", (0.07, 0.205, 0), (0, 0, -15), 0.07);

    private static FormModel BoyHair(this FormModel m) => m
        .Furred("boy_tuft", "boy_hair", 4, 8)
        .Tuft(Back, "Neck", (0, 0.355, -0.03), (0, 0, 0), 0.11)
        .Tufts(Back, "Neck", "Neck", (0.09, 0.335, -0.05), (0, 0, -30), 0.1)
        .Tuft(Back, "Neck", (0, 0.28, -0.2), (-60, 0, 0), 0.1)
        .Tuft(Face, "Neck", (0, 0.31, 0.11), (70, 0, 0), 0.1)
        .Tufts(Face, "Neck", "Neck", (0.17, 0.19, 0), (0, 0, -80), 0.07);
}
