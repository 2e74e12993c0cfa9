using Morphrun.Desktop.Rendering;
using Morphrun.Desktop.UI;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop;

/// <summary>
/// What the window's paced black frames do while the first scene is read and built on a worker,
/// so that the frame the level first shows in does as little as it can: the UI's text faces are
/// rasterised, and once the worker is done, the garbage it left is collected on a frame of its
/// own, the first scene's meshes and textures go to the GPU and each mesh-shader state is drawn
/// once, a slice a frame; the scene is built only after that (<see cref="SceneManager.ReadyToBuild"/>).
/// Runs once a frame between the start of drawing and the scene renderer.
/// </summary>
internal sealed class LoadingFrames
{
    // Of a loading frame's 16.7 ms, what the work of one frame may take.
    private const double BudgetMs = 8;

    private enum Stage { Faces, WaitForWorker, Collect, Images, Meshes, Done }

    private readonly World world;
    private readonly SceneRenderer renderer;
    private readonly DesktopOverlay overlay;
    private Stage stage;

    public LoadingFrames(World world, SceneRenderer renderer, DesktopOverlay overlay)
    {
        this.world = world;
        this.renderer = renderer;
        this.overlay = overlay;
        world.Scenes.ReadyToBuild = () => stage == Stage.Done;
    }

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
                if (!world.Scenes.Prepared) break;
                IEnumerable<SceneObject> roots = [.. SceneFiles.PreparedObjects(), .. ResourceStore.BuiltTemplates()];
                renderer.PlanWarmUp(roots);
                overlay.PlanTextures(roots);
                stage = Stage.Collect;
                break;
            case Stage.Collect:
                // The worker's objects are all young: left alone, the first collection during the
                // level's assembly would move every one of them in the middle of a frame.
                GC.Collect();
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
