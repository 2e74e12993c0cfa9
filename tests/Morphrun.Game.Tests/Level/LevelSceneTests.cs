/*
 * Checks what a level does to the scene around it: fog, the camera's clear mode and background,
 * the sky material, and the objects told to update or hide. Most tests write one environment row,
 * build a level with a single group and then read Atmosphere and the camera. The constructor first
 * gives both known starting values, so a setting that the row leaves alone can be told from one it
 * applies. The last tests use a Level component directly, without a table row.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Levels;

public sealed class LevelSceneTests : LevelFixture
{
    private static readonly Color SceneFog = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// The base constructor has already run and created the camera. Fog starts switched off, and 5
    /// and 300 are the distances that tests expect to see again when a row's own are not applied.
    /// </summary>
    public LevelSceneTests()
    {
        Atmosphere.Fog = false;
        Atmosphere.FogColor = SceneFog;
        Atmosphere.FogStartDistance = 5;
        Atmosphere.FogEndDistance = 300;
        camera.clearMode = CameraClearMode.Sky;
        camera.backgroundColor = Color.Black;
    }

    /// <summary>
    /// Six digits give an alpha of 1, and a fourth pair replaces it. For example "80" is 128, which
    /// becomes 128 / 255, about 0.502.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("0A0b0C0dxyz", 10 / 255f, 11 / 255f, 12 / 255f, 13 / 255f)] // after the eighth character nothing is read
    public void HexToColor_reads_two_digits_per_channel(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Level.HexToColor(hex));

    /// <summary>
    /// The last case has eight characters, but its fourth pair is a space and a digit. A hex parse
    /// that allows leading white space would accept it as 1, so the pair has to be checked more
    /// strictly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF80")]
    [InlineData("FF8000A")]
    [InlineData("#FF8000")]
    [InlineData("FF80G0")]
    [InlineData("FF8000 1")]
    public void HexToColor_fails_on_short_odd_or_non_hex_text(string hex) =>
        Assert.Throws<FormatException>(() => Level.HexToColor(hex));

    /// <summary>
    /// Fog is switched on in each case, even without a colour. The colour decides whether the
    /// distances are looked at, and each distance is then judged on its own: with 0 and 80 the
    /// start stays at 5 and the end becomes 80.
    /// </summary>
    [Theory]
    [InlineData("", 20f, 0f, 5f, 300f)]       // no fog colour: the distances are not applied either
    [InlineData("336699", 0f, 80f, 5f, 80f)]  // only a positive distance is applied
    [InlineData("336699", 15f, 90f, 15f, 90f)]
    public void An_assembled_level_switches_fog_on_and_takes_the_environment_fog(string fogcolor, float min, float max, float start, float end)
    {
        Tables([Row("a")], Env(fogcolor: fogcolor, min: min, max: max));
        Group("a", new Vector3(0, 0, 10));

        Build();

        Assert.True(Atmosphere.Fog);
        Assert.Equal(fogcolor == "" ? SceneFog : Level.HexToColor(fogcolor), Atmosphere.FogColor);
        Assert.Equal(start, Atmosphere.FogStartDistance);
        Assert.Equal(end, Atmosphere.FogEndDistance);
    }

    [Theory]
    [InlineData(-5f, 80f)]
    [InlineData(15f, -1f)]
    [InlineData(float.NaN, 80f)]
    [InlineData(15f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 80f)]
    public void Fog_distances_that_are_not_finite_or_are_negative_are_refused_naming_the_row(float min, float max)
    {
        Tables([Row("a")], Env(fogcolor: "336699", min: min, max: max, skycolor: "8FD3F4"));
        Group("a", new Vector3(0, 0, 10));

        Build();

        // One bad value rejects the pair: with -5 and 80 the end stays at 300 although 80 alone
        // would be valid.
        Assert.Equal((5f, 300f), (Atmosphere.FogStartDistance, Atmosphere.FogEndDistance));
        Assert.Equal(Level.HexToColor("336699"), Atmosphere.FogColor);
        Assert.Equal(Level.HexToColor("8FD3F4"), camera.backgroundColor); // the rest of the row still applies
        var error = Assert.Single(log.Errors).Message;
        Assert.Contains("EnvironmentCfg.bytes row 1", error, StringComparison.Ordinal);
        Assert.Contains("fog distances", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sky_colour_makes_the_camera_clear_to_it()
    {
        Tables([Row("a")], Env(skycolor: "8FD3F4"));
        Group("a", new Vector3(0, 0, 10));

        Build();

        Assert.Equal(CameraClearMode.SolidColor, camera.clearMode);
        Assert.Equal(Level.HexToColor("8FD3F4"), camera.backgroundColor);
    }

    /// <summary>What becomes of the scene's sky when a level names one.</summary>
    public enum SkyOutcome { Copy, Kept, None }

    /// <summary>
    /// The sky in the scene is matched by name, not by reference: the "Skies/dusk" put there is a
    /// different object from the resource, yet it is kept.
    /// </summary>
    [Theory]
    [InlineData("Skies/day", SkyOutcome.Copy)]    // another sky: a copy of the named one replaces it
    [InlineData("Skies/dusk", SkyOutcome.Kept)]   // already this sky: kept as it is
    [InlineData(null, SkyOutcome.None)]           // no sky in the scene: none is added
    public void A_sky_material_switches_the_camera_to_the_sky_and_replaces_another_sky(string? sceneSky, SkyOutcome outcome)
    {
        Tables([Row("a")], Env(skycolor: "102030", skybox: "Skies/dusk"));
        Group("a", new Vector3(0, 0, 10));
        var dusk = new Material(ShaderKind.Sky) { Name = "Skies/dusk", Color = new Color(0.8f, 0.4f, 0.3f, 1) };
        resources["Skies/dusk"] = dusk;
        var before = sceneSky is null ? null : new Material(ShaderKind.Sky) { Name = sceneSky };
        Atmosphere.SkyMaterial = before;

        Build();

        Assert.Equal(CameraClearMode.Sky, camera.clearMode);
        // The row gives both a sky colour and a sky material. The colour still becomes the
        // background, but the material has the last word on the clear mode, which would otherwise
        // be SolidColor.
        Assert.Equal(Level.HexToColor("102030"), camera.backgroundColor);
        var after = Atmosphere.SkyMaterial;
        switch (outcome)
        {
            case SkyOutcome.Copy:
                Assert.NotSame(dusk, after);
                Assert.Equal(("Skies/dusk", dusk.Color), (after!.Name, after.Color));
                break;
            case SkyOutcome.Kept: Assert.Same(before, after); break;
            default: Assert.Null(after); break;
        }
    }

    /// <summary>
    /// Building does not throw here: the failure happens in a later frame and arrives as one logged
    /// error, with the earlier sky still in place.
    /// </summary>
    [Fact]
    public void A_sky_that_is_not_a_material_fails_after_the_clear_mode_changed()
    {
        Tables([Row("a")], Env(skybox: "Skies/missing"));
        Group("a", new Vector3(0, 0, 10));
        Atmosphere.SkyMaterial = new Material(ShaderKind.Sky) { Name = "Skies/day" };

        Build();

        Assert.Equal(CameraClearMode.Sky, camera.clearMode);
        Assert.Equal("Skies/day", Atmosphere.SkyMaterial!.Name);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Without_a_row_only_the_editor_values_apply()
    {
        var holder = new SceneObject("whole");
        // Inactive until the fields are set, because the component applies them to the scene once
        // it becomes active.
        holder.SetActive(false);
        var level = holder.AddComponent<Level>();
        level.isEnableFog = false;
        level.fogStartDistance = 12;
        level.fogColor = new Color(0.1f, 0.2f, 0.3f, 1);
        level.cameraClearFlags = CameraClearMode.SolidColor;
        level.cameraBackground = new Color(0.9f, 0.8f, 0.7f, 1);
        Atmosphere.Fog = true;

        holder.SetActive(true);
        host.Step();

        Assert.False(Atmosphere.Fog);
        Assert.Equal(12f, Atmosphere.FogStartDistance);
        Assert.Equal(300f, Atmosphere.FogEndDistance);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), Atmosphere.FogColor);
        Assert.Equal(CameraClearMode.SolidColor, camera.clearMode);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1), camera.backgroundColor);
    }

    /// <summary>
    /// Counts how often a level's update message arrives. Nothing here calls the private
    /// UpdateSelect directly, so the count rises only when the level reaches it by name.
    /// </summary>
    private sealed class SelectCounter : Behaviour
    {
        public int updates;
        private void UpdateSelect() => updates++;
    }

    [Fact]
    public void UpdateProps_reaches_the_active_objects_and_having_no_receiver_is_silent()
    {
        var root = new SceneObject("level");
        var shown = new SceneObject("shown").AddComponent<SelectCounter>();
        shown.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden").AddComponent<SelectCounter>();
        hidden.Transform.SetParent(root.Transform);
        hidden.SceneObject.SetActive(false);
        var level = root.AddComponent<Level>();
        host.Step(); // the first-active step runs UpdateProps once
        level.UpdateFurPropsSkin();

        // Still one after UpdateFurPropsSkin, so that call does not end in UpdateSelect. It finds
        // no receiver in this scene and must leave the log empty.
        Assert.Equal(1, shown.updates);
        Assert.Equal(0, hidden.updates);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Obstacles_hide_and_appear_again_in_array_order()
    {
        var root = new SceneObject("level");
        var a = new SceneObject("a").AddComponent<Obstacle>();
        var b = new SceneObject("b").AddComponent<Obstacle>();
        b.SceneObject.SetActive(false);
        var level = root.AddComponent<Level>();
        level.obstacles = [a, b];

        level.HideObstacles();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        // Appearing activates each entry without regard to its earlier state, so b is shown
        // although it was inactive before the hide.
        level.AppearObstacles();
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);

        // Both obstacles are active at this point. The null entry stops the pass where it stands:
        // a is already hidden and is not restored, and b is never reached.
        level.obstacles = [a, null, b];
        Assert.Throws<InvalidOperationException>(level.HideObstacles);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
    }
}
