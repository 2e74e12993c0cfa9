using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Table;

namespace Morphrun.Game;

/// <summary>
/// Sits on the root of a level: sets the scene's fog, the main camera's clear mode and background
/// and the sky from its editor values and, for an assembled level, from the row's environment.
/// </summary>
public partial class Level : Behaviour
{
    /// <summary>Whether the scene has fog.</summary>
    public bool isEnableFog = true;
    /// <summary>Fog start distance; NaN leaves the scene's value.</summary>
    public float fogStartDistance = float.NaN;
    /// <summary>Fog end distance; NaN leaves the scene's value.</summary>
    public float fogEndDistance = float.NaN;
    /// <summary>Fog colour; all zero leaves the scene's value.</summary>
    public Color fogColor = new(0, 0, 0, 0);
    /// <summary>The main camera's clear mode; <see cref="CameraClearMode.Nothing"/> leaves the camera alone.</summary>
    public CameraClearMode cameraClearFlags = CameraClearMode.Nothing;
    /// <summary>The main camera's background, set together with the clear mode.</summary>
    public Color cameraBackground = new(1, 1, 1, 1);
    /// <summary>What <see cref="HideObstacles"/> and <see cref="AppearObstacles"/> act on.</summary>
    public Obstacle?[] obstacles = [];

    /// <summary>The level's row, given by the assembly; absent for a whole level.</summary>
    [NonSerialized]
    public LevelCfg? levelCfg;

    protected override void OnCreate()
    {
        Atmosphere.Fog = isEnableFog;
        if (!float.IsNaN(fogStartDistance)) Atmosphere.FogStartDistance = fogStartDistance;
        if (!float.IsNaN(fogEndDistance)) Atmosphere.FogEndDistance = fogEndDistance;
        if (fogColor != new Color(0, 0, 0, 0)) Atmosphere.FogColor = fogColor;
    }

    protected override void OnStart()
    {
        if (cameraClearFlags != CameraClearMode.Nothing)
        {
            var camera = MainCamera();
            camera.clearMode = cameraClearFlags;
            camera.backgroundColor = cameraBackground;
        }
        if (levelCfg is not null && levelCfg.isauto == 1)
            ApplyEnvironment(GetEnvironmentCfg(levelCfg.environment), levelCfg.environment);
        UpdateProps();
    }

    private static void ApplyEnvironment(EnvironmentCfg env, int row)
    {
        if (!string.IsNullOrEmpty(env.fogcolor))
        {
            Atmosphere.FogColor = HexToColor(env.fogcolor);
            if (!IsDistance(env.fogdistancemin) || !IsDistance(env.fogdistancemax))
            {
                // A table's mistake: the scene's own distances stay, and the rest of the row applies.
                Log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"{EnvironmentCfg.FileName} row {row}: fog distances {env.fogdistancemin} and {env.fogdistancemax} refused: they must be finite and 0 or more"));
            }
            else
            {
                if (env.fogdistancemin > 0) Atmosphere.FogStartDistance = env.fogdistancemin;
                if (env.fogdistancemax > 0) Atmosphere.FogEndDistance = env.fogdistancemax;
            }
        }
        if (!string.IsNullOrEmpty(env.skycolor))
        {
            var camera = MainCamera();
            camera.clearMode = CameraClearMode.SolidColor;
            camera.backgroundColor = HexToColor(env.skycolor);
        }
        if (!string.IsNullOrEmpty(env.skybox))
        {
            MainCamera().clearMode = CameraClearMode.Sky;
            // A scene without a sky gets none; one that already shows this sky keeps it.
            var current = Atmosphere.SkyMaterial;
            if (current is not null && current.Name != env.skybox)
            {
                var sky = LevelResources.LoadNow(env.skybox) as Material
                    ?? throw new InvalidOperationException(NotLoaded("Sky", env.skybox, "is not a material in the resource folder"));
                Atmosphere.SkyMaterial = new Material(sky);
            }
        }
    }

    private static bool IsDistance(float d) => float.IsFinite(d) && d >= 0;

    private static Camera MainCamera() =>
        Camera.Main ?? throw new InvalidOperationException("The level's sky and background need a camera tagged \"MainCamera\"");

    /// <summary>Tells the level's active objects to refresh what they show ("UpdateSelect").</summary>
    public void UpdateProps() => SceneObject.NotifyDown("UpdateSelect");

    /// <summary>Tells the level's active objects to refresh their fur ("UpdateFurHeap").</summary>
    public void UpdateFurPropsSkin() => SceneObject.NotifyDown("UpdateFurHeap");

    public void HideObstacles()
    {
        for (int i = 0; i < obstacles.Length; i++) ObstacleAt(i).Hide();
    }

    public void AppearObstacles()
    {
        for (int i = 0; i < obstacles.Length; i++) ObstacleAt(i).Appear();
    }

    private Obstacle ObstacleAt(int i) =>
        obstacles[i] is { IsDestroyed: false } o ? o : throw new InvalidOperationException($"{SceneObject.Name}: obstacles[{i}] is absent");

    /// <summary>
    /// A colour from hex digits RRGGBB or RRGGBBAA (either case) from the first character on;
    /// anything after the eighth character is ignored. Shorter text, exactly seven characters or a
    /// non-hex digit in a position read is an error.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6 || hex.Length == 7)
            throw new FormatException($"\"{hex}\" is not a colour: expected RRGGBB or RRGGBBAA");
        float r = Channel(hex, 0), g = Channel(hex, 2), b = Channel(hex, 4);
        float a = hex.Length > 6 ? Channel(hex, 6) : 255f;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int Channel(string hex, int at) => Digit(hex, at) * 16 + Digit(hex, at + 1);

    private static int Digit(string hex, int at) => hex[at] switch
    {
        >= '0' and <= '9' and var c => c - '0',
        >= 'a' and <= 'f' and var c => c - 'a' + 10,
        >= 'A' and <= 'F' and var c => c - 'A' + 10,
        _ => throw new FormatException($"\"{hex}\" is not a colour: '{hex[at]}' at position {at} is not a hexadecimal digit"),
    };
}
