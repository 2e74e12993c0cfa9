using Morphrun.Engine;
using Morphrun.Engine.Rendering;
using Morphrun.Game.Tests.Tables;

namespace Morphrun.Game.Tests.Levels;

/// <summary>
/// A fresh world with a main camera over the shipped tables and resources; the packaged-files root
/// and the table caches are put back as they were after each test.
/// </summary>
[Collection(PackagedFilesCollection.Name)]
public abstract class ShippedLevelFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly LogCapture log = new();
    private readonly string previousRoot = PackagedFiles.Root;

    protected ShippedLevelFixture()
    {
        Log.ToStandardError = false;
        PackagedFiles.Root = PackagedFiles.DefaultRoot;
        Level.ResetTableCaches();
        LevelResources.Reset();
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        Level.ResetTableCaches();
        PackagedFiles.Root = previousRoot;
        log.Dispose();
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
