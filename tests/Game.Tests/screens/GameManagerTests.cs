/*
 * Checks the static navigation calls of GameManager and the records they carry between scenes.
 * Setup registers empty scenes under the names used for navigation, so a test exercises loading
 * without building real content. A test makes a call, steps the host so that the load takes
 * effect, then compares the list from Loaded with the scenes it expects. The records are read back
 * through GameManager's static properties.
 */
using System.Numerics;
using Engine;
using Model;

namespace Game.Tests.screens;

public class GameManagerTests
{
    /// <summary>
    /// A level with nothing saved: LastLoadedMap stays null unless a test sets it, which gives both
    /// sides of the fallback test.
    /// </summary>
    sealed class FakeLevel : ILevel
    {
        public int LevelNo { get; set; } = 3;
        public IAbilities Abilities { get; set; }
        public string[,] EnemyMap { get; set; } = new string[10, 10];
        public bool Unlocked => true;
        public bool Completed => false;
        public IAbilities AbilitiesExtra { get; set; }
        public int RewardCoins => 10;
        public string[,] LastLoadedMap { get; set; }
    }

    /// <summary>
    /// Scenes are registered before the GameManager is created, and none is loaded, so a test
    /// begins with an empty scene list.
    /// </summary>
    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        foreach (var (name, index) in new[] { ("CustomModeScene", 5), ("MapScene", 3), ("GameScene", 4), ("MainMenu", 1), ("LoadingScene", 0) })
            SceneManager.Register(name, index, _ => new GameObject(name + " root"));
        new GameObject("GameManager").AddComponent<GameManager>();
        return host;
    }

    /// <summary>
    /// Names come in scene list order, so the arrays compared with it also pin which scene lies on
    /// top.
    /// </summary>
    static string[] Loaded() => Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToArray();

    [Fact]
    public void Map_scene_opens_over_the_custom_mode_or_in_its_place()
    {
        var host = Setup();
        host.LoadScene("CustomModeScene");
        Time.timeScale = 0f;
        GameManager.OpenMapScene(new StartUpMapSelectionData { TeamTitle = TeamTitle.Red, GameMode = GameMode.Custom }, additive: true);
        // The time scale is reset inside the call, before any frame, while the scene itself
        // appears only after the step.
        Assert.Equal(1f, Time.timeScale);
        host.Step();
        Assert.Equal(new[] { "CustomModeScene", "MapScene" }, Loaded());

        // Without the additive argument both loaded scenes are replaced by a single MapScene.
        GameManager.OpenMapScene(new StartUpMapSelectionData { GameMode = GameMode.Level });
        host.Step();
        Assert.Equal(new[] { "MapScene" }, Loaded());

        GameManager.UnLoadMapScene();
        host.Step();
        Assert.Empty(Loaded());
    }

    /// <summary>
    /// Viewing keeps MapScene loaded beneath the battle so the player can return to it; a real
    /// battle replaces it.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "MapScene", "GameScene" })]
    [InlineData(false, new[] { "GameScene" })]
    public void Battle_is_laid_over_the_placement_only_to_view_the_armies(bool viewOnly, string[] expected)
    {
        var host = Setup();
        host.LoadScene("MapScene");
        GameManager.StartOrLoadTheGame(new StartUpGameData { ViewMapOnly = viewOnly, GameMode = GameMode.Level });
        host.Step();
        Assert.Equal(expected, Loaded());
        Assert.Equal(viewOnly, GameManager.StartUpGameData.ViewMapOnly);
    }

    [Fact]
    public void Records_are_handed_over_as_copies()
    {
        Setup();
        var player = new string[10, 10];
        player[0, 0] = "archer";
        var sent = new StartUpGameData { PlayerDefendableMap = player, EnemyDefendableMap = new string[10, 10] };
        GameManager.StartOrLoadTheGame(sent);
        // Changing the sender's array after the call must not reach the stored record.
        player[0, 0] = "changed later";

        var received = GameManager.StartUpGameData;
        Assert.Equal("archer", received.PlayerDefendableMap[0, 0]);
        // An edit to the received array must not show in the next read, so the property hands out
        // a fresh copy each time.
        received.PlayerDefendableMap[0, 0] = "edited by the reader";
        Assert.Equal("archer", GameManager.StartUpGameData.PlayerDefendableMap[0, 0]);
    }

    [Fact]
    public void Map_selection_falls_back_to_the_army_last_laid_out_on_the_level()
    {
        var saved = new string[10, 10];
        saved[2, 3] = "swordsman";
        var level = new FakeLevel { LastLoadedMap = saved };
        // An explicit map wins, then the level's saved one, and with neither, or with no level,
        // the result is null. Same also shows that the record itself returns the array without
        // copying.
        Assert.Same(saved, new StartUpMapSelectionData { Level = level }.DefendableMap);
        Assert.Null(new StartUpMapSelectionData { Level = new FakeLevel() }.DefendableMap);
        Assert.Null(new StartUpMapSelectionData().DefendableMap);
        var own = new string[10, 10];
        Assert.Same(own, new StartUpMapSelectionData { Level = level, DefendableMap = own }.DefendableMap);
    }

    [Fact]
    public void Menu_keeps_the_time_scale_and_the_splash_remembers_why_it_was_opened()
    {
        var host = Setup();
        Time.timeScale = 0f;
        GameManager.LoadMenu();
        host.Step();
        Assert.Equal(new[] { "MainMenu" }, Loaded());
        // Unlike OpenMapScene, LoadMenu leaves a time scale of 0 untouched.
        Assert.Equal(0f, Time.timeScale);

        GameManager.LoadSpashForGDPR(true);
        host.Step();
        Assert.Equal(new[] { "LoadingScene" }, Loaded());
        Assert.True(GameManager.SplashLoadDetails.ForRevokeGDPR);
        // Omitting the argument means false, so a later ordinary call clears the earlier reason.
        GameManager.LoadSpashForGDPR();
        Assert.False(GameManager.SplashLoadDetails.ForRevokeGDPR);
    }

    [Fact]
    public void One_navigator_survives_and_sets_the_frame_rate()
    {
        var host = Setup();
        var first = GameManager.Instance;
        // 60 is set after the first navigator exists, so reading 30 later proves that the rate was
        // written again.
        Application.targetFrameRate = 60;
        var later = new GameObject("GameManager copy").AddComponent<GameManager>();
        host.Step();
        // An engine object converts to false once destroyed, so this says the copy is gone while
        // the variable still refers to it.
        Assert.False(later);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(30, Application.targetFrameRate);
        host.LoadScene("MainMenu");
        Assert.True(first);
    }

    [Fact]
    public void Total_game_count_is_a_stored_preference()
    {
        new HeadlessHost();
        Assert.Equal(0, GameManager.TOTAL_GAME_COUNT);
        // The increment reads and writes through the property, and the stored preference must show
        // the new value at once.
        GameManager.TOTAL_GAME_COUNT++;
        Assert.Equal(1, PlayerPrefs.GetInt("TOTAL_GAME_COUNT"));
    }
}
