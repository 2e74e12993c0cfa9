using System.Globalization;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// The player's props: which of the scene's <see cref="GameController.unlockPropCfg"/> are owned and
/// worn, and how many wins each has had towards its unlock. Every win moves the next prop not yet
/// owned (in the list's order) one level on; a prop that reaches its levels is the player's, and
/// any prop can be bought at once for its price in gold. Kept in the stored settings beside the gold,
/// one string entry per prop ("prop.ID": "wins:3", "owned", "owned worn"), so each is written through
/// the same atomic path and a damaged one is dropped without touching the others. Entries of props
/// the list no longer has are never read, and stay as they are.
/// </summary>
public sealed class PropCloset : Singleton<PropCloset>
{
    public const string KeyPrefix = "prop.";

    private sealed class State
    {
        public int Wins;
        public bool Owned;
        public bool Worn;
    }

    private GameController.UnlockPropInfo[] list = [];
    private readonly Dictionary<string, State> states = new(StringComparer.Ordinal);

    /// <summary>
    /// False for runs that play for themselves (the bots, a replay, the validator): their wins and
    /// purchases live in memory only, so the player's save never gains what a bot earned.
    /// </summary>
    public static bool StoresProgress { get; set; } = true;

    /// <summary>Told after any change of progress, ownership or what is worn.</summary>
    public event Action? Changed;

    private PropCloset() { }

    /// <summary>The props in the list's order (the scene's list, set by the controller).</summary>
    public IReadOnlyList<GameController.UnlockPropInfo> Props => list;

