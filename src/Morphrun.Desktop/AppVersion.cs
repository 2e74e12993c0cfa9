using System.Reflection;

namespace Morphrun.Desktop;

/// <summary>
/// The game's version and the commit it was built from, as the build stamped them into the
/// executable's informational version ("0.1.0+" and the commit's hash; the version alone when the
/// tree it was built from was no git clone).
/// </summary>
public static class AppVersion
{
    /// <summary>What stands for the commit when the build did not know it.</summary>
    public const string UnknownCommit = "unknown";

    /// <summary>Digits of the commit's hash shown: enough to find it, short enough to read out.</summary>
    public const int CommitDigits = 12;

    private static readonly (string Number, string Commit) Stamped =
        Split(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version, e.g. "0.1.0".</summary>
    public static string Number => Stamped.Number;

    /// <summary>The commit's hash, shortened, or "unknown".</summary>
    public static string Commit => Stamped.Commit;

    /// <summary>One line for --version and the log's first line.</summary>
    public static string Text => $"Morphrun {Number} (commit {Commit})";

    /// <summary>Reads "VERSION+COMMIT" (the commit optional) into its two parts.</summary>
    internal static (string Number, string Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", UnknownCommit);
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational.Trim(), UnknownCommit);
        var number = informational[..plus].Trim();
        var commit = informational[(plus + 1)..].Trim();
        // Other build metadata than a hash (a dotted suffix) is not a commit.
        if (commit.Length == 0 || !commit.All(char.IsAsciiHexDigit)) commit = UnknownCommit;
        else if (commit.Length > CommitDigits) commit = commit[..CommitDigits];
        return (number.Length == 0 ? "0.0.0" : number, commit.ToLowerInvariant());
    }
}
