using System.Text;
using Morphrun.Desktop.Showcase;

namespace Morphrun.Desktop;

/// <summary>
/// One option of the command line, declared once: its name, the value it takes as the help shows
/// it, its help (a line break continues it under the help's description column) and what it sets.
/// </summary>
/// <param name="Value">The value as the help shows it ("DIR", "[ROWS]"); null for a switch.</param>
/// <param name="Attached">Its value may follow the name after "=" ("--autoplay=bad"); the rest of the word is the value.</param>
/// <param name="Hidden">Left out of the help: for the game's own use.</param>
internal sealed record LaunchOption(string Name, string? Value, string Help, Action<LaunchOptions, OptionArgs> Apply,
    string? Alias = null, bool Attached = false, bool Hidden = false)
{
    /// <summary>The option as the help's first column shows it.</summary>
    public string Usage => Value is null ? Name : Attached ? Name + Value : Name + " " + Value;
}

public sealed partial class LaunchOptions
{
    private const int HelpColumn = 22, HelpWidth = 100;

    /// <summary>Every option, in the help's order; the parser, the help and the usage errors read this.</summary>
    internal static readonly LaunchOption[] Declared =
    [
        new("--help", null, "show this text and exit", (o, _) => o.Help = true, Alias: "-h"),
        new("--version", null, "show the version and the commit it was built from, and exit", (o, _) => o.Version = true),
        new("--data-dir", "DIR", "keep stored settings, the log and screenshots in DIR (without it the bot,\n" +
                                 "a replay, --validate and --map use a throwaway folder, removed at the end)", (o, a) => o.DataDir = a.Path()),
        new("--headless", null, "no window and no sound; frames of 1/60 s as fast as possible", (o, _) => o.Headless = true),
        new("--frames", "N", "exit (status 0) after N frames", (o, a) => o.Frames = a.Count(allowZero: false)),
        new("--screenshot", "FILE", "write the last frame as a PNG before exiting (window mode)", (o, a) => o.Screenshot = a.Path()),
        new("--size", "WxH", "window (or headless screen) size in pixels, e.g. 540x960", (o, a) => (o.Width, o.Height) = Size(a.Value())),
        new("--seed", "N", "seed of the engine's random numbers", (o, a) => o.Seed = a.Whole()),
        new("--level", "ROW", "play from this level-table row on, whatever the stored progress (which stays)", (o, a) => o.Level = a.Count(allowZero: false)),
        new("--reset", null, "forget the stored progress first", (o, _) => o.Reset = true),
        new("--energy", "N", "start the runner with N energy (100 per form: 0-99 ghost ... 800+ human)", (o, a) => o.Energy = a.Count(allowZero: false)),
        new("--scene", "NAME", SceneHelp + SceneList(TestScenes.Names), (o, a) => o.Scene = a.Value()),
        new("--verbose", null, "also print the log's debug lines (level rows, groups placed) on the console", (o, _) => o.Verbose = true),
        new("--stats", null, "print the median and 99th-percentile frame times at the end", (o, _) => o.Stats = true),
        new("--stats-warmup", "N", "leave the first N frames out of the figures (default 30)", (o, a) => o.StatsWarmup = a.Count(allowZero: true)),
        new("--no-vsync", null, "do not wait for the display (and no frame-rate cap), whatever the settings say", (o, _) => o.NoVsync = true),
        new("--msaa", "N", "multisampling: 0 (off) or 4, whatever the settings say (default: the settings', 4)", (o, a) => o.SetMsaa(a)),
        new("--font", "FILE", "the UI's TrueType font (else MORPHRUN_FONT, else the system's sans)", (o, a) => o.Font = a.Path()),
        new("--autoplay", "[=bad]", "a bot plays the level (bad: the worst line); headless, it exits at the end", (o, a) => o.SetAutoplay(a), Attached: true),
        new("--record", "FILE", "write the run as a replay file (JSON lines); needs --level", (o, a) => o.Record = a.Path()),
        new("--replay", "FILE", "play a replay file back (its level, seed and size) and check its end", (o, a) => o.Replay = a.Path()),
        new("--validate", "[ROWS]", "play rows (e.g. 1,4-6; default all) with the good and the bad bot and once\n" +
                                    "without steering, headless;\n" +
                                    "exit 0 only when the good bot wins each in 30-120 s of game time", (o, a) => o.SetValidate(a)),
        new("--validate-worker", null, "play the rows sent on standard input, for a validator", (o, _) => o.ValidateWorker = true, Hidden: true),
        new("--repeat", "N", "with --validate: play the rows N times over in one process (a soak)", (o, a) => o.SetRepeat(a)),
        new("--map", "ROW FILE", "draw a top-down map of the level with the good bot's path, as a PNG", (o, a) => o.SetMap(a)),
        new("--edit", "ROW|new", "open the level editor on this level-table row, or on a new level", (o, a) => o.SetEdit(a)),
        new("--render-scale", "S", "draw the 3-D scene at S (0.5 to 1) of the window's size, or \"auto\"\n" +
                                   "(the default: lower while frames run over budget); the UI stays sharp", (o, a) => o.SetRenderScale(a)),
    ];

