using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Morphrun.Desktop.Rendering;
using Morphrun.Desktop.UI;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop;

/// <summary>
/// What the window's paced black frames do while the first scene is read and built on a worker,
/// so that the frames the level first shows in do as little as they can: the UI's text faces are
/// rasterised on workers, a few side by side, and put on the GPU as they come (while the scene's
/// worker finishes); the physics library's world is made
/// on another; the physics library, sorting, message lookups and text parsing run once on a
/// worker of their own (their first use compiles and sets up code), and the library collections
/// over the game's own structs are compiled on others (<see cref="GenericPrecompile"/>); what the scene's worker
/// makes is collected a frame at a time; and once both workers are done, what the first scene
/// draws is planned on a worker (which also steps a copy of its first animated model once), its
/// meshes and textures go to the GPU, each mesh-shader and effect state is drawn once, as many a
/// frame as fit its budget (a stage that ends early hands the rest of the frame to the next), and the methods of its behaviour types are read for the engine's lookups by name. The
/// scene is built only after that (<see cref="SceneManager.ReadyToBuild"/>) and shown from its
/// fourth frame (<see cref="ShowScene"/>), after one frame that draws it clipped to a pixel. Runs
/// once a frame between the start of drawing and the scene renderer.
/// </summary>
internal sealed class LoadingFrames
{
    // Of a loading frame's 16.7 ms, what the work of one frame may take.
    private const double BudgetMs = 8;

    private enum Stage { FacesAndWorker, Plan, Collect, Images, Meshes, Done }

    private readonly World world;
    private readonly SceneRenderer renderer;
    private readonly DesktopOverlay overlay;
    private readonly Task firstUse;
    private readonly Task precompile;
    private Task reflection = Task.CompletedTask;
    private Task planning = Task.CompletedTask;
    private Stage stage;
    private bool facesDone, planStarted;
    // Set when the build is let go; the frames of the built scene still drawn black.
    private bool released;
    private int hiddenFrames;

