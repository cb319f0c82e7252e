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
        "2:Player:457:4:0",
        "3:Player:287:5:0",
        "4:Player:180:7:0",
        "5:Player:495:6:0",
        "6:Player:328:7:0",
        "7:Player:661:4:0",
        "8:Player:533:3:0",
        "9:Player:701:6:0",
        "10:Player:474:5:0",
        "11:Player:777:3:0",
        "12:Player:310:12:0",
        "13:Player:552:6:0",
        "14:Player:951:4:0",
        "15:Player:527:6:0",
        "16:Player:670:6:0",
        "17:Player:602:6:0",
        "18:Player:536:9:0",
        "19:Player:691:9:0",
        "20:Player:1220:2:0",
        "21:Player:678:3:0",
        "22:Player:986:3:0",
        "23:Player:700:7:0",
        "24:Player:989:2:0",
        "25:Player:928:8:0",
        "26:Player:657:16:0",
        "27:Player:756:13:0",
        "28:Player:883:9:0",
        "29:Player:745:13:0",
        "30:Player:920:16:0"
    };

    public static IEnumerable<object[]> Levels() => Pinned.Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_plays_out_as_recorded(string pinned)
    {
        int levelNo = int.Parse(pinned.Split(':')[0]);
        var level = LevelsScriptable.Load().GetLevel(levelNo);
        var result = HeadlessBattle.Run(LevelSolutions.Load().For(levelNo).ArmyMap, level.EnemyMap, Seed);
        Assert.Equal(pinned, $"{levelNo}:{result.Winner}:{result.Steps}:{result.PlayerSurvivors}:{result.EnemySurvivors}");
    }

    [Fact]
    public void Every_shipped_level_is_pinned()
    {
        var pinned = Pinned.Select(p => int.Parse(p.Split(':')[0]));
        Assert.Equal(LevelsScriptable.Load().levels.Select(l => l.LevelNo), pinned);
    }
}
