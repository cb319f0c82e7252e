/*
 * Checks how levels saved by DesignedLevels live on disk and join the shipped ones in
 * ResourceManager. A test starts a HeadlessHost, stores levels or writes a file at
 * DesignedLevels.FilePath, loads with DesignedLevels.Read or AppServices.EnsureResources, and
 * inspects levels, files and warnings. Restart stands for a second run on the same data folder.
 * AtomicFile.BeforeReplace and DesignedLevels.LeaveDamagedInPlace are static, so tests that set
 * them put them back in a finally block.
 */
using System.Security.Cryptography;
using Authoring;
using Engine;
using Model;

namespace Game.Tests.authoring;

public class DesignedLevelsTests
{
    /// <summary>
    /// A type of its own, so that Assert.Throws is met by the hook below and not by some real file
    /// error.
    /// </summary>
    sealed class SimulatedCrash : Exception { }

    static readonly string ShippedFile = Path.Combine(LevelsScriptable.ContentFolder, LevelsScriptable.CONTENT_FILE);

    /// <summary>A fresh run of the app on the same disk: the engine resets and the catalogue loads again.</summary>
    static void Restart()
    {
        // Taken before the new host is made, because a new host brings a data root of its own. The
        // override must be back in place before EnsureResources reads the folder.
        string root = Application.dataRoot;
        new HeadlessHost();
        Application.dataRootOverride = root;
        AppServices.EnsureResources();
    }

    /// <summary>
    /// Builds a level with a single enemy unit at [x, y]. The default ability numbers all differ
    /// from each other, so values that swap places on the way through the file are noticed.
    /// </summary>
    static Model.Level Designed(int levelNo, string unit, int x, int y, int ability1 = 50)
    {
        var map = ArmyMapForms.Empty();
        map[x, y] = unit;
        return new Model.Level
        {
            LevelNo = levelNo,
            Abilities = new Abilities(ability1, 5, 7),
            AbilitiesExtra = new Abilities(1, 2, 3),
            RewardCoins = 33,
            EnemyMap = map,
        };
    }

