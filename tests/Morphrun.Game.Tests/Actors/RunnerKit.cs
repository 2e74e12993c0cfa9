using System.Numerics;
using System.Text;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Input;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.Actors;

/// <summary>
/// A headless world with a floor, a camera, a game controller and a runner built in code: a body,
/// nine small models with a chart of every trigger, an energy bar and simulated fingers.
/// </summary>
public abstract class RunnerKit : IDisposable
{
    /// <summary>The triggers and layer-1 states every chart of the kit offers.</summary>
    internal static readonly string[] Triggers =
        ["idle", "jump", "drop", "sleep", "victory", "attack", "run", "win", "land", "rollStart", "roll", "rollEnd"];

    internal static readonly string[] FormOrder =
        ["Ghost_model", "Snake_model", "Spider_model", "Squirrel_model", "Cat_model", "Dog_model", "Bird_model", "Gorilla_model", "Boy_model"];

    protected readonly HeadlessHost host;
    protected readonly LogCapture log = new();
    protected readonly SimulatedFingers fingers;
    protected GameController controller = null!;
    protected SceneObject floor = null!;

    protected RunnerKit(int screenWidth = 540, int screenHeight = 960)
    {
        Log.ToStandardError = false;
        host = new HeadlessHost(width: screenWidth, height: screenHeight);
        fingers = new SimulatedFingers(host.World);
        GameController.ins = null;
        Player.StartEnergyOverride = null;
    }

    public virtual void Dispose()
    {
        GameController.ins = null;
        Player.StartEnergyOverride = null;
        log.Dispose();
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A chart with a base state per trigger (entered from any state) and layer 1's "idle" and "attack".</summary>
    internal static StateChart Chart(string file = "test.controller.json", IEnumerable<string>? triggers = null)
    {
        var names = (triggers ?? Triggers).ToArray();
        var sb = new StringBuilder();
        sb.Append("{ \"layers\": [ { \"name\": \"Base\", \"default\": \"idle\", \"states\": {");
        var states = names.Append("idle").Distinct().ToArray();
        sb.Append(string.Join(",", states.Select(s => $"\"{s}\": {{ \"clip\": {{ \"loop\": true, \"length\": 1 }} }}")));
        sb.Append("}, \"transitions\": [");
        sb.Append(string.Join(",", names.Select(t => $"{{ \"from\": \"*\", \"trigger\": \"{t}\", \"to\": \"{t}\" }}")));
        sb.Append("] }, { \"name\": \"Upper\", \"default\": \"idle\", \"states\": {");
        sb.Append("\"idle\": { \"clip\": { \"loop\": true, \"length\": 1 } },");
        sb.Append("\"attack\": { \"clip\": { \"length\": 0.5, \"events\": [");
        sb.Append("{ \"time\": 0.1, \"name\": \"cutEffectStart\" }, { \"time\": 0.3, \"name\": \"cutEffectEnd\" }, { \"time\": 0.4, \"name\": \"cutFinish\" } ] } } } } ] }");
        return AnimationFiles.ParseChart(file, Encoding.UTF8.GetBytes(sb.ToString()), _ => null);
    }

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, string layer = "Ground", string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer), Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<BoxVolume>().size = size;
        return o;
    }

    /// <summary>A model child: a driver with the chart, a listener and a body-size component.</summary>
    internal static SceneObject Model(string name, Transform parent, StateChart? chart = null)
    {
        var m = new SceneObject(name);
        m.Transform.SetParent(parent, false);
        m.AddComponent<AnimationDriver>().chart = chart ?? Chart();
        m.AddComponent<AnimationEventListener>();
        m.AddComponent<GhostBody>();
        return m;
    }

    protected Image bar = null!;
    protected TextLabel label = null!;
    protected SceneObject hud = null!;

    /// <summary>Dresses the runner (sounds, cameras ...) before it becomes active.</summary>
    protected Action<SceneObject, Player>? BeforeStart { get; set; }

    /// <summary>
    /// The scene of a level in play: floor, camera, controller and the runner with the given models
    /// (the nine forms by default), built inactive and switched on at once.
    /// </summary>
    protected Player Runner(IEnumerable<string>? modelNames = null, float speed = 5f, float floorWidth = 20f)
    {
        floor = Box("Floor", new Vector3(0, -0.5f, 90), new Vector3(floorWidth, 1, 200));
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 5, -8);
        cam.AddComponent<Camera>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var group = new SceneObject("EnergyBar");
        group.Transform.SetParent(canvas.Transform, false);
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(group.Transform, false);
        bar = fill.AddComponent<Image>();
        var text = new SceneObject("FormText");
        text.Transform.SetParent(group.Transform, false);
        label = text.AddComponent<TextLabel>();
        hud = new SceneObject("HUD");
        hud.Transform.SetParent(canvas.Transform, false);
        hud.SetActive(false);
        var ui = hud.AddComponent<GameUI>();

        var co = new SceneObject("GameController");
        co.SetActive(false);
        controller = co.AddComponent<GameController>();
        controller.isAutoLoadLevel = false;
        controller.gameUI = ui;

        var p = new SceneObject("Runner") { Layer = Layers.IndexOf("Player") };
        p.SetActive(false);
        p.Transform.Position = new Vector3(0, 0.05f, 0);
        var rb = p.AddComponent<PhysicsBody>();
        rb.freeze = FreezeAxes.Rotation;
        rb.neverSleep = true;
        var capsule = p.AddComponent<CapsuleVolume>();
        capsule.radius = 0.3f;
        capsule.height = 1.2f;
        capsule.center = new Vector3(0, 0.6f, 0);
        p.AddComponent<ActorAnimation>();
        // Pick-up, fur heap and the two tape rolls, without clips.
        for (int i = 0; i < 4; i++) p.AddComponent<SoundSource>();
        var player = p.AddComponent<Player>();
        player.speed = speed;
        player.bar = bar;
        var names = (modelNames ?? FormOrder).ToArray();
        player.barColors = names.Select((_, i) => new Color(0.1f * (i + 1), 1f - 0.1f * i, 0.5f)).ToArray();
        foreach (var n in names) Model(n, p.Transform);
        controller.player = player;
        BeforeStart?.Invoke(p, player);
        co.SetActive(true);
        p.SetActive(true);
        host.Step();
        return player;
    }

    /// <summary>Presses a new finger and lets a frame pass; returns its id.</summary>
    protected int Touch(Vector2? at = null)
    {
        int id = fingers.Press(at ?? new Vector2(270, 300));
        host.Step();
        return id;
    }
}
