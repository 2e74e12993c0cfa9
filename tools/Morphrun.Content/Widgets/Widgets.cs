/*
 * Builds JSON object trees for a rank list, an unlock bar, a particle puff and a furred creature,
 * and writes them through ContentOutput. Run is the entry point; it calls one builder per template
 * and keeps no state between them. The two UI trees are put together from Rect, Label and Ui, the
 * creature from Part and Tuft. Components point at child objects by "@" paths made of object
 * names, and meshes point at materials by path, so a renamed child or material has to be renamed
 * in the strings that refer to it.
 */
using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Widgets;

/// <summary>
/// Templates for the pieces the scene may place on its own: the rank list (ui/RankList.json), the
/// unlock prop bar (ui/UnlockPropBar.json), the fur-removal puff (Effect/_Fur_Remove.json) and a
/// furred sample creature (items/fur_sample.json) with its fur materials.
/// Design rules: UI sizes are in pixels of the 720-wide reference screen; rank rows are 480 x 64,
/// 76 apart, "ord1" on top; the unlock bar is a 360 x 400 card with a 200 x 200 icon box. The
/// sample creature's tufts are soft puffs (as the forms wear) on pieces placed by hand, four groups as the fur manager
/// expects (6 back, 4 arm/leg, 2 hand pairs, 2 face), each piece's tuft a child so it can be turned.
/// </summary>
public sealed class Widgets : IContentModule
{
    /// <summary>
    /// The row count is tied to the first row's offset in RankList: 152 is (5 - 1) * 76 / 2, which
    /// centres the stack on its parent. With another count that offset has to change too.
    /// </summary>
    public const int Rows = 5;

    public string Name => "widgets";
    public string Summary => "rank list, unlock prop bar, fur puff and the furred sample creature";

    public void Run(ContentOutput output)
    {
        output.WriteJson("ui/RankList.json", RankList());
        output.WriteJson("ui/UnlockPropBar.json", UnlockBar());
        output.WriteJson("Effect/_Fur_Remove.json", FurPuff());
        // The pieces of the sample refer to these four as "Materials/fur_body" and so on, without
        // the ".mat.json" that Material appends, so the names must agree with the strings in Tuft
        // and FurSample.
        Material(output, "fur_body", "#C98B4E");
        Material(output, "fur_tuft", "#D3904F");
        Material(output, "fur_face", "#F2D8B0");
        Material(output, "fur_eye", "#202020");
        output.WriteJson("items/fur_sample.json", FurSample());
    }

    private static void Material(ContentOutput output, string name, string color) =>
        output.WriteJson("Materials/" + name + ".mat.json", new JsonObj { ["shader"] = "Lit", ["color"] = color });

    // ---- UI ----

    private static JsonObj Rect(double x, double y, double w, double h, double ax = 0.5, double ay = 0.5) => new()
    {
        ["type"] = "LayoutRect", ["anchorMin"] = Vec(ax, ay), ["anchorMax"] = Vec(ax, ay),
        ["anchoredPosition"] = Vec(x, y), ["sizeDelta"] = Vec(w, h),
    };

    private static JsonObj Label(string text, int size, string align, string color = "#FFFFFF", bool bold = false)
    {
        var l = new JsonObj { ["type"] = "TextLabel", ["text"] = text, ["fontSize"] = size, ["alignment"] = align, ["color"] = color };
        // The key is written only when true; a plain label carries no "bold" entry at all.
        if (bold) l["bold"] = true;
        return l;
    }

