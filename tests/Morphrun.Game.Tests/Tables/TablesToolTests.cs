/*
 * Tests the table tool's compile and dump commands: the round trip between CSV and binary, the
 * error messages and the exit statuses. Most tests call TablesCli.Run in-process through Run,
 * which captures both output writers; one starts the built executable through Start to check the
 * real process streams and exit code. Files live in a temporary directory made for each test case,
 * and PathOf gives full paths inside it. Status 0 means success, 1 a file that could not be
 * processed and 2 wrong usage.
 */
using System.Diagnostics;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Tables;

public sealed class TablesToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases can reuse names such as bad.csv
    /// without seeing each other's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("morphrun-tool-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PathOf(string name) => Path.Combine(dir, name);

    private static (int Status, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = TablesCli.Run(args, stdout, stderr);
        return (status, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Compile_then_dump_gives_the_canonical_csv_and_the_dump_compiles_to_the_same_file()
    {
        // Members in another order; a bare empty field is a null string, "" an empty one.
        File.WriteAllText(PathOf("levels.csv"),
            "level,id,floor,isauto,environment\r\n"
            + "\"start,turn_left,\"\"odd\"\",finish\",7,floor_grass,1,2\r\n"
            + ",3,\"\",0,1\r\n"
            + "\"two\nlines\",-4,floor_sand,1,12\r\n");

        var compile = Run("compile", PathOf("levels.csv"), PathOf("levels.bytes"));
        var dump = Run("dump", PathOf("levels.bytes"));

        Assert.Equal((0, "", ""), compile);
        Assert.Equal((0, ""), (dump.Status, dump.Err));
        // The dump has its own fixed column order, whatever the source used, while rows keep the
        // source order 7, 3, -4. Line ends become a single \n, and quotes appear only around empty
        // strings and fields containing a comma, a quote or a line break.
        Assert.Equal(
            "id,isauto,environment,floor,level\n"
            + "7,1,2,floor_grass,\"start,turn_left,\"\"odd\"\",finish\"\n"
            + "3,0,1,\"\",\n"
            + "-4,1,12,floor_sand,\"two\nlines\"\n",
            dump.Out);
        // Reading the rows directly shows that null and empty are stored differently: the second
        // row has an empty floor and a null level.
        var rows = TableReader.ReadLevelCfgs(File.ReadAllBytes(PathOf("levels.bytes")), "levels.bytes");
        Assert.Equal(["floor_grass", "", "floor_sand"], rows.Select(r => r.floor));
        Assert.Null(rows[1].level);

        // The dump lists its columns in another order than the first source did, so equal bytes
        // show that the source's column order does not reach the compiled file.
        File.WriteAllText(PathOf("again.csv"), dump.Out);
        Assert.Equal(0, Run("compile", PathOf("again.csv"), PathOf("again.bytes")).Status);
        Assert.Equal(File.ReadAllBytes(PathOf("levels.bytes")), File.ReadAllBytes(PathOf("again.bytes")));
    }

    [Fact]
    public void The_environment_table_round_trips_its_numbers()
    {
        // This text is already in the dump's own form, down to 1E+20 and the bare or quoted
        // blanks, so the dump must repeat it character for character.
        string csv = "id,name,skybox,skycolor,fogcolor,fogdistancemin,fogdistancemax,scene,wall,fence,levelicon\n"
            + "1,meadow,\"\",8FD3F4,BFE6F7,40.5,1E+20,,0,1,icon_meadow\n"
            + "2,,Materials/sky,,,-0.125,0,decor/dunes,3,0,\"\"\n";
        File.WriteAllText(PathOf("env.csv"), csv);

        Assert.Equal(0, Run("compile", PathOf("env.csv"), PathOf("env.bytes")).Status);
        var dump = Run("dump", PathOf("env.bytes"));

        Assert.Equal(csv, dump.Out);
        var rows = TableReader.ReadEnvironmentCfgs(File.ReadAllBytes(PathOf("env.bytes")), "env.bytes");
        // Both values are exact in binary, 81/2 and -1/8, so they can be compared without a
        // tolerance.
        Assert.Equal([40.5f, -0.125f], rows.Select(r => r.fogdistancemin));
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("id,isauto,environment,floor\n", "names the members of neither table")]
    [InlineData("id,isauto,environment,floor,floor\n", "the header names \"floor\" twice")]
    [InlineData("id,isauto,environment,floor,level\n1,1,1,f\n", ":2: 4 fields, but the header has 5")]
    [InlineData("id,isauto,environment,floor,level\n1,1,1,f,l\nx,1,1,f,l\n", ":3: member \"id\" needs a whole number (Int32), not \"x\"")]
    [InlineData("id,isauto,environment,floor,level\n1,,1,f,l\n", ":2: member \"isauto\" needs a whole number (Int32), not \"\"")]
    [InlineData("id,isauto,environment,floor,level\n1,1,1,\"f,l\n", ":2: a quoted field is not closed")]
    [InlineData("id,isauto,environment,floor,level\n1,1,1,\"f\"x,l\n", ":2: text follows a closing quote")]
    public void A_bad_source_fails_with_status_1_naming_the_file_and_line(string csv, string fault)
    {
        File.WriteAllText(PathOf("bad.csv"), csv);

        var (status, stdout, stderr) = Run("compile", PathOf("bad.csv"), PathOf("bad.bytes"));

        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        Assert.Contains(PathOf("bad.csv"), stderr, StringComparison.Ordinal);
        Assert.Contains(fault, stderr, StringComparison.Ordinal);
        // A source that fails must leave no output file behind.
        Assert.False(File.Exists(PathOf("bad.bytes")));
    }

    [Theory]
    [InlineData("missing.bytes", "cannot read the table file")]
    [InlineData("damaged.bytes", "the stream is truncated")]
    [InlineData("string.bytes", "the root object is not an object of a class; a table's root is")]
    [InlineData("other.bytes", "the root object is of class \"System.Collections.Generic.List`1[[System.Int32, ")]
    public void Dump_of_a_file_it_cannot_read_exits_1_with_a_message(string name, string fault)
    {
        // The three files are written for every case and the name picks one of them; missing.bytes
        // is deliberately never created. Cutting the last 20 bytes leaves a valid beginning with
        // no end, while the other two are complete serializer streams whose root is not a table.
        byte[] valid = NrbfTableWriter.Write(Fixtures.Levels(2));
        File.WriteAllBytes(PathOf("damaged.bytes"), valid[..^20]);
        File.WriteAllBytes(PathOf("string.bytes"), Fixtures.Reference("not a table"));
        File.WriteAllBytes(PathOf("other.bytes"), Fixtures.Reference(new List<int> { 1 }));

        var (status, stdout, stderr) = Run("dump", PathOf(name));

        Assert.Equal((1, ""), (status, stdout));
        // The message starts with the tool's name and the full path, so the cause can be matched
        // separately after them.
        Assert.StartsWith($"Morphrun.Tables: {PathOf(name)}: ", stderr, StringComparison.Ordinal);
        Assert.Contains(fault, stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are no command, a command without its path, compile without an output path, and an
    /// unknown command with enough arguments.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("dump")]
    [InlineData("compile", "only-one.csv")]
    [InlineData("pack", "a", "b")]
    public void Wrong_usage_exits_2(params string[] args)
    {
        var (status, _, stderr) = Run(args);
        Assert.Equal(2, status);
        Assert.Contains("usage:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_executable_reports_through_its_exit_status_and_standard_streams()
    {
        // The tool is expected in the tests' own output directory, with the .exe suffix only on
        // Windows.
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Morphrun.Tables.exe" : "Morphrun.Tables");
        // The row has a null floor and an empty level, so the expected line ends in a bare blank
        // followed by a quoted one.
        File.WriteAllBytes(PathOf("t.bytes"), NrbfTableWriter.Write([Fixtures.Level(1, floor: null, level: "")]));

        var ok = Start(exe, "dump", PathOf("t.bytes"));
        var missing = Start(exe, "dump", PathOf("nothing.bytes"));

        Assert.Equal((0, "id,isauto,environment,floor,level\n1,1,1,,\"\"\n", ""), ok);
        Assert.Equal(1, missing.Status);
        Assert.Equal("", missing.Out);
        Assert.Contains("nothing.bytes", missing.Err, StringComparison.Ordinal);
    }

    private static (int Status, string Out, string Err) Start(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each entry itself, so a temporary path containing spaces still
        // arrives as one argument.
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could deadlock, with the tool blocked on a full error pipe while the
        // test waits for the end of its output.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        // ExitCode can be read only once the process has ended, which the wait above has
        // established.
        return (process.ExitCode, stdout, stderr.Result);
    }
}
