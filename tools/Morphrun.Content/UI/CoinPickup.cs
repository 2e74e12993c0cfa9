using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.UI;

/// <summary>
/// The coin on the track (items/coin) and its material: a gold disc standing on its edge about
/// 1 unit over the floor, turning about the vertical, inside a trigger sphere of radius 0.7 on the
/// "Item" layer. It is untagged: the coin reacts to the runner's layer itself, worth 5 gold.
/// </summary>
public sealed class CoinPickup : IContentModule
{
    public string Name => "coin";
    public string Summary => "the track coin and its material (items/coin, Materials/coin)";

    public void Run(ContentOutput output)
    {
        output.WriteJson("Materials/coin.mat.json", new JsonObj { ["shader"] = "Lit", ["color"] = "#F6C945" });
        output.WriteJson("items/coin.json", Template());
    }

    /// <summary>The coin's template (items/coin).</summary>
    public static JsonObj Template()
    {
        var trigger = new JsonObj { ["type"] = "SphereVolume", ["radius"] = 0.7, ["isTrigger"] = true };
        var coin = new JsonObj { ["type"] = "Coin", ["value"] = 5, ["flyScale"] = 2.0 };
        var spin = new JsonObj { ["type"] = "AutoRotate", ["rotataSpeed"] = Vec(0, 180, 0) };
        return Obj("Coin", (0, 1, 0), layer: "Item", components: [trigger, coin, spin], children:
        [
            Obj("disc", rotation: (90, 0, 0), scale: (0.8, 0.08, 0.8), components: Mesh("cylinder", "Materials/coin")),
        ]);
    }
}
