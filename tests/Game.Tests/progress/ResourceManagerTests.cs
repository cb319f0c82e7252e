/*
 * Exercises the static ResourceManager facade over the unit catalogues, the levels and the saved
 * progress. Create builds the component with small in-memory catalogues, and the host's first Step
 * initialises it; some tests skip the Step because they use members that already answer before it.
 * Progress itself lives in PlayerPrefs, so tests compare what the facade returns with the raw
 * entries and with the events raised. Each test constructs its own HeadlessHost first, which also
 * clears the static state left by the previous one.
 */
using Engine;
using Model;

namespace Game.Tests.progress;

public class ResourceManagerTests
{
    /// <summary>
    /// Builds a unit whose id doubles as its second argument. The coinsActive value fills both
    /// flags of the coin unlock, so one argument switches that route on or off.
    /// </summary>
    static Model.Defendable Unit(string id, bool locked = false, int price = 0, bool coinsActive = true) =>
        new(id, id, null, locked, new Abilities(10, 0, 1), false, null,
            new ProductLockDetails(new ProductLockDetails.VideoUnlockDetails(1, false, false),
                new ProductLockDetails.CoinsUnlockDetails(price, coinsActive, coinsActive)));

    /// <summary>
    /// Gives each level an empty 10 by 10 enemy map and a reward of ten times its number, so level
    /// 2 pays 20.
    /// </summary>
    static LevelsScriptable Levels(params int[] numbers)
    {
        var cat = new LevelsScriptable();
        foreach (int n in numbers)
            cat.AddLevel(new Model.Level { LevelNo = n, Abilities = new Abilities(100, 0, 5), AbilitiesExtra = new Abilities(), EnemyMap = new string[10, 10], RewardCoins = n * 10 });
        return cat;
    }

    static ResourceManager Create(LevelsScriptable levels = null, params Model.Defendable[] extraPlayer)
    {
        var go = new GameObject("ResourceManager");
        // Lifecycle callbacks are held back until this block ends, so the component already has
        // its catalogues when it wakes. Assigned later, they would be too late for a component
        // that loads the shipped content when it has none.
        using (Runtime.DeferLifecycle())
        {
            var rm = go.AddComponent<ResourceManager>();
            // The id "shared" is in both catalogues, free here and locked at 5 coins on the enemy
            // side, so its lock state reveals which catalogue answered a lookup.
            var player = new List<Model.Defendable> { Unit("swordsman"), Unit("knight", true, 300), Unit("shared") };
            player.AddRange(extraPlayer);
            rm._playerDefendableGroupScriptable = new DefendableGroupScriptableObject(player);
            rm._enemyDefendableGroupScriptable = new DefendableGroupScriptableObject(new[] { Unit("e_swordsman"), Unit("shared", true, 5) });
            rm._levelsScriptable = levels ?? Levels(1, 2, 3);
        }
        return go.GetComponent<ResourceManager>();
    }

