using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Tweens;

namespace Morphrun.Game;

/// <summary>
/// Runs a level from start to end: builds the level the stored level id selects, runs the game
/// state machine, reports the start and the result, shows the result screens and restarts by
/// reloading the main scene. The newest controller is reachable as <see cref="ins"/>.
/// </summary>
public class GameController : Behaviour
{
    public enum GameState
    {
        None = 0,
        Ready = 1,
        Gaming = 2,
        End = 3,
    }

    /// <summary>What a prop changes on the runner; one of each kind can be worn at a time.</summary>
    public enum PropKind { Hat, Trail, Colours, Glow }

    /// <summary>
    /// One unlockable prop of <see cref="unlockPropCfg"/>: earned over <see cref="unlockLevel"/> won
    /// levels, or bought at once for <see cref="price"/> gold (<see cref="PropCloset"/>).
    /// </summary>
    [Serializable]
    public struct UnlockPropInfo
    {
        /// <summary>The won levels it takes to unlock.</summary>
        public int unlockLevel;
        /// <summary>The resource path of its icon sprite.</summary>
        public string logo;
        /// <summary>Whether its unlock opens the wardrobe.</summary>
        public bool isOpenPropUI;
        /// <summary>Its stored name; never changes once shipped.</summary>
        public string id;
        /// <summary>The name the player reads.</summary>
        public string name;
        public PropKind kind;
        public int price;
        /// <summary>A hat's template (resource path), placed on each form's hat point.</summary>
        public string look;
        /// <summary>A trail's or a glow's colour; a colour set's body colour.</summary>
        public Color color;
        /// <summary>A trail's tail colour; a colour set's second colour.</summary>
        public Color color2;
    }

    public const string MainSceneName = "main";

    private static readonly string[] AllNames =
    [
        "Abigail", "Ada", "Adela", "Bonnie", "Bridget", "Candice", "Caroline", "Cheryl", "Daisy", "Dale", "Eden",
        "Eileen", "Gustave", "Heather", "Hedy", "Jean", "Jennifer", "Kristin", "Laura", "Mabel", "Anna", "Odelia", "Olga",
    ];

#pragma warning disable CA2211 // shared by name with every part of the game
    public static GameController? ins;
    public static int LevelCount = 12;
#pragma warning restore CA2211

    /// <summary>
    /// When above 0, the next controller made builds this level row whatever the level id (the
    /// bots' and a recording's restart of a row); it is taken by that controller, so the level
    /// after a win is the level id's again.
    /// </summary>
    public static int LoadLevelOverride { get; set; } = -1;

#pragma warning disable IDE1006 // the design's name
    private GameState m_state = GameState.None;
    private float m_readyTime;
#pragma warning restore IDE1006

    /// <summary>The player's character (its state ends the level).</summary>
    public Player? player;
    public Transform? buildingsNode;
    public Transform? canvas;
    /// <summary>The finger guide; the player's first touch hides it.</summary>
    public Guide? guideComp;
    /// <summary>The HUD.</summary>
    public GameUI? gameUI;
    public SpriteSheet? atlas;
    public SceneObject? RemoveFurEffectTemplate;
    public UnlockPropInfo[] unlockPropCfg = [];
    public bool isAutoLoadLevel = true;
    public int loadLevel = -1;

    private SceneObject? levelPreObj;

    /// <summary>The level-table row this controller built (0 before it built one).</summary>
    public int LevelRow { get; private set; }
    private string[] nameLibs = [.. AllNames];

    protected override void OnCreate()
    {
        ins = this;
        Time.TargetFrameRate = 60;
        if (player is null) Log.Warning($"{this}: no player (field player); the level cannot end");
        PropCloset.Instance.SetProps(unlockPropCfg);
        if (LoadLevelOverride > 0) loadLevel = LoadLevelOverride;
        LoadLevelOverride = -1;
        if (!isAutoLoadLevel) return;
        var root = BuildLevel(UserModel.Instance.LevelId);
        root.Transform.SetParent(buildingsNode, true);
        root.SetActive(true);
        levelPreObj = null;
    }

    private SceneObject BuildLevel(int levelId)
    {
        int row = ChooseLevelRow(levelId, loadLevel, Level.GetLevelCfgCount);
        LevelRow = row;
        Log.Debug(new string('@', 22) + " " + row.ToString(CultureInfo.InvariantCulture));
        levelPreObj = Level.GenLevel(row, buildingsNode, () =>
            (player ?? throw new InvalidOperationException($"{this} has no player to prepare the finish")).initEndModels());
        return levelPreObj;
    }

    /// <summary>
    /// The level-table row for a 0-based level id: <paramref name="loadLevel"/> when above 0;
    /// otherwise the table in order, starting again from the first row after the last.
    /// </summary>
    internal static int ChooseLevelRow(int levelId, int loadLevel, Func<int> rowCount)
    {
        if (loadLevel > 0) return loadLevel;
        int n = rowCount();
        if (n < 1) throw new InvalidOperationException("The level table has no rows");
        // A negative stored id would give row 0 or below; it plays from the first row instead.
        if (levelId < 0) levelId = 0;
        return levelId < n ? levelId + 1 : levelId % n + 1;
    }

    public void SetState(GameState s)
    {
        if (s == m_state) return;
        m_state = s;
        switch (s)
        {
            case GameState.Gaming:
                DataManager.Reset();
                SdkHelper.OnGameStarted(LevelText());
                break;
            case GameState.Ready:
                m_readyTime = 2.0f;
                break;
        }
    }

    public GameState GetState() => m_state;

    protected override void OnUpdate()
    {
        switch (m_state)
        {
            case GameState.Ready:
                m_readyTime -= Time.DeltaTime;
                if (m_readyTime <= 0f) SetState(GameState.Gaming);
                break;
            case GameState.Gaming:
                // A missing player was reported at creation.
                if (player is null) break;
                switch (player.m_state)
                {
                    case Actor.State.Dead: EndLevel(1.0f, "FailPanel", false); break;
                    case Actor.State.Win:
                        LevelRewards.OnWin(player.currentModelIndex, UserModel.Instance.LevelId);
                        EndLevel(0f, "SettlePanel", true);
                        break;
                }
                break;
        }
    }

    private void EndLevel(float interval, string panel, bool isComplete)
    {
        Motions.Schedule().Wait(interval).Call(() => ShowPanel(panel));
        SetState(GameState.End);
        SdkHelper.OnGameFinished(isComplete, DataManager.levelGainGold, LevelText());
    }

    private void ShowPanel(string path)
    {
        var template = ResourceStore.Load<SceneObject>(path)
            ?? throw new InvalidOperationException($"Resource \"{path}\" not found");
        SceneObject.Clone(template, canvas ?? throw new InvalidOperationException("The game controller has no canvas"));
        gameUI?.OnResultPanel();
    }

    private static string LevelText() => UserModel.Instance.LevelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reloads the main scene; the new scene's controller builds the then-stored level.</summary>
#pragma warning disable CA1822 // the result screens call it on the shared instance
    public void RestartGame() => Scenes.LoadAsync(MainSceneName);
#pragma warning restore CA1822

    /// <summary>
    /// A name not handed out before by this controller. When all have been handed out, the list
    /// starts again from every name.
    /// </summary>
    public string GetRandomName()
    {
        if (nameLibs.Length == 0) nameLibs = [.. AllNames];
        int i = EngineRandom.Range(0, nameLibs.Length);
        var result = nameLibs[i];
        nameLibs = [.. nameLibs[..i], .. nameLibs[(i + 1)..]];
        return result;
    }
}
