namespace Morphrun.Content.Shared;

/// <summary>One generator of committed content; <see cref="Run"/> writes all of its files.</summary>
public interface IContentModule
{
    /// <summary>The name that runs it alone: <c>dotnet run --project tools/Morphrun.Content -- NAME</c>.</summary>
    public string Name { get; }

    /// <summary>What it writes, for the list the tool prints.</summary>
    public string Summary { get; }

    public void Run(ContentOutput output);
}
