using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;
using Morphrun.Game;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// Built-in scenes that show the game's screens on the real main scene, for looking at and for
/// window checks: "screens" (the HUD with the guide and level bar, then a pop-in tip and a coin
/// flight 30 frames after the load), "screens-settle" and "screens-fail" (a result panel 30 frames
/// after the load, with a reward of 160 on the level-complete one). Counting frames rather than
/// seconds keeps a screenshot's moment the same on a slow software renderer; for the same reason
/// "screens" stops game time once the coins are half-way, so later frames all show that moment. A director that survives the load of "main" plays
/// this once; the panels' buttons then work as in the game.
/// </summary>
internal static class ScreensShowcase
{
    public const string Hud = "screens";
    public const string SettleName = "screens-settle";
    public const string FailName = "screens-fail";

    public static IReadOnlyList<string> Names { get; } = [Hud, SettleName, FailName];

    public static void Register(World world)
    {
        foreach (var name in Names) world.Scenes.Register(name, _ => Build(name));
    }

    private static void Build(string name)
    {
        var o = new SceneObject("ScreensDirector");
        SceneObject.KeepAcrossLoads(o);
        o.AddComponent<Director>().mode = name;
    }

    private sealed class Director : Behaviour
    {
        public string mode = Hud;
        private const int FramesBeforeShow = 30;
        private int framesLeft = -1;
        private bool shown;
        private float freezeAt = -1f;

        protected override void OnStart() => Scenes.LoadAsync(GameController.MainSceneName);

        protected override void OnUpdate()
        {
            var controller = GameController.ins;
            if (controller is null || controller.IsDestroyed) return;
            if (freezeAt >= 0f && Time.Now >= freezeAt)
            {
                freezeAt = -1f;
                Time.TimeScale = 0f;
            }
            if (shown) return;
            if (framesLeft < 0) framesLeft = FramesBeforeShow;
            if (--framesLeft > 0) return;
            shown = true;
            switch (mode)
            {
                case Hud:
                    ShowTipAndCoins(controller);
                    freezeAt = Time.Now + 0.55f;
                    break;
                case SettleName: ShowPanel(controller, "SettlePanel", 3, 50, 20); break;
                case FailName: ShowPanel(controller, "FailPanel", 1, 30, 0); break;
            }
        }

        private static void ShowTipAndCoins(GameController controller)
        {
            var hud = controller.gameUI ?? throw new InvalidOperationException("the main scene has no HUD");
            var camera = Camera.Main ?? throw new InvalidOperationException("the main scene has no main camera");
            var ahead = camera.Transform.Position + camera.Transform.Forward * 8f;
            var screen = camera.WorldToScreenPoint(ahead);
            hud.ShowTipsByScaleAppear("GREAT!", new Vector2(screen.X, screen.Y + 0.12f * Screen.Height),
                new Color(1f, 0.93f, 0.35f), new Color(0.35f, 0.16f, 0f), new Vector2(3, -3), (int)(60 * Canvas.UIScaleFactor));
            hud.GainGoldWithFlyEffect(25, ahead, 2f * Canvas.UIScaleFactor);
        }

        private static void ShowPanel(GameController controller, string path, int mult, int gain, int wait)
        {
            DataManager.goldMult = mult;
            DataManager.levelGainGold = gain;
            DataManager.levelWaitToGainGold = wait;
            var template = ResourceStore.Load<SceneObject>(path) ?? throw new InvalidOperationException($"no template \"{path}\"");
            SceneObject.Clone(template, controller.canvas ?? throw new InvalidOperationException("the main scene has no canvas"));
        }
    }
}
