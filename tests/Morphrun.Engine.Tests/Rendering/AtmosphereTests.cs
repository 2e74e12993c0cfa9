/*
 * Writes a scene file to a temporary folder, loads it by name and checks the resulting fog,
 * ambient light and main camera. The scene folder is static state, so its old value is saved when
 * the test object is made and put back in Dispose.
 */
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

public sealed class AtmosphereTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly string oldFolder = SceneFiles.Folder;

    public void Dispose()
    {
        SceneFiles.Folder = oldFolder;
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_scene_file_block_sets_fog_and_ambient_from_the_defaults()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "foggy.scene.json"), """
            {
              "atmosphere": { "fog": true, "fogColor": "#FF8000", "fogStartDistance": 20, "fogEndDistance": 80 },
              "objects": [ { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fieldOfView": 40 } ] } ]
            }
            """);
        SceneFiles.Folder = folder;
        SceneFiles.Install(host.World);
        // Red is set first to show that loading starts from the defaults: the block names no
        // ambient light, yet the red must be gone afterwards.
        Atmosphere.AmbientLight = Color.Red;
        host.World.Scenes.LoadNow("foggy");

        Assert.True(Atmosphere.Fog);
        Assert.Equal(Color.FromBytes(255, 128, 0), Atmosphere.FogColor);
        Assert.Equal(20f, Atmosphere.FogStartDistance);
        Assert.Equal(80f, Atmosphere.FogEndDistance);
        Assert.Equal(new AtmosphereState().AmbientLight, Atmosphere.AmbientLight);
        // 50 is halfway through the fog: (50 - 20) / (80 - 20) = 0.5.
        Assert.Equal(0.5f, Atmosphere.Current.FogFactor(50f), 1e-5f);
        Assert.Equal(40f, Camera.Main!.fieldOfView);
    }
}
