using Morphrun.Engine;

namespace Morphrun.Game.Tests.Flow;

/// <summary>A fresh headless world and a fresh run of the game's statics for every test.</summary>
public abstract class FlowFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly LogCapture log = new();

    protected FlowFixture()
    {
        Log.ToStandardError = false;
        SdkHelper.ResetRun();
        DataManager.Reset();
    }

    public virtual void Dispose()
    {
        SdkHelper.ResetRun();
        log.Dispose();
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
