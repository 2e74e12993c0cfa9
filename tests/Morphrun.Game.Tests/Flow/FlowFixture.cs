using Morphrun.Engine;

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
        Player.StartEnergyOverride = null;
        GameController.ins = null;
        GameController.LoadLevelOverride = -1;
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
