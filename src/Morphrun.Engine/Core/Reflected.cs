namespace Morphrun.Engine;

/// <summary>
/// Why the engine's reflection over its own and the game's types holds in a published build that
/// is trimmed and compiled ahead of time: scene files name components, fields, records and messages
/// that no code names, so those assemblies are declared bound by reflection and kept whole (every
/// type with all its members: TrimmerRootAssembly in src/Morphrun.Desktop/Publish.targets), and the
/// value-type lists they hold are declared in <see cref="ValueLists"/>.
/// </summary>
public static class Reflected
{
    public const string KeptWhole =
        "The types reflected over are the engine's and the game's own (or the physics library's), assemblies a published build keeps whole.";

    public const string JitOnly = "Runs only where code is compiled just in time (a build compiled ahead of time skips it).";
}
