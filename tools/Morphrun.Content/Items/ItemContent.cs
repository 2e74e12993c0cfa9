using Morphrun.Content.Shared;

namespace Morphrun.Content.Items;

/// <summary>
/// The track items: every item template the levels use (items/), their materials and sign
/// pictures, and the three collect effects.
/// </summary>
/// <remarks>
/// Design rules: an item stands on the floor at its origin and meets the runner coming along +z.
/// A single door is 2.8 wide, so a door pair fills a 6-wide floor and a lone door leaves the other
/// lane free; signs are bold 5 by 7 pixel capitals, white with a dark rim, that grow while far
/// off so they read from the moment their door comes into view. Items that must read at a glance
/// from afar keep a face to the camera (the coin, the fire's glow) and move by their own phase
/// (the coin's rocking and glint, the fire's flicker), never by the game's seeded random numbers.
/// Gates pay 10 to 50 (red ones take as much); a ghost fire gives 5 and a cross takes 10; a pool is
/// 6 long and pays 3 every 0.1 s, about 25 for a runner that crosses it at 7 units a second.
/// </remarks>
public sealed class ItemContent : IContentModule
{
    public string Name => "items";
    public string Summary => "the track item templates, their materials and signs, the collect effects (items/, Materials/items/, Textures/labels/, Effect/)";

    public void Run(ContentOutput output)
    {
        ItemLooks.Write(output);
        ItemTemplates.Write(output);
        ItemEffects.Write(output);
    }
}
