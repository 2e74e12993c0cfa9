using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.UI;

/// <summary>
/// The coin on the track (items/coin), its materials and its glint's picture: a gold disc about
/// half a unit across standing on its edge about 1 unit over the floor, a brighter face proud of a darker rim,
/// always turned to the camera (rocking a little, so it catches the light, never seen edge-on as a
/// drum) with a star-shaped glint that flashes on it now and then; inside a trigger sphere of
/// radius 0.7 on the "Item" layer. It is untagged: the coin reacts to the runner's layer itself,
/// worth 5 gold.
/// </summary>
public sealed class CoinPickup : IContentModule
{
    public string Name => "coin";
    public string Summary => "the track coin, its materials and glint (items/coin, Materials/coin*, Textures/glint)";

    public void Run(ContentOutput output)
    {
        // Unlit: a coin reads as bright gold whichever way the sun falls on it, never as a dark drum against the light.
        output.WriteJson("Materials/coin.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#DC9420" });
        output.WriteJson("Materials/coin_face.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFD447" });
        output.WritePng(output.ResourcePath("Textures/glint.png"), Glint(64));
        output.WriteJson("Materials/coin_glint.mat.json", Additive("#FFF4C0", "Textures/glint"));
        output.WriteJson("items/coin.json", Template());
    }

    /// <summary>The coin's template (items/coin).</summary>
    public static JsonObj Template()
    {
        var trigger = new JsonObj { ["type"] = "SphereVolume", ["radius"] = 0.7, ["isTrigger"] = true };
        var coin = new JsonObj { ["type"] = "Coin", ["value"] = 5, ["flyScale"] = 2.0 };
        var face = new JsonObj { ["type"] = "FaceCamera", ["upright"] = true, ["wobble"] = 35.0, ["wobbleSpeed"] = 0.45 };
        return Obj("Coin", (0, 1, 0), layer: "Item", components: [trigger, coin], children:
        [
            Obj("face", components: [face], children:
            [
                Obj("rim", rotation: (90, 0, 0), scale: (0.52, 0.045, 0.52), components: Mesh("cylinder", "Materials/coin", shadows: false)),
                Obj("disc", rotation: (90, 0, 0), scale: (0.38, 0.06, 0.38), components: Mesh("cylinder", "Materials/coin_face", shadows: false)),
                Obj("glint", (0.12, 0.13, -0.1), scale: (0.4, 0.4, 0.4),
                    components:
                    [
                        .. Mesh("quad", "Materials/coin_glint", shadows: false),
                        new JsonObj { ["type"] = "FaceCamera", ["upright"] = false },
                        new JsonObj { ["type"] = "Twinkle", ["period"] = 2.4, ["flash"] = 0.4 },
                    ]),
            ]),
        ]);
    }

    /// <summary>An unlit material added onto what is behind it (black adds nothing), drawn after the solid things.</summary>
    public static JsonObj Additive(string color, string texture) => new()
    {
        ["shader"] = "Unlit",
        ["color"] = color,
        ["mainTexture"] = texture,
        ["renderQueue"] = 3000,
        ["ints"] = new JsonObj { ["_SrcBlend"] = 1, ["_DstBlend"] = 1, ["_ZWrite"] = 0 },
        ["tags"] = new JsonObj { ["RenderType"] = "Transparent" },
    };

    /// <summary>A four-pointed star of light on black, <paramref name="size"/> square: a bright core and two thin crossed rays fading out.</summary>
    public static Picture Glint(int size) => Picture.Rgb(size, size, (x, y) =>
    {
        double u = (x + 0.5) / size * 2 - 1, v = (y + 0.5) / size * 2 - 1;
        double core = 1 / (1 + 60 * (u * u + v * v));
        double fade = Math.Max(0, 1 - u * u - v * v);
        double rays = (1 / (1 + 900 * v * v) + 1 / (1 + 900 * u * u)) * fade * fade;
        return Grey(Math.Min(1, core + rays));
    });

    /// <summary>A grey level in 0 … 1 as a pixel, rounded.</summary>
    public static (byte, byte, byte) Grey(double g)
    {
        var b = (byte)Math.Round(Math.Clamp(g, 0, 1) * 255, MidpointRounding.AwayFromZero);
        return (b, b, b);
    }
}
