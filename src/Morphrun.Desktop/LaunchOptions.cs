using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>A command line that cannot be used; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed partial class LaunchOptions
{
    public bool Help { get; private set; }
    /// <summary>Print the version and the commit, and exit.</summary>
    public bool Version { get; private set; }
    /// <summary>Where stored settings, the log and screenshots go; null for the per-user default.</summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Exit with status 0 after this many frames; null to run until closed.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public int Seed { get; private set; }
    /// <summary>The level-table row to build whatever the stored progress; null for the stored one.</summary>
    public int? Level { get; private set; }
    public bool Reset { get; private set; }
    /// <summary>The runner's energy at the start instead of 20 (100 per form); null for the game's own.</summary>
    public long? Energy { get; private set; }
    /// <summary>A scene to load instead of the game's own (the built-in test scenes among others).</summary>
    public string? Scene { get; private set; }
    /// <summary>Print frame-time figures at the end.</summary>
    public bool Stats { get; private set; }
    /// <summary>Frames left out of the figures at the start (loading, first uploads).</summary>
    public int StatsWarmup { get; private set; } = 30;
    public bool NoVsync { get; private set; }
    public int Msaa { get; private set; } = 4;
    /// <summary>Whether --msaa was given (otherwise a software renderer may drop multisampling).</summary>
    public bool MsaaGiven { get; private set; }
    /// <summary>The 3-D scene's render scale from --render-scale; null for the stored setting's (else automatic).</summary>
    public Rendering.RenderScale? RenderScale { get; private set; }
    /// <summary>The TrueType font file of the UI text; null to look for the system's sans.</summary>
    public string? Font { get; private set; }

    /// <summary>Also print the log's debug lines (the level row, each group placed) on standard error.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The --help text; its scene list is the one an unknown --scene is answered with.</summary>
    public static string HelpText { get; } = HelpTemplate.Replace("{scenes}", SceneList(TestScenes.Names), StringComparison.Ordinal);

    /// <summary>The scene names, comma-separated, wrapped under the help's description column.</summary>
    internal static string SceneList(IReadOnlyList<string> names)
    {
        const int width = 100, indent = 22;
        var text = new System.Text.StringBuilder();
        int line = indent + "load this scene first; built in: ".Length;
        for (int i = 0; i < names.Count; i++)
        {
            string item = names[i] + (i < names.Count - 1 ? "," : "");
            if (i > 0)
            {
                if (line + 1 + item.Length > width)
                {
                    text.Append('\n').Append(' ', indent);
                    line = indent;
                }
                else
                {
                    text.Append(' ');
                    line++;
                }
            }
            text.Append(item);
            line += item.Length;
        }
        return text.ToString();
    }

    private const string HelpTemplate =
        """
        Morphrun: a casual 3-D runner.

        Usage: Morphrun [options]

          --help              show this text and exit
          --version           show the version and the commit it was built from, and exit
          --data-dir DIR      keep stored settings, the log and screenshots in DIR (without it the bot,
                              a replay, --validate and --map use a throwaway folder, removed at the end)
          --headless          no window and no sound; frames of 1/60 s as fast as possible
          --frames N          exit (status 0) after N frames
          --screenshot FILE   write the last frame as a PNG before exiting (window mode)
          --size WxH          window (or headless screen) size in pixels, e.g. 540x960
          --seed N            seed of the engine's random numbers
          --level ROW         play from this level-table row on, whatever the stored progress (which stays)
          --reset             forget the stored progress first
          --energy N          start the runner with N energy (100 per form: 0-99 ghost ... 800+ human)
          --scene NAME        load this scene first; built in: {scenes}
          --verbose           also print the log's debug lines (level rows, groups placed) on the console
          --stats             print the median and 99th-percentile frame times at the end
          --stats-warmup N    leave the first N frames out of the figures (default 30)
          --no-vsync          do not wait for the display (and no frame-rate cap), whatever the settings say
          --msaa N            multisampling: 0 (off) or 4, whatever the settings say (default: the settings', 4)
          --font FILE         the UI's TrueType font (else MORPHRUN_FONT, else the system's sans)
          --autoplay[=bad]    a bot plays the level (bad: the worst line); headless, it exits at the end
          --record FILE       write the run as a replay file (JSON lines); needs --level
          --replay FILE       play a replay file back (its level, seed and size) and check its end
          --validate [ROWS]   play rows (e.g. 1,4-6; default all) with the good and the bad bot and once
                              without steering, headless;
                              exit 0 only when the good bot wins each in 30-120 s of game time
          --repeat N          with --validate: play the rows N times over in one process (a soak)
          --map ROW FILE      draw a top-down map of the level with the good bot's path, as a PNG
          --edit ROW|new      open the level editor on this level-table row, or on a new level
          --render-scale S    draw the 3-D scene at S (0.5 to 1) of the window's size, or "auto"
                              (the default: lower while frames run over budget); the UI stays sharp

        Keys: Esc or P pauses (arrows, Enter and Esc work the menu), M mutes, F3 shows frame times,
        F11 toggles fullscreen, F12 writes a screenshot into the data folder. A gamepad steers with
        its left stick or d-pad, starts with any face button and pauses with Start. F9 starts a
        replay recording into the data folder (the level begins again) and stops it.
        Settings (volumes, mute, fullscreen, vertical sync, multisampling, frame times, the window's
        place) are kept in preferences.json in the data folder.
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{a} needs a path, not an empty one");
                // Made whole here: the window runs with the data folder as its working folder.
                try { return Path.GetFullPath(v); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new UsageException($"{a}: {v} is not a usable path");
                }
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--data-dir": o.DataDir = PathValue(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(a, Value(), allowZero: false); break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--seed": o.Seed = AnyInt(a, Value()); break;
                case "--level": o.Level = PositiveInt(a, Value(), allowZero: false); break;
                case "--reset": o.Reset = true; break;
                case "--energy": o.Energy = PositiveInt(a, Value(), allowZero: false); break;
                case "--scene": o.Scene = Value(); break;
                case "--font": o.Font = PathValue(); break;
                case "--stats": o.Stats = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--render-scale":
                    o.RenderScale = Rendering.RenderScale.TryParse(Value(), out var scale, out var why)
                        ? scale : throw new UsageException($"--render-scale: {why}; give a number from 0.5 to 1, or auto");
                    break;
                case "--stats-warmup": o.StatsWarmup = PositiveInt(a, Value(), allowZero: true); break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--msaa":
                    o.Msaa = PositiveInt(a, Value(), allowZero: true);
                    o.MsaaGiven = true;
                    if (o.Msaa is not (0 or 4)) throw new UsageException("--msaa takes 0 or 4");
                    break;
                default:
                    if (o.ParsePlayOption(a, args, ref i) || o.ParseEditOption(a, args, ref i)) break;
                    throw new UsageException(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument {a}");
            }
        }
        return o;
    }

    /// <summary>
    /// Makes sure the paths given can be used, before anything runs: the data folder is one or can be
    /// made; a screenshot goes into a folder that exists (none is made for it).
    /// </summary>
    public void CheckPaths()
    {
        if (Screenshot is { } shot)
        {
            var full = FullPath("--screenshot", shot);
            if (Directory.Exists(full)) throw new UsageException($"--screenshot {shot}: that is a folder; name the PNG file to write");
            var folder = Path.GetDirectoryName(full);
            if (folder is null || !Directory.Exists(folder))
                throw new UsageException($"--screenshot {shot}: the folder {folder ?? full} does not exist");
            CheckOutput("--screenshot", full);
            CheckPng("--screenshot", full);
        }
        CheckPlayPaths();
        // Last, so that a refused command line leaves nothing behind.
        if (DataDir is { } dir)
        {
            var full = FullPath("--data-dir", dir);
            if (File.Exists(full)) throw new UsageException($"--data-dir {dir}: that is a file, not a folder");
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new UsageException($"--data-dir {dir}: the folder cannot be made ({e.Message})");
            }
        }
    }

    private static string FullPath(string option, string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {path}: not a usable path ({e.Message})");
        }
    }

    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v : throw new UsageException($"{option} needs a whole number, not \"{text}\"");

    private static int PositiveInt(string option, string text, bool allowZero)
    {
        int v = AnyInt(option, text);
        if (v < 0 || v == 0 && !allowZero)
            throw new UsageException($"{option} needs a number {(allowZero ? "of 0 or more" : "above 0")}, not \"{text}\"");
        return v;
    }

    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (16 to 16384), not \"{text}\"");
    }
}
