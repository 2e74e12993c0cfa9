using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.Flow;

/// <summary>A fresh headless world, data folder and run of the game's statics for every test.</summary>
public abstract class FlowFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly LogCapture log = new();
    protected readonly string dataFolder = Path.Combine(Path.GetTempPath(), "morphrun-flow-" + Guid.NewGuid().ToString("N"));

    protected FlowFixture()
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(dataFolder);
        StoredSettings.DataFolder = dataFolder;
        ResetRun();
    }

    private static void ResetRun()
    {
        SdkHelper.ResetRun();
        DataManager.Reset();
        UserModel.ResetInstance();
        UserModel.ResetSubscribers();
        PropCloset.ResetRun();
        Player.StartEnergyOverride = null;
        GameController.ins = null;
        GameController.LoadLevelOverride = -1;
    }

    /// <summary>A press and release on the button's centre, through the UI's pointer handling.</summary>
    protected void Tap(Button button)
    {
        var ui = host.World.GetSystem<UISystem>();
        var at = button.LayoutRect.ScreenRect.Center;
        ui.PointerDown(7, at);
        host.Step();
        ui.PointerUp(7, at);
        host.Step();
    }

    /// <summary>
    /// After a won level's claim: the unlock bar shows the prop the win moved on, and once it has
    /// filled and asked to close (two seconds at the latest) the next level loads.
    /// </summary>
    protected void PassUnlockBar()
    {
        var bar = SceneObject.Find("UnlockPropBar(Clone)")?.GetComponent<UIUnlockPropBar>();
        Assert.NotNull(bar);
        Assert.True(host.StepUntil(() => bar.IsDestroyed, 60 * 4), "the unlock bar did not close");
        host.Step(2);
    }

    public virtual void Dispose()
    {
        ResetRun();
        log.Dispose();
        host.Dispose();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