    /// <summary>
    /// Takes the list the scene gives; the stored entry of every prop not read before is read now.
    /// A reload of the same scene keeps what this run has learnt.
    /// </summary>
    public void SetProps(GameController.UnlockPropInfo[] props)
    {
        ArgumentNullException.ThrowIfNull(props);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<GameController.UnlockPropInfo>(props.Length);
        foreach (var p in props)
        {
            if (string.IsNullOrEmpty(p.id) || !seen.Add(p.id))
            {
                Log.Error($"Props: a prop with {(string.IsNullOrEmpty(p.id) ? "no id" : $"the id \"{p.id}\" again")} in the list is left out");
                continue;
            }
            kept.Add(p);
        }
        list = [.. kept];
        foreach (var p in list)
            if (!states.ContainsKey(p.id)) states[p.id] = Read(p);
        // Two worn props of one kind (a file edited by hand): the first in the list stays on.
        foreach (var kind in Enum.GetValues<GameController.PropKind>())
        {
            bool one = false;
            foreach (var p in list)
            {
                if (p.kind != kind || !states[p.id].Worn) continue;
                if (one)
                {
                    Log.Warning($"Props: \"{p.id}\" is stored as worn beside another {kind}; taken off");
                    states[p.id].Worn = false;
                    Store(p.id);
                }
                one = true;
            }
        }
    }

    public static string KeyOf(string id) => KeyPrefix + id;

    private static State Read(GameController.UnlockPropInfo p)
    {
        var key = KeyOf(p.id);
        var s = new State();
        if (!StoredSettings.HasKey(key)) return s;
        var text = StoredSettings.GetString(key, "\0");
        string? fault = text == "\0" ? "is not text" : null;
        foreach (var word in fault is null ? text.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [])
        {
            if (word == "owned") s.Owned = true;
            else if (word == "worn") s.Worn = true;
            else if (word.StartsWith("wins:", StringComparison.Ordinal)
                     && int.TryParse(word.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var wins))
                s.Wins = wins;
            else
            {
                fault = $"has \"{word}\", which is no part of a prop's entry";
                break;
            }
        }
        if (fault is null && s.Worn && !s.Owned) fault = "is worn but not owned";
        if (fault is not null)
        {
            Log.Warning($"Props: the stored entry \"{key}\" in {StoredSettings.FilePath} {fault}; dropped (the prop starts afresh, the others are kept)");
            if (StoresProgress) StoredSettings.DeleteKey(key);
            return new State();
        }
        // A list whose levels came down since: the prop is the player's at the next win.
        return s;
    }

    private void Store(string id)
    {
        if (!StoresProgress) return;
        var s = states[id];
        var words = new List<string>(3);
        if (s.Owned) words.Add("owned");
        if (s.Worn) words.Add("worn");
        if (!s.Owned && s.Wins > 0) words.Add("wins:" + s.Wins.ToString(CultureInfo.InvariantCulture));
        if (words.Count == 0) StoredSettings.DeleteKey(KeyOf(id));
        else StoredSettings.SetString(KeyOf(id), string.Join(' ', words));
    }

    private bool TryFind(string id, out GameController.UnlockPropInfo prop)
    {
        foreach (var p in list)
            if (p.id == id)
            {
                prop = p;
                return true;
            }
        prop = default;
        return false;
    }

    private State StateOf(string id) =>
        states.TryGetValue(id, out var s) && TryFind(id, out _) ? s : throw new ArgumentException($"no prop \"{id}\" in the list", nameof(id));

    public bool Owns(string id) => TryFind(id, out _) && states[id].Owned;
    public bool Wears(string id) => TryFind(id, out _) && states[id].Worn;
    public int WinsOf(string id) => TryFind(id, out _) ? states[id].Wins : 0;

    /// <summary>The fraction of its levels a prop has had (1 once owned).</summary>
    public float FractionOf(string id)
    {
        if (!TryFind(id, out var p)) return 0f;
        var s = states[id];
        if (s.Owned) return 1f;
        return p.unlockLevel <= 0 ? 0f : Math.Clamp(s.Wins / (float)p.unlockLevel, 0f, 1f);
    }

    /// <summary>The worn prop of a kind, if any.</summary>
    public GameController.UnlockPropInfo? WornOf(GameController.PropKind kind)
    {
        foreach (var p in list)
            if (p.kind == kind && states[p.id].Worn) return p;
        return null;
    }

    /// <summary>The prop the next win moves on: the first in the list not owned that is earned by levels.</summary>
    public GameController.UnlockPropInfo? Next
    {
        get
        {
            foreach (var p in list)
                if (!states[p.id].Owned && p.unlockLevel > 0) return p;
            return null;
        }
    }

    /// <summary>One win's move of the bar: the prop, its fractions before and after, and whether it is now the player's.</summary>
    public readonly record struct WinStep(GameController.UnlockPropInfo Prop, float From, float To, bool Completed);

    /// <summary>
    /// A won level: the next prop gains a level; at its last it is the player's (and worn, when
    /// nothing of its kind is). Null when every prop is owned.
    /// </summary>
    public WinStep? RecordWin()
    {
        if (Next is not { } p) return null;
        var s = states[p.id];
        float from = FractionOf(p.id);
        s.Wins = Math.Min(s.Wins + 1, p.unlockLevel);
        bool completed = s.Wins >= p.unlockLevel;
        if (completed) Own(p);
        Store(p.id);
        Changed?.Invoke();
        return new WinStep(p, from, completed ? 1f : FractionOf(p.id), completed);
    }

    private void Own(GameController.UnlockPropInfo p)
    {
        var s = states[p.id];
        s.Owned = true;
        s.Wins = 0;
        if (WornOf(p.kind) is null) s.Worn = true;
    }

    public enum BuyResult { Bought, AlreadyOwned, TooLittleGold }

    /// <summary>
    /// Buys a prop for its price when the player has that much gold (the sum never goes below zero).
    /// The prop is stored as owned before the gold is taken, so a quit between the two writes never
    /// costs gold for nothing.
    /// </summary>
    public BuyResult Buy(string id)
    {
        var s = StateOf(id);
        TryFind(id, out var p);
        if (s.Owned) return BuyResult.AlreadyOwned;
        var user = UserModel.Instance;
        int price = Math.Max(0, p.price);
        if (user.Gold < price) return BuyResult.TooLittleGold;
        Own(p);
        Store(id);
        user.Gold -= price;
        Changed?.Invoke();
        return BuyResult.Bought;
    }

    /// <summary>Puts an owned prop on, taking off the other of its kind; false when it is not owned.</summary>
    public bool Wear(string id)
    {
        var s = StateOf(id);
        if (!s.Owned) return false;
        if (s.Worn) return true;
        TryFind(id, out var p);
        if (WornOf(p.kind) is { } other)
        {
            states[other.id].Worn = false;
            Store(other.id);
        }
        s.Worn = true;
        Store(id);
        Changed?.Invoke();
        return true;
    }

    public void TakeOff(string id)
    {
        var s = StateOf(id);
        if (!s.Worn) return;
        s.Worn = false;
        Store(id);
        Changed?.Invoke();
    }

    /// <summary>Drops what this run read (tests start many runs in one process).</summary>
    internal static void ResetRun()
    {
        ResetInstance();
        StoresProgress = true;
    }
}
