using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The flying-coin effect: coins appear at a point, spread into a pattern and fly in pairs to a
/// target, telling a listener of each arrival. Runs on tweens; each coin ends itself on arrival.
/// </summary>
public static class GoldFlight
{
    public const string GoldAtlasPath = "UI Sprite Atlas";

    /// <summary>Makes one coin of a pattern row.</summary>
    public delegate LayoutRect GenGold(GoldInfo info);

    /// <summary>The default 14-coin pattern; the row order is the flight order.</summary>
#pragma warning disable CA2211 // a shared table, read by name; never changed
    public static GoldInfo[] g_goldCfg =
#pragma warning restore CA2211
    [
        new(0.6f, new Vector2(-29.72f, 47.16f)),
        new(0.59f, new Vector2(65.72f, 37.16f)),
        new(0.59f, new Vector2(-45.72f, -37.16f)),
        new(0.65f, new Vector2(10.72f, 37.16f)),
        new(0.54f, new Vector2(49.58f, -20.36f)),
        new(0.58f, new Vector2(-42.56f, 26.73f)),
        new(0.52f, new Vector2(-23.57f, -24.5f)),
        new(0.58f, new Vector2(35.5f, 14.49f)),
        new(0.55f, new Vector2(-12.77f, -43.4f)),
        new(0.55f, new Vector2(-26.8f, -34.95f)),
        new(0.52f, new Vector2(11.36f, -37.58f)),
        new(0.58f, new Vector2(-29.0f, 39.62f)),
        new(0.48f, new Vector2(59.43f, -34.95f)),
        new(0.59f, new Vector2(-38.41f, -16.48f)),
    ];

    /// <summary>Seconds from a coin's departure to its arrival: the flight and the fade.</summary>
    private const float FlightSeconds = 0.5f, FadeSeconds = 0.05f;

    /// <summary>
    /// Flies one coin per row of <paramref name="goldCfg"/> (the default pattern when null) from
    /// <paramref name="pos"/> to <paramref name="toPos"/>, both in <paramref name="parent"/>'s space;
    /// <paramref name="listener"/> hears 0, 1, 2 … as they land, in row order.
    /// </summary>
#pragma warning disable IDE1006 // the design's name
    public static void playGoldFlyEffect(Vector3 pos, Vector3 toPos, string goldSkin, Transform parent,
#pragma warning restore IDE1006
        Action<int>? listener, float scale, GoldInfo[]? goldCfg, bool isPlayDisperseAction, float rotate)
    {
        ArgumentNullException.ThrowIfNull(parent);
        goldCfg ??= g_goldCfg;
        if (goldCfg.Length == 0) return;

        var spreads = new Motion?[goldCfg.Length];
        bool warned = false;
        int made = 0;
        GenGold gen = info =>
        {
            var coin = new SceneObject("Gold") { Layer = parent.SceneObject.Layer };
            coin.Transform.SetParent(parent, false);
            var atlas = ResourceStore.Load<SpriteSheet>(GoldAtlasPath);
            var image = coin.AddComponent<Image>();
            image.raycastTarget = false;
            image.sprite = atlas?.GetSprite(goldSkin);
            if (image.sprite is null && !warned)
            {
                warned = true;
                Log.Warning($"Coin flight: the atlas \"{GoldAtlasPath}\" has no sprite \"{goldSkin}\"; the coins fly without one");
            }
            image.SetNativeSize();
            var t = coin.Transform;
            t.LocalPosition = pos;
            var s = new Vector3(scale * info.scale);
            t.LocalScale = s;
            t.LocalRotation = MathUtil.Euler(0f, 0f, rotate);
            var spread = new Vector3(pos.X + info.pos.X, pos.Y + info.pos.Y, 0f);
            if (isPlayDisperseAction)
            {
                spreads[made] = t.AnimateLocalPosition(spread, 0.3f).Eased(Easing.SineIn);
                t.AnimateScale(s, 0.3f).StartingAt(Vector3.Zero);
            }
            else
            {
                t.LocalPosition = spread;
            }
            made++;
            return image.LayoutRect;
        };

        var coins = new List<LayoutRect>(goldCfg.Length);
        foreach (var row in goldCfg) coins.Add(gen(row));

        int goldIndex = 0;
        float wait = isPlayDisperseAction ? 0.25f : 0f;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            var spread = spreads[i];
            var t = coin.Transform;
            var image = coin.SceneObject.GetComponent<Image>()!;
            Motions.Schedule(coin.SceneObject)
                .Wait(wait)
                // From its departure on, only the flight moves the coin.
                .Call(() => spread?.Cancel())
                .Then(t.AnimateLocalPosition(toPos, FlightSeconds).Eased(Easing.SineIn))
                .Then(image.AnimateAlpha(0f, FadeSeconds))
                .Call(() =>
                {
                    if (listener is not null)
                    {
                        listener(goldIndex);
                        goldIndex++;
                    }
                    SceneObject.Destroy(coin.SceneObject);
                });
            if (i % 2 == 1) wait += 0.05f;
        }
    }

    /// <summary>Seconds from the call to the arrival of coin <paramref name="i"/> (0-based, row order).</summary>
    public static float GoldArrivalTime(int i, bool isPlayDisperseAction) =>
        (isPlayDisperseAction ? 0.25f : 0f) + 0.05f * (i / 2) + FlightSeconds + FadeSeconds;
}
