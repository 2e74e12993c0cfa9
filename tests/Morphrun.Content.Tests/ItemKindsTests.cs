using System.Text.Json.Nodes;
using Morphrun.Content.Shared;
using Morphrun.Engine;

namespace Morphrun.Content.Tests;

/// <summary>The item kinds' table against the project's tags and the templates the content tool writes.</summary>
public sealed class ItemKindsTests
{
    private static readonly string Repo = ContentOutput.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");

    /// <summary>Every tagged object of the committed templates in one folder under Resources: its template, tag and layer.</summary>
    private static List<(string Template, string Tag, string? Layer)> Tagged(string folder)
    {
        var found = new List<(string, string, string?)>();
        void Walk(string file, JsonObject o)
        {
            if (Templates.String(o, "tag") is { } tag && tag != "Untagged") found.Add((file, tag, Templates.String(o, "layer")));
            foreach (var child in Templates.Children(o)) Walk(file, child);
        }
        foreach (var path in Directory.GetFiles(Path.Combine(Repo, "assets", "Resources", folder), "*.json"))
            Walk(folder + "/" + Path.GetFileNameWithoutExtension(path), Templates.Parse(File.ReadAllText(path), path));
        return found;
    }

    [Fact]
    public void Every_kind_is_a_project_tag_and_stands_in_a_template_on_its_layer()
    {
        var settings = ProjectSettings.Load(Path.Combine(Repo, "assets", "ProjectSettings.json"));
        var items = Tagged("items");
        var groups = Tagged("groups");
        foreach (var kind in ItemKinds.All)
        {
            Assert.True(settings.HasTag(kind.Tag), $"\"{kind.Tag}\" is not among the tags of assets/ProjectSettings.json");
            // Placed kinds come in item templates; the track's own pieces with their groups.
            var carriers = (kind.Placed ? items : groups).Where(t => t.Tag == kind.Tag).ToList();
            Assert.True(carriers.Count > 0, $"no {(kind.Placed ? "item" : "group")} template carries \"{kind.Tag}\"");
            Assert.All(carriers, c => Assert.True(c.Layer == kind.Layer, $"{c.Template}: \"{kind.Tag}\" is on {c.Layer ?? "Default"}, its kind on {kind.Layer ?? "Default"}"));
        }
    }

    [Fact]
    public void Every_tag_an_item_template_carries_is_a_kind()
    {
        foreach (var (template, tag, _) in Tagged("items"))
            Assert.True(ItemKinds.Of(tag) is { Placed: true }, $"{template}: \"{tag}\" has no placed kind in ItemKinds");
    }
}
