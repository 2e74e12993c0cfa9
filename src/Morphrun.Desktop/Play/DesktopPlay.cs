using Morphrun.Desktop.Audio;
using Morphrun.Engine;
using Morphrun.Engine.Audio;
using Raylib_cs;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The desktop's own layer of play in the window: the stored preferences and what follows them
/// (the mix, fullscreen, vertical sync, the frame-time overlay), the pause menu, the music, and
/// the keys that reach them (Esc or P pause, arrows and Enter in the menu, M mute, F11 fullscreen,
/// F3 the overlay). Polled by the window loop once per frame before the world's frame.
/// </summary>
internal sealed class DesktopPlay
{
    private readonly LaunchOptions options;
    private readonly GameHooks hooks = new();
    private bool fullscreen;

    public DesktopPlay(LaunchOptions options, Preferences preferences)
    {
        this.options = options;
        Preferences = preferences;
        preferences.Changed += _ => Apply();
    }

    public Preferences Preferences { get; }
    public PauseMenu Menu { get; private set; } = null!;
    public MusicPlayer Music { get; private set; } = null!;
    public FrameTimeOverlay Overlay { get; } = new();

    /// <summary>Whether this game holds its data folder; without it the window says its progress is not kept.</summary>
    public bool FolderHeld { get; init; } = true;
    public SharedFolderNotice? Notice { get; private set; }

    /// <summary>Where the window was before it went fullscreen (what is stored while it is).</summary>
    public WindowPlacement? WindowedPlacement { get; set; }

    /// <summary>Once the first scene is loaded: the menu and the music join the world and the preferences apply.</summary>
    public void Start(World world)
    {
        Menu = PauseMenu.Install(Preferences);
        Menu.AtStartScreen = GameHooks.StartScreenFor(options.Scene);
        Menu.Restart = GameHooks.Restart;
        Notice = SharedFolderNotice.InstallIf(FolderHeld, options.PlaysForItself, Menu.AtStartScreen, GameHooks.ResultShowing);
        Music = MusicPlayer.Install(hooks.EnvironmentName, readOnWorker: true);
        EnvironmentSweep.Install(hooks.EnvironmentName);
        fullscreen = false;
        Apply(world);
    }

    private void Apply() => Apply(World.Current);

    private void Apply(World world)
    {
        ApplyMix(Preferences, world.GetSystem<AudioSystem>());
        Overlay.Visible = Preferences.FrameTimes;
        if (Preferences.Fullscreen != fullscreen)
        {
            if (Preferences.Fullscreen) WindowedPlacement = CurrentPlacement();
            Raylib.ToggleBorderlessWindowed();
            fullscreen = Preferences.Fullscreen;
        }
        if (!options.NoVsync)
        {
            if (Preferences.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public static void ApplyMix(Preferences p, AudioSystem mix)
    {
        mix.MasterVolume = p.MasterVolume;
        mix.EffectsVolume = p.EffectsVolume;
        mix.MusicVolume = p.MusicVolume;
        mix.Muted = p.Muted;
    }

    public static WindowPlacement CurrentPlacement()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new WindowPoint((int)at.X, (int)at.Y));
    }

    // Keys pressed since the last frame, from the window library's queue: a tap shorter than a
    // frame is pressed and released between two polls, and would be lost to the key states.
    private readonly bool[] tapped = new bool[512];
    private readonly int[] tappedKeys = new int[32];
    private int tappedCount;

    private void DrainTaps()
    {
        for (int i = 0; i < tappedCount; i++) tapped[tappedKeys[i]] = false;
        tappedCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= tapped.Length || tapped[k] || tappedCount == tappedKeys.Length) continue;
            tapped[k] = true;
            tappedKeys[tappedCount++] = k;
        }
    }

    public bool Tapped(KeyboardKey key) => tapped[(int)key] || Raylib.IsKeyPressed(key);

    /// <summary>The keys of this layer; call before the world's frame.</summary>
    public void PollKeys()
    {
        DrainTaps();
        if (Tapped(KeyboardKey.F11)) Preferences.Change(p => p.Fullscreen = !p.Fullscreen);
        if (Tapped(KeyboardKey.M)) Preferences.Change(p => p.Muted = !p.Muted);
        if (Tapped(KeyboardKey.F3)) Preferences.Change(p => p.FrameTimes = !p.FrameTimes);
        if (Tapped(KeyboardKey.Escape)) Menu.Command(Menu.IsPaused ? MenuCommand.Back : MenuCommand.TogglePause);
        if (Tapped(KeyboardKey.P)) Menu.Command(MenuCommand.TogglePause);
        if (!Menu.IsPaused) return;
        if (Pressed(KeyboardKey.Up) || Pressed(KeyboardKey.W)) Menu.Command(MenuCommand.Up);
        if (Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.S)) Menu.Command(MenuCommand.Down);
        if (Pressed(KeyboardKey.Left) || Pressed(KeyboardKey.A)) Menu.Command(MenuCommand.Left);
        if (Pressed(KeyboardKey.Right) || Pressed(KeyboardKey.D)) Menu.Command(MenuCommand.Right);
        if (Tapped(KeyboardKey.Enter) || Tapped(KeyboardKey.KpEnter) || Tapped(KeyboardKey.Space))
            Menu.Command(MenuCommand.Confirm);
    }

    /// <summary>Pressed now, or held long enough to repeat.</summary>
    private bool Pressed(KeyboardKey key) => Tapped(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>What to keep of the window for the next start: the windowed place, also while fullscreen.</summary>
    public void RememberWindow()
    {
        var placement = fullscreen ? WindowedPlacement : CurrentPlacement();
        if (placement is null || options.Width is not null) return; // a --size run leaves the stored window alone
        Preferences.Window = placement;
        Preferences.Save();
    }
}
