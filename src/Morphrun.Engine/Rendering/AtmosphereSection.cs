using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// Lets a scene file carry its drawing settings in a block
/// <c>"atmosphere": { "fog": true, "fogColor": "#B8D6F5", "fogStartDistance": 25, "fogEndDistance": 90,
/// "ambientLight": "#6B7085", "skyMaterial": "Materials/sky" }</c>; the scene starts from the defaults
/// and then takes the block's values.
/// </summary>
public static class AtmosphereSection
{
    public const string Key = "atmosphere";

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Scene files must know the block before any scene is read.")]
    internal static void Register() => SceneFiles.RegisterSection(Key, Apply);

    private static void Apply(World world, SceneSection section)
    {
        var settings = world.GetService<AtmosphereState>();
        settings.Reset();
        section.Bind(settings);
    }
}
