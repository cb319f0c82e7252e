/*
 * Plays the same armies and seed through HeadlessBattle.Run and through the battle scene, then
 * compares winner, battle seconds and survivors as one tuple with no tolerance. InScene does the
 * scene half: it fills the static BattleSettings, opens the fixture, runs it to the Over state and
 * reads the result from the manager and its registry. Because those settings are shared by
 * whatever runs next, they are reset after use. The remaining tests cover speed, blocks of
 * soldiers per cell, and random draws made before the battle.
 */
using Engine;
using Game.Tests.scene;
using Model;
using System.Numerics;
using Xunit.Abstractions;

namespace Game.Tests.battle;

/// <summary>
/// One battle, one result: the battle scene driven at any frame time gives the winner, the battle
/// seconds and the survivors of the headless battle of the same armies and seed.
/// </summary>
public class FrameRateIndependenceTests
{
    readonly ITestOutputHelper _output;

    public FrameRateIndependenceTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The player side is the level's stored solution and the enemy side is the level's own map.
    /// </summary>
    static (string[,] player, string[,] enemy) Armies(int levelNo)
    {
        var level = LevelsScriptable.Load().GetLevel(levelNo);
        return (LevelSolutions.Load().For(levelNo).ArmyMap, level.EnemyMap);
    }