    [Fact]
    public void Init_runs_once_before_the_first_frame()
    {
        var host = new HeadlessHost();
        Create();
        Assert.False(ResourceManager.Initialized);
        host.Step();
        Assert.True(ResourceManager.Initialized);
        // A new host stands for a new run: the static flag has to fall back to false, or the next
        // manager would look initialised before its first frame.
        new HeadlessHost();
        Assert.False(ResourceManager.Initialized);
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_stays()
    {
        var host = new HeadlessHost();
        var first = Create();
        var second = Create(Levels(9));
        host.Step();
        Assert.Same(first, ResourceManager.Instance);
        // The reference is not null; an engine object converts to false once it has been
        // destroyed.
        Assert.False(second);
        Assert.Equal(new[] { 1, 2, 3 }, ResourceManager.Levels.Select(l => l.LevelNo));
    }

    /// <summary>
    /// The knight costs 300: 299 is one coin short, 300 is exactly enough and leaves 0, and 450
    /// leaves 150. A refused purchase keeps the balance and raises no event.
    /// </summary>
    [Theory]
    [InlineData(299, false, 299, 0)]
    [InlineData(300, true, 0, 1)]
    [InlineData(450, true, 150, 1)]
    public void Buying_a_unit_needs_its_full_price(int balance, bool bought, int after, int events)
    {
        var host = new HeadlessHost();
        Create();
        host.Step();
        // The balance is set before subscribing, so the events counted come from the purchase
        // alone.
        PrefManager.Coins = balance;
        var changes = new List<int>();
        ResourceManager.CoinChanged += changes.Add;
        var knight = ResourceManager.GetDefendableById("knight");
        Assert.True(knight.locked);

        Assert.Equal(bought, ResourceManager.AbleToUnlockItem(knight));
        // Starts as null to tell a callback that never ran from one that reported false. The check
        // follows directly, so UnLockItem must call back before it returns, also when it refuses.
        bool? result = null;
        ResourceManager.UnLockItem(knight, r => result = r);

        Assert.Equal(bought, result);
        Assert.Equal(after, ResourceManager.Coins);
        Assert.Equal(events, changes.Count);
        if (bought) Assert.Equal(after, changes[0]);
        Assert.Equal(bought ? 1 : 0, PlayerPrefs.GetInt("locked_knight", 0));
        // The object fetched before the purchase must show the new state as well, not just one
        // looked up afterwards.
        Assert.Equal(!bought, knight.locked);
        Assert.Equal(!bought, ResourceManager.GetDefendableById("knight").locked);
    }

    [Fact]
    public void Unlocking_what_cannot_be_bought_is_refused_and_changes_nothing()
    {
        var host = new HeadlessHost();
        // The price of 10 is far below the balance of 1000, so lack of coins cannot be what stops
        // this purchase.
        Create(null, Unit("video_only", true, 10, coinsActive: false));
        host.Step();
        PrefManager.Coins = 1000;
        int events = 0;
        ResourceManager.CoinChanged += _ => events++;
        bool called = false;

        // The swordsman is unlocked from the start, so there is nothing to buy; the call throws
        // without running the callback.
        Assert.Throws<InvalidOperationException>(() => ResourceManager.UnLockItem(ResourceManager.GetDefendableById("swordsman"), _ => called = true));
        var videoOnly = ResourceManager.GetDefendableById("video_only");
        Assert.True(ResourceManager.AbleToUnlockItem(videoOnly));
        Assert.Throws<NotImplementedException>(() => ResourceManager.UnLockItem(videoOnly, _ => called = true));

        Assert.False(called);
        Assert.Equal(1000, ResourceManager.Coins);
        Assert.Equal(0, events);
        Assert.True(videoOnly.locked);
    }

    [Fact]
    public void Setting_the_balance_it_already_has_raises_nothing_and_logs_nothing()
    {
        var host = new HeadlessHost();
        Create();
        var logs = new List<string>();
        // Subscribed after Create, so messages from building the manager are not collected.
        Debug.LogMessageReceived += (m, _) => logs.Add(m);
        var changes = new List<int>();
        ResourceManager.CoinChanged += changes.Add;

        // A fresh save holds 0 coins, so this assignment changes nothing.
        ResourceManager.Coins = 0;
        Assert.Empty(changes);
        Assert.Empty(logs);
        ResourceManager.AddCoins(25);
        // A negative amount is subtracted. Subscribers receive the new balance, not the
        // difference: 25, then 20.
        ResourceManager.AddCoins(-5);
        Assert.Equal(new[] { 25, 20 }, changes);
        Assert.Equal(new[] { "Coins: 25", "Coins: 20" }, logs);
        Assert.Equal(20, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void The_player_catalogue_answers_first_and_wrappers_forward_the_record()
    {
        var host = new HeadlessHost();
        Create();
        host.Step();
        var shared = ResourceManager.GetDefendableById("shared");
        Assert.False(shared.locked);
        // Ids are matched with case, and an unknown id gives null instead of an exception.
        Assert.Null(ResourceManager.GetDefendableById("Shared"));
        Assert.Null(ResourceManager.GetDefendableById("nobody"));
        // The player's units come first, then the enemy's, and an id found in both is listed
        // twice.
        Assert.Equal(new[] { "swordsman", "knight", "shared", "e_swordsman", "shared" }, ResourceManager.defendables.Select(d => d.id));
        Assert.Equal(new[] { "e_swordsman", "shared" }, ResourceManager.EnemyDefendables.Select(d => d.id));
        var knight = ResourceManager.GetDefendableById("knight");
        Assert.Equal((10, 0, 1, 300), (knight.ability1, knight.ability2, knight.manPower, knight.LockDetails.CoinsUnlock.Coins));
    }

    [Fact]
    public void A_fresh_install_has_level_1_open_and_the_rest_locked_and_unplayed()
    {
        var host = new HeadlessHost();
        Create();
        var levels = ResourceManager.Levels.ToList();
        Assert.Equal(new[] { true, false, false }, levels.Select(l => l.Unlocked));
        Assert.All(levels, l => Assert.False(l.Completed));
        // Null means no army was ever saved for the level, as distinct from a saved map with empty
        // cells.
        Assert.All(levels, l => Assert.Null(l.LastLoadedMap));
        Assert.Equal(0, ResourceManager.Coins);
    }

    [Fact]
    public void Level_wrappers_fix_the_lock_state_but_read_completion_and_the_saved_army_live()
    {
        var host = new HeadlessHost();
        Create();
        // Fetched before the unlock on purpose, to compare it with a wrapper fetched afterwards.
        var level2 = ResourceManager.GetLevel(2);
        Assert.False(level2.Unlocked);

        Assert.True(ResourceManager.UnlockNextLevelIfHave(1));
        ResourceManager.CompleteTheLevel(2);
        var army = new string[10, 10];
        army[2, 0] = "swordsman";
        ResourceManager.SaveLastLoadedMapToLevel(2, army);

        // The lock state was read when the wrapper was made, so it still says locked. Callers need
        // a new GetLevel to see the unlock, while completion and the saved map are read on each
        // access.
        Assert.False(level2.Unlocked);
        Assert.True(level2.Completed);
        Assert.Equal("swordsman", level2.LastLoadedMap[2, 0]);
        Assert.Equal("", level2.LastLoadedMap[0, 0]);
        Assert.True(ResourceManager.GetLevel(2).Unlocked);
        // The 100 cells are joined row by row with 99 commas. Cell [2, 0] has index 2 * 10 + 0 =
        // 20, so 20 commas precede it and 79 follow. Null cells are stored as empty text and come
        // back as "".
        Assert.Equal(new string(',', 20) + "swordsman" + new string(',', 79), PlayerPrefs.GetString("LoadSaveData_2"));
    }

    [Fact]
    public void Winning_the_last_level_opens_nothing_and_writes_nothing()
    {
        var host = new HeadlessHost();
        Create();
        var opened = new List<int>();
        PrefManager.OnLevelLockStateUpdated += (n, _) => opened.Add(n);
        // The preferences file may not exist yet, so null stands for its absence and creating it
        // would count as a write.
        string before = File.Exists(PlayerPrefs.filePath) ? File.ReadAllText(PlayerPrefs.filePath) : null;

        Assert.False(ResourceManager.UnlockNextLevelIfHave(3));
        Assert.Empty(opened);
        Assert.False(PlayerPrefs.HasKey("level_4"));
        Assert.Equal(before, File.Exists(PlayerPrefs.filePath) ? File.ReadAllText(PlayerPrefs.filePath) : null);

        // Opening level 3 does raise the event, which shows that the empty list above was not due
        // to a dead subscription.
        Assert.True(ResourceManager.UnlockNextLevelIfHave(2));
        Assert.Equal(new[] { 3 }, opened);
    }

    [Fact]
    public void Level_edits_go_to_the_loaded_catalogue()
    {
        var host = new HeadlessHost();
        Create();
        var map = new string[10, 10];
        map[0, 0] = "e_swordsman";
        // Level 2 exists already with a reward of 20, so reading 77 back shows that the record was
        // replaced.
        ResourceManager.AddOrUpdateLevel(new Model.Level { LevelNo = 2, Abilities = new Abilities(1, 2, 3), AbilitiesExtra = new Abilities(), EnemyMap = map, RewardCoins = 77 });
        var level = ResourceManager.GetLevel(2);
        Assert.Equal(77, level.RewardCoins);
        Assert.Equal("e_swordsman", level.EnemyMap[0, 0]);
        Assert.Null(ResourceManager.GetLevel(42));
    }
    [Fact]
    public void Without_references_the_shipped_catalogues_and_levels_load()
    {
        var host = new HeadlessHost();
        // Bypasses Create so that no catalogue is assigned, which makes the manager load the
        // shipped ones.
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        host.Step();
        Assert.True(ResourceManager.Initialized);
        Assert.Contains(ResourceManager.PlayerDefendables, d => d.id == "swordsman");
        Assert.Contains(ResourceManager.EnemyDefendables, d => d.id == "e_swordsman");
        // A lower bound, so that adding levels to the shipped content does not break the test.
        Assert.True(ResourceManager.Levels.Count() >= 30);
        Assert.NotNull(ResourceManager.GetDefendableById("e_archer").defendablePrefab);
    }

    [Fact]
    public void A_video_that_is_not_watched_pays_nothing()
    {
        var host = new HeadlessHost();
        var rm = Create();
        host.Step();
        int events = 0;
        ResourceManager.CoinChanged += _ => events++;
        rm.ShowVideoForCoins();
        Assert.Equal(0, ResourceManager.Coins);
        Assert.Equal(0, events);
    }
}
