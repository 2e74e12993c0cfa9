/*
 * Builds by hand the scene that the HUD and panel tests share, and offers helpers to add elements
 * and to find live tips and coins. The constructor goes from the outside in: camera and player,
 * then the canvas with its counter, HUD and guide, and last the controller that refers to them
 * all. Restarts are only counted, because the main scene is registered with a loader that does
 * nothing else. Subclasses set their values after this constructor and then step the host.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

/// <summary>
/// A small screen to test the HUD and the panels on: a main camera at the origin looking along +z,
/// a controller with a player that never runs its own steps 10 units ahead, and a canvas holding the HUD, the finger guide
/// and a gold counter "UserPanel"/"GoldImage". Nothing runs until the first <c>host.Step()</c>.
/// </summary>
public abstract class UIKit : FlowFixture
{
    protected readonly Camera camera;
    protected readonly GameController controller;
    protected readonly Player player;
    protected readonly SceneObject canvas;
    protected readonly GameUI hud;
    protected readonly Guide guide;
    protected readonly Image counter;
    protected readonly SpriteSheet atlas;
    protected int restarts;

    protected UIKit()
    {
        // Loading the main scene runs this callback instead of building a level, so a restart can
        // be asserted as a number and the kit's own objects are not joined by a second set.
        host.World.Scenes.Register(GameController.MainSceneName, _ => restarts++);
        atlas = ResourceStore.Load<SpriteSheet>(GoldFlight.GoldAtlasPath) ?? throw new InvalidOperationException("no UI atlas");

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera = eye.AddComponent<Camera>();

        player = GameControllerTests.InertPlayer();
        // The distance of 10 is the reference for name labels: the HUD scales them by 10 over
        // their own distance.
        player.Transform.Position = new Vector3(0, 0, 10);

        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        // On the 540 × 960 screen the centre is (270, 480), so an offset of (130, 420) gives the
        // position noted below.
        var panel = Element("UserPanel", canvas.Transform, new Vector2(200, 60));
        // The canvas sits at the screen centre: this puts the counter at pixel (400, 900).
        panel.Transform.LocalPosition = new Vector3(130, 420, 0);
        counter = Element("GoldImage", panel.Transform, new Vector2(64, 64)).AddComponent<Image>();
        counter.sprite = atlas.GetSprite("ui_dollar");
        // The counter is given a scale other than 1, so code that ignores it would give a visibly
        // different size.
        counter.Transform.LocalScale = new Vector3(0.5f);

        var hudObject = Element("GameUI", canvas.Transform, Vector2.Zero);
        Stretch(hudObject);
        var group = Element("LevelGroup", hudObject.Transform, new Vector2(300, 80));
        var label = Element("LevelText", group.Transform, new Vector2(300, 80)).AddComponent<TextLabel>();
        var start = Element("StartButton", hudObject.Transform, new Vector2(200, 80)).AddComponent<Button>();

        var guideObject = Element("Guide", canvas.Transform, Vector2.Zero);
        guide = guideObject.AddComponent<Guide>();
        guide.navImage = Element("Nav", guideObject.Transform, new Vector2(300, 120)).AddComponent<Image>();
        guide.fingerImage = Element("Finger", guideObject.Transform, new Vector2(80, 80)).AddComponent<Image>();
        // The guide starts hidden, so a test that finds it showing knows that the game's own
        // start-up showed it.
        guide.SetFingerVisiable(false);

        hud = hudObject.AddComponent<GameUI>();
        hud.LevelText = label;
        hud.startButton = start;
        hud.tipsTemplate = LabelTemplate("Tip", withOutline: true);
        hud.nameTemplate = LabelTemplate("Name", withOutline: false);

        var c = new SceneObject("GameController");
        // The controller's object stays inactive while its fields are filled, so that it finds the
        // HUD, guide, player and atlas in place when it is activated.
        c.SetActive(false);
        controller = c.AddComponent<GameController>();
        controller.isAutoLoadLevel = false;
        controller.player = player;
        controller.canvas = canvas.Transform;
        controller.gameUI = hud;
        controller.guideComp = guide;
        controller.atlas = atlas;
        c.SetActive(true);
    }

    protected static SceneObject Element(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        // The size goes into SizeDelta, which equals the rectangle's real size only while the
        // anchors coincide; Stretch deals with the other case.
        o.AddComponent<LayoutRect>().SizeDelta = size;
        return o;
    }

    private static void Stretch(SceneObject o)
    {
        var r = o.GetComponent<LayoutRect>()!;
        // With the anchors on opposite corners and no extra size, the rectangle follows its parent
        // at any screen size.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }

    protected static SceneObject LabelTemplate(string name, bool withOutline)
    {
        // The template is created inert so that it serves only as a source for clones and is not
        // drawn or counted itself.
        var t = SceneObject.CreateInert(name);
        // The 200 × 50 box and font size 24 belong together: pop-in tips scale this box by their
        // font size over 24.
        t.AddComponent<LayoutRect>().SizeDelta = new Vector2(200, 50);
        t.AddComponent<TextLabel>().FontSize = 24;
        if (withOutline) t.AddComponent<Outline>();
        return t;
    }

    /// <summary>The HUD's children made from the tip template, live ones only.</summary>
    protected List<TextLabel> Tips() =>
        [.. hud.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Tip", StringComparison.Ordinal) && !c.SceneObject.IsDestroyed)
            .Select(c => c.SceneObject.GetComponent<TextLabel>()!)];

    /// <summary>Live coins under <paramref name="parent"/>.</summary>
    protected static List<Transform> Coins(Transform parent) =>
        [.. parent.Children.Where(c => c.SceneObject.Name == "Gold" && !c.SceneObject.IsDestroyed)];
}
