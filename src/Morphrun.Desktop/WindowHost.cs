using System.Diagnostics;
using System.Globalization;
using Morphrun.Desktop.Play;
using Morphrun.Desktop.Rendering;
using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop;

/// <summary>
/// The native window: the frame loop with real frame times, drawing, resizing, fullscreen and
/// screenshots; the window opens where the stored preferences left it, with their vertical sync
/// and multisampling unless the command line says otherwise.
/// </summary>
internal static class WindowHost
{
    public const string Title = "Morphrun";
    private const int FallbackWidth = 540, FallbackHeight = 960;
    private const int LoadingFrameRate = 60;
    /// <summary>The window library's own messages from this level up reach the console.</summary>
    internal const TraceLogLevel LibraryLogLevel = TraceLogLevel.Warning;

    public static int Run(LaunchOptions options, string dataFolder, Autoplay.ReplayFile? replay = null, bool folderHeld = true)
    {
        var prefs = Preferences.Load(dataFolder);
        prefs.TakeOldRenderScale();
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoVsync && prefs.VSync) flags |= ConfigFlags.VSyncHint;
        int msaa = options.MsaaGiven ? options.Msaa : prefs.Msaa;
        Raylib.SetTraceLogLevel(LibraryLogLevel);
        if (msaa == 4 && !options.MsaaGiven && Gl.SoftwareRequested(Environment.GetEnvironmentVariable))
        {
            Log.Info("Software OpenGL requested: the window is opened without multisampling");
            msaa = 0;
        }
        // The UI's font files are found while the window opens.
        UI.UiFonts.ConfiguredPath = options.Font;
        UI.UiFonts.FindAhead();
        if (!OpenWindow(options, flags | (msaa == 4 ? ConfigFlags.Msaa4xHint : 0)))
            return 1;
        if (msaa == 4 && !options.MsaaGiven && Gl.IsSoftware(Gl.Renderer()))
        {
            // A software rasteriser still keeps and resolves four samples a pixel in a multisampled
            // window even when drawing single-sampled; a plain window saves that on every frame.
            Raylib.CloseWindow();
            Log.Info("Software OpenGL: the window is opened again without multisampling");
            if (!OpenWindow(options, flags)) return 1;
        }
        try
        {
            // The window library writes its own F12 capture (screenshotNNN.png) into the working
            // folder; with the data folder as the working folder nothing lands beside the user's files.
            Environment.CurrentDirectory = Path.GetFullPath(dataFolder);
            if (options.Width is null && !Restore(prefs.Window)) FitMonitor();
            Raylib.SetWindowMinSize(Preferences.MinWindowWidth, Preferences.MinWindowHeight);
            // Closing the window ends the game; Escape is left to the game.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.EditRow is not null) return Editor.EditorHost.Run(options, dataFolder, Screenshot);
            return Loop(options, dataFolder, new DesktopPlay(options, prefs) { FolderHeld = folderHeld }, replay);
        }
        finally
        {
            Raylib.CloseWindow();
            // The window is gone at once; the quit waits for the last stored change.
            StoredSettings.Flush();
        }
    }

    private static bool OpenWindow(LaunchOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width ?? FallbackWidth, options.Height ?? FallbackHeight, Title);
        if (Raylib.IsWindowReady()) return true;
        Log.Error("No window could be opened (is there a display?)");
        return false;
    }

    /// <summary>A portrait window of 9:16 about 80% of the monitor's height, centred.</summary>
    private static void FitMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int h = (int)MathF.Round(mh * 0.8f);
        int w = (int)MathF.Round(h * 9f / 16f);
        if (w > mw) { w = mw; h = (int)MathF.Round(w * 16f / 9f); }
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>Puts the window where it was last time, fitted to today's displays; false when nothing is stored.</summary>
    private static bool Restore(WindowPlacement? stored)
    {
        if (stored is null) return false;
        int current = Raylib.GetCurrentMonitor();
        var displays = new List<DisplayArea>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            displays.Add(new DisplayArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        var here = current >= 0 && current < displays.Count ? displays[current] : new DisplayArea(0, 0, 0, 0);
        var fit = stored.Fit(here, displays);
        Raylib.SetWindowSize(fit.Width, fit.Height);
        if (fit.Position is { } p) Raylib.SetWindowPosition(p.X, p.Y);
        else if (here.Width > 0) Raylib.SetWindowPosition(here.X + (here.Width - fit.Width) / 2, here.Y + (here.Height - fit.Height) / 2);
        return true;
    }

    private static int Loop(LaunchOptions options, string dataFolder, DesktopPlay play, Autoplay.ReplayFile? replay)
    {
        using var world = new World(null, options.Seed)
        {
            ScreenWidth = Raylib.GetRenderWidth(),
            ScreenHeight = Raylib.GetRenderHeight(),
        };
        world.MakeCurrent();
        world.Scenes.WaitForPreparation = false; // frames go on drawing while the first scene is read
        world.GetService<HapticsService>().Device = new Gamepad.GamepadRumble();
        using var renderer = new SceneRenderer();
        var scale = RenderScale.Choose(options.RenderScale, play.Preferences.RenderScale);
        var governor = scale.Automatic ? new RenderScaleGovernor() : null;
        renderer.RenderScale = scale.Value;
        UI.UiFonts.ConfiguredPath = options.Font;
        using var overlay = new UI.DesktopOverlay(sound: true);
        overlay.Gamepad.ResultShowing = GameHooks.ResultShowing;
        var loading = new LoadingFrames(world, renderer, overlay);
        GameStartup.Run(world, options);
        play.Start(world);
        // The bot, a replay or a recording; without them F9 may still start a recording.
        using var session = Autoplay.PlaySession.Create(options, replay, headless: false) ?? Autoplay.PlaySession.ForKeys(options);
        session.Begin(world);
        var figures = new WindowFigures(options.StatsWarmup);
        int lastTarget = int.MinValue;
        long frames = 0;
        bool checkedParts = options.Scene is not null;
        while (true)
        {
            if (!checkedParts && !world.Scenes.Loading)
            {
                // A damaged file the game needs: said on the screen, not a black window.
                checkedParts = true;
                if (VitalParts.Problem(world) is { } problem)
                {
                    Log.Error(VitalParts.Said(problem));
                    return VitalParts.ShowUntilClosed(problem, options.Frames - frames, () =>
                    {
                        if (options.Screenshot is { } file) Screenshot(file);
                    });
                }
            }
            // A frame is still drawn after the window was asked to close, so a screenshot can be taken of it.
            bool closing = Raylib.WindowShouldClose() || play.Menu.QuitRequested;
            world.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            Pace(world, options, ref lastTarget);
            // Real frame times, bounded so that a stall (a drag of the window) is not one huge step.
            float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
            if (governor is not null && frames > 0 && governor.Frame(Raylib.GetFrameTime() * 1000.0))
                renderer.RenderScale = governor.Scale;
            long t0 = Stopwatch.GetTimestamp();
            long layer = GC.GetAllocatedBytesForCurrentThread();
            play.PollKeys();
            bool f12 = play.Tapped(KeyboardKey.F12);
            if (play.Tapped(KeyboardKey.F9)) session.ToggleRecording(world, dataFolder);
            if (!session.OwnsInput) overlay.BeforeFrame(world, play.Menu);
            layer = GC.GetAllocatedBytesForCurrentThread() - layer;
            dt = session.BeforeFrame(world, dt);
            long game = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(dt);
            game = GC.GetAllocatedBytesForCurrentThread() - game;
            session.AfterFrame(world, dt);
            overlay.AfterFrame(world);
            long t1 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            loading.Frame(frames, world.ScreenWidth, world.ScreenHeight);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (loading.ShowScene) renderer.Render(world, world.ScreenWidth, world.ScreenHeight);
            else Raylib.ClearBackground(Raylib_cs.Color.Black);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            long layerDraw = GC.GetAllocatedBytesForCurrentThread();
            if (loading.ShowScene) overlay.Draw(world);
            play.Overlay.Draw(world.ScreenWidth, world.ScreenHeight);
            layer += GC.GetAllocatedBytesForCurrentThread() - layerDraw;
            long t2 = Stopwatch.GetTimestamp();
            frames++;
            bool last = closing || options.Frames is { } limit && frames >= limit || session.Finished(world);
            if (last && options.Screenshot is { } file) Screenshot(file);
            if (f12) Screenshot(Path.Combine(dataFolder,
                string.Create(CultureInfo.InvariantCulture, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png")));
            Raylib.EndDrawing();
            figures.Swapped(sceneDrawn: loading.ShowScene && !world.Scenes.Loading);
            play.Overlay.Add(Raylib.GetFrameTime() * 1000.0, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2).TotalMilliseconds);
            if (options.Stats && frames > options.StatsWarmup) figures.Add(t0, t1, t2, bytes, layer, game);
            if (last) break;
        }
        play.RememberWindow();
        int status = session.Finish(world);
        if (options.Stats)
            figures.Print(string.Create(CultureInfo.InvariantCulture,
                $"window {world.ScreenWidth}x{world.ScreenHeight}, render scale {(governor is null ? "" : "auto, now ")}{renderer.RenderScale:0.###}, {renderer.LastItemCount} meshes in {renderer.LastDrawCount} draw calls per frame, {renderer.Uploads} mesh uploads"));
        return status;
    }

    /// <summary>
    /// Sets the frame-rate cap when the world's changes. While the first scene is read on a worker,
    /// frames are paced as the game's are rather than spun as fast as an empty world draws.
    /// </summary>
    private static void Pace(World world, LaunchOptions options, ref int lastTarget)
    {
        int target = world.Scenes.Loading && world.TargetFrameRate <= 0 ? LoadingFrameRate : world.TargetFrameRate;
        if (target == lastTarget) return;
        lastTarget = target;
        Raylib.SetTargetFPS(options.NoVsync ? 0 : Math.Max(0, lastTarget));
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    private static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path); // its folder exists: the command line was checked, and F12 writes into the data folder
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to {full}");
            else Log.Info($"Screenshot written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
