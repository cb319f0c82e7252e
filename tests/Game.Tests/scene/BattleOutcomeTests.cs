/*
 * Plays battles headlessly to their end and checks what the end leaves behind: the winner event,
 * coins paid, level completion, the next level's lock and the count of finished games. A battle
 * goes from the fixture's scene load through SkipAndFinish, which cancels the intro and runs
 * frames until the state is Over. Progress lives in the static PrefManager, GameManager and
 * ResourceManager, so it carries over when a test opens another battle on the same fixture. Locks
 * and coins a test depends on must be set before SkipAndFinish, since payment happens inside it.
 */
using Engine;

namespace Game.Tests.scene;

/// <summary>
/// The end of a battle, reached at once by leaving one side empty: the first end-of-battle check
/// runs inside the start.
/// </summary>
public class BattleOutcomeTests
{
    /// <summary>
    /// Completed and Unlocked read PrefManager on each access, so one instance used for a replay
    /// reflects the progress saved by the first win. EnemyMap may stay null because the armies are
    /// handed to the fixture directly.
    /// </summary>
    sealed class TestLevel : Model.ILevel
    {
        public int LevelNo { get; init; }
        public Model.IAbilities Abilities { get; init; } = new Model.Abilities(100, 100, 100);
        public bool Completed => PrefManager.IsLevelCompleted(LevelNo);
        public bool Unlocked => !PrefManager.IsLevelLocked(LevelNo);
        public Model.IAbilities AbilitiesExtra => new Model.Abilities();
        public int RewardCoins { get; init; }
        public string[,] EnemyMap { get; init; }
        public string[,] LastLoadedMap => null;
    }

    static readonly string[,] Army = BattleSceneFixture.Map((3, 4, "swordsman"), (5, 5, "archer"));
    static readonly string[,] EnemyArmy = BattleSceneFixture.Map((3, 4, "e_swordsman"));
    /// <summary>
    /// A 10 by 10 map of null cells, not a null map: the side exists but has no units.
    /// </summary>
    static readonly string[,] Nobody = BattleSceneFixture.Map();

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, because only Dispose detaches its
    /// handlers from the static LevelManager events.
    /// </summary>
    static BattleSceneFixture FightToTheEnd(string[,] player, string[,] enemy, Model.ILevel level, GameMode mode = GameMode.Level)
    {
        var f = new BattleSceneFixture(player, enemy, level: level, mode: mode);
        f.SkipAndFinish();
        return f;
    }