    static (DefendableGroup? winner, float seconds, int player, int enemy) InScene(string[,] player, string[,] enemy, int seed,
        float frameTime, bool skipIntro)
    {
        // Kept aside and put back after Reset, so the caller's block size survives the call and
        // one setting can serve several runs.
        int perSide = BattleSettings.SoldiersPerCellSide;
        // Set before the scene opens so that the battle picks it up. The later check on the
        // manager's Seed proves it did, although the settings are reset in between.
        BattleSettings.Seed = seed;
        using var f = new BattleSceneFixture(player, enemy, mode: GameMode.Custom, frameTime: frameTime);
        f.Open(player, enemy, mode: GameMode.Custom);
        BattleSettings.Reset();
        BattleSettings.SoldiersPerCellSide = perSide;
        if (skipIntro)
        {
            // The intro has to be reached before it can be cancelled. Without skipIntro the next
            // wait simply lets it play through.
            Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Intro, 5));
            f.Manager.CancelIntro();
        }
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Over, 2000));
        Assert.Equal(seed, f.Manager.Seed);
        var registry = f.Manager.DefendableManager;
        int p = registry.CountActive(DefendableGroup.Player), e = registry.CountActive(DefendableGroup.Enemy);
        // The winner is read off the survivors: any player unit left names Player, otherwise
        // Enemy. Both counts go into the tuple as well, so a side wrongly left standing still
        // breaks the comparison.
        return (p > 0 ? DefendableGroup.Player : DefendableGroup.Enemy, f.Manager.BattleSeconds, p, e);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(5, 7)]
    [InlineData(12, 3)]
    [InlineData(30, 1)]
    [InlineData(30, 12345)]
    public void The_scene_at_every_frame_time_fights_the_headless_battle(int levelNo, int seed)
    {
        var (player, enemy) = Armies(levelNo);
        var headless = HeadlessBattle.Run(player, enemy, seed);
        // InScene names a side in every case, so a headless run without a winner could not match.
        // This check makes that failure plain.
        Assert.NotNull(headless.Winner);
        _output.WriteLine($"level {levelNo} seed {seed} headless: {headless}");
        var expected = (headless.Winner, headless.GameSeconds, headless.PlayerSurvivors, headless.EnemySurvivors);

        // By index, 1/20 and 1/60 watch the intro while 1/30 and 1/144 skip it.
        var frameTimes = new[] { 1f / 20f, 1f / 30f, 1f / 60f, 1f / 144f };
        for (int i = 0; i < frameTimes.Length; i++)
        {
            // half the runs watch the whole intro, half skip it at once: the start's frame must not matter either
            var got = InScene(player, enemy, seed, frameTimes[i], skipIntro: i % 2 == 1);
            _output.WriteLine($"  1/{1f / frameTimes[i]:0} s frames: {got}");
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void A_battle_at_four_times_speed_ends_as_at_normal_speed()
    {
        var (player, enemy) = Armies(5);
        // This run is finished and its fixture disposed inside InScene before the fast one opens,
        // so the two scenes do not overlap.
        var normal = InScene(player, enemy, 2, 1f / 30f, skipIntro: true);

        BattleSettings.Seed = 2;
        using var f = new BattleSceneFixture(player, enemy, mode: GameMode.Custom, frameTime: 1f / 30f);
        f.Open(player, enemy, mode: GameMode.Custom);
        BattleSettings.Reset();
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Intro, 5));
        f.Manager.CancelIntro();
        // Raised once the intro is cancelled, so the speed-up covers the battle itself. A frame of
        // 1/30 s then stands for about 0.133 s of battle.
        Time.timeScale = 4f;
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Over, 2000));
        var registry = f.Manager.DefendableManager;
        int p = registry.CountActive(DefendableGroup.Player), e = registry.CountActive(DefendableGroup.Enemy);
        // BattleSeconds has to match too, so it must count battle time and not the shorter time
        // the frames took.
        Assert.Equal(normal, (p > 0 ? DefendableGroup.Player : DefendableGroup.Enemy, f.Manager.BattleSeconds, p, e));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_mass_battle_puts_a_block_on_every_cell_and_fights_the_same_in_scene_and_headless(int perSide)
    {
        var (player, enemy) = Armies(3);
        // One map entry is one cell and becomes a square block: with perSide 4, each cell starts
        // 16 soldiers.
        int cells = ArmyMapForms.CountUnits(player);
        var headless = HeadlessBattle.Run(player, enemy, 5, new HeadlessBattle.Options { soldiersPerCellSide = perSide });
        Assert.Equal(cells * perSide * perSide, headless.PlayerStart);
        _output.WriteLine($"{perSide}x{perSide}: {headless}");
        try
        {
            BattleSettings.SoldiersPerCellSide = perSide;
            // Here 1/20 (0.05) is above 0.04 and skips the intro while 1/144 watches it, the
            // reverse of how the 1/20 run goes in the theory above.
            foreach (float frameTime in new[] { 1f / 20f, 1f / 144f })
                Assert.Equal((headless.Winner, headless.GameSeconds, headless.PlayerSurvivors, headless.EnemySurvivors),
                    InScene(player, enemy, 5, frameTime, skipIntro: frameTime > 0.04f));
        }
        finally { BattleSettings.Reset(); }
    }

    [Fact]
    public void A_block_spreads_over_its_cell_around_the_centre()
    {
        // The values fit a cell 2 wide cut into equal slices with a soldier in the middle of each:
        // two per side stand at 0.5 either way, four per side reach 0.75. Index 1 differs from
        // index 0 in z, so z runs first, and 15 is the far corner of a block of 16.
        Assert.Equal(Vector3.Zero, GroupMap.BlockOffset(1, 0));
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), GroupMap.BlockOffset(2, 0));
        Assert.Equal(new Vector3(-0.5f, 0, 0.5f), GroupMap.BlockOffset(2, 1));
        Assert.Equal(new Vector3(0.75f, 0, 0.75f), GroupMap.BlockOffset(4, 15));
    }

    [Fact]
    public void Random_draws_before_the_battle_change_nothing()
    {
        var (player, enemy) = Armies(7);
        // The extra draw happens in the first run alone. Equal keys therefore need the battle's
        // own draws not to depend on what was drawn before it.
        var first = HeadlessBattle.Run(player, enemy, 4, new HeadlessBattle.Options { onBuilt = _ => Engine.Random.Range(0, 1000) });
        var second = HeadlessBattle.Run(player, enemy, 4);
        Assert.Equal(first.Key, second.Key);
    }
}
