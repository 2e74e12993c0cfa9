using Morphrun.Desktop.Rendering;
using Morphrun.Desktop.UI;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop;

/// <summary>
/// What the window's paced black frames do while the first scene is read and built on a worker,
/// so that the frame the level first shows in does as little as it can: the UI's text faces are
/// rasterised, the physics library, sorting and text parsing are run once on a worker of their own
/// (their first use compiles and sets up code), what the scene's worker
/// makes is collected a frame at a time, and once both workers are done, the first scene's
/// meshes and textures go to the GPU and each mesh-shader state is drawn once, a slice a frame;
/// the scene is built only after that (<see cref="SceneManager.ReadyToBuild"/>). Runs once a
/// frame between the start of drawing and the scene renderer.
/// </summary>
internal sealed class LoadingFrames
{
    // Of a loading frame's 16.7 ms, what the work of one frame may take.
    private const double BudgetMs = 8;

    private enum Stage { Faces, WaitForWorker, Collect, Images, Meshes, Done }

    private readonly World world;
    private readonly SceneRenderer renderer;
    private readonly DesktopOverlay overlay;
    private readonly Task firstUse;
    private Stage stage;

    public LoadingFrames(World world, SceneRenderer renderer, DesktopOverlay overlay)
    {
        this.world = world;
        this.renderer = renderer;
        this.overlay = overlay;
        world.Scenes.ReadyToBuild = () => stage == Stage.Done;
        firstUse = Task.Run(() =>
        {
            try
            {
                PhysicsWarmUp.Run();
                RenderList.WarmUp();
                RichText.Parse("<b>a</b><i>b</i><color=red>c</color><size=20>d</size>", 24f, false, []);
            }
            catch (Exception e) { Log.Warning($"Warm-up of the first frames' code failed ({e.Message}); the first level compiles it instead"); }
        });
    }

    /// <summary>
    /// The worker's objects are young and almost all stay: left alone, the first collection in the
    /// level's assembly would move every one of them in the middle of a frame (14 to 19 ms seen).
    /// Collected a frame at a time while the worker builds, each collection moves only what was
    /// made since the one before (about 5 ms), and the next ones leave them where they are.
    /// </summary>
    private static void CollectYoung() => GC.Collect(1, GCCollectionMode.Forced, blocking: true);

    /// <summary>Whether the loading work is over (or there was none).</summary>
    public bool Done => stage == Stage.Done;

    /// <summary>One loading frame's slice of the work; the first frame is left alone, so that it is drawn soonest.</summary>
    public void Frame(long frame, int width, int height)
    {
        if (stage == Stage.Done) return;
        if (!world.Scenes.Loading)
        {
            stage = Stage.Done;
            return;
        }
        if (frame == 0) return;
        switch (stage)
        {
            case Stage.Faces:
                if (overlay.WarmUp(height, BudgetMs)) stage = Stage.WaitForWorker;
                break;
            case Stage.WaitForWorker:
                if (!world.Scenes.Prepared || !firstUse.IsCompleted)
                {
                    CollectYoung();
                    break;
                }
                IEnumerable<SceneObject> roots = [.. SceneFiles.PreparedObjects(), .. ResourceStore.BuiltTemplates()];
                renderer.PlanWarmUp(roots);
                overlay.PlanTextures(roots);
                stage = Stage.Collect;
                break;
            case Stage.Collect:
                CollectYoung();
                stage = Stage.Images;
                break;
            case Stage.Images:
                if (overlay.UploadPlanned(BudgetMs)) stage = Stage.Meshes;
                break;
            case Stage.Meshes:
                if (renderer.WarmUp(width, height, BudgetMs)) stage = Stage.Done;
                break;
        }
    }
}
