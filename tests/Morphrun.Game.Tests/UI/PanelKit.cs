/*
 * Builds win and fail panels for the tests that derive from this class. PanelTemplate assembles an
 * inert tree of parts and wires the panel's fields to them, and Open clones it under the canvas
 * and steps the host so that the clone starts up. Whatever a panel reads on opening, such as the
 * level id or the gold of the level, must therefore be set before Open is called. Shown tells
 * which look the next button of an opened panel has.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

/// <summary>Result panels made in code with every named part the panels look for, and a tap through the UI.</summary>
public abstract class PanelKit : UIKit
{
    /// <summary>A panel template; <paramref name="leaveOut"/> names a part to omit.</summary>
    protected SceneObject PanelTemplate<T>(string? leaveOut = null) where T : Settle, new()
    {
        var root = SceneObject.CreateInert(typeof(T) == typeof(Fail) ? "FailPanel" : "SettlePanel");
        var rect = root.AddComponent<LayoutRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);

        SceneObject Part(string name, Transform parent, Vector2 at, Vector2 size)
        {
            var o = SceneObject.CreateInert(name);
            // An omitted part is still created but left outside the tree. The code below can go on
            // adding components and assigning fields, and just the search by name from the panel
            // fails. Its children go with it: leaving out "TitleBg" also takes "Title" away.
            if (name != leaveOut) o.Transform.SetParent(parent, false);
            var r = o.AddComponent<LayoutRect>();
            r.SizeDelta = size;
            r.AnchoredPosition = at;
            return o;
        }

        var bg = Part("TitleBg", root.Transform, new Vector2(0, 300), new Vector2(540, 120));
        Part("Title", bg.Transform, Vector2.Zero, new Vector2(400, 80)).AddComponent<TextLabel>();
        var panel = root.AddComponent<T>();
        panel.levelText = Part("LevelText", root.Transform, new Vector2(0, 200), new Vector2(300, 60)).AddComponent<TextLabel>();
        panel.goldText = Part("GoldText", root.Transform, new Vector2(0, 120), new Vector2(300, 60)).AddComponent<TextLabel>();
        panel.totalGoldText = Part("TotalText", root.Transform, new Vector2(0, 40), new Vector2(300, 60)).AddComponent<TextLabel>();
        panel.multImage = Part("MultImage", root.Transform, new Vector2(0, -40), new Vector2(128, 64)).AddComponent<Image>();
        panel.flagImage = Part("FlagImage", root.Transform, new Vector2(200, 100), new Vector2(200, 60)).AddComponent<Image>();
        var user = Part("UserPanel", root.Transform, new Vector2(130, 420), new Vector2(200, 60));
        // "GoldImage" is used twice, here and under "CoinLook", so a search must start from the
        // right parent, and omitting that name drops both.
        Part("GoldImage", user.Transform, Vector2.Zero, new Vector2(64, 64)).AddComponent<Image>();
        var coin = Part("CoinImage", root.Transform, new Vector2(0, -120), new Vector2(64, 64)).AddComponent<Image>();
        coin.sprite = atlas.GetSprite("ui_dollar");
        panel.goldImage = coin;
        var next = Part("NextButton", root.Transform, new Vector2(150, -300), new Vector2(300, 100));
        // The button starts hidden, because showing it is part of the opening that the tests
        // check.
        next.SetActive(false);
        panel.nextButton = next.AddComponent<Button>();
        next.AddComponent<Image>();
        Part("Font", next.Transform, Vector2.Zero, new Vector2(300, 100)).AddComponent<TextLabel>().Text = "Next";
        var look = Part("CoinLook", next.Transform, Vector2.Zero, new Vector2(300, 100));
        Part("GoldImage", look.Transform, new Vector2(-80, 0), new Vector2(64, 64)).AddComponent<Image>();
        return root;
    }

    protected T Open<T>(string? leaveOut = null) where T : Settle, new()
    {
        // This step lets the scene start before the panel arrives; the one after the clone runs
        // the panel's own start.
        host.Step();
        var panel = SceneObject.Clone(PanelTemplate<T>(leaveOut), canvas.Transform).GetComponent<T>()!;
        host.Step();
        return panel;
    }

    /// <summary>
    /// Reads the part's own flag, so the answer holds even while the button around it is hidden. A
    /// name that is not found throws.
    /// </summary>
    protected static bool Shown(Settle panel, string name) =>
        Common.seekChildByName(panel.nextButton!.Transform, name)!.SceneObject.ActiveSelf;
}
