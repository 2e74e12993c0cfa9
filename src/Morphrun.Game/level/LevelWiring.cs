using System.Runtime.CompilerServices;

namespace Morphrun.Game;

internal static class LevelWiring
{
    // The controller reaches the assembly through its hook; the game's code library fills it as
    // soon as it is loaded, before any scene is.
#pragma warning disable CA2255 // the game library wires its own parts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => LevelHooks.GenLevel ??= Level.GenLevel;
}