    private const string SceneHelp = "load this scene first; built in: ";

    private const string HelpHead =
        """
        Morphrun: a casual 3-D runner.

        Usage: Morphrun [options]

        """;

    private const string HelpFoot =
        """

        Keys: Esc or P pauses (arrows, Enter and Esc work the menu), M mutes, F3 shows frame times,
        F11 toggles fullscreen, F12 writes a screenshot into the data folder. A gamepad steers with
        its left stick or d-pad, starts with any face button and pauses with Start. F9 starts a
        replay recording into the data folder (the level begins again) and stops it.
        Settings (volumes, mute, fullscreen, vertical sync, multisampling, frame times, the window's
        place) are kept in preferences.json in the data folder.
        """;

    /// <summary>The --help text, made from <see cref="Declared"/>; its scene list is the one an unknown --scene is answered with.</summary>
    public static string HelpText { get; } = MakeHelp();

    private static string MakeHelp()
    {
        var text = new StringBuilder(HelpHead).Append('\n');
        foreach (var option in Declared)
        {
            if (option.Hidden) continue;
            text.Append("  ").Append(option.Usage.PadRight(HelpColumn - 3)).Append(' ')
                .Append(option.Help.Replace("\n", "\n" + new string(' ', HelpColumn), StringComparison.Ordinal)).Append('\n');
        }
        return text.Append(HelpFoot).ToString();
    }

    /// <summary>The option a word of the command line names, and the value attached to it after "=" if it takes one.</summary>
    private static LaunchOption? Find(string word, out string? attached)
    {
        attached = null;
        foreach (var option in Declared)
        {
            if (word == option.Name || word == option.Alias) return option;
            if (option.Attached && word.StartsWith(option.Name + "=", StringComparison.Ordinal))
            {
                attached = word[(option.Name.Length + 1)..];
                return option;
            }
        }
        return null;
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var reader = new OptionArgs(args);
        while (reader.Next() is { } word)
        {
            var option = Find(word, out var attached)
                ?? throw new UsageException(word.StartsWith('-') ? $"unknown option {word}" : $"unexpected argument {word}");
            reader.Attached = attached;
            option.Apply(o, reader);
        }
        return o;
    }

    /// <summary>The scene names, comma-separated, wrapped to the help's width (the help indents each line under its column).</summary>
    internal static string SceneList(IReadOnlyList<string> names)
    {
        var text = new StringBuilder();
        int line = HelpColumn + SceneHelp.Length;
        for (int i = 0; i < names.Count; i++)
        {
            string item = names[i] + (i < names.Count - 1 ? "," : "");
            if (i > 0)
            {
                if (line + 1 + item.Length > HelpWidth)
                {
                    text.Append('\n');
                    line = HelpColumn;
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
}
