/*
 * Checks how Level.GenLevel turns a table row into a level. It returns an inactive root at once,
 * then loads the row's groups one after another and places each so that its "SP" meets the "EP" of
 * the group before, while the static placePos and placeDir carry the end and direction of the path
 * along. The fixture supplies tables, templates and loads that complete a frame later, so a test
 * writes the tables and registers its groups first, then builds and steps. Completion is reported
 * through a callback, and an assembled level gains its Level component only then.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game.Tests.Levels;

public sealed class LevelAssemblyTests : LevelFixture
{
    /// <summary>
    /// The prefix of the line logged for each group load; the test below picks those lines out by
    /// their leading '#'.
    /// </summary>
    private const string Mark = "##################### ";

    [Fact]
    public void Groups_load_one_at_a_time_in_list_order_and_chain_start_to_end()
    {
        Tables([Row("a,b,c")], Env());
        Group("a", new Vector3(0, 0, 10));
        Group("b", new Vector3(0, 1, 20));
        Group("c", new Vector3(0, 0, 5));

        int completions = 0;
        var root = Level.GenLevel(1, null, () => completions++);
        Assert.Equal("LoadingLevel1", root.Name);
        Assert.False(root.ActiveSelf);
        // The first group's load has started by the end of this line, before any frame is stepped.
        // That is why the list below holds two counts for three loads.
        root.SetActive(true);
        var childrenAtEachLoad = new List<int>();
        for (int frame = 0; frame < 10; frame++)
        {
            int before = loadsStarted.Count;
            host.Step();
            if (loadsStarted.Count > before) childrenAtEachLoad.Add(root.Transform.ChildCount);
        }

        Assert.Equal(["groups/g_a", "groups/g_b", "groups/g_c"], loadsStarted);
        Assert.Equal([1, 2], childrenAtEachLoad); // b after a was placed, c after b
        Assert.Equal([Mark + "groups/g_a", Mark + "groups/g_b", Mark + "groups/g_c"], log.Lines.Where(l => l.StartsWith('#')));
        Approx.Equal(new Vector3(0, 0, 10), World(Placed(root, "b"), "SP"));
        Approx.Equal(new Vector3(0, 1, 30), World(Placed(root, "c"), "SP"));
        // The ends add up: (0, 0, 10) + (0, 1, 20) + (0, 0, 5) = (0, 1, 35).
        Approx.Equal(new Vector3(0, 1, 35), Level.placePos);
        Assert.Equal(1, completions);
        var level = root.GetComponent<Level>();
        Assert.NotNull(level);
        // The component holds the very row object that the table cache returns, not an equal copy.
        Assert.Same(Level.GetLevelCfg(1), level.levelCfg);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0)] // the reload comes before the old build's first group arrives
    [InlineData(1)] // after its first group, with the second on its way
    public void A_reload_during_assembly_drops_the_old_build_and_the_new_level_is_whole_at_the_origin(int framesBefore)
    {
        Tables([Row("a,b,c")], Env());
        Group("a", new Vector3(0, 0, 10));
        Group("b", new Vector3(0, 1, 20));
        Group("c", new Vector3(0, 0, 5));
        int oldCompletions = 0, newCompletions = 0;
        var old = Level.GenLevel(1, null, () => oldCompletions++);
        old.SetActive(true);
        host.Step(framesBefore);

        // The old build still has a load on its way when its root goes. Since placePos and
        // placeDir are static, a late arrival that was still placed would shift the new level's
        // groups, which the positions below would show.
        SceneObject.Destroy(old); // the scene reload
        var root = Level.GenLevel(1, null, () => newCompletions++);
        root.SetActive(true);
        host.Step(10);

        Assert.True(old.IsDestroyed);
        Assert.Equal(0, oldCompletions);
        Assert.Equal(1, newCompletions);
        Assert.Equal(["g_a(Clone)", "g_b(Clone)", "g_c(Clone)"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Approx.Equal(Vector3.Zero, World(Placed(root, "a"), "SP"));
        Approx.Equal(new Vector3(0, 0, 10), World(Placed(root, "b"), "SP"));
        Approx.Equal(new Vector3(0, 1, 30), World(Placed(root, "c"), "SP"));
        Assert.NotNull(root.GetComponent<Level>());
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Local positions add up through the parent: the start is at (4, -1, 2) + (3, 1, -2) = (7, 0,
    /// 0) within the group and the end at (7, 0, 20). The whole group must move by -7 in x, not by
    /// the start point's own local position.
    /// </summary>
    [Fact]
    public void The_first_start_point_lands_on_the_origin_however_deep_it_sits()
    {
        Tables([Row("deep")], Env());
        var g = SceneObject.CreateInert("g_deep");
        var floor = Child(g, "floor", new Vector3(4, -1, 2));
        Child(floor, "SP", new Vector3(3, 1, -2));
        Child(floor, "EP", new Vector3(3, 1, 18));
        resources["groups/g_deep"] = g;

        var (root, completions) = Build();

        Assert.Equal(1, completions);
        Approx.Equal(Vector3.Zero, World(Placed(root, "deep"), "SP"));
        Approx.Equal(new Vector3(0, 0, 20), World(Placed(root, "deep"), "EP"));
    }

    /// <summary>
    /// The group runs along +x while the path runs along +z, so it is turned a quarter and its end
    /// moves from (10, 0, 0) to (0, 0, 10). The next group, 5 long, then ends at 15.
    /// </summary>
    [Fact]
    public void A_straight_group_across_the_path_is_turned_onto_it_and_the_direction_stays()
    {
        Tables([Row("across,next")], Env());
        Group("across", new Vector3(10, 0, 0));
        Group("next", new Vector3(0, 0, 5));

        var (root, _) = Build();

        var across = Placed(root, "across");
        Approx.Equal(new Vector3(0, 0, 10), World(across, "EP"));
        Approx.Equal(Vector3.UnitZ, Level.placeDir);
        Approx.Equal(new Vector3(0, 0, 15), World(Placed(root, "next"), "EP"));
    }

    [Theory]
    [InlineData(10f, 1f)]   // the end lies ahead and to the right: the path turns to +x
    [InlineData(-10f, -1f)] // to the left: the path turns to −x
    public void A_turning_group_turns_the_path_by_a_quarter_and_the_next_group_follows(float endX, float newDirX)
    {
        Tables([Row("turn,next")], Env());
        Group("turn", new Vector3(endX, 0, 10));
        Group("next", new Vector3(0, 0, 5));

        var (root, _) = Build();

        Approx.Equal(new Vector3(newDirX, 0, 0), Level.placeDir);
        var turnEnd = World(Placed(root, "turn"), "EP");
        // The turning group itself is not rotated: its end stays where the template has it, 45
        // degrees off the path. Only the direction for the following group changes, so with endX
        // 10 that one runs from (10, 0, 10) to (15, 0, 10).
        Approx.Equal(new Vector3(endX, 0, 10), turnEnd);
        Approx.Equal(turnEnd + new Vector3(5 * newDirX, 0, 0), World(Placed(root, "next"), "EP"));
    }

    [Fact]
    public void A_group_within_one_degree_of_the_path_is_moved_but_not_turned()
    {
        Tables([Row("start,slant")], Env());
        Group("start", new Vector3(0, 0, 10));
        // A sideways shift of about 0.28 over a length of 20 makes an angle of 0.8 degrees, just
        // under the limit.
        var tilt = MathF.Tan(0.8f * MathUtil.Deg2Rad) * 20;
        var slant = Group("slant", new Vector3(tilt, 0, 20));
        // The template's own position must not survive placement; only the start point decides
        // where the clone goes.
        slant.Transform.LocalPosition = new Vector3(7, 0, 7);

        var (root, _) = Build();

        var placed = Placed(root, "slant");
        // Compared exactly, since even a tiny correcting turn would count as turned.
        Assert.Equal(Quaternion.Identity, placed.LocalRotation);
        Approx.Equal(new Vector3(0, 0, 10), World(placed, "SP"));
        Approx.Equal(Vector3.UnitZ, Level.placeDir);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Fences_are_switched_on_only_when_the_environment_asks(int fence, bool active)
    {
        Tables([Row("a,b")], Env(fence: fence));
        Group("a", new Vector3(0, 0, 10));
        Group("b", new Vector3(0, 0, 10));

        var (root, _) = Build();

        // The templates carry their fences switched off, so an active one was switched on by the
        // build.
        Assert.All(root.Transform.Children, g => Assert.Equal(active, g.Find("fences")!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The group before the bad one stays in place, the one after is never requested, and neither
    /// the callback nor the Level component follows. One error is logged for the whole failure.
    /// </summary>
    [Theory]
    [InlineData("a,noend,c")]  // a group without "EP"
    [InlineData("a,missing,c")] // no such template
    [InlineData("a,,c")]       // an empty name names "groups/g_"
    public void A_group_that_cannot_be_placed_stops_the_chain(string level)
    {
        Tables([Row(level)], Env());
        Group("a", new Vector3(0, 0, 10));
        Group("noend", Vector3.Zero, withEp: false);
        Group("c", new Vector3(0, 0, 10));

        var (root, completions) = Build();

        Assert.Equal(0, completions);
        Assert.Null(root.GetComponent<Level>());
        Assert.Equal(2, loadsStarted.Count);
        Assert.DoesNotContain("groups/g_c", loadsStarted);
        Assert.Contains(Placed(root, "a"), root.Transform.Children);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The ways a load can be refused: a group file cut off in the middle of its JSON, a floor path
    /// that leads out of the resource folder, and a floor file whose colour is a bare number.
    /// </summary>
    public enum Refusal { DamagedGroup, RefusedFloorPath, DamagedFloor }

    [Theory]
    [InlineData(Refusal.DamagedGroup)]
    [InlineData(Refusal.RefusedFloorPath)]
    [InlineData(Refusal.DamagedFloor)]
    public void A_refused_load_is_not_also_reported_as_missing(Refusal refusal)
    {
        var folder = Path.Combine(Path.GetTempPath(), "morphrun-refused-" + Guid.NewGuid().ToString("N"));
        // The root is static, so it is remembered here and put back in the finally block even when
        // a check fails.
        var oldRoot = ResourceStore.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "groups"));
            Directory.CreateDirectory(Path.Combine(folder, "Materials"));
            File.WriteAllText(Path.Combine(folder, "groups", "g_bad.json"), "{ \"name\": ");
            File.WriteAllText(Path.Combine(folder, "Materials", "bad.mat.json"), "{ \"color\": 5 }");
            ResourceStore.Root = folder;
            LevelResources.Reset(); // the real resource folder, not the fixture's stand-ins
            Tables([Row("bad", floor: refusal switch
            {
                Refusal.RefusedFloorPath => "../outside",
                Refusal.DamagedFloor => "bad",
                _ => "",
            })], Env());

            try
            {
                Build(5);
            }
            catch (InvalidOperationException e)
            {
                Log.Error(e.Message); // a floor fails inside the build, as it does for the controller
            }

            // At least two entries are expected, and one of them must say "did not load". The "not
            // in the resource folder" wordings are reserved for files that are absent, so neither
            // may appear here.
            Assert.True(log.Errors.Count() >= 2, string.Join("\n", log.Lines));
            Assert.DoesNotContain(log.Errors, e => e.Message.Contains("not in the resource folder", StringComparison.Ordinal)
                                                || e.Message.Contains("is not a material in the resource folder", StringComparison.Ordinal));
            Assert.Contains(log.Errors, e => e.Message.Contains("did not load", StringComparison.Ordinal));
        }
        finally
        {
            ResourceStore.Root = oldRoot;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With isauto 0 the level text is used as a resource path as it stands, without the
    /// "groups/g_" prefix. The floor material is reset to null even though the row names one that
    /// exists, and the old value set below makes that visible.
    /// </summary>
    [Fact]
    public void A_whole_level_row_clones_its_template_and_completes_without_a_level_component()
    {
        Tables([Row("levels/whole_1", isauto: 0, floor: "floor_grass")], Env());
        var whole = SceneObject.CreateInert("whole_1");
        Child(whole, "Finish", new Vector3(0, 0, 50));
        resources["levels/whole_1"] = whole;
        resources["Materials/floor_grass"] = new Material();
        Level.floorMat = new Material();

        var (root, completions) = Build();

        Assert.Equal(1, completions);
        Assert.Equal(["levels/whole_1"], loadsStarted);
        Assert.Equal("whole_1(Clone)", Assert.Single(root.Transform.Children).SceneObject.Name);
        Assert.Null(Level.floorMat);
        Assert.Null(root.GetComponent<Level>());
    }

    [Fact]
    public void The_floor_material_is_a_private_copy_and_the_decoration_is_cloned_under_the_root()
    {
        Tables([Row("a", floor: "floor_grass")], Env(scene: "decor/hills"));
        Group("a", new Vector3(0, 0, 10));
        var grass = new Material { Name = "floor_grass", Color = new Color(0.2f, 0.7f, 0.3f, 1) };
        resources["Materials/floor_grass"] = grass;
        resources["decor/hills"] = SceneObject.CreateInert("hills");

        var (root, _) = Build();

        Assert.NotSame(grass, Level.floorMat);
        Assert.Equal(grass.Color, Level.floorMat!.Color);
        // The decoration comes first because it is loaded directly during GenLevel, while the
        // group arrives in a later frame.
        Assert.Equal(["hills(Clone)", "g_a(Clone)"], root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// These resources are loaded directly, so the exception leaves GenLevel itself. The root has
    /// already been created by then and stays in the world, inactive, without any group load having
    /// started.
    /// </summary>
    [Theory]
    [InlineData("nofloor", "")]
    [InlineData("notmaterial", "")]
    [InlineData("", "decor/missing")]
    public void A_missing_floor_or_decoration_fails_before_any_group_loads(string floor, string scene)
    {
        Tables([Row("a", floor: floor)], Env(scene: scene));
        Group("a", new Vector3(0, 0, 10));
        resources["Materials/notmaterial"] = SceneObject.CreateInert("not a material");

        Assert.Throws<InvalidOperationException>(() => Level.GenLevel(1, null, null));

        Assert.Empty(loadsStarted);
        var root = Assert.Single(host.World.Roots, o => o.Name == "LoadingLevel1");
        Assert.False(root.ActiveSelf);
    }
}
