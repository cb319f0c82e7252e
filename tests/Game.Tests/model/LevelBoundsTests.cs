/*
 * Checks that level data is refused when a reward or budget lies outside 0 to 1000000, when a
 * record is malformed, or when a loaded file has no levels. Level and Catalogue build JSON text,
 * which goes to LevelsScriptable.Parse with the set of known unit ids, and the tests compare the
 * error text. The last test hands level objects to AddLevel and AddOrUpdateLevel instead, where
 * the same limits raise an ArgumentException rather than a CatalogueException.
 */
using Model;

namespace Game.Tests.model;

/// <summary>Level content outside what the game can pay or spend is refused at load, by file, level and field.</summary>
public class LevelBoundsTests
{
    static readonly HashSet<string> Known = new() { "e_swordsman" };

    /// <summary>
    /// Numbers are taken as text and pasted in unquoted, so a case can use any value, and a budget
    /// such as "50,1,4" is split into its three fields. The unit goes into entry 5 of the map list,
    /// and the other 99 entries are null.
    /// </summary>
    static string Level(int no, string reward = "25", string budget = "50,1,4", string extra = "10,0,1", string cell = "e_swordsman")
    {
        string Triple(string t) { var p = t.Split(','); return $"{{\"_ability1\":{p[0]},\"_ability2\":{p[1]},\"_manPower\":{p[2]}}}"; }
        var map = Enumerable.Repeat("null", 100).ToArray();
        map[5] = System.Text.Json.JsonSerializer.Serialize(cell);
        return $"{{\"enemyMapList\":[{string.Join(",", map)}],\"_levelNo\":{no},\"_abilities\":{Triple(budget)},\"_abilitiesExtra\":{Triple(extra)},\"_rewardCoins\":{reward}}}";
    }

    static string Catalogue(params string[] levels) => "{\"_levels\":[" + string.Join(",", levels) + "]}";

    [Theory]
    [InlineData("-1000", "50,1,4", "10,0,1", "levels.json: level 2: _rewardCoins: -1000 is outside 0 to 1000000")]
    [InlineData("2147483647", "50,1,4", "10,0,1", "levels.json: level 2: _rewardCoins: 2147483647 is outside 0 to 1000000")]
    [InlineData("25", "-1,1,4", "10,0,1", "levels.json: level 2: _abilities._ability1: -1 is outside 0 to 1000000")]
    [InlineData("25", "50,1,2147483647", "10,0,1", "levels.json: level 2: _abilities._manPower: 2147483647 is outside 0 to 1000000")]
    [InlineData("25", "50,1,4", "10,-5,1", "levels.json: level 2: _abilitiesExtra._ability2: -5 is outside 0 to 1000000")]
    public void Rewards_and_budgets_outside_the_game_s_range_are_refused_by_field(string reward, string budget, string extra, string message)
    {
        // Level 1 keeps the valid defaults, so the message has to pick out the second record by
        // its number.
        var e = Assert.Throws<CatalogueException>(() =>
            LevelsScriptable.Parse(Catalogue(Level(1), Level(2, reward, budget, extra)), "levels.json", Known));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_largest_allowed_values_load()
    {
        // Both ends of the range are allowed: 1000000 for the reward and the budget, 0 for the
        // extra.
        var cat = LevelsScriptable.Parse(Catalogue(Level(1, "1000000", "1000000,1000000,1000000", "0,0,0")), "levels.json", Known);
        Assert.Equal(1_000_000, cat.GetLevel(1).RewardCoins);
    }

    [Theory]
    [InlineData("{\"_levels\":[null]}", "levels.json: level #0: not a level record (null)")]
    [InlineData("{\"_levels\":[7]}", "levels.json: level #0: not a level record (number)")]
    public void Records_that_are_not_levels_are_refused(string json, string message)
    {
        // No level number can be read from such a record, so the message gives its position,
        // counted from 0.
        Assert.Equal(message, Assert.Throws<CatalogueException>(() => LevelsScriptable.Parse(json, "levels.json", Known)).Message);
    }

    [Fact]
    public void A_content_file_without_levels_is_refused_but_an_empty_overlay_parses()
    {
        string path = Path.Combine(Engine.Application.NewTemporaryFolder("content"), "levels.json");
        File.WriteAllText(path, "{\"_levels\":[]}");
        Assert.Equal("levels.json: the level catalogue holds no levels", Assert.Throws<CatalogueException>(() => LevelsScriptable.LoadFile(path, Known)).Message);
        // Parse accepts the same text that LoadFile refuses, so the rule of at least one level
        // belongs to loading a file.
        Assert.Equal(0, LevelsScriptable.Parse("{\"_levels\":[]}", "designed_levels.json", Known).Count);
    }

    [Fact]
    public void An_absurdly_long_unknown_id_is_quoted_short()
    {
        string id = new string('z', 1_000_000);
        var e = Assert.Throws<CatalogueException>(() => LevelsScriptable.Parse(Catalogue(Level(1, cell: id)), "levels.json", Known));
        Assert.StartsWith("levels.json: level 1: the enemy map names unknown unit \"zzzz", e.Message);
        Assert.Contains("(1000000 characters)", e.Message);
        // The id alone has a million characters, so this holds only if the message cuts it short
        // and states its length instead.
        Assert.True(e.Message.Length < 200);
    }

    [Fact]
    public void A_level_handed_in_with_a_value_the_game_cannot_pay_is_refused_and_the_catalogue_is_unchanged()
    {
        var cat = new LevelsScriptable();
        Model.Level Design(int reward, int budget) => new() { LevelNo = 4, Abilities = new Abilities(budget, 0, 5), AbilitiesExtra = new Abilities(), EnemyMap = new string[10, 10], RewardCoins = reward };
        Assert.True(cat.AddLevel(Design(30, 100)));

        var e = Assert.Throws<ArgumentException>(() => cat.AddOrUpdateLevel(Design(-5, 100)));
        Assert.StartsWith("Level 4: _rewardCoins: -5 is outside 0 to 1000000", e.Message);
        e = Assert.Throws<ArgumentException>(() => cat.AddLevel(new Model.Level { LevelNo = 5, Abilities = new Abilities(0, 0, int.MaxValue), AbilitiesExtra = new Abilities(), EnemyMap = new string[10, 10] }));
        Assert.StartsWith("Level 5: _abilities._manPower: 2147483647 is outside", e.Message);

        // The first design is still in place: neither the refused update of level 4 nor the
        // refused level 5 left a trace.
        Assert.Equal(new[] { (4, 30, 100) }, cat.levels.Select(l => (l.LevelNo, l.RewardCoins, l.Abilities.ability1)));
    }
}
