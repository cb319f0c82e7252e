using System.Text.Json;
using Engine;
using Game.Tests.scene;

namespace Game.Tests.progress;

/// <summary>
/// What a won battle leaves on disk when the process dies at any moment, and what a locked level pays.
/// Driven through the real battle scene: the player's army against an empty enemy side wins at once.
/// </summary>
public class BattleResultTests
{
    sealed class SimulatedKill : Exception { }

    static readonly string[,] Army = BattleSceneFixture.Map((3, 4, "swordsman"), (5, 5, "archer"));
    static readonly string[,] Nobody = BattleSceneFixture.Map();

    /// <summary>The battle result as the preference file holds it: coins, next level open, level won, games played.</summary>
    static (int coins, bool nextOpen, bool completed, int games) ResultOnDisk(string json, int levelNo)
    {
        if (json == null) return (0, false, false, 0);
        using var doc = JsonDocument.Parse(json);
        var ints = doc.RootElement.GetProperty("ints");
        int Int(string key, int def) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : def;
        return (Int(PrefManager.COINS_KEY, 0), Int(PrefManager.LEVEL_LOCKED_PREFIX + (levelNo + 1), 1) != 1,
            Int(PrefManager.LEVEL_COMPLETED_PREFIX + levelNo, 0) == 1, Int(GameManager.TOTAL_GAME_COUNT_KEY, 0));
    }

    /// <summary>A campaign level as the battle gets it (completion answered from saved progress); read before any scene exists.</summary>
    static Model.ILevel Level(int levelNo) =>
        new ResourceManager.LevelDecorator(Model.LevelsScriptable.Load().GetLevel(levelNo), 0, !PrefManager.IsLevelLocked(levelNo));

    static string PrefsOnDisk() => File.Exists(PlayerPrefs.filePath) ? File.ReadAllText(PlayerPrefs.filePath) : null;

    static bool IsPrefsTemp(string tmp) => Path.GetFileName(tmp).StartsWith("." + Path.GetFileName(PlayerPrefs.filePath) + ".", StringComparison.Ordinal);

    [Fact]
    public void A_kill_after_any_write_of_a_won_battle_leaves_the_old_result_or_the_whole_new_one()
    {
        using var f = new BattleSceneFixture(Army, Nobody, level: Level(1));
        PrefManager.Coins = 5;
        var before = ResultOnDisk(PrefsOnDisk(), 1);
        // each rename is a moment after which a kill leaves exactly that file on disk
        var states = new List<string>();
        AtomicFile.BeforeReplace = tmp => { if (IsPrefsTemp(tmp)) states.Add(File.ReadAllText(tmp)); };
        try { f.SkipAndFinish(); }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Contains("over:True", f.Events);
        var after = (coins: 25, nextOpen: true, completed: true, games: 1);
        Assert.Equal(after, ResultOnDisk(PrefsOnDisk(), 1));
        Assert.NotEmpty(states);
        Assert.All(states, s => Assert.Contains(ResultOnDisk(s, 1), new[] { before, after }));
    }

    [Fact]
    public void A_kill_during_the_result_write_keeps_the_old_result_and_the_next_win_pays_once()
    {
        using var f = new BattleSceneFixture(Army, Nobody, level: Level(1));
        string before = PrefsOnDisk();
        AtomicFile.BeforeReplace = tmp => { if (IsPrefsTemp(tmp)) throw new SimulatedKill(); };
        try { f.SkipAndFinish(); }
        catch (SimulatedKill) { }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Equal(before, PrefsOnDisk());
        // the next start of the game reads what the disk holds
        PlayerPrefs.Reload();
        Assert.Equal((0, false, false, 0), (ResourceManager.Coins, !PrefManager.IsLevelLocked(2), PrefManager.IsLevelCompleted(1), GameManager.TOTAL_GAME_COUNT));

        f.Open(Army, Nobody, level: Level(1));
        f.SkipAndFinish();
        f.Open(Army, Nobody, level: Level(1));
        f.SkipAndFinish();
        Assert.Equal((20, true, true, 2), ResultOnDisk(PrefsOnDisk(), 1));
    }

    [Fact]
    public void A_locked_level_can_be_watched_but_pays_nothing_and_opens_nothing_and_says_so()
    {
        using var f = new BattleSceneFixture(Army, Nobody, level: Level(5));
        var warnings = new List<string>();
        Debug.LogMessageReceived += Record;
        try { f.SkipAndFinish(); }
        finally { Debug.LogMessageReceived -= Record; }

        Assert.Contains("over:True", f.Events);
        Assert.Equal(0, f.Manager.RewardedCoins);
        Assert.Equal(0, ResourceManager.Coins);
        Assert.True(PrefManager.IsLevelLocked(6));
        Assert.False(PrefManager.IsLevelCompleted(5));
        Assert.Equal(1, GameManager.TOTAL_GAME_COUNT);
        Assert.Single(warnings, w => w.Contains("Level 5 is locked"));

        void Record(string message, LogType type) { if (type == LogType.Warning) warnings.Add(message); }
    }

    [Fact]
    public void Coins_stop_at_the_top_of_the_range_instead_of_wrapping()
    {
        new HeadlessHost();
        AppServices.EnsureResources();
        ResourceManager.Coins = int.MaxValue - 10;
        ResourceManager.AddCoins(20);
        Assert.Equal(int.MaxValue, ResourceManager.Coins);
    }
}
