/*
 * Checks that work done ahead of a battle to warm things up leaves no trace in the game or the
 * runtime. Unit targeting is tested on a battle built by BattleSceneFixture from the two maps,
 * once through the running intro and once by driving the warm-up routine by hand. The other tests
 * cover analytics, which must write no log, and the hold on garbage collection, which must end
 * with its scope.
 */
using Engine;
using Game.Tests.scene;

namespace Game.Tests.warmup;

public class BattleWarmUpTests
{
    static readonly string[,] Player = BattleSceneFixture.Map((0, 0, "swordsman"), (1, 0, "archer"), (0, 1, "swordsman"));
    static readonly string[,] Enemy = BattleSceneFixture.Map((0, 0, "e_swordsman"), (1, 1, "e_archer"));

    [Fact]
    public void Throwaway_requests_during_the_intro_leave_every_unit_off_and_without_a_target()
    {
        using var f = new BattleSceneFixture(Player, Enemy);
        var units = f.Manager.DefendableManager.GetAllDefendables().Cast<Defendable>().ToList();
        // long enough for every throwaway request, still before the flight ends
        f.Host.RunFor(3f);
        Assert.Equal(LevelManager.State.Intro, f.Manager.CurrentState);
        Assert.All(units, u =>
        {
            Assert.False(u.Working);
            Assert.Null(u.ChasedTarget);
            Assert.Equal(Defendable.State.None, u.CurrentState);
        });

        f.Manager.CancelIntro();
        // Units must still find targets once play begins, so the warm-up has not blocked the real
        // requests.
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Playing, 5));
        Assert.All(units, u => Assert.NotNull(u.ChasedTarget));
    }

    [Theory]
    [InlineData(true, 50)]   // every request made, a slice a frame
    [InlineData(false, 0)]   // the battle already started: nothing to warm
    public void Warm_up_stops_after_its_requests_or_once_told_to(bool keepGoing, int framesExpected)
    {
        using var f = new BattleSceneFixture(Player, Enemy, viewMapOnly: true);
        var selectors = EngineObject.FindObjectsOfType<AIManager>();
        // The routine is advanced by hand, one MoveNext per frame, so the count is the number of
        // frames it would spread over. When told to stop, it ends on the first MoveNext and the
        // count is 0.
        var routine = BattleWarmUp.WarmSelectors(f.Manager.DefendableManager, selectors[0], selectors[1], () => keepGoing);
        int frames = 0;
        while (routine.MoveNext() && frames < 1000) frames++;
        Assert.Equal(framesExpected, frames);
    }

    [Fact]
    public void Analytics_warm_up_records_no_event()
    {
        new HeadlessHost();
        AnalyticManager.WarmUp();
        // Any file at this path fails the test, so the warm-up may not even create an empty log.
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME)));
    }

    [Theory]
    [InlineData(1L << 20, 8 << 20)]   // outgrown: the runtime ends the hold itself
    [InlineData(64L << 20, 1 << 20)]  // kept to the end
    [InlineData(long.MaxValue, 0)]    // more than the runtime can set aside
    [InlineData(0L, 0)]
    public void A_hold_on_collections_always_ends_with_its_scope(long asked, int allocated)
    {
        // Sizes that cannot be held must be accepted quietly, since an exception here would fail
        // the test.
        using (BattleWarmUp.HoldCollections(asked))
        {
            var junk = new List<byte[]>();
            // Blocks of 64 KB stay below the large object threshold, so they use up the ordinary
            // heap budget; 8 MB takes 128 of them.
            for (int i = 0; i < allocated; i += 64 << 10) junk.Add(new byte[64 << 10]);
            GC.KeepAlive(junk);
        }
        // The latency mode belongs to the whole process, so a hold left open would reach beyond
        // this scope.
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
    }
}

