/*
 * Checks which assets the resource store lets go of when asked to unload what is unused. Paired
 * files are written and loaded, and one of each pair is tied to the live scene in some way. After
 * unloading, the tests load the paths again: the same object means it was kept, a new one means it
 * had been released. A second rule, keeping what was requested since a given frame, has its own
 * test.
 */
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

public sealed class UnloadUnusedTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ResourceFolder res = new();

    public void Dispose()
    {
        res.Dispose();
        host.Dispose();
    }

    public enum Hold { MaterialOfLiveClone, TemplateInField, AtlasSpriteInField, MaterialOnInactiveChild }

    // Two of everything: set "a" is held by the live scene the way the case says, set "b" by nothing.
    private void WriteSets()
    {
        foreach (var x in new[] { "a", "b" })
        {
            res.Write($"Textures/{x}.png", ResourceFolder.Png(4, 4));
            res.Write($"Materials/{x}.mat.json", $$"""{ "shader": "Lit", "mainTexture": "Textures/{{x}}" }""");
            res.Write($"Atlas/{x}.png", ResourceFolder.Png(8, 8));
            res.Write($"Atlas/{x}.atlas.json", """{ "sprites": { "s": { "rect": [0, 0, 4, 4] } } }""");
            res.Write($"decor/{x}.json", $$"""
                { "name": "Decor", "components": [
                    { "type": "MeshSource", "mesh": "builtin:cube" },
                    { "type": "MeshDrawer", "materials": ["Materials/{{x}}"] } ] }
                """);
        }
    }

    /// <summary>
    /// Lists the folders whose "a" asset must survive. Holding follows references onward: a
    /// template keeps its material, and the material its texture. It does not run backwards, so a
    /// live clone keeps its material but not the template it came from.
    /// </summary>
    public static TheoryData<Hold, string[]> Cases => new()
    {
        { Hold.MaterialOfLiveClone, ["Materials/", "Textures/"] },
        { Hold.TemplateInField, ["decor/", "Materials/", "Textures/"] },
        { Hold.AtlasSpriteInField, ["Atlas/"] },
        { Hold.MaterialOnInactiveChild, ["Materials/", "Textures/"] },
    };

    /// <summary>
    /// Ties set "a" to the scene as the case says, unloads, then compares identities and the number
    /// released.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Unloading_keeps_what_the_live_scene_uses_and_lets_go_of_the_same_kind_unused(Hold hold, string[] keptFolders)
    {
        WriteSets();
        string[] paths = ["Textures/", "Materials/", "Atlas/", "decor/"];
        // These references are there for comparing identity and do not count as use: the "b"
        // assets are in here too and must still be released.
        var before = new Dictionary<string, object>();
        foreach (var p in paths)
            foreach (var x in new[] { "a", "b" })
                before[p + x] = ResourceStore.Load<object>(p + x)!;
        var holder = new SceneObject("Holder");
        switch (hold)
        {
            case Hold.MaterialOfLiveClone:
                SceneObject.Clone(ResourceStore.Load<SceneObject>("decor/a")!, holder.Transform);
                break;
            case Hold.TemplateInField:
                holder.AddComponent<TplLinker>().effect = ResourceStore.Load<SceneObject>("decor/a");
                break;
            case Hold.AtlasSpriteInField:
                holder.AddComponent<TplLinker>().icon = ResourceStore.Load<Sprite>("atlas:Atlas/a#s");
                break;
            case Hold.MaterialOnInactiveChild:
                // The parent is switched off before the child is attached, so the material is
                // reachable just through an inactive branch.
                holder.SetActive(false);
                var child = new SceneObject("Child");
                child.Transform.SetParent(holder.Transform, false);
                child.AddComponent<TplLinker>().mat = ResourceStore.Load<Material>("Materials/a");
                break;
        }
        var told = new List<Asset>();
        void Tell(IReadOnlyList<Asset> gone) => told.AddRange(gone);
        ResourceStore.Unloaded += Tell;
        int released;
        // The event is static, so the handler is removed even if unloading throws; otherwise it
        // would go on receiving later tests' unloads.
        try { released = ResourceStore.UnloadUnused(host.World); }
        finally { ResourceStore.Unloaded -= Tell; }

        foreach (var p in paths)
        {
            var a = ResourceStore.Load<object>(p + "a")!;
            if (keptFolders.Contains(p)) Assert.Same(before[p + "a"], a);
            else Assert.NotSame(before[p + "a"], a);
            Assert.NotSame(before[p + "b"], ResourceStore.Load<object>(p + "b")); // read from its file again
        }
        // Eight paths were loaded. A live clone keeps two of them, so 6 are released; a template
        // in a field keeps three, leaving 5. The atlas's picture is reported to the event but not
        // counted here.
        Assert.Equal(2 * paths.Length - keptFolders.Length, released);
        // The runtime is told of every asset let go (the atlas's picture with it), so it can free its own copies.
        Assert.Contains(before["Textures/b"], told);
        Assert.Contains(((SpriteSheet)before["Atlas/b"]).Texture, told);
        if (keptFolders.Contains("Textures/")) Assert.DoesNotContain(before["Textures/a"], told);
    }

    /// <summary>
    /// Covers a template that nothing in the scene refers to because its clone alone is there. The
    /// frame of its last request is what saves it.
    /// </summary>
    [Fact]
    public void What_was_asked_for_since_the_given_frame_is_kept_though_no_object_names_it()
    {
        WriteSets();
        var early = ResourceStore.Load<SceneObject>("decor/b")!;
        host.Step(3);
        long levelFrame = host.World.FrameCount;
        // The level's own template: its clone is in the scene, the template itself is named by nothing.
        var template = ResourceStore.Load<SceneObject>("decor/a")!;
        SceneObject.Clone(template);

        ResourceStore.UnloadUnused(host.World, keepLoadedSince: levelFrame);

        Assert.Same(template, ResourceStore.Load<SceneObject>("decor/a"));
        Assert.NotSame(early, ResourceStore.Load<SceneObject>("decor/b"));
    }
}
