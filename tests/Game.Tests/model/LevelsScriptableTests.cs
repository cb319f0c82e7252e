/*
 * Covers LevelsScriptable both as an in-memory list of levels and as a parser of catalogue JSON.
 * In memory, levels are found by number, kept in the order they were added and copied on the way
 * in and out. Design makes level objects for those tests, while StoredLevel and Catalogue make
 * JSON text for the parsing tests, which check the loaded values or the error message. The stored
 * record links the two sides: it keeps the enemy map as a 100-entry list, row by row, and presents
 * it as a 10 by 10 map.
 */
using Engine;
using Model;

namespace Game.Tests.model;

public class LevelsScriptableTests
{
    static Model.Level Design(int no, string unit = "e_swordsman", int coins = 10, int w = 10, int h = 10)
    {
        var map = new string[w, h];
        // The guard lets a caller ask for a map too small to hold cell [1, 0]; without it the
        // helper would throw before the catalogue saw the level.
        if (w > 1 && h > 0) map[1, 0] = unit;
        return new Model.Level
        {
            LevelNo = no,
            Abilities = new Abilities(100, 5, 8),
            AbilitiesExtra = new Abilities(20, 0, 2),
            EnemyMap = map,
            RewardCoins = coins,
        };
    }

    [Fact]
    public void Adding_a_number_twice_keeps_the_first_and_AddOrUpdate_replaces_it_in_place()
    {
        var cat = new LevelsScriptable();
        Assert.True(cat.AddLevel(Design(1)));
        Assert.True(cat.AddLevel(Design(3, coins: 30)));
        Assert.True(cat.AddLevel(Design(2)));
        Assert.False(cat.AddLevel(Design(3, coins: 99)));
        Assert.Equal(30, cat.GetLevel(3).RewardCoins);

        cat.AddOrUpdateLevel(Design(3, "e_archer", coins: 99));
        // Level 3 keeps its second place after the replacement; a remove followed by an add would
        // give 1, 2, 3.
        Assert.Equal(new[] { 1, 3, 2 }, cat.levels.Select(l => l.LevelNo));
        Assert.Equal(99, cat.GetLevel(3).RewardCoins);
        Assert.Equal("e_archer", cat.GetLevel(3).EnemyMap[1, 0]);

        cat.AddOrUpdateLevel(Design(7));
        Assert.Equal(new[] { 1, 3, 2, 7 }, cat.Select(l => l.LevelNo));
    }

    [Fact]
    public void Update_and_Remove_of_an_unknown_number_return_false()
    {
        var cat = new LevelsScriptable();
        cat.AddLevel(Design(1));
        Assert.False(cat.UpdateLevel(Design(4)));
        Assert.False(cat.Remove(Design(4)));
        Assert.Null(cat.GetLevel(4));
        Assert.True(cat.UpdateLevel(Design(1, coins: 5)));
        // This is a new object with 10 coins where the stored level has 5, and it is still
        // removed, so the match goes by number and not by the other values.
        Assert.True(cat.Remove(Design(1)));
        Assert.Empty(cat.levels);
    }

    [Theory]
    [InlineData(10, 9)]
    [InlineData(9, 10)]
    public void A_map_of_other_dimensions_raises_and_changes_nothing(int w, int h)
    {
        var cat = new LevelsScriptable();
        cat.AddLevel(Design(1));
        Assert.Equal("Map size not match", Assert.ThrowsAny<Exception>(() => cat.AddLevel(Design(2, w: w, h: h))).Message);
        // Level 1 exists and the unit differs, so an update that stored the map before checking
        // its size would show up as a changed cell [1, 0] below.
        Assert.Equal("Map size not match", Assert.ThrowsAny<Exception>(() => cat.UpdateLevel(Design(1, "x", w: w, h: h))).Message);
        Assert.Equal("Map size not match", Assert.ThrowsAny<Exception>(() => cat.AddOrUpdateLevel(Design(5, w: w, h: h))).Message);
        Assert.Equal(new[] { 1 }, cat.levels.Select(l => l.LevelNo));
        Assert.Equal("e_swordsman", cat.GetLevel(1).EnemyMap[1, 0]);
    }

    [Fact]
    public void Records_are_copies_both_ways()
    {
        var cat = new LevelsScriptable();
        var design = Design(1);
        var budget = new Abilities(100, 5, 8);
        design.Abilities = budget;
        cat.AddLevel(design);
        // The budget object and the map are changed after AddLevel. If the catalogue held
        // references to them, level 1 would show an ability1 of 1 and the unit "changed".
        budget.ability1 = 1;
        design.EnemyMap[1, 0] = "changed";
        ((Model.Level)design).RewardCoins = 0;

        var got = (LevelsScriptable.Level)cat.GetLevel(1);
        Assert.Equal(100, got.Abilities.ability1);
        Assert.Equal("e_swordsman", got.EnemyMap[1, 0]);
        // Now the other direction: changes to a returned level must not reach the stored one, so a
        // caller has to hand the level back through UpdateLevel or AddOrUpdateLevel.
        got.RewardCoins = 1;
        got.EnemyMap = new string[10, 10];
        got.Abilities = new Abilities(0, 0, 0);
        var again = cat.GetLevel(1);
        Assert.Equal(10, again.RewardCoins);
        Assert.Equal(100, again.Abilities.ability1);
        Assert.Equal("e_swordsman", again.EnemyMap[1, 0]);
    }

