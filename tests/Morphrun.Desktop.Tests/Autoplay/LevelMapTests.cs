/*
 * Tests the level map both directly and through the program's --map command. LevelMap.Draw gets a
 * small hand-made MapData and hands back a function from floor position to pixel, which the first
 * test uses to find where to sample colours. The command tests judge exit status, output and file,
 * working under a temporary folder that the constructor makes and Dispose removes.
 */
using System.Numerics;
using Morphrun.Desktop.Autoplay;
using Raylib_cs;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>The level map: items are drawn in their kind's colour where they lie; the command writes a PNG of the map's width, or refuses with status 2.</summary>
public sealed class LevelMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-map-" + Guid.NewGuid().ToString("N"));

    public LevelMapTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still in use raises IOException, which must not fail a test whose checks passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A square centred on (x, z) with sides of 2 * half: the red door at 1.5 with half 1 spans 0.5
    /// to 2.5 across.
    /// </summary>
    private static MapShape Box(string kind, float x, float z, float half) =>
        new(kind, [new(x - half, z - half), new(x + half, z - half), new(x + half, z + half), new(x - half, z + half)]);

    [Fact]
    public void Items_are_drawn_in_their_kind_colour_where_they_lie_and_coins_on_the_floor()
    {
        var data = new MapData { Title = "test" };
        data.Floors.Add(new MapShape("Floor", [new(-3, 0), new(3, 0), new(3, 40), new(-3, 40)]));
        data.Items.Add(Box("GreenDoor", -1.5f, 10, 1));
        data.Items.Add(Box("RedDoor", 1.5f, 10, 1));
        data.Items.Add(Box("Obstacle", 0, 25, 1));
        data.Coins.Add(new Vector2(0, 33));

        using var map = LevelMap.Draw(data, out var toPixel);

        Assert.Equal(LevelMap.Width, map.Width);
        Color At(float x, float z)
        {
            var p = toPixel(new Vector2(x, z));
            return map.PixelAt((int)p.X, (int)p.Y);
        }
        Assert.Equal(LevelMap.KindColours["GreenDoor"], At(-1.5f, 10));
        Assert.Equal(LevelMap.KindColours["RedDoor"], At(1.5f, 10));
        Assert.Equal(LevelMap.KindColours["Obstacle"], At(0, 25));
        Assert.Equal(LevelMap.CoinColour, At(0, 33));
        // This point is inside the floor's edge at 3 and short of the doors, which begin at 9; the
        // next one is outside the floor.
        Assert.Equal(LevelMap.FloorColour, At(2.5f, 5));
        Assert.Equal(LevelMap.Background, At(5, 20));
        // +x is to the right on the picture, +z up it.
        Assert.True(toPixel(new Vector2(1, 0)).X > toPixel(new Vector2(0, 0)).X);
        Assert.True(toPixel(new Vector2(0, 1)).Y < toPixel(new Vector2(0, 0)).Y);
    }

    [Fact]
    public void The_map_command_writes_a_picture_of_the_map_width()
    {
        var file = Path.Combine(folder, "map.png");

        var run = Executable.Run(["--map", "1", file, "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(run.ExitCode == 0, run.Error);
        // The pixels are in native memory that the garbage collector does not free, hence the
        // unload in finally.
        var picture = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(LevelMap.Width, picture.Width);
            Assert.True(picture.Height > 400);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
        Assert.Contains("map of level row 1 written", run.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// An attribute takes only constants and the folder's path is made at run time, so the cases
    /// carry this value instead.
    /// </summary>
    public enum BadMap { RowOutsideTable, MissingFolder, FolderAsFile }

    [Theory]
    [InlineData(BadMap.RowOutsideTable, "the level table has rows 1 to")]
    [InlineData(BadMap.MissingFolder, "does not exist")]
    [InlineData(BadMap.FolderAsFile, "that is a folder")]
    public void A_row_outside_the_table_or_an_unwritable_file_is_a_clear_error_and_status_2(BadMap bad, string said)
    {
        // The subfolder "no" is never created. The last arm passes the folder itself as the file,
        // and would also catch a newly added enum value.
        string[] args = bad switch
        {
            BadMap.RowOutsideTable => ["--map", "999", Path.Combine(folder, "m.png")],
            BadMap.MissingFolder => ["--map", "1", Path.Combine(folder, "no", "m.png")],
            _ => ["--map", "1", folder],
        };

        var run = Executable.Run([.. args, "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(said, run.Error, StringComparison.Ordinal);
    }
}
