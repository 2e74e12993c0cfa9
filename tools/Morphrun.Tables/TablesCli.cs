/*
 * Turns a CSV source into a table file, or a table file back into CSV text. Run picks the command
 * from the shape of the argument array and maps the outcome to an exit code; Compile and Dump
 * report failure by throwing. Dump lets the root class name stored in the file choose the schema,
 * which then decides how rows are read and formatted.
 */
using Table;

namespace Morphrun.Tables;

/// <summary>The command line: compile a CSV source into a table file, or dump a table file as CSV.</summary>
public static class TablesCli
{
    public const int Ok = 0, Failed = 1, Usage = 2;

    private const string UsageText = """
        usage:
          Morphrun.Tables compile SOURCE.csv OUT.bytes   write a table file from its CSV source
          Morphrun.Tables dump FILE.bytes                print a table file as CSV
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            switch (args)
            {
                // List patterns match exact length and case, so "compile a.csv" with no output
                // path falls to the default case and returns 2.
                case ["compile", var source, var output]:
                    Compile(source, output);
                    return Ok;
                case ["dump", var file]:
                    // Dump returns the complete text before anything is written, so a table that
                    // fails to decode leaves stdout empty.
                    stdout.Write(Dump(file));
                    return Ok;
                case ["help" or "--help" or "-h"]:
                    stdout.WriteLine(UsageText);
                    return Ok;
                default:
                    stderr.WriteLine(UsageText);
                    return Usage;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CsvException or TableFormatException or ArgumentException)
        {
            stderr.WriteLine($"Morphrun.Tables: {e.Message}");
            return Failed;
        }
    }

    public static void Compile(string sourcePath, string outputPath) => TableCompiler.Compile(sourcePath, outputPath);

    public static string Dump(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rewrapped so that the message names the path, since Run prints only the message.
            throw new IOException($"{path}: cannot read the table file: {e.Message}", e);
        }

        string? root = TableReader.ReadRootClassName(data, path);
        if (root is null || TableSchema.FromRootClass(root) is not { } schema)
            throw new TableFormatException(path, (root is null ? "the root object is not an object of a class" : $"the root object is of class \"{root}\"")
                + $"; a table's root is \"{TableReader.LevelRootClass}\" or \"{TableReader.EnvironmentRootClass}\"");
        // Any schema but Level is read as environment rows, so a further schema would need its own
        // branch here.
        IEnumerable<object> rows = schema == TableSchema.Level
            ? TableReader.ReadLevelCfgs(data, path)
            : TableReader.ReadEnvironmentCfgs(data, path);
        return TableSource.Format(schema, rows);
    }
}
