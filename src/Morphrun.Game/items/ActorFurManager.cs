using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// Dresses a character in separate fur pieces grouped by body region (back, arms and legs, hand
/// pairs, face) and shows or hides them in a fixed order: pieces fill the back first, then arms
/// and legs, hands and face, and leave in the reverse order. At start-up it hides everything, shows
/// a random number of units and turns the back and arm/leg tufts by random angles, so two
/// characters from one template differ. <see cref="AddFur"/> and <see cref="RemoveFur(int,int,bool)"/>
/// are for the scene; removal can leave a puff where each piece was.
/// </summary>
public class ActorFurManager : Behaviour
{
    /// <summary>The hide-everything step hides at most this many units.</summary>
    public const int MaxFurUnits = 100;

    public Transform[]? armLegFur;
    public Transform[]? backFur;
    /// <summary>Entries 2k and 2k + 1 are one pair, shown and hidden together.</summary>
    public Transform[]? handFur;
    public Transform[]? faceFur;
    /// <summary>Upper bound (exclusive) of the fur units shown at start.</summary>
    public int initFurCountRandomMax;
    /// <summary>Lower bound (inclusive) of the fur units shown at start.</summary>
    public int initFurCountRandomMin;

    // Runtime counts (names as the design gives them); a clone starts from its own start-up.
    internal int armLegFurIndex;
    internal int backFurIndex;
    internal int handFurIndex;
    internal int faceFurIndex;
    internal int furCountMax;
    internal int furCountCur;

    private bool warnedEffect;
    private bool warnedUnits;

    public int FurCountMax => furCountMax;
    public int FurCountCur => furCountCur;

    protected override void OnCreate() => CheckGroups();

    protected override void OnStart()
    {
        RemoveFur();
        AddFur(EngineRandom.Range(initFurCountRandomMin, initFurCountRandomMax), 1);
        furCountMax = armLegFur!.Length + backFur!.Length + handFur!.Length / 2 + faceFur!.Length;
        RotateFur();
    }

    /// <summary>Shows up to <paramref name="count"/> hidden units: type 1 fills every group in order, any other type the back alone.</summary>
    public void AddFur(int count, int type)
    {
        if (count <= 0) return;
        CheckGroups();
        if (Show(backFur!, ref backFurIndex, ref count) || type != 1) return;
        if (Show(armLegFur!, ref armLegFurIndex, ref count)) return;
        for (int i = handFurIndex; i + 1 < handFur!.Length; i += 2)
        {
            handFur[i].SceneObject.SetActive(true);
            handFur[i + 1].SceneObject.SetActive(true);
            handFurIndex += 2;
            furCountCur++;
            if (--count == 0) return;
        }
        Show(faceFur!, ref faceFurIndex, ref count);
        // Whatever is left is dropped: nothing starts again at the back.
    }

    /// <summary>Hides up to <paramref name="count"/> shown units: type 1 empties face, hands, arms and legs and then the back; any other type the back alone.</summary>
    public void RemoveFur(int count, int type, bool isPlayEffect)
    {
        if (count <= 0) return;
        CheckGroups();
        if (type == 1)
        {
            int a = RemoveFur(faceFurIndex - 1, faceFur, count, 1, isPlayEffect);
            faceFurIndex -= a;
            int b = RemoveFur(handFurIndex - 1, handFur, count - a, 2, isPlayEffect);
            handFurIndex -= 2 * b;
            int c = RemoveFur(armLegFurIndex - 1, armLegFur, count - a - b, 1, isPlayEffect);
            armLegFurIndex -= c;
            count -= a + b + c;
        }
        int d = RemoveFur(backFurIndex - 1, backFur, count, 1, isPlayEffect);
        backFurIndex -= d;
    }

    public bool IsHaveBackFur() => backFurIndex != 0;

    /// <summary>Shows the group's hidden entries in order; true when the count ran out (the whole operation stops).</summary>
    private bool Show(Transform[] fur, ref int index, ref int count)
    {
        for (int i = index; i < fur.Length; i++)
        {
            fur[i].SceneObject.SetActive(true);
            index++;
            furCountCur++;
            if (--count == 0) return true;
        }
        return false;
    }