    /// <summary>
    /// Adds no rectangle of its own, so the caller puts a Rect first in the components. A null or
    /// empty child list leaves the "children" key out.
    /// </summary>
    private static JsonObj Ui(string name, List<object?> components, List<object?>? children = null)
    {
        var o = new JsonObj { ["name"] = name, ["components"] = components };
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    private static JsonObj RankList()
    {
        var rows = new List<object?>();
        for (int i = 1; i <= Rows; i++)
        {
            // Row i sits at y = 152 - (i - 1) * 76: 152, 76, 0, -76 and -152 for the five rows.
            // The step of 76 leaves a gap of 12 between rows 64 high. The first row alone is gold,
            // and its number is formatted with the invariant culture so the output doesn't depend
            // on the machine's settings.
            rows.Add(Ui("ord" + i,
            [
                Rect(0, 152 - (i - 1) * 76, 480, 64),
                new JsonObj { ["type"] = "GroupOpacity", ["alpha"] = 1.0 },
                new JsonObj { ["type"] = "Image", ["color"] = i == 1 ? "#F6C445E6" : "#1E2A44D9" },
            ],
            [
                Ui("rankText", [Rect(-200, 0, 60, 56), Label(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, "Center", bold: true)]),
                Ui("nameText", [Rect(-30, 0, 260, 56), Label("", 30, "Left")]),
                Ui("goldText", [Rect(170, 0, 120, 56), Label("", 30, "Right", "#FFE27A", bold: true)]),
            ]));
        }
        // The five rows span 368 in height and 480 in width, which fits this 520 x 420 box.
        return Ui("RankList",
        [
            Rect(0, -60, 520, 420, 0.5, 0.62),
            new JsonObj { ["type"] = "RankList", ["rankWaitTime"] = 0.2 },
        ], rows);
    }

    /// <summary>
    /// The "@" references name direct children of the bar, so those names must match. "Icon" has
    /// the same rectangle as "IconBg" and comes after it; it starts at fill 0, in step with the
    /// "0%" text.
    /// </summary>
    private static JsonObj UnlockBar() => Ui("UnlockPropBar",
    [
        Rect(0, 0, 360, 400),
        new JsonObj { ["type"] = "Image", ["color"] = "#1E2A44F2" },
        new JsonObj { ["type"] = "Button" },
        new JsonObj
        {
            ["type"] = "UIUnlockPropBar", ["iconBg"] = "@IconBg", ["icon"] = "@Icon", ["perText"] = "@PerText",
            ["speed"] = 0.2,
        },
    ],
    [
        Ui("Title", [Rect(0, 160, 320, 50), Label("New prop", 36, "Center", bold: true)]),
        Ui("IconBg", [Rect(0, 20, 200, 200), new JsonObj { ["type"] = "Image", ["color"] = "#FFFFFF40" }]),
        Ui("Icon", [Rect(0, 20, 200, 200), new JsonObj { ["type"] = "Image", ["kind"] = "Filled", ["fillMethod"] = "Vertical", ["fillOrigin"] = 0, ["fillAmount"] = 0.0 }]),
        Ui("PerText", [Rect(0, -125, 200, 56), Label("0%", 44, "Center", "#FFE27A", bold: true)]),
        Ui("Image", [Rect(150, 170, 40, 40), new JsonObj { ["type"] = "Image", ["sprite"] = "atlas:UI Sprite Atlas#one", ["raycastTarget"] = false }]),
    ]);

    // ---- fur ----

    /// <summary>A short burst of soft fur-coloured puffs; its emitter is on the root, as ParticleAutoDestroy reads it.</summary>
    private static JsonObj FurPuff() => Obj("_Fur_Remove", components:
    [
        new JsonObj
        {
            // With an emission rate of 0 and no looping, the 14 puffs of the single burst at time
            // 0 are all that is emitted.
            ["type"] = "ParticleEmitter", ["duration"] = 0.4, ["looping"] = false, ["emissionRate"] = 0.0,
            ["startLifetime"] = new JsonObj { ["min"] = 0.35, ["max"] = 0.6 },
            ["startSpeed"] = new JsonObj { ["min"] = 0.6, ["max"] = 1.6 },
            ["startSize"] = new JsonObj { ["min"] = 0.12, ["max"] = 0.26 },
            ["startColor"] = new JsonObj { ["min"] = "#E9C9A0", ["max"] = "#8A5A2E" },
            ["gravityModifier"] = -0.1, ["simulationSpace"] = "World",
            ["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = 14 } },
            ["shape"] = new JsonObj { ["kind"] = "Sphere", ["radius"] = 0.12 },
        },
    ]);

    /// <summary>
    /// The outer object takes the name, place and tilt, while the tuft inside stays at its origin;
    /// the fur manager's references point at the outer one.
    /// </summary>
    private static JsonObj Tuft(string name, (double, double, double) at, (double, double, double) tilt, double size) =>
        Obj(name, at, tilt, children: [Runner.FurPieces.Tuft("tuft", (0, 0, 0), size, "Materials/fur_tuft", "Materials/fur_body")]);

    /// <summary>
    /// Scale comes before rotation here, but Obj takes rotation first; keep the two in order when
    /// editing the call.
    /// </summary>
    private static JsonObj Part(string name, string kind, string material, (double, double, double) at, (double, double, double) scale,
                                (double, double, double)? rot = null) =>
        Obj(name, at, rot, scale, components: Mesh(kind, material));

    private static JsonObj FurSample()
    {
        var back = new List<object?>();
        for (int i = 0; i < 6; i++)
        {
            // Integer division puts the tufts in three rows of two: i = 3 gives row 1, so z =
            // -0.45 + 0.42 = -0.03, and being odd it goes to x = 0.16. The tilt below changes sign
            // with x, so the two sides mirror each other.
            double z = -0.45 + (i / 2) * 0.42, x = i % 2 == 0 ? -0.16 : 0.16;
            back.Add(Tuft("back" + i, (x, 1.12, z), (0, 0, x < 0 ? 18 : -18), 0.32));
        }
        var legs = new List<object?>();
        (double X, double Z)[] feet = [(-0.3, 0.45), (0.3, 0.45), (-0.3, -0.45), (0.3, -0.45)];
        // The factor 1.25 moves the tuft outwards from the leg's centre line, from 0.3 to 0.375.
        for (int i = 0; i < 4; i++) legs.Add(Tuft("leg" + i, (feet[i].X * 1.25, 0.45, feet[i].Z), (0, 0, feet[i].X < 0 ? 70 : -70), 0.24));
        var hands = new List<object?>();
        for (int i = 0; i < 4; i++)
        {
            var f = feet[i];
            // The parity test relies on the order of feet, where even entries have negative X: paw
            // 0 lands at x = -0.37, paw 1 at 0.37. Reordering feet would push some paws inwards.
            hands.Add(Tuft("paw" + i, (f.X + (i % 2 == 0 ? -0.07 : 0.07), 0.1, f.Z + 0.12), (60, 0, 0), 0.14));
        }
        var face = new List<object?>
        {
            Tuft("cheekL", (-0.2, 1.2, 0.92), (0, 0, 65), 0.2),
            Tuft("cheekR", (0.2, 1.2, 0.92), (0, 0, -65), 0.2),
        };
        var parts = new List<object?>
        {
            Part("body", "capsule", "Materials/fur_body", (0, 0.8, 0), (0.7, 0.55, 1.3), (90, 0, 0)),
            Part("head", "sphere", "Materials/fur_body", (0, 1.2, 0.75), (0.62, 0.58, 0.6)),
            Part("muzzle", "sphere", "Materials/fur_face", (0, 1.1, 1.02), (0.3, 0.22, 0.2)),
            Part("eyeL", "sphere", "Materials/fur_eye", (-0.14, 1.32, 1.0), (0.09, 0.09, 0.06)),
            Part("eyeR", "sphere", "Materials/fur_eye", (0.14, 1.32, 1.0), (0.09, 0.09, 0.06)),
        };
        // Legs stand at the same feet entries that place the leg and paw tufts, so moving an entry
        // moves all three together.
        for (int i = 0; i < 4; i++) parts.Add(Part("leg" + i + "_bone", "cylinder", "Materials/fur_body", (feet[i].X, 0.3, feet[i].Z), (0.18, 0.3, 0.18)));
        parts.Add(Obj("Fur", children: [Obj("Back", children: back), Obj("Legs", children: legs), Obj("Paws", children: hands), Obj("Face", children: face)]));

        static List<object?> Refs(string group, string prefix, int n) =>
            [.. Enumerable.Range(0, n).Select(i => (object?)$"@Fur/{group}/{prefix}{i}")];
        return Obj("FurSample", components:
        [
            new JsonObj
            {
                ["type"] = "ActorFurManager",
                ["armLegFur"] = Refs("Legs", "leg", 4),
                ["backFur"] = Refs("Back", "back", 6),
                ["handFur"] = Refs("Paws", "paw", 4),
                ["faceFur"] = new List<object?> { "@Fur/Face/cheekL", "@Fur/Face/cheekR" },
                ["initFurCountRandomMin"] = 3,
                ["initFurCountRandomMax"] = 6,
            },
        ], children: parts);
    }
}
