using Morphrun.Content.Shared;
using static Morphrun.Content.UI.UiNodes;

namespace Morphrun.Content.UI;

/// <summary>
/// The result panels "SettlePanel" (level complete) and "FailPanel" (level failed), cloned under
/// the canvas at the end of a level.
/// Layout rules: a panel fills the screen over a dark backdrop that takes every tap. "TitleBg" is
/// a full-width ribbon hung above the top edge that the opening drops to the top; the figures sit
/// in a "Content" group laid out for a 720 by 1280 screen and scaled by the UI factor, reading
/// from the top: banner, level number, a card with the coins, the multiplier and the total, and
/// the player's own gold counter in the top right corner. The next button and the failed panel's
/// banner hang at fixed fractions of the height outside that group, because the panel code scales
/// them itself.
/// </summary>
public sealed class Panels : IContentModule
{
    public string Name => "panels";
    public string Summary => "the level-complete and level-failed panels (SettlePanel, FailPanel)";

    private const string Ink = "#1F3A5F";

    public void Run(ContentOutput output)
    {
        output.WriteJson("SettlePanel.json", Panel(won: true));
        output.WriteJson("FailPanel.json", Panel(won: false));
    }

    private static JsonObj Panel(bool won)
    {
        var root = won ? "SettlePanel" : "FailPanel";
        // Template references start below the root.
        static string P(string path) => "@" + path;
        var settle = new JsonObj
        {
            ["type"] = won ? "Settle" : "Fail",
            ["levelText"] = P("Content/LevelText"),
            ["goldText"] = P("Content/Card/GoldText"),
            ["totalGoldText"] = P("Content/Card/TotalGoldText"),
            ["nextButton"] = P("NextButton"),
            ["multImage"] = P("Content/Card/MultImage"),
            ["flagImage"] = won ? P("Content/FlagImage") : P("FlagImage"),
            ["goldImage"] = P("Content/Card/GoldIcon"),
        };
        var children = new List<object?>
        {
            TitleBg(won ? "LEVEL COMPLETE!" : "LEVEL FAILED", won ? "#FF8A3D" : "#6C7A93"),
            Content(won, P),
        };
        if (!won)
            // Slides in from the left to the middle; the panel code scales it to the screen. Words
            // only, with no plate under them, so that it reads as a call and not as a button.
            children.Add(Element("FlagImage", At(0.5, 0.734, -900, 0, 520, 110),
                [Image(null, "#00000000")],
                [Element("Text", Fill(), [Text("TRY AGAIN!", 76, color: "#FFD9D3"), Outline("#B3261E", 4, -4)])]));
        children.Add(NextButton(won));
        return Element(root, Fill(), [Image(null, "#0D1626B8", raycast: true), settle], children);
    }

    // Full width: the ribbon's anchors span the top edge; it starts above the screen.
    private static JsonObj TitleBg(string title, string color)
    {
        var rect = At(0.5, 1, 0, 320, 0, 150, 0.5, 1);
        rect["anchorMin"] = Nodes.Vec(0, 1);
        rect["anchorMax"] = Nodes.Vec(1, 1);
        return Element("TitleBg", rect, [Image("ui_plate", color, sliced: true)],
            [Element("Title", At(0.5, 0.5, 0, 0, 680, 120), [Text(title, 64), Outline("#00000099", 3, -3)])]);
    }

    private static JsonObj Content(bool won, Func<string, string> path)
    {
        var items = new List<object?>();
        if (won)
            items.Add(Element("FlagImage", At(0.5, 0.5, 0, 300, 256, 128), [Image("ui_star")]));
        items.Add(Element("LevelText", At(0.5, 0.5, 0, 180, 600, 90), [Text("Level 1", 64), Outline(Ink, 3, -3)]));
        items.Add(Card(won));
        items.Add(UserPanel(path));
        return Element("Content", At(0.5, 0.5, 0, 0, 720, 1280), [Component("ScaleWithScreen")], items);
    }

    // Rows: the coins gathered, the multiplier, and the total with its coin icon.
    private static JsonObj Card(bool won) =>
        Element("Card", At(0.5, 0.5, 0, -60, 560, 330), [Image("panel", "#FFFFFFF0", sliced: true)],
        [
            Element("CoinsLabel", At(0.5, 0.5, -120, 105, 260, 60), [Text("COINS", 40, "Left", Ink)]),
            Element("GoldText", At(0.5, 0.5, 120, 105, 240, 60), [Text("0", 44, "Right", Ink)]),
            // A failed level has no bonus: the row is there for the panel's fields but hidden.
            Element("MultLabel", At(0.5, 0.5, -120, 25, 260, 60), [Text("BONUS", 40, "Left", Ink)], active: won ? null : false),
            Element("MultImage", At(0.5, 0.5, 176, 25, 128, 64), [Image(null)], active: won ? null : false),
            Element("Line", At(0.5, 0.5, 0, -22, 500, 4), [Image(null, "#1F3A5F40")]),
            Element("GoldIcon", At(0.5, 0.5, -190, -85, 64, 64), [Image("ui_dollar")]),
            Element("TotalGoldText", At(0.5, 0.5, 50, -85, 380, 80), [Text("0", 64, "Right", won ? "#2E9E3E" : "#8A94A6")]),
        ]);

    // The player's gold as the coins land on it.
    private static JsonObj UserPanel(Func<string, string> path) =>
        Element("UserPanel", At(0.5, 0.5, 205, 440, 280, 72), [Image("ui_track", "#1F3A5FB0", sliced: true)],
        [
            Element("GoldImage", At(0, 0.5, 36, 0, 160, 160), [Image("ui_coin")], scale: 0.5),
            Element("Gold", At(1, 0.5, -18, 0, 190, 72, 1, 0.5), [Text("0", 34, "Right"), new JsonObj { ["type"] = "User", ["goldText"] = path("Content/UserPanel/Gold") }]),
        ]);

    // Inactive until the opening shows it. "Font" is the plain look, the "GoldImage" group the reward look.
    private static JsonObj NextButton(bool won) =>
        Element("NextButton", At(0.5, 0.17, 0, 0, 380, 112), [Image("ui_button", sliced: true, raycast: true), Component("Button")],
        [
            Element("Font", Fill(), [Text(won ? "NEXT" : "RETRY", 56), Outline("#23772F", 2, -3)]),
            Element("CoinLook", Fill(), children:
            [
                Element("GoldImage", At(0.5, 0.5, -110, 0, 64, 64), [Image("ui_dollar")]),
                Element("Claim", At(0.5, 0.5, 36, 0, 220, 80), [Text("CLAIM", 56), Outline("#23772F", 2, -3)]),
            ], active: won ? null : false),
        ], active: false);
}
