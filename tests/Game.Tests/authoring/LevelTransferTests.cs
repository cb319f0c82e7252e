/*
 * Tests the export and import commands of AuthoringCommands by exit status, by printed text, and
 * by what they leave in the designed-levels file and in ResourceManager. One test carries a level
 * through a file into a second HeadlessHost; the others give imports that must end with status 2
 * and store nothing. Bad files are made by spoiling one spot in a valid record, so each row has a
 * single fault.
 */
using Authoring;
using Engine;
using Model;

namespace Game.Tests.authoring;

public class LevelTransferTests
{
    static string Folder() => Application.NewTemporaryFolder("levels");

    static (int status, string output, string errors) Import(string path)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = AuthoringCommands.ImportLevel(path, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    [Fact]
    public void An_exported_level_imports_on_another_machine_as_the_same_level()
    {
        new HeadlessHost();
        AppServices.EnsureResources();
        string file = Path.Combine(Folder(), "level7.json");
        Assert.Equal(0, AuthoringCommands.ExportLevel(7, file, new StringWriter(), new StringWriter()));
        // Fetched before the second host is created, so it stays the exported level to compare
        // with.
        var original = ResourceManager.GetLevel(7);
        string text = File.ReadAllText(file);
        // Also guards the renumbering below: Replace does nothing when the text is not found, and
        // the import would then bring in level 7 again.
        Assert.Contains("\"_levelNo\": 7", text);

        // another machine: a fresh data root, and the level renumbered to be a new one
        new HeadlessHost();
        File.WriteAllText(file, text.Replace("\"_levelNo\": 7", "\"_levelNo\": 45"));
        var (status, output, _) = Import(file);

        Assert.Equal(0, status);
        Assert.Contains("level 45", output, StringComparison.OrdinalIgnoreCase);
        var imported = ResourceManager.GetLevel(45);
        Assert.Equal(ArmyMapForms.ToJoined(original.EnemyMap), ArmyMapForms.ToJoined(imported.EnemyMap));
        Assert.Equal(new Abilities(original.Abilities), new Abilities(imported.Abilities));
        Assert.Equal(new Abilities(original.AbilitiesExtra), new Abilities(imported.AbilitiesExtra));
        Assert.Equal(original.RewardCoins, imported.RewardCoins);
        Assert.Equal(new[] { 45 }, DesignedLevels.Read().Select(l => l.LevelNo));
    }

    /// <summary>
    /// The map is written row by row, ten cells to a row, so the unit at [9, 5] is cell 5 * 10 + 9
    /// = 59, the index that the unknown unit row expects in its message.
    /// </summary>
    static string Valid(int levelNo = 50)
    {
        var map = ArmyMapForms.Empty();
        map[9, 5] = "e_swordsman";
        return LevelJson.Record(new Model.Level
        {
            LevelNo = levelNo, Abilities = new Abilities(100, 0, 9), AbilitiesExtra = new Abilities(10, 0, 1), RewardCoins = 40, EnemyMap = map,
        });
    }

    /// <summary>
    /// The second row swaps the last ten empty cells for one, leaving 100 - 9 = 91. The last row
    /// turns the final opening brace into a bracket, which no longer matches its closing brace.
    /// </summary>
    [Theory]
    [InlineData("\"e_swordsman\"", "\"e_dragon\"", "enemyMapList[59]", "unknown unit id \"e_dragon\"")]
    [InlineData("\"\", \"\", \"\", \"\", \"\", \"\", \"\", \"\", \"\", \"\"\n  ]", "\"\"\n  ]", "enemyMapList", "91 cells")]
    [InlineData("\"_ability1\": 100", "\"_ability1\": \"lots\"", "_abilities._ability1", "is not a number")]
    [InlineData("\"_manPower\": 9", "\"_manPower\": 9.5", "_abilities._manPower", "not a whole number")]
    [InlineData("\"_rewardCoins\": 40", "\"_rewardCoins\": -4", "_rewardCoins", "below 0")]
    [InlineData("\"_levelNo\": 50", "\"_levelNo\": \"fifty\"", "_levelNo", "is not a number")]
    [InlineData("{", "[", "bad.json", "not valid JSON")]
    public void A_bad_file_is_refused_naming_the_file_and_the_field_and_changes_nothing(string find, string replace, string field, string why)
    {
        new HeadlessHost();
        AppServices.EnsureResources();
        // Gives the import an existing file to leave alone, so the comparison of its text before
        // and after means something.
        DesignedLevels.Store(new Model.Level { LevelNo = 31, Abilities = new Abilities(1, 1, 1), AbilitiesExtra = new Abilities(), EnemyMap = ArmyMapForms.Empty() });
        string before = File.ReadAllText(DesignedLevels.FilePath);
        int levelsBefore = ResourceManager.Levels.Count();
        string text = Valid();
        // Stops with a clear failure if the record's layout changes; otherwise the search below
        // would give -1 and the slicing would break.
        Assert.Contains(find, text);
        int at = text.LastIndexOf(find, StringComparison.Ordinal);
        string file = Path.Combine(Folder(), "bad.json");
        File.WriteAllText(file, text[..at] + replace + text[(at + find.Length)..]);

        var (status, output, errors) = Import(file);

        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Contains("bad.json", errors);
        Assert.Contains(field, errors);
        Assert.Contains(why, errors);
        Assert.Equal(before, File.ReadAllText(DesignedLevels.FilePath));
        Assert.Equal(levelsBefore, ResourceManager.Levels.Count());
        Assert.Null(ResourceManager.GetLevel(50));
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        new HeadlessHost();
        var (status, _, errors) = Import(Path.Combine(Folder(), "nowhere.json"));
        Assert.Equal(2, status);
        Assert.Contains("nowhere.json", errors);
        // The data root is fresh, so a file here could only have been created by the refused
        // import.
        Assert.False(File.Exists(DesignedLevels.FilePath));
    }
}
