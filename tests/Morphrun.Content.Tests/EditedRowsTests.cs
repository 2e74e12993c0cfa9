/*
 * Checks what becomes of level rows that the marks file lists as edited, in the table writer, the
 * design report and the marks reader. Each test makes its own temporary folder under a fresh GUID,
 * so runs do not meet. The input goes to disk first, because the code under test reads it from the
 * same folder it works on. What was written or thrown is then compared, and a finally block clears
 * the folder even after a failed assertion.
 */
using Morphrun.Content.Levels;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public class EditedRowsTests
{
    [Fact]
    public void Rows_marked_as_the_editors_are_kept_as_they_stand_and_new_ones_follow_the_generated()
    {
        var temp = Path.Combine(Path.GetTempPath(), "morphrun-edited-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new ContentOutput(temp);
            Directory.CreateDirectory(output.Tables);
            const string edited = "2,1,3,\"floor_snow\",\"start,straight_20-row2_1,finish\"";
            const string added = "40,1,1,\"floor_meadow\",\"start,straight_10,finish\"";
            // Row 1 is unmarked and carries the floor "x", which must not survive the run; row 2
            // shares its id with a generated row, and row 40 has no generated namesake.
            File.WriteAllText(Path.Combine(output.Tables, "LevelCfg.csv"),
                "id,isauto,environment,floor,level\n1,1,1,\"x\",\"start,finish\"\n" + edited + "\n" + added + "\n");
            // The comment line and the unsorted ids are part of the test: the marks must still be
            // read, and row 2 must still come out before row 40.
            File.WriteAllText(Path.Combine(output.Tables, EditedRows.MarksFile), "// rows\n{ \"rows\": [40, 2] }\n");

            new Tables().Run(output);

            var lines = File.ReadAllLines(Path.Combine(output.Tables, "LevelCfg.csv"));
            var generated = LevelRows.Make();
            // The two extra lines are the header and row 40. Row 2 takes the place of its
            // generated namesake and so adds none.
            Assert.Equal(generated.Count + 2, lines.Length);
            Assert.Equal(edited, lines[2]);
            Assert.Equal(added, lines[^1]);
            // An unmarked row is laid again by the tool, whatever the file held.
            Assert.Equal($"1,1,{generated[0].Environment},\"{generated[0].Floor}\",\"{generated[0].Level}\"", lines[1]);
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void The_design_report_marks_edited_rows_as_such_and_counts_them_nowhere()
    {
        var temp = Path.Combine(Path.GetTempPath(), "morphrun-edited-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new ContentOutput(temp);
            Directory.CreateDirectory(output.Tables);
            // Only the marks are written here, with no LevelCfg.csv beside them, so the report has
            // to name both rows from the marks alone.
            File.WriteAllText(Path.Combine(output.Tables, EditedRows.MarksFile), "{ \"rows\": [4, 40] }");

            new DesignReport().Run(output);

            var report = File.ReadAllLines(Path.Combine(output.Tables, "DesignReport.md"));
            var all = DesignReport.CheckAll();
            // A report written without row 4 gives the expected figures, so a total that still
            // counts row 4 shows up as a different line.
            var unedited = DesignReport.Write([.. all.Where(r => r.Row != 4)]).Split('\n');
            Assert.Equal("| 4 | edited | | | | | | | | | |", Assert.Single(report, l => l.StartsWith("| 4 |", StringComparison.Ordinal)));
            Assert.Equal("| 40 | edited | | | | | | | | | |", Assert.Single(report, l => l.StartsWith("| 40 |", StringComparison.Ordinal)));
            Assert.Contains(report, l => l.StartsWith("*Edited*: rows 4, 40 saved with the level editor", StringComparison.Ordinal));
            Assert.DoesNotContain(report, l => l.StartsWith("- row 4:", StringComparison.Ordinal));
            // The campaign's figures are those of the rows without it.
            Assert.Equal(unedited.Single(l => l.StartsWith("Campaign rows", StringComparison.Ordinal)), report.Single(l => l.StartsWith("Campaign rows", StringComparison.Ordinal)));
            // Row 5 follows the edited row, and its line must not change because its neighbour is
            // left out.
            Assert.Equal(unedited.Single(l => l.StartsWith("| 5 |", StringComparison.Ordinal)), report.Single(l => l.StartsWith("| 5 |", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void A_marked_row_the_table_does_not_have_is_a_clear_error()
    {
        var temp = Path.Combine(Path.GetTempPath(), "morphrun-edited-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tables = Path.Combine(temp, "assets", "tables");
            Directory.CreateDirectory(tables);
            File.WriteAllText(Path.Combine(tables, "LevelCfg.csv"), "id,isauto,environment,floor,level\n1,1,1,\"x\",\"start,finish\"\n");
            File.WriteAllText(Path.Combine(tables, EditedRows.MarksFile), "{ \"rows\": [7] }");
            // Read takes the tables folder itself, not the root. Its message must name both the
            // row and the marks file, so that whoever edits the marks can find the wrong entry.
            var e = Assert.Throws<InvalidOperationException>(() => EditedRows.Read(tables));
            Assert.Contains("marks row 7", e.Message, StringComparison.Ordinal);
            Assert.Contains(EditedRows.MarksFile, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}
