/*
 * Checks that a battle is decided by its armies and seed alone, so that its record can fight it
 * again with the same result. Opened prepares a scene with a chosen seed, Fight plays it to the
 * end and returns the recorded outcome, and tests compare outcomes with SameAs across a replay,
 * another speed and a run without a window. The remaining tests cover the record store: how many
 * files it keeps, where it refuses to write and which texts it rejects.
 */
using Engine;
using Game.Tests.scene;

namespace Game.Tests.replay;

public class BattleReplayTests
{
    // a real melee on both sides: a few seconds, with deaths on both
    static readonly string[,] Blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 4, "spearman"), (8, 3, "archer"), (9, 6, "swordsman"));
    static readonly string[,] Red = BattleSceneFixture.Map((9, 3, "e_swordsman"), (9, 5, "e_spearman"), (8, 4, "e_archer"), (9, 7, "e_swordsman"));

    /// <summary>
    /// Steps through intro, playing and over, with a limit on each wait so a stuck battle fails
    /// instead of hanging. The speed is set only once play has begun. The result must be filled in
    /// by the time the state is Over.
    /// </summary>
    static BattleRecord.Outcome Fight(BattleSceneFixture f, float speed = 1f)
    {
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Intro, 5));
        f.Manager.CancelIntro();
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Playing, 5));
        var speedControl = UnityLikeFind<SpeedControl>();
        speedControl.SetSpeed(speed);
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Over, 60));
        var record = BattleRecorder.Current.Record;
        Assert.NotNull(record.Result);
        return record.Result;
    }

    /// <summary>The battle scene with both armies and <paramref name="seed"/> (the fixture's own engine reset comes first).</summary>
    static BattleSceneFixture Opened(int seed)
    {
        var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        // The seed has to be set after the fixture's reset and before the second Open, which
        // starts the battle that uses it.
        BattleSettings.Seed = seed;
        f.Open(Blue, Red, mode: GameMode.Custom);
        return f;
    }

    static T UnityLikeFind<T>() where T : Component => EngineObject.FindObjectOfType<T>();

    [Fact]
    public void A_battle_is_recorded_with_its_armies_seed_and_result_and_its_record_fights_it_again()
    {
        using var f = Opened(4242);
        var original = Fight(f);
        string path = BattleRecorder.Current.RecordPath;
        Assert.NotNull(path);

        var record = BattleRecordStore.Load(path);
        Assert.Equal(4242, record.Seed);
        Assert.Equal(CatalogueVersion.Current, record.Catalogue);
        Assert.Equal("spearman", record.PlayerMap[9, 4]);
        Assert.Equal("e_archer", record.EnemyMap[8, 4]);
        Assert.True(original.SameAs(record.Result), $"{original} vs {record.Result}");
        Assert.Contains(File.ReadAllLines(AnalyticsLog.FilePath),
            l => l.Contains("\"event\":\"battle_start\"") && l.Contains("\"seed\":4242"));

        // some other battle in between, with another seed, so nothing carries over by accident
        BattleSettings.Seed = 7;
        f.Open(Blue, Red, mode: GameMode.Custom);
        Fight(f);

        BattleReplay.Open(record);
        // Lets the reopened scene take over before Fight looks at the manager's state.
        f.Host.Step();
        var again = Fight(f);
        // The seed set last was 7, so 4242 can only have come from the record.
        Assert.Equal(4242, BattleRecorder.Current.Record.Seed);
        Assert.True(original.SameAs(again), $"{original} vs {again}");

        // and without a window, as `battlegrid replay FILE --headless` fights it
        var headless = BattleReplay.RunHeadless(record);
        Assert.True(original.SameAs(headless), $"{original} vs headless {headless}");
    }

    [Fact]
    public void The_game_over_replay_fights_the_same_battle_and_4x_ends_as_1x()
    {
        using var f = Opened(99);
        var first = Fight(f, speed: 1f);
        Assert.True(BattleReplay.CanReplay);
        Assert.True(BattleReplay.ReplayCurrent());
        f.Host.Step();
        // Four times the speed must give the same outcome, so the simulation may not depend on how
        // fast it is played.
        var fast = Fight(f, speed: 4f);
        Assert.Equal(99, BattleReplay.CurrentSeed);
        Assert.True(first.SameAs(fast), $"1x {first} vs 4x {fast}");
    }

    [Fact]
    public void Only_the_last_twenty_records_are_kept()
    {
        _ = new HeadlessHost();
        var record = new BattleRecord { Seed = 1, Player = Model.ArmyMapForms.ToJoined(Blue), Enemy = Model.ArmyMapForms.ToJoined(Red) };
        var paths = new List<string>();
        // Saves three more than the limit, so the oldest records have to go while the newest
        // stays.
        for (int i = 0; i < BattleRecordStore.KEEP + 3; i++)
        {
            record.Seed = i;
            // names carry the time to the millisecond; the seed keeps them apart within one
            paths.Add(BattleRecordStore.Save(record));
        }
        var kept = BattleRecordStore.List();
        Assert.Equal(BattleRecordStore.KEEP, kept.Count);
        Assert.DoesNotContain(paths[0], kept);
        Assert.Contains(paths[^1], kept);
    }

    [Fact]
    public void A_record_folder_that_is_a_link_is_not_written_into()
    {
        _ = new HeadlessHost();
        string elsewhere = Path.Combine(Path.GetTempPath(), "bg-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            // The record folder must not exist yet for the link to be created, which the new
            // host's empty data root ensures.
            Directory.CreateSymbolicLink(BattleRecordStore.Folder, elsewhere);
            var record = new BattleRecord { Player = Model.ArmyMapForms.ToJoined(Blue), Enemy = Model.ArmyMapForms.ToJoined(Red) };
            // A refused save is reported as null, not as an exception.
            Assert.Null(BattleRecordStore.Save(record));
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally
        {
            // Without the recursive flag this removes the link itself; the folder it pointed to is
            // deleted next.
            Directory.Delete(BattleRecordStore.Folder);
            Directory.Delete(elsewhere, true);
        }
    }

    [Theory]
    [InlineData("{", "not a battle record")]
    [InlineData("{\"format\": 9, \"player\": \"\", \"enemy\": \"\"}", "format 9")]
    [InlineData("{\"format\": 1, \"enemy\": \"\"}", "no player army")]
    public void A_file_that_is_not_a_record_is_refused_with_its_name(string json, string expected)
    {
        // The name is passed only to label the error; the text comes from the first argument. The
        // cases are broken JSON, an unsupported format number and a missing army.
        var e = Assert.Throws<FormatException>(() => BattleRecord.Parse(json, "old.json"));
        Assert.StartsWith("old.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