    /// <summary>Hides units downwards from <paramref name="startIndex"/>, <paramref name="offset"/> entries per unit; returns the units hidden.</summary>
    private int RemoveFur(int startIndex, Transform[]? fur, int count, int offset, bool isPlayEffect)
    {
        if (fur is null || count < 1 || startIndex < 0) return 0;
        int removed = 0;
        for (int i = startIndex; i >= 0; i -= offset)
        {
            for (int j = 0; j < offset; j++)
            {
                var entry = fur[i - j];
                entry.SceneObject.SetActive(false);
                if (isPlayEffect) PlayRemoveEffect(entry);
            }
            furCountCur--;
            removed++;
            if (--count == 0) break;
        }
        return removed;
    }

    /// <summary>Hides everything (at most <see cref="MaxFurUnits"/> units) without effects.</summary>
    private void RemoveFur()
    {
        CheckGroups();
        backFurIndex = backFur!.Length;
        armLegFurIndex = armLegFur!.Length;
        handFurIndex = handFur!.Length;
        faceFurIndex = faceFur!.Length;
        RemoveFur(MaxFurUnits, 1, false);
        furCountCur = 0;
    }

    /// <summary>Turns every back and arm/leg tuft about its up axis by −75 … 74 degrees from the game's own generator.</summary>
    private void RotateFur()
    {
        foreach (var group in (Transform[][])[backFur!, armLegFur!])
            foreach (var entry in group)
                foreach (var child in entry.Children)
                {
                    var e = child.LocalEulerAngles;
                    child.LocalEulerAngles = e + new System.Numerics.Vector3(0, Common.GetRandomNumEx(-75, 75), 0);
                }
    }

    /// <summary>A puff at the entry, carried by the entry's parent, that ends itself with its particles.</summary>
    private void PlayRemoveEffect(Transform entry)
    {
        var template = GameController.ins is { IsDestroyed: false } gc ? gc.RemoveFurEffectTemplate : null;
        if (template is null)
        {
            if (!warnedEffect) Log.Error($"{this}: no fur-removal effect (GameController.ins.RemoveFurEffectTemplate is not set); fur is removed without puffs");
            warnedEffect = true;
            return;
        }
        var fx = SceneObject.Clone(template);
        fx.AddComponent<ParticleAutoDestroy>();
        fx.Transform.Position = entry.Position;
        fx.Transform.SetParent(entry.Parent, true);
    }

    /// <summary>
    /// Mends a template that breaks the groups' rules, once, saying what was wrong: an absent group
    /// is empty, an unpaired last hand entry is left out (and hidden), a missing entry is dropped.
    /// </summary>
    private void CheckGroups()
    {
        armLegFur = Mend(armLegFur, nameof(armLegFur));
        backFur = Mend(backFur, nameof(backFur));
        faceFur = Mend(faceFur, nameof(faceFur));
        handFur = Mend(handFur, nameof(handFur));
        if (handFur.Length % 2 != 0)
        {
            Log.Error($"{this}: field handFur has {handFur.Length} entries, not pairs; its last entry is left out");
            handFur[^1].SceneObject.SetActive(false);
            handFur = handFur[..^1];
        }
        int units = armLegFur.Length + backFur.Length + handFur.Length / 2 + faceFur.Length;
        if (units > MaxFurUnits && !warnedUnits)
        {
            warnedUnits = true;
            Log.Error($"{this}: has {units} fur units, more than {MaxFurUnits}; only {MaxFurUnits} are hidden at start-up");
        }
    }

    private Transform[] Mend(Transform[]? group, string field)
    {
        if (group is null)
        {
            Log.Error($"{this}: field {field} is not set; the group is taken as empty");
            return [];
        }
        foreach (var t in group)
        {
            if (t is not null && !t.IsDestroyed) continue;
            Log.Error($"{this}: field {field} has a missing entry; it is left out");
            return group.Where(x => x is not null && !x.IsDestroyed).ToArray();
        }
        return group;
    }
}