    [Fact]
    public void First_win_unlocks_then_pays_then_completes_and_a_replay_pays_nothing()
    {
        var level = new TestLevel { LevelNo = 2, RewardCoins = 150 };
        var seen = new List<string>();
        using var f = new BattleSceneFixture(Army, Nobody, level: level);
        PrefManager.SetLevelLocked(2, false); // a locked level pays nothing
        PrefManager.Coins = 10;
        // Each handler writes down the rest of the progress at the moment it fires, so the strings
        // prove the order. At the unlock the coins are still 10; at the payment they are 10 + 150
        // = 160, level 3 is open and level 2 is not yet completed. Both are attached after the
        // setup above, so that setup cannot add entries.
        PrefManager.OnLevelLockStateUpdated += (n, locked) =>
            seen.Add($"unlock {n} {locked} coins {PrefManager.Coins} completed {PrefManager.IsLevelCompleted(2)}");
        ResourceManager.CoinChanged += coins =>
            seen.Add($"coins {coins} next open {!PrefManager.IsLevelLocked(3)} completed {PrefManager.IsLevelCompleted(2)}");
        f.SkipAndFinish();

        Assert.Contains("over:True", f.Events);
        Assert.Equal(new[] { "unlock 3 False coins 10 completed False", "coins 160 next open True completed False" }, seen);
        Assert.Equal(150, f.Manager.RewardedCoins);
        Assert.Equal(160, PrefManager.Coins);
        Assert.True(PrefManager.IsLevelCompleted(2));
        Assert.False(PrefManager.IsLevelLocked(3));

        // Open clears the fixture's events, so the next over:True belongs to the replay. The two
        // handlers stay attached, so a count still at 2 shows that neither the unlock nor the
        // payment ran again.
        f.Open(Army, Nobody, level: level);
        f.SkipAndFinish();
        Assert.Contains("over:True", f.Events);
        Assert.Equal(0, f.Manager.RewardedCoins);
        Assert.Equal(160, PrefManager.Coins);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The first row loses a level battle that has a reward; the second wins, but a custom battle
    /// carries no level and so no reward.
    /// </summary>
    [Theory]
    [InlineData(false, GameMode.Level)]
    [InlineData(true, GameMode.Custom)]
    public void A_loss_or_a_custom_battle_pays_nothing(bool playerWins, GameMode mode)
    {
        var level = mode == GameMode.Level ? new TestLevel { LevelNo = 4, RewardCoins = 80 } : null;
        using var f = FightToTheEnd(playerWins ? Army : Nobody, playerWins ? Nobody : EnemyArmy, level, mode);
        Assert.Contains($"over:{playerWins}", f.Events);
        Assert.Equal(0, f.Manager.RewardedCoins);
        Assert.Equal(0, PrefManager.Coins);
        Assert.False(PrefManager.IsLevelCompleted(4));
        Assert.True(PrefManager.IsLevelLocked(5));
    }

    [Fact]
    public void Both_sides_empty_is_a_loss()
    {
        using var f = FightToTheEnd(Nobody, Nobody, new TestLevel { LevelNo = 1, RewardCoins = 5 });
        // Comparing the whole filtered list catches a second result as well as a wrong one.
        Assert.Equal(new[] { "over:False" }, f.Events.Where(e => e.StartsWith("over")));
        Assert.Equal(0, PrefManager.Coins);
    }

    [Fact]
    public void Every_finished_battle_counts_once()
    {
        using var f = FightToTheEnd(Army, Nobody, new TestLevel { LevelNo = 1 });
        // The counter is static, so the test compares against its value after the first battle.
        // The lost level battle and the won custom battle then add one each, and the two extra
        // seconds would reveal a late second count.
        int after1 = GameManager.TOTAL_GAME_COUNT;
        f.Open(Nobody, EnemyArmy, level: new TestLevel { LevelNo = 1 });
        f.SkipAndFinish();
        f.Open(Army, Nobody, mode: GameMode.Custom);
        f.SkipAndFinish();
        f.Host.RunFor(2f);
        Assert.Single(f.Events, "over:True");
        Assert.Equal(after1 + 2, GameManager.TOTAL_GAME_COUNT);
    }

    [Fact]
    public void The_game_over_keeps_its_state_and_survivors_are_stopped()
    {
        using var f = FightToTheEnd(Army, Nobody, new TestLevel { LevelNo = 1 });
        Assert.Equal(LevelManager.State.Over, f.Manager.CurrentState);
        // With one side empty the battle ends inside the start, so GameStarted is raised after
        // GameOver. The state must still be Over once the start has run to its end.
        Assert.Equal("started", f.Events[^1]);
        Assert.All(f.Manager.DefendableManager.GetActiveDefendables(DefendableGroup.Player), d => Assert.False(d.Working));
    }

    [Fact]
    public void A_real_fight_ends_once_with_the_stronger_side_standing_still()
    {
        // Four units against one make the winner predictable. They have to meet and fight, hence
        // 60 seconds instead of the default 10, and the further 3 seconds would expose a repeated
        // result.
        var strong = BattleSceneFixture.Map((9, 3, "swordsman"), (9, 4, "swordsman"), (9, 5, "swordsman"), (9, 6, "spearman"));
        var weak = BattleSceneFixture.Map((9, 4, "e_swordsman"));
        using var f = new BattleSceneFixture(strong, weak, level: new TestLevel { LevelNo = 6, RewardCoins = 70 });
        PrefManager.SetLevelLocked(6, false);
        f.SkipAndFinish(maxSeconds: 60f);
        f.Host.RunFor(3f);
        Assert.Equal(new[] { "over:True" }, f.Events.Where(e => e.StartsWith("over")));
        var survivors = f.Manager.DefendableManager.GetActiveDefendables(DefendableGroup.Player).ToList();
        Assert.NotEmpty(survivors);
        Assert.All(survivors, d => Assert.False(d.Working));
        Assert.Equal(70, f.Manager.RewardedCoins);
    }
}