    /// <summary>
    /// Returns a live list that fills as warnings arrive, so call it before the step that should
    /// warn.
    /// </summary>
    static List<string> Warnings()
    {
        var list = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) list.Add(m); };
        return list;
    }

    static int ShippedCount() => LevelsScriptable.LoadShipped().Count;

    [Fact]
    public void A_designed_level_is_back_after_a_restart_and_a_replaced_shipped_level_keeps_its_place()
    {
        new HeadlessHost();
        AppServices.EnsureResources();
        // Storing a replacement for level 5 must leave the shipped file untouched; this hash is
        // compared again at the end.
        string shippedHash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(ShippedFile)));
        DesignedLevels.Store(Designed(99, "e_archer", 9, 4));
        DesignedLevels.Store(Designed(5, "e_catapult", 2, 0, ability1: 77));

        Restart();
        var levels = ResourceManager.Levels.ToList();
        // Level 99 is new while level 5 takes over an existing entry, so two stored levels add
        // only one.
        Assert.Equal(ShippedCount() + 1, levels.Count);
        var added = ResourceManager.GetLevel(99);
        Assert.Equal("e_archer", added.EnemyMap[9, 4]);
        Assert.Equal(1, ArmyMapForms.CountUnits(added.EnemyMap));
        Assert.Equal(new Abilities(50, 5, 7), new Abilities(added.Abilities));
        Assert.Equal(new Abilities(1, 2, 3), new Abilities(added.AbilitiesExtra));
        Assert.Equal(33, added.RewardCoins);
        Assert.Equal(99, levels[^1].LevelNo);
        // Index 4 is the fifth place, so the replacement sits where its number belongs and is not
        // appended behind the others.
        Assert.Equal(5, levels[4].LevelNo);
        Assert.Equal(77, levels[4].Abilities.ability1);
        Assert.Equal("e_catapult", levels[4].EnemyMap[2, 0]);
        Assert.Equal(shippedHash, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(ShippedFile))));
    }

    [Fact]
    public void Storing_a_level_number_again_replaces_the_designed_one()
    {
        new HeadlessHost();
        DesignedLevels.Store(Designed(40, "e_archer", 0, 0));
        DesignedLevels.Store(Designed(41, "e_archer", 0, 0));
        DesignedLevels.Store(Designed(40, "e_swordsman", 3, 3));

        var designed = DesignedLevels.Read();
        // Level 40 still comes before 41 although it was written last.
        Assert.Equal(new[] { 40, 41 }, designed.Select(l => l.LevelNo));
        // The first version's unit is gone, so the record was replaced as a whole and the two maps
        // were not merged.
        Assert.True(ArmyMapForms.IsEmptyCell(designed[0].EnemyMap[0, 0]));
        Assert.Equal("e_swordsman", designed[0].EnemyMap[3, 3]);
    }

    [Fact]
    public void A_crash_between_the_temporary_file_and_the_rename_leaves_the_old_file_whole()
    {
        new HeadlessHost();
        DesignedLevels.Store(Designed(31, "e_archer", 1, 1));
        string before = File.ReadAllText(DesignedLevels.FilePath);
        string leftover = null;

        // The hook runs once the temporary file is written and before it takes the real file's
        // place. It keeps a copy, so the content can be examined whatever happens to the temporary
        // file while the exception travels up.
        AtomicFile.BeforeReplace = tmp =>
        {
            leftover = tmp + ".kept";
            File.Copy(tmp, leftover); // what a killed process would leave behind
            throw new SimulatedCrash();
        };
        try { Assert.Throws<SimulatedCrash>(() => DesignedLevels.Store(Designed(32, "e_archer", 2, 2))); }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Equal(before, File.ReadAllText(DesignedLevels.FilePath));
        // Finding level 32 here proves that the new content had been written when the crash came,
        // so the old file survived at the intended moment.
        Assert.Contains("\"_levelNo\": 32", File.ReadAllText(leftover));
        Restart();
        Assert.NotNull(ResourceManager.GetLevel(31));
        Assert.Null(ResourceManager.GetLevel(32));
    }

    /// <summary>
    /// Each row fails at a different stage: JSON cut short, a unit id that is not in the catalogue,
    /// a map of two cells, and valid JSON without the expected list. Two rows carry level 31, which
    /// the test then expects not to find.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles() => new[]
    {
        new object[] { "not json", "{\"_levels\": [" },
        new object[] { "unknown unit", LevelJson.Catalogue(new ILevel[] { Designed(31, "dragon", 0, 0) }) },
        new object[] { "short map", "{\"_levels\": [{\"enemyMapList\": [\"\", \"\"], \"_levelNo\": 31}]}" },
        new object[] { "no list", "{\"levels\": 3}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_the_shipped_levels_load(string label, string content)
    {
        new HeadlessHost();
        File.WriteAllText(DesignedLevels.FilePath, content);
        var warnings = Warnings();

        AppServices.EnsureResources();

        Assert.Equal(ShippedCount(), ResourceManager.Levels.Count());
        Assert.Null(ResourceManager.GetLevel(31));
        Assert.False(File.Exists(DesignedLevels.FilePath), label);
        var aside = Directory.GetFiles(Application.dataRoot, DesignedLevels.FILE_NAME + ".damaged-*");
        Assert.Single(aside);
        // The damaged text is kept unchanged under the new name, so nothing the user wrote is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(warnings, w => w.Contains(DesignedLevels.FILE_NAME) && w.Contains("moved"));
    }

    [Fact]
    public void A_link_in_place_of_the_file_is_not_followed_and_saving_replaces_the_link_only()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs rights there
        new HeadlessHost();
        string outside = Path.Combine(Application.NewTemporaryFolder("outside"), "elsewhere.json");
        // The link's target is a valid catalogue, so level 31 would load if the link were
        // followed; its absence below is therefore down to the link alone.
        string outsideText = LevelJson.Catalogue(new ILevel[] { Designed(31, "e_archer", 0, 0) });
        File.WriteAllText(outside, outsideText);
        File.CreateSymbolicLink(DesignedLevels.FilePath, outside);
        var warnings = Warnings();

        AppServices.EnsureResources();
        Assert.Null(ResourceManager.GetLevel(31));
        Assert.Contains(warnings, w => w.Contains("link"));

        DesignedLevels.Store(Designed(32, "e_archer", 0, 0));
        Assert.Equal(outsideText, File.ReadAllText(outside));
        // A null LinkTarget means an ordinary file now stands at the path: the save replaced the
        // link instead of writing through it.
        Assert.Null(new FileInfo(DesignedLevels.FilePath).LinkTarget);
        Assert.Equal(new[] { 32 }, DesignedLevels.Read().Select(l => l.LevelNo));
    }
    [Fact]
    public void A_tool_running_beside_the_game_leaves_a_damaged_file_in_place()
    {
        new HeadlessHost();
        File.WriteAllText(DesignedLevels.FilePath, "{\"_levels\": [");
        var warnings = Warnings();
        DesignedLevels.LeaveDamagedInPlace = true;
        // The flag changes only what happens to the file; reading still gives an empty list and a
        // warning.
        try { Assert.Empty(DesignedLevels.Read()); }
        finally { DesignedLevels.LeaveDamagedInPlace = false; }

        Assert.Equal("{\"_levels\": [", File.ReadAllText(DesignedLevels.FilePath));
        Assert.Empty(Directory.GetFiles(Application.dataRoot, DesignedLevels.FILE_NAME + ".damaged-*"));
        Assert.Contains(warnings, w => w.Contains("damaged"));
    }
}
