/*
 * Hooks a clip parser and a chart parser into ResourceStore, keyed by file suffix, when the module
 * initializes. Parsing a chart calls back into the store for its clips.
 */
using System.Runtime.CompilerServices;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Animation;

/// <summary>Makes clips (".clip.json") and state charts (".controller.json") loadable by resource path.</summary>
internal static class AnimationLoaders
{
    public const string ClipSuffix = ".clip.json";
    public const string ChartSuffix = ".controller.json";

#pragma warning disable CA2255 // The engine registers its own asset kinds as soon as it loads, before any resource is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ResourceStore.RegisterLoader(ClipSuffix, static (path, data) =>
        {
            // The path arrives without its suffix: "anims/run" is parsed as "anims/run.clip.json",
            // but the clip is named "anims/run".
            var clip = AnimationFiles.ParseClip(path + ClipSuffix, data);
            clip.Name = path;
            return clip;
        });
        ResourceStore.RegisterLoader(ChartSuffix, static (path, data) =>
        {
            // Clip references go to the store as resource paths, so they too leave out the suffix.
            var chart = AnimationFiles.ParseChart(path + ChartSuffix, data, static clip => ResourceStore.Load<PoseClip>(clip));
            chart.Name = path;
            return chart;
        });
    }
}
