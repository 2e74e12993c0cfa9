using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>The shipped main scene with the figures of a won level; each benchmark builds on it.</summary>
public abstract class ScreensKit
{
    protected HeadlessHost host = null!;
    protected SceneObject settle = null!, fail = null!;
    protected Transform canvas = null!;
    private string dataFolder = "";

    protected void Boot()
    {
        Log.ToStandardError = false;
        dataFolder = BenchKit.FreshFolder();
        Directory.CreateDirectory(dataFolder);
        StoredSettings.DataFolder = dataFolder;
        host = new HeadlessHost();
        GameBoot.Start(host.World);
        host.Step(30);
        canvas = GameController.ins!.canvas!;
        settle = ResourceStore.Load<SceneObject>("SettlePanel")!;
        fail = ResourceStore.Load<SceneObject>("FailPanel")!;
        DataManager.goldMult = 3;
        DataManager.levelGainGold = 50;
        DataManager.levelWaitToGainGold = 20;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}

/// <summary>Cloning a result panel and running its opening: its first frame fills the figures, stores the next level and starts the drop-in.</summary>
[MemoryDiagnoser]
public class PanelOpenBench : ScreensKit
{
    [GlobalSetup]
    public void Setup() => Boot();

    private void Open(SceneObject template)
    {
        var panel = SceneObject.Clone(template, canvas);
        host.World.Frame(1f / 60f);
        SceneObject.DestroyImmediate(panel);
    }

    [Benchmark]
    public void OpenSettlePanel() => Open(settle);

    [Benchmark]
    public void OpenFailPanel() => Open(fail);
}

/// <summary>The canvas's draw list with the HUD, an open level-complete panel and 14 coins half-way through their flight.</summary>
[MemoryDiagnoser]
public class ScreensDrawBench : ScreensKit
{
    private readonly UIDrawList list = new();
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        Boot();
        ui = host.World.GetSystem<UISystem>();
        var panel = SceneObject.Clone(settle, canvas);
        host.Step(90);
        var parent = panel.GetComponent<Settle>()!.goldImage!.Transform.Parent!;
        GoldFlight.playGoldFlyEffect(Vector3.Zero, new Vector3(200, 500, 0), "ui_dollar", parent, null, 1.4f, null, true, 0f);
        host.Step(30);
        // Game time stands still so that the coins stay half-way for every measured build.
        Time.TimeScale = 0f;
        host.Step();
        ui.BuildDrawList(list);
    }

    [Benchmark]
    public int DrawListWithPanelAndCoins()
    {
        ui.BuildDrawList(list);
        return list.Count;
    }
}
