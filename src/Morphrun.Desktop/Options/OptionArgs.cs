using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>
/// The command line as the options read it, word by word: an option takes its values from the
/// words after it; a word that starts with "--" is the next option, never a value. Every value
/// that does not read is a usage error naming the option.
/// </summary>
internal sealed class OptionArgs(IReadOnlyList<string> args)
{
    private int at = -1;

    /// <summary>The option being read, as written.</summary>
    public string Option { get; private set; } = "";

    /// <summary>The value written after the option's "=", for an option that takes one so.</summary>
    public string? Attached { get; set; }

    /// <summary>The next option's word; null at the end.</summary>
    public string? Next()
    {
        if (++at >= args.Count) return null;
        Attached = null;
        return Option = args[at];
    }

    /// <summary>Whether a value follows: a next word that is not an option.</summary>
    public bool HasValue => at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal);

    public string Value() => HasValue ? args[++at] : throw new UsageException($"option {Option} needs a value");

    /// <summary>The value if one follows, else null.</summary>
    public string? OptionalValue() => HasValue ? args[++at] : null;

    /// <summary>A path, made whole here: the window runs with the data folder as its working folder.</summary>
    public string Path()
    {
        var v = Value();
        if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{Option} needs a path, not an empty one");
        return LaunchOptions.FullPath(Option, v);
    }

    /// <summary>A whole number, of either sign.</summary>
    public int Whole() => Whole(Value());

    private int Whole(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v : throw new UsageException($"{Option} needs a whole number, not \"{text}\"");

    /// <summary>A whole number of 0 or more (above 0 unless <paramref name="allowZero"/>).</summary>
    public int Count(bool allowZero)
    {
        var text = Value();
        int v = Whole(text);
        if (v < 0 || v == 0 && !allowZero)
            throw new UsageException($"{Option} needs a number {(allowZero ? "of 0 or more" : "above 0")}, not \"{text}\"");
        return v;
    }
}