    [Fact]
    public void A_stored_record_puts_the_map_row_by_row_and_reads_it_back()
    {
        var design = Design(1);
        design.EnemyMap[0, 3] = "e_archer";
        var record = new LevelsScriptable.Level(design);
        // An entry's index is y * 10 + x, so cell [1, 0] is entry 1 and cell [0, 3] is entry 30.
        // Entry 2 was not set and stays null.
        Assert.Equal("e_swordsman", record.EnemyMapList[1]);
        Assert.Equal("e_archer", record.EnemyMapList[30]);
        Assert.Null(record.EnemyMapList[2]);
        Assert.Equal("e_archer", record.EnemyMap[0, 3]);
        Assert.False(record.Unlocked);
        Assert.Equal(0, record.RatedStar);
        // These two members throw when read, so code that walks over the properties of a level has
        // to leave them out.
        Assert.Throws<NotImplementedException>(() => record.Completed);
        Assert.Throws<NotImplementedException>(() => record.LastLoadedMap);
        Assert.Throws<NotImplementedException>(() => design.Completed);
        Assert.Throws<NotImplementedException>(() => design.LastLoadedMap);
    }

    static string Catalogue(params string[] levels) => "{\"_levels\":[" + string.Join(",", levels) + "]}";

    /// <summary>
    /// The entry count is free so that a test can build a list that is too short or too long. The
    /// unit sits in entry 5, which is x = 5, y = 0, and with five entries or fewer none is placed.
    /// </summary>
    static string StoredLevel(int no, int entries, string id = "e_swordsman")
    {
        var cells = Enumerable.Repeat("\"\"", entries).ToArray();
        if (entries > 5) cells[5] = $"\"{id}\"";
        return $"{{\"enemyMapList\":[{string.Join(",", cells)}],\"_levelNo\":{no},\"_abilities\":{{\"_ability1\":50,\"_ability2\":1,\"_manPower\":4}},\"_abilitiesExtra\":{{\"_ability1\":10,\"_ability2\":0,\"_manPower\":1}},\"_rewardCoins\":25}}";
    }

    static readonly string[] Known = { "e_swordsman", "e_archer" };

    [Fact]
    public void A_catalogue_file_loads_in_stored_order_with_its_budgets()
    {
        var cat = LevelsScriptable.Parse(Catalogue(StoredLevel(2, 100), StoredLevel(1, 100)), "levels.json", Known);
        // Level 2 comes first in the text and stays first, because parsing does not sort by
        // number.
        Assert.Equal(new[] { 2, 1 }, cat.levels.Select(l => l.LevelNo));
        var l1 = cat.GetLevel(1);
        Assert.Equal(new Abilities(50, 1, 4), new Abilities(l1.Abilities));
        Assert.Equal(new Abilities(10, 0, 1), new Abilities(l1.AbilitiesExtra));
        Assert.Equal(25, l1.RewardCoins);
        Assert.Equal("e_swordsman", l1.EnemyMap[5, 0]);
    }

    [Theory]
    [InlineData(99, "e_swordsman", "levels.json: level 4: the enemy map has 99 entries, 100 expected")]
    [InlineData(101, "e_swordsman", "levels.json: level 4: the enemy map has 101 entries, 100 expected")]
    [InlineData(100, "e_wizard", "levels.json: level 4: the enemy map names unknown unit \"e_wizard\" at x = 5, y = 0")]
    public void Bad_content_fails_at_load_naming_the_file_and_the_level(int entries, string id, string message)
    {
        var e = Assert.Throws<CatalogueException>(() =>
            LevelsScriptable.Parse(Catalogue(StoredLevel(1, 100), StoredLevel(4, entries, id)), "levels.json", Known));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The cases fail at successive stages: text that is not complete JSON, JSON without the array,
    /// and a record whose level number has the wrong type, which is therefore named by its
    /// position.
    /// </summary>
    [Theory]
    [InlineData("{\"_levels\":[", "levels.json: not a valid level catalogue")]
    [InlineData("[]", "levels.json: a level catalogue needs a \"_levels\" array")]
    [InlineData("{\"_levels\":[{\"_levelNo\":\"seven\"}]}", "levels.json: level #0:")]
    public void Unreadable_catalogues_name_the_file(string json, string start)
    {
        var e = Assert.Throws<CatalogueException>(() => LevelsScriptable.Parse(json, "levels.json", Known));
        Assert.StartsWith(start, e.Message);
    }

    [Fact]
    public void A_level_number_used_twice_is_reported()
    {
        var e = Assert.Throws<CatalogueException>(() =>
            LevelsScriptable.Parse(Catalogue(StoredLevel(3, 100), StoredLevel(3, 100)), "levels.json", Known));
        Assert.Equal("levels.json: level 3: the level number is used twice", e.Message);
    }

    [Fact]
    public void A_record_written_by_the_serialiser_reads_back_the_same()
    {
        var record = new LevelsScriptable.Level(Design(9));
        string json = JsonUtility.ToJson(record);
        Assert.StartsWith("{\"enemyMapList\":[null,\"e_swordsman\",null", json);
        // The closing brace is part of the expected text, so the reward must be the last field
        // written.
        Assert.Contains("\"_levelNo\":9,\"_abilities\":{\"_ability1\":100,\"_ability2\":5,\"_manPower\":8},\"_abilitiesExtra\":{\"_ability1\":20,\"_ability2\":0,\"_manPower\":2},\"_rewardCoins\":10}", json);
        var back = JsonUtility.FromJson<LevelsScriptable.Level>(json);
        Assert.Equal("e_swordsman", back.EnemyMap[1, 0]);
        Assert.Equal(9, back.LevelNo);
    }
}
