/*
 * Exercises the path from a JSON template on disk, through ResourceStore, to a built SceneObject
 * and its clones. A test writes small files into a temporary resource folder, loads them by path
 * without the ".json" ending, then checks the objects or the captured log. ResourceStore is
 * static, so the host and the folder must exist before the first load and are disposed when the
 * test ends. Asynchronous loads finish only when the host is stepped, so those tests drive the
 * frames by hand.
 */
using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's host
    /// or files. Field initialisers run in the order written, which puts the host in place before
    /// the resource folder.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly ResourceFolder res = new();

    /// <summary>
    /// The counter is static and outlives the instance. Without this reset, linkers made by an
    /// earlier test would spoil the exact counts of 0 and 4 checked below.
    /// </summary>
    public TemplateTests() => TplLinker.Created = 0;

    /// <summary>
    /// Takes things down in the reverse of the order they were made: the folder first, while the
    /// host is still there, then the host.
    /// </summary>
    public void Dispose()
    {
        res.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Writes the three files that several tests share: a material, a label template, and a door
    /// that nests the label and refers to both. One built door carries two TplLinker components,
    /// one on its root and one on DoorTxt, and the clone counts rest on that.
    /// </summary>
    private void WriteDoor()
    {
        // The trailing commas here and below, and the comment line in the label, are part of the
        // input: the reader has to accept them for these files to load.
        res.Write("Materials/green.mat.json", """{ "shader": "Unlit", "color": "#00FF00", }""");
        res.Write("items/label.json", """
            // A label with an inner part that its linker points at.
            {
              "name": "Label",
              "components": [ { "type": "TplLinker", "kind": "Beta", "self": "@", "target": "@Inner" } ],
              "children": [ { "name": "Inner", "position": [0, 1, 0] } ],
            }
            """);
        // The door gives one value of each kind the linker can hold. In "tint" the last two hex
        // digits are alpha, so 80 becomes 128 / 255. The second stat leaves out its value on
        // purpose of the default check. DoorTxt's own "components" entry changes the linker that
        // came with the label instead of adding another, while "overrides" reaches parts inside
        // the label by path.
        res.Write("items/door.json", """
            {
              "name": "GreenDoor", "tag": "GreenDoor", "layer": "Ground",
              "position": [0, 0, 12], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                { "type": "MeshSource", "mesh": "builtin:cube" },
                { "type": "MeshDrawer", "materials": ["Materials/green"], "castShadows": false },
                { "type": "TplLinker", "target": "@DoorTxt/Inner", "other": "@DoorTxt", "self": "@",
                  "tint": "#FF000080", "turn": [0, 90, 0], "points": [[1, 2, 3], [4, 5, 6]],
                  "stats": [ { "name": "a", "value": 1.5 }, { "name": "b" } ], "single": { "name": "s" },
                  "effect": "items/label", "mat": "Materials/green", "count": -3, "secret": "kept" },
              ],
              "children": [
                { "template": "items/label", "name": "DoorTxt", "position": [0, 2, 0],
                  "components": [ { "type": "TplLinker", "kind": "Gamma" } ],
                  "overrides": { "Inner": { "active": false, "scale": [1, 3, 1] } } },
              ],
            }
            """);
    }

    /// <summary>
    /// Follows one door from file to two clones. References inside the template must point into the
    /// clone that holds them, whereas references to assets or to other templates must keep pointing
    /// at the one shared instance.
    /// </summary>
    [Fact]
    public void Template_with_nested_template_and_references_clones_twice_with_references_remapped_and_assets_shared()
    {
        WriteDoor();
        // The load hands back the template itself, an object outside the scene. It has to be
        // cloned to get something that lives in the world.
        var template = ResourceStore.Load<SceneObject>("items/door")!;
        Assert.NotNull(template);
        Assert.Same(template, ResourceStore.Load<SceneObject>("items/door"));   // parsed and built once
        Assert.False(template.IsInScene);
        Assert.Equal(0, TplLinker.Created);                                  // inert until cloned

        var a = SceneObject.Clone(template);
        var b = SceneObject.Clone(template);
        // Two clones with two linkers each, on the root and on DoorTxt, make 4. The label named by
        // "effect" adds none, because that field only refers to the template and does not clone
        // it.
        Assert.Equal(4, TplLinker.Created);
        Assert.Equal("GreenDoor(Clone)", a.Name);
        Assert.Equal("GreenDoor", a.Tag);
        Assert.Equal(Layers.IndexOf("Ground"), a.Layer);
        Assert.Equal(new Vector3(0, 0, 12), a.Transform.Position);
        // A single number for "scale" applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.WorldScale);
        // A turn of 90 degrees about Y carries the right axis from (1, 0, 0) to (0, 0, -1). The
        // comparison allows 1e-5 because the rotation leaves small rounding errors.
        Assert.Equal(new Vector3(0, 0, -1), a.Transform.Right, Approx.Vectors(1e-5f));

        // Runs the checks both ways round, so a reference leaking from either clone into the other
        // is caught.
        foreach (var (clone, otherClone) in new[] { (a, b), (b, a) })
        {
            var link = clone.GetComponent<TplLinker>()!;
            var label = clone.Transform.Find("DoorTxt")!;
            var inner = clone.Transform.Find("DoorTxt/Inner")!;
            // The type of the field decides what a reference yields: "target" receives the
            // Transform, "self" the SceneObject, and "other" the TplLinker found on the object
            // named.
            Assert.Same(inner, link.target);
            Assert.Same(clone, link.self);
            Assert.Same(label.GetComponent<TplLinker>(), link.other);
            Assert.NotSame(otherClone.Transform.Find("DoorTxt/Inner"), link.target);

            // The nested template: its own references remapped, the outer file's changes applied.
            var nested = link.other!;
            // The label file says Beta and the door says Gamma for the same linker, so the outer
            // file wins. Fields the door does not mention, such as "target" and "self", keep what
            // the label gave them.
            Assert.Equal(TplKind.Gamma, nested.kind);
            Assert.Same(inner, nested.target);
            Assert.Same(label.SceneObject, nested.self);
            Assert.Equal(new Vector3(0, 2, 0), label.LocalPosition);
            Assert.False(inner.SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(1, 3, 1), inner.LocalScale);
            // The door's overrides for Inner name only "active" and "scale", so its position is
            // still the (0, 1, 0) written in the label.
            Assert.Equal(new Vector3(0, 1, 0), inner.LocalPosition);
            // Exactly one linker shows that the door's entry was merged into the label's
            // component. A second one would also raise the count of 4 above.
            Assert.Single(label.SceneObject.GetComponents<TplLinker>());

            // Values of every kind.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), link.tint);
            Assert.Equal(MathUtil.Euler(0, 90, 0), link.turn);
            Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], link.points);
            Assert.Equal(["a", "b"], link.stats.Select(s => s.name));
            // The stat "b" has no value in the file and reads 7, not 0: a key left out keeps the
            // default the type sets for itself.
            Assert.Equal([1.5f, 7f], link.stats.Select(s => s.value));
            Assert.Equal("s", link.single!.name);
            Assert.Equal(-3, link.count);
            Assert.Equal("kept", link.Secret);
            Assert.False(clone.GetComponent<MeshDrawer>()!.castShadows);
        }

        // Records and lists are each clone's own; assets and templates are shared.
        var la = a.GetComponent<TplLinker>()!;
        var lb = b.GetComponent<TplLinker>()!;
        // Both the list and the records in it must be separate objects. If only the list were
        // copied, changing a stat on one clone would still change it on the other.
        Assert.NotSame(la.stats, lb.stats);
        Assert.NotSame(la.stats[0], lb.stats[0]);
        // Loading the path again returns the cached instance, which is what lets the checks below
        // compare by identity and not by value.
        var green = ResourceStore.Load<Material>("Materials/green")!;
        Assert.Equal(ShaderKind.Unlit, green.Shader);
        Assert.Equal(Color.Green, green.Color);
        Assert.Same(green, la.mat);
        Assert.Same(green, a.GetComponent<MeshDrawer>()!.SharedMaterial);
        Assert.Same(green, b.GetComponent<MeshDrawer>()!.SharedMaterial);
        Assert.Same(Mesh.Primitive(PrimitiveKind.Cube), a.GetComponent<MeshSource>()!.mesh);
        // "effect" holds the label template itself, so both clones share it and it is ready to be
        // cloned later.
        Assert.Same(ResourceStore.Load<SceneObject>("items/label"), la.effect);
        Assert.Same(la.effect, lb.effect);
    }

    /// <summary>
    /// Asking for a component type looks up the template at the path and returns that component
    /// from its root. The same path asked for as an asset of another kind gives null and a log line
    /// that says what was found there.
    /// </summary>
    [Fact]
    public void A_template_loads_as_a_component_type_and_a_wrong_type_is_absent()
    {
        WriteDoor();
        Assert.Same(ResourceStore.Load<SceneObject>("items/door")!.GetComponent<TplLinker>(), ResourceStore.Load<TplLinker>("items/door"));
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<Material>("items/door"));
        Assert.Null(ResourceStore.Load<Texture>("Materials/green"));
        Assert.Null(ResourceStore.Load<SceneObject>("items/none"));
        // The two messages must differ, so a reader of the log can tell a path of the wrong type
        // from a path with nothing behind it.
        Assert.Contains(log.Lines, l => l.Contains("\"items/door\" is a template, not a Material", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("nothing at \"items/none\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// LoadOptional differs from Load only in silence about a missing path: it still returns null.
    /// For a path that exists it shares the cache, giving the same instance as Load.
    /// </summary>
    [Fact]
    public void An_optional_resource_that_is_not_there_is_absent_without_a_word_and_one_that_is_loads()
    {
        WriteDoor();
        using var log = new LogCapture();
        Assert.Null(ResourceStore.LoadOptional<SceneObject>("items/none"));
        Assert.Empty(log.Entries);
        Assert.Same(ResourceStore.Load<SceneObject>("items/door"), ResourceStore.LoadOptional<SceneObject>("items/door"));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "bad", """{ "name": "a", "components": [ { "type": "TplLinker" ] }""",
          "Resources/bad.json: malformed JSON at line 1, column 54: ']' is invalid without a matching open" },
        { "bad", "{\n  // a comment\n  \"name\": \"a\",\n  oops\n}",
          "Resources/bad.json: malformed JSON at line 4, column 3" },
        { "bad", """{ "name": "Root", "children": [ { "name": "Kid", "components": [ { "type": "Nope" } ] } ] }""",
          "Resources/bad.json: Root/Kid: components[0]: unknown component type \"Nope\"" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "cuont": 1 } ] }""",
          "Resources/bad.json: Root: TplLinker.cuont: unknown field (fields of TplLinker: count, effect," },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "count": "x" } ] }""",
          "Resources/bad.json: Root: TplLinker.count: expected a number (int), found the string \"x\"" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "small": 300 } ] }""",
          "Resources/bad.json: Root: TplLinker.small: 300 does not fit in a byte" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "kind": "Delta" } ] }""",
          "Resources/bad.json: Root: TplLinker.kind: expected one of Alpha, Beta, Gamma (TplKind), found the string \"Delta\"" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "stats": [ { "nmae": "x" } ] } ] }""",
          "Resources/bad.json: Root: TplLinker.stats[0].nmae: unknown field (fields of TplStat: name, value)" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "points": [[1, 2]] } ] }""",
          "Resources/bad.json: Root: TplLinker.points[0]: expected an array of 3 numbers, found an array of 2" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "target": "@Nowhere/Near" } ] }""",
          "Resources/bad.json: Root: TplLinker.target: reference \"@Nowhere/Near\" finds no object in this file" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "other": "@" } ], "children": [], "components2": 1 }""",
          "Resources/bad.json: Root: components2: unknown key" },
        { "bad", """{ "name": "Root", "children": [ { "name": "K" } ], "components": [ { "type": "TplLinker", "other": "@K" } ] }""",
          "Resources/bad.json: Root: TplLinker.other: reference \"@K\" finds K, which has no TplLinker" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "mat": "Materials/none" } ] }""",
          "Resources/bad.json: Root: TplLinker.mat: \"Materials/none\" finds nothing in the resource folder" },
        { "bad", """{ "name": "Root", "tag": "Tagless" }""",
          "Resources/bad.json: Root: tag: unknown tag \"Tagless\"" },
        { "bad", """{ "name": "Root", "layer": "Lava" }""",
          "Resources/bad.json: Root: layer: unknown layer \"Lava\"" },
        { "bad", """{ "name": "Root", "children": [ { "template": "bad" } ] }""",
          "Resources/bad.json: Root/bad: template: the template nests itself: \"bad\" → \"bad\"" },
        { "loop_a", """{ "children": [ { "template": "loop_b" } ] }""",
          "Resources/loop_b.json: loop_b/loop_a: template: the template nests itself: \"loop_a\" → \"loop_b\" → \"loop_a\"" },
        { "bad", """{ "name": "Root", "children": [ { "template": "items/none", "overrides": { "X": { } } } ] }""",
          "Resources/bad.json: Root/none: template: template \"items/none\" finds nothing in the resource folder" },
        { "bad", """{ "name": "Root", "children": [ { "template": "good", "overrides": { "Missing/Part": { "active": false } } } ] }""",
          "Resources/bad.json: Root/good: overrides: \"Missing/Part\" finds no object in template \"good\"" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "effect": "../outside" } ] }""",
          "Resources/bad.json: Root: TplLinker.effect: resource path \"../outside\" refused: \"..\" leaves the resource folder" },
        { "bad", """{ "name": "Root", "position": [0, 0, 0], "scale": 1, "position": [1, 1, 1] }""",
          "Resources/bad.json: Root: position: given twice" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "count": 1, "kind": "Beta", "count": 2 } ] }""",
          "Resources/bad.json: Root: TplLinker.count: given twice" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "type": "TplLinker" } ] }""",
          "Resources/bad.json: Root: TplLinker.type: given twice" },
        { "bad", """{ "name": "Root", "children": [ { "name": "K" }, 3 ] }""",
          "Resources/bad.json: Root/children[1]: expected an object, found the number 3" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "points": [[1, 2, 3], [4, "5", 6]] } ] }""",
          "Resources/bad.json: Root: TplLinker.points[1]: expected a number, found the string \"5\"" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "stats": [ { "name": "a" }, { "name": 5 } ] } ] }""",
          "Resources/bad.json: Root: TplLinker.stats[1].name: expected a string, found the number 5" },
        { "bad", """{ "name": "Root", "children": [ { "name": "K", "components": [ { "type": "MeshDrawer", "materials": [null, "Materials/none"] } ] } ] }""",
          "Resources/bad.json: Root/K: MeshDrawer.materials[1]: \"Materials/none\" finds nothing in the resource folder" },
        { "bad", """{ "name": "Root", "scale": [1, 2] }""",
          "Resources/bad.json: Root: scale: expected an array of 3 numbers, found an array of 2" },
        { "bad", """{ "name": "Root", "components": [ { "type": "TplLinker", "c\u006Funt": 1, "count": 2 } ] }""",
          "Resources/bad.json: Root: TplLinker.count: given twice" },
    };

    /// <summary>
    /// Runs each row as a load of its own and expects null, one error and no effect on other
    /// templates.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_its_own_load_with_a_message_naming_file_object_and_field(string path, string content, string expected)
    {
        res.Write(path + ".json", content);
        // These two files are written for every row, though only some refer to them: loop_b
        // completes the circle with loop_a, and good is the sound template used by the overrides
        // row and by the last check.
        res.Write("loop_b.json", """{ "children": [ { "template": "loop_a" } ] }""");
        res.Write("good.json", """{ "components": [ { "type": "TplLinker", "count": 1 } ], "children": [ { "name": "Part" } ] }""");
        using var log = new LogCapture();

        Assert.Null(ResourceStore.Load<SceneObject>(path));

        // Exactly one error is allowed, so a fault deep in a nested file must not be reported
        // again by each file around it.
        var error = Assert.Single(log.Errors);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // A failed load must not spoil the store: a sound template still builds with its values
        // after it.
        Assert.Equal(1, ResourceStore.Load<SceneObject>("good")!.GetComponent<TplLinker>()!.count);
    }

    /// <summary>
    /// The tree nests a branch, which nests a leaf, which uses a material. Only the tree is named
    /// in the call, so the other three are found by following the references.
    /// </summary>
    [Fact]
    public void Reading_ahead_reads_nested_templates_too_so_the_build_needs_no_file()
    {
        res.Write("Materials/green.mat.json", """{ "shader": "Unlit", "color": "#00FF00" }""");
        res.Write("items/leaf.json", """{ "components": [ { "type": "MeshDrawer", "materials": ["Materials/green"] } ] }""");
        res.Write("items/branch.json", """{ "children": [ { "template": "items/leaf", "name": "Leaf" } ] }""");
        res.Write("items/tree.json", """{ "children": [ { "template": "items/branch", "name": "Branch" } ] }""");

        ResourceStore.Prefetch(["items/tree"]);
        // With these files gone, the load below can succeed only from what was read ahead. Had the
        // prefetch stopped at the tree or the branch, the build would find nothing for the next
        // level.
        foreach (var file in new[] { "items/leaf.json", "items/branch.json", "Materials/green.mat.json" })
            File.Delete(Path.Combine(res.Folder.Path, file));
        using var log = new LogCapture();

        var tree = ResourceStore.Load<SceneObject>("items/tree")!;

        Assert.Empty(log.Errors);
        Assert.Equal(ShaderKind.Unlit, tree.Transform.Find("Branch/Leaf")!.GetComponent<MeshDrawer>()!.SharedMaterial!.Shader);
    }

    /// <summary>
    /// An array of one item must behave like any other. The points array is copied for each clone,
    /// so writing to one leaves the template alone, while the material inside the materials array
    /// stays the shared asset.
    /// </summary>
    [Fact]
    public void One_item_arrays_build_like_longer_ones_and_each_build_gets_its_own()
    {
        res.Write("Materials/green.mat.json", """{ "shader": "Unlit", "color": "#00FF00" }""");
        res.Write("one.json", """
            { "components": [ { "type": "TplLinker", "points": [[7, 8, 9]] }, { "type": "MeshDrawer", "materials": ["Materials/green"] } ] }
            """);

        var template = ResourceStore.Load<SceneObject>("one")!;
        var clone = SceneObject.Clone(template);

        Assert.Equal([new Vector3(7, 8, 9)], template.GetComponent<TplLinker>()!.points);
        Assert.Equal([new Vector3(7, 8, 9)], clone.GetComponent<TplLinker>()!.points);
        Assert.NotSame(template.GetComponent<TplLinker>()!.points, clone.GetComponent<TplLinker>()!.points);
        Assert.Same(ResourceStore.Load<Material>("Materials/green"), Assert.Single(clone.GetComponent<MeshDrawer>()!.materials));
    }

    [Fact]
    public void Escaped_keys_and_strings_read_as_their_plain_text_and_equal_names_stay_equal()
    {
        res.Write("esc.json", """
            { "n\u0061me": "R\u00F6ot", "components": [ { "type": "TplLinker", "c\u006Funt": 4, "kind": "B\u0065ta" } ],
              "children": [ { "name": "leaf" }, { "name": "le\u0061f" }, { "name": "Bl\u00E5b\u00E6r \"x\"" } ] }
            """);

        var root = ResourceStore.Load<SceneObject>("esc")!;

        Assert.Equal("Röot", root.Name);
        Assert.Equal(4, root.GetComponent<TplLinker>()!.count);
        Assert.Equal(TplKind.Beta, root.GetComponent<TplLinker>()!.kind);
        // Siblings may share a name. The plain "leaf" and the escaped one come out equal, and both
        // are kept in file order.
        Assert.Equal(["leaf", "leaf", "Blåbær \"x\""], root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>chain/c0 nests chain/c1, which nests chain/c2 ... down to chain/c{depth - 1}.</summary>
    private void WriteChain(int depth)
    {
        // The last file has no child and so ends the chain. In these literals only doubled braces
        // are filled in, which leaves single braces as JSON: for i = 0 the child reads "chain/c1".
        for (int i = 0; i < depth; i++)
            res.Write($"chain/c{i}.json", i + 1 < depth
                ? $$"""{ "name": "L{{i}}", "children": [ { "template": "chain/c{{i + 1}}" } ] }"""
                : $$"""{ "name": "L{{i}}" }""");
    }

    /// <summary>
    /// The cases sit exactly on the limit, one past it, and far past it. The last must end in a
    /// logged error like the second, however long the chain on disk is.
    /// </summary>
    [Theory]
    [InlineData(ResourceStore.MaxTemplateNesting, true)]
    [InlineData(ResourceStore.MaxTemplateNesting + 1, false)]
    [InlineData(10_000, false)]
    public void Templates_nest_up_to_the_limit_and_a_deeper_chain_fails_naming_its_start_and_the_limit(int depth, bool loads)
    {
        WriteChain(depth);
        using var log = new LogCapture();

        var load = ResourceStore.LoadAsync<SceneObject>("chain/c0"); // reads the chain ahead on a worker thread
        // One step is enough for the load to be done, whether it succeeds or fails.
        host.Step();

        Assert.True(load.IsDone);
        if (loads)
        {
            var o = Assert.IsType<SceneObject>(load.Asset).Transform;
            // Goes down depth - 1 times from the root, requiring one child at each level, and so
            // arrives at the object from the last file, named L{depth - 1}.
            for (int i = 1; i < depth; i++) o = Assert.Single(o.Children);
            Assert.Equal($"L{depth - 1}", o.SceneObject.Name);
            Assert.Empty(log.Errors);
            return;
        }
        Assert.Null(load.Asset);
        var error = Assert.Single(log.Errors).Message;
        Assert.StartsWith("Resources: Resources/chain/c0.json: ", error, StringComparison.Ordinal);
        Assert.Contains($"more than {ResourceStore.MaxTemplateNesting} deep", error, StringComparison.Ordinal);
        // Keeps the message short however deep the chain is. Listing every path of the 10,000
        // would run far beyond 600 characters.
        Assert.True(error.Length < 600, $"the message runs to {error.Length} characters");

        // Depth counts from where a load starts: the last 64 of the chain still load.
        Assert.NotNull(ResourceStore.Load<SceneObject>($"chain/c{depth - ResourceStore.MaxTemplateNesting}"));
        // The start of the chain is still refused after a shorter part of it has loaded. With a
        // depth one past the limit, c1 is already built at this point, and nesting it in c0 must
        // still count its levels.
        Assert.Null(ResourceStore.Load<SceneObject>("chain/c0"));
    }

    /// <summary>
    /// The cases cover ".." at the start and in the middle, a rooted path, a drive letter,
    /// backslashes as separators, and an empty segment. The last would not leave the folder, yet it
    /// is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("items/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("items\\..\\..\\secret")]
    [InlineData("items//door")]
    public void Paths_that_leave_the_resource_folder_are_refused_and_logged(string path)
    {
        res.Write("../secret.json", "{}"); // beside the resource folder, so a successful escape would find it
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<SceneObject>(path));
        // The message repeats the path just as the caller gave it, not a tidied form.
        Assert.Contains(log.Errors, e => e.Message.Contains($"resource path \"{path}\" refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// A path can look harmless and still lead out through a link, so the check has to follow links
    /// on disk as well as read the text of the path.
    /// </summary>
    [Fact]
    public void A_symbolic_link_out_of_the_resource_folder_is_refused()
    {
        using var outside = new TempFolder();
        outside.Write("secret.json", "{}");
        outside.Write("dir/inner.json", "{}");
        try
        {
            // Two kinds of link are tried: the file itself, and a folder on the way to an ordinary
            // file. The second is caught only if the parent folders are resolved too.
            File.CreateSymbolicLink(Path.Combine(res.Folder.Path, "leak.json"), Path.Combine(outside.Path, "secret.json"));
            Directory.CreateSymbolicLink(Path.Combine(res.Folder.Path, "linked"), Path.Combine(outside.Path, "dir"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return; // this machine does not let us make links
        }
        res.Write("real/inside.json", """{ "name": "Inside" }""");
        // Stands outside the try because the links above have already shown that this machine can
        // make them, so a failure here is a real one.
        File.CreateSymbolicLink(Path.Combine(res.Folder.Path, "alias.json"), Path.Combine(res.Folder.Path, "real", "inside.json"));
        using var log = new LogCapture();

        Assert.Null(ResourceStore.Load<SceneObject>("leak"));
        Assert.Null(ResourceStore.Load<SceneObject>("linked/inner"));
        Assert.Equal(2, log.Errors.Count(e => e.Message.Contains("links outside the resource folder", StringComparison.Ordinal)));
        Assert.Equal("Inside", ResourceStore.Load<SceneObject>("alias")!.Name); // a link that stays inside is fine
    }

    /// <summary>
    /// Completion belongs to a later frame even when the answer could be given at once. That is why
    /// a caller can attach its handler after LoadAsync returns without missing the event.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_never_during_the_call()
    {
        WriteDoor();
        var completions = new List<(string path, long frame)>();
        var first = ResourceStore.LoadAsync<SceneObject>("items/door");
        first.Completed += r =>
        {
            completions.Add((r.Path, host.World.FrameCount));
            // Starts a load from inside a completion. It must not finish within the same step, so
            // it is recorded in frame 2 while the first is recorded in frame 1.
            var second = ResourceStore.LoadAsync<Material>("Materials/green");
            second.Completed += s => completions.Add((s.Path, host.World.FrameCount));
            Assert.False(second.IsDone);
        };
        Assert.False(first.IsDone);
        Assert.Empty(completions);

        host.Step();
        Assert.True(first.IsDone);
        Assert.Equal("GreenDoor", ((SceneObject)first.Asset!).Name);
        Assert.Equal([("items/door", 1L)], completions);

        host.Step();
        Assert.Equal([("items/door", 1L), ("Materials/green", 2L)], completions);

        // A missing path completes too, with nothing.
        var missing = ResourceStore.LoadAsync<SceneObject>("items/none");
        // A load that finds nothing must still be marked done, or code waiting for it would wait
        // for ever. The null asset is what tells the two outcomes apart.
        host.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }
}

/// <summary>
/// Covers template text supplied from memory, which takes the place of the file at the same path.
/// It makes its own host and folder, since it shares nothing with the tests above.
/// </summary>
public sealed class TemplateTextTests
{
    [Fact]
    public void A_template_text_stands_in_for_the_file_until_it_is_taken_away()
    {
        using var host = new HeadlessHost();
        using var folder = new ResourceFolder();
        folder.Write("groups/g_a.json", """{ "name": "from_file" }""");
        Assert.Equal("from_file", ResourceStore.Load<SceneObject>("groups/g_a")!.Name);

        // The path has already been loaded from its file, so setting a text must also drop the
        // template built before. Otherwise the next load would still return "from_file".
        ResourceStore.SetTemplateText("groups/g_a", System.Text.Encoding.UTF8.GetBytes("""{ "name": "shown", "children": [ { "name": "SP" } ] }"""));
        var shown = ResourceStore.Load<SceneObject>("groups/g_a")!;
        Assert.Equal("shown", shown.Name);
        Assert.NotNull(shown.Transform.Find("SP"));

        // A new text replaces what was built from the old one; one that does not read fails the load by the path's name.
        ResourceStore.SetTemplateText("groups/g_a", System.Text.Encoding.UTF8.GetBytes("""{ "name": "again" }"""));
        Assert.Equal("again", ResourceStore.Load<SceneObject>("groups/g_a")!.Name);
        // A number is not a valid name, so this text parses as JSON but fails to build. The
        // failure is kept for FailureOf under the usual file name, although the text never came
        // from that file.
        ResourceStore.SetTemplateText("groups/g_a", System.Text.Encoding.UTF8.GetBytes("""{ "name": 5 }"""));
        Assert.Null(ResourceStore.Load<SceneObject>("groups/g_a"));
        Assert.Contains("Resources/groups/g_a.json", ResourceStore.FailureOf("groups/g_a"), StringComparison.Ordinal);

        // Null removes the text, and the next load reads the file again. It also shows that the
        // failure just recorded does not stick to the path.
        ResourceStore.SetTemplateText("groups/g_a", null);
        Assert.Equal("from_file", ResourceStore.Load<SceneObject>("groups/g_a")!.Name);
    }
}
