using Model;

namespace Game.Tests.battle;

/// <summary>
/// The seeded results of the shipped levels with their known winning armies. A change to the engine
/// or the units that alters how a battle plays out shows here: check the levels are still won (see
/// the winnability test), then record the new figures with `bench -- levels`.
/// </summary>
public class PinnedLevelResultsTests
{
    const int Seed = 12345;

    // level : winner : battle steps : player survivors : enemy survivors
    static readonly string[] Pinned =
    {
        "1:Player:210:4:0",
        "2:Player:457:3:0",
        "3:Player:287:5:0",
        "4:Player:180:7:0",
        "5:Player:490:6:0",
        "6:Player:328:7:0",
        "7:Player:758:2:0",
        "8:Player:459:4:0",
        "9:Player:706:5:0",
        "10:Player:470:5:0",
        "11:Player:726:5:0",
        "12:Player:332:12:0",
        "13:Player:394:9:0",
        "14:Player:1035:3:0",
        "15:Player:576:5:0",
        "16:Player:646:5:0",
        "17:Player:602:6:0",
        "18:Player:536:9:0",
        "19:Player:689:10:0",
        "20:Player:1273:1:0",
        "21:Player:674:2:0",
        "22:Player:992:3:0",
        "23:Player:700:7:0",
        "24:Player:929:2:0",
        "25:Player:949:7:0",
        "26:Player:665:17:0",
        "27:Player:769:12:0",
        "28:Player:974:9:0",
        "29:Player:738:12:0",
        "30:Player:882:20:0"
    };

    public static IEnumerable<object[]> Levels() => Pinned.Select(p => new object[] { p });

    // the shipped catalogue alone: designed levels left in the data folder by an earlier test are no part of it
    static string Play(int levelNo, int soldiersPerCellSide = 1)
    {
        var level = LevelsScriptable.LoadShipped().GetLevel(levelNo);
        var result = HeadlessBattle.Run(LevelSolutions.Load().For(levelNo).ArmyMap, level.EnemyMap, Seed,
            new HeadlessBattle.Options { soldiersPerCellSide = soldiersPerCellSide });
        return $"{levelNo}:{result.Winner}:{result.Steps}:{result.PlayerSurvivors}:{result.EnemySurvivors}";
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_plays_out_as_recorded(string pinned)
    {
        Assert.Equal(pinned, Play(int.Parse(pinned.Split(':')[0])));
    }

    [Fact]
    public void A_level_plays_out_the_same_after_a_bigger_battle_in_the_process()
    {
        string before = Play(9);
        // a block on every cell: hundreds of agents, more than any level fields
        Play(9, soldiersPerCellSide: 4);
        Assert.Equal(before, Play(9));
    }

    [Fact]
    public void Every_shipped_level_is_pinned()
    {
        var pinned = Pinned.Select(p => int.Parse(p.Split(':')[0]));
        Assert.Equal(LevelsScriptable.LoadShipped().levels.Select(l => l.LevelNo), pinned);
    }
}