    public LoadingFrames(World world, SceneRenderer renderer, DesktopOverlay overlay)
    {
        this.world = world;
        this.renderer = renderer;
        this.overlay = overlay;
        world.Scenes.ReadyToBuild = () => stage == Stage.Done;
        world.GetSystem<PhysicsSystem>().PrepareAhead();
        // Compiled ahead of time, there is nothing left to compile.
        precompile = RuntimeFeature.IsDynamicCodeSupported ? Task.Run(() =>
        {
            try
            {
                GenericPrecompile.Run([typeof(World).Assembly, typeof(Morphrun.Game.Level).Assembly, typeof(LoadingFrames).Assembly]);
            }
            catch (Exception e) { Log.Warning($"Compiling the game's collection code ahead failed ({e.Message}); the first level frames compile it instead"); }
        }) : Task.CompletedTask;
        firstUse = Task.Run(() =>
        {
            try
            {
                PhysicsWarmUp.Run();
                EngineWarmUp.Run();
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

    /// <summary>
    /// Reads the methods of every behaviour type below <paramref name="roots"/> (and their base
    /// types) once, on a worker: the engine looks up lifecycle overrides and named messages by
    /// reflection, and a type's first lookup fills the runtime's member tables, several
    /// milliseconds on the main thread in the middle of a frame otherwise.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.KeptWhole)]
    private static void ReadMembers(IEnumerable<SceneObject> roots)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var seen = new HashSet<Type>();
        foreach (var root in roots)
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                for (var t = b.GetType(); t is not null && t != typeof(Component) && seen.Add(t); t = t.BaseType)
                    foreach (var m in t.GetMethods(flags)) m.GetParameters();
    }

    /// <summary>
    /// Once the scene's worker is done: what the first scene draws is planned on a worker, and the
    /// methods of its behaviour types are read on another.
    /// </summary>
    private void StartPlanning()
    {
        IEnumerable<SceneObject> roots = [.. SceneFiles.PreparedObjects(), .. ResourceStore.BuiltTemplates()];
        // Walking a few thousand inert objects takes a frame's worth of time; nothing
        // changes them now, and what the plans fill is not read before the next stage.
        planning = Task.Run(() =>
        {
            renderer.PlanWarmUp(roots);
            overlay.PlanTextures(roots);
            AnimationDriver.WarmUp(roots);
        });
        reflection = Task.Run(() => ReadMembers(roots));
        // The music loop starts when the level is complete; read it now rather than then.
        if (Morphrun.Game.Level.PreparedEnvironmentName is { Length: > 0 } env)
            _ = Task.Run(() => ResourceStore.Prefetch([Audio.MusicPlayer.Folder + env]));
    }

    /// <summary>
    /// Whether this frame draws the world. A scene held back for the loading work is first shown
    /// in its fourth frame: its first frame builds and wakes every object, its second starts them
    /// and, undrawn, lays out the canvases with the texts they start with, its third builds the
    /// cameras' lists and draws them clipped to a pixel (every transform brought up to date, what
    /// they draw uploaded, each batch's first draw made), so that no frame does much of it. The
    /// game runs these frames as any other; only the picture waits.
    /// </summary>
    public bool ShowScene { get; private set; } = true;

    /// <summary>One loading frame's slice of the work; the first frame is left alone, so that it is drawn soonest.</summary>
    public void Frame(long frame, int width, int height)
    {
        if (stage == Stage.Done)
        {
            if (released && !world.Scenes.Loading)
            {
                released = false;
                hiddenFrames = 3;
            }
            ShowScene = hiddenFrames == 0;
            if (hiddenFrames == 2) overlay.Prepare(world);
            else if (hiddenFrames == 1) renderer.Prepare(world, width, height);
            if (hiddenFrames > 0) hiddenFrames--;
            return;
        }
        if (!world.Scenes.Loading)
        {
            stage = Stage.Done;
            return;
        }
        if (frame == 0)
        {
            // Only starts the faces' worker: the first frame is drawn soonest.
            overlay.WarmUp(height, 0);
            return;
        }
        // A stage that is over hands the rest of the frame's budget to the next one, while at
        // least half of it is left: each stage does at least one piece of work when it runs.
        long start = Stopwatch.GetTimestamp();
        while (Step(width, height, BudgetMs - Stopwatch.GetElapsedTime(start).TotalMilliseconds)
               && stage != Stage.Done && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs / 2)
        {
        }
    }

    /// <summary>The current stage's work within <paramref name="budgetMs"/>; true when it is over and the next stage may start.</summary>
    private bool Step(int width, int height, double budgetMs)
    {
        switch (stage)
        {
            case Stage.FacesAndWorker:
                // The faces go on the GPU while the scene's worker finishes and the plan is made.
                facesDone = facesDone || overlay.WarmUp(height, budgetMs);
                if (!planStarted)
                {
                    if (!world.Scenes.Prepared || !firstUse.IsCompleted)
                    {
                        if (facesDone) CollectYoung();
                        return false;
                    }
                    StartPlanning();
                    planStarted = true;
                }
                if (!facesDone) return false;
                stage = Stage.Plan;
                return true;
            case Stage.Plan:
                if (!planning.IsCompleted) return false;
                if (planning.Exception is { } failed)
                    Log.Warning($"Planning the first scene's uploads failed ({failed.InnerException?.Message}); they are made when first drawn");
                stage = Stage.Collect;
                return true;
            case Stage.Collect:
                CollectYoung();
                stage = Stage.Images;
                return true;
            case Stage.Images:
                if (!overlay.UploadPlanned(budgetMs)) return false;
                stage = Stage.Meshes;
                return true;
            case Stage.Meshes:
                if (!renderer.WarmUp(width, height, budgetMs) || !reflection.IsCompleted || !precompile.IsCompleted) return false;
                stage = Stage.Done;
                released = true;
                return true;
            default:
                return false;
        }
    }
}
