/*
 * Opens the level selection scene with a chosen saved progress and checks its tiles, hint line,
 * scrolling, back key and failure notice. Open creates the services, lets the test change the
 * progress, then loads the scene and returns the host and the panel. Tiles are in level order, so
 * Tiles[0] is level 1. Clicks and drags go through the host, and the result is read from the
 * widgets, the shared dialog or the active scene.
 */
using Engine;

namespace Game.Tests.screens;

/// <summary>The level tiles as the player's progress makes them, and where they lead.</summary>
public class LevelSelectionTests
{
    /// <summary>
    /// The callback runs after the services exist, so it can write progress, and before the scene
    /// loads, because the tiles take their look from that progress.
    /// </summary>
    static (HeadlessHost, LevelSelection.LevelSelectionPanel) Open(Action before = null)
    {
        var host = ScreenDriver.NewHost();
        AppServices.EnsureCreated();
        before?.Invoke();
        host.LoadScene(LevelSelection.LevelSelectionScene.NAME);
        ScreenDriver.WaitForScene(host, LevelSelection.LevelSelectionScene.NAME);
        var panel = ScreenDriver.Find<LevelSelection.LevelSelectionPanel>();
        Assert.True(panel.initialized);
        return (host, panel);
    }

    [Fact]
    public void A_fresh_game_shows_every_level_in_order_with_only_the_first_open_and_a_locked_tile_does_nothing()
    {
        var (host, panel) = Open();
        var numbers = ResourceManager.Levels.Select(l => l.LevelNo).OrderBy(n => n).ToList();
        Assert.Equal(numbers.Count, panel.Tiles.Count);
        // Both sequences are compared in order, so a missing, repeated or misplaced tile fails the
        // check.
        Assert.Equal(numbers.Select(n => n.ToString()), panel.Tiles.Select(t => t.NumberText.text));
        Assert.False(panel.Tiles[0].LockMark.activeSelf);
        Assert.All(panel.Tiles.Skip(1), t => Assert.True(t.LockMark.activeSelf));
        Assert.All(panel.Tiles, t => Assert.False(t.CompleteEffect.activeSelf));

        ScreenDriver.Click(host, panel.Tiles[1]);
        // Two frames give a wrongly started navigation time to show before the scene is checked.
        host.Step(2);
        Assert.Equal(LevelSelection.LevelSelectionScene.NAME, ScreenDriver.ActiveScene);
    }

    [Fact]
    public void A_locked_tile_opens_nothing_but_says_which_level_to_win_and_the_hint_comes_back()
    {
        var (host, panel) = Open();
        // Index 2 is level 3, and the message names the level before it, 2, as the one to win.
        ScreenDriver.Click(host, panel.Tiles[2]);
        host.Step(2);
        Assert.Equal(LevelSelection.LevelSelectionScene.NAME, ScreenDriver.ActiveScene);
        Assert.Equal("Level 3 is locked: win level 2 to open it.", panel.HintText.text);
        Assert.False(SharedUIManager.Instance.PopUp.Showing); // a line in the header, no dialog to close

        var padlock = panel.Tiles[2].LockMark.transform.Find(LevelSelection.LevelTileUI.PADLOCK);
        // The message is temporary: the standard hint has to return by itself within five seconds.
        // By then the padlock must be back at its resting position too.
        Assert.True(host.RunUntil(() => panel.HintText.text == LevelSelection.LevelSelectionPanel.HINT, 5f));
        Assert.Equal(System.Numerics.Vector2.Zero, ((RectTransform)padlock).anchoredPosition); // the shake has settled

        ScreenDriver.Click(host, panel.Tiles[0]);
        ScreenDriver.WaitForScene(host, Map.MapScene.NAME);
    }

    [Fact]
    public void The_grid_shows_a_scroll_bar_whose_thumb_follows_the_list_and_scrolls_it_when_dragged()
    {
        var (host, panel) = Open();
        host.Step(2);
        var hint = ScreenDriver.Find<ScrollHint>();
        var scroll = ScreenDriver.Find<ScrollRect>();
        Assert.True(hint.Scrolls, "the campaign has more levels than one view holds");
        Assert.True(hint.Thumb.gameObject.activeInHierarchy);
        // At the top of the list there is nothing above to hint at, so only the lower fade shows;
        // after the drag to the end the two are swapped.
        Assert.False(hint.FadeTop.activeSelf);
        Assert.True(hint.FadeBottom.activeSelf);
        float top = hint.Thumb.GetScreenRect().y;

        var grip = ScreenDriver.Centre(hint.Thumb);
        // The thumb is dragged 400 pixels down, since screen y grows downwards. The normalized
        // position is 1 at the top and 0 at the bottom, so a value under 0.05 means the list has
        // reached its end.
        host.Drag(grip, grip + new System.Numerics.Vector2(0, 400));
        host.Step(2);
        Assert.True(scroll.verticalNormalizedPosition < 0.05f, scroll.verticalNormalizedPosition.ToString());
        Assert.True(hint.Thumb.GetScreenRect().y > top + 50f);
        Assert.True(hint.FadeTop.activeSelf);
        Assert.False(hint.FadeBottom.activeSelf);
    }

    [Fact]
    public void A_won_level_shows_its_mark_and_opens_its_placement_with_the_army_last_laid_out()
    {
        var army = new string[10, 10];
        army[2, 3] = "swordsman";
        // This is the state after winning level 1: it is completed, level 2 is unlocked, and the
        // army used is saved with the level.
        var (host, panel) = Open(() =>
        {
            PrefManager.SetLevelCompleted(1, true);
            PrefManager.SetLevelLocked(2, false);
            ResourceManager.SaveLastLoadedMapToLevel(1, army);
        });
        Assert.True(panel.Tiles[0].CompleteEffect.activeSelf);
        Assert.False(panel.Tiles[0].LockMark.activeSelf);
        Assert.False(panel.Tiles[1].LockMark.activeSelf);

        ScreenDriver.Click(host, panel.Tiles[0]);
        ScreenDriver.WaitForScene(host, Map.MapScene.NAME);
        var data = GameManager.StartUpMapSelectionData;
        Assert.Equal(1, data.Level.LevelNo);
        // The saved army has to travel with the navigation data, so the placement opens with the
        // swordsman still at cell (2, 3).
        Assert.Equal("swordsman", data.DefendableMap[2, 3]);
        Assert.NotNull(data.ExitScene);
    }

    [Fact]
    public void Levels_that_do_not_fit_scroll_under_the_wheel()
    {
        var (host, panel) = Open();
        var scroll = ScreenDriver.Find<ScrollRect>();
        // If the content were not taller than the viewport, the wheel would have nothing to scroll
        // and the test would mean nothing.
        Assert.True(scroll.content.rect.height > scroll.viewport.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
        // A negative wheel amount scrolls down, which lowers the normalized position from 1. The
        // pointer is over a tile, so the tile must not keep the wheel from the list.
        host.Scroll(-3f, ScreenDriver.Centre(panel.Tiles[7]));
        host.Step(5);
        Assert.True(scroll.verticalNormalizedPosition < 0.99f);
    }

    [Fact]
    public void The_back_key_returns_to_the_menu_unless_the_shared_dialog_is_open()
    {
        var (host, _) = Open();
        SharedUIManager.Instance.PopUp.ShowAsInfo("Hello", "A dialog is open");
        // While the dialog is open, the key must close it and not also leave the scene beneath.
        host.PressKey(KeyCode.Escape);
        host.Step(2);
        Assert.Equal(LevelSelection.LevelSelectionScene.NAME, ScreenDriver.ActiveScene);
        Assert.NotEqual(ShowState.Show, SharedUIManager.Instance.PopUp.CurrentShowState); // the press was the dialog's "Ok"

        ScreenDriver.Click(host, SharedUIManager.Instance.PopUp.ButtonWidgets[0]);
        // The dialog has to be completely gone before the next press, or that press would still
        // belong to it.
        Assert.True(host.RunUntil(() => !SharedUIManager.Instance.PopUp.Showing, 1f));
        host.PressKey(KeyCode.Escape);
        ScreenDriver.WaitForScene(host, MainMenu.MainMenuScene.NAME);
    }

    [Fact]
    public void Without_a_network_the_video_offer_says_there_are_no_ads()
    {
        var (host, _) = Open();
        // The override makes the game see no connection, and the offer is then requested directly
        // on the manager, without a button.
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        ScreenDriver.Find<LevelSelection.LevelSelectionManager>().CallAskPanelForWachVideo();
        Assert.Equal("NO ADS!", SharedUIManager.Instance.PopUp.TitleText.text);
        Assert.Equal("COME BACK LATER!", SharedUIManager.Instance.PopUp.MessageText.text);
    }

    [Fact]
    public void Content_that_fails_to_load_is_named_in_the_shared_dialog_and_the_log_instead_of_leaving_screens_waiting()
    {
        var logs = new List<string>();
        // The listener is attached before the failure is provoked, so the logged error cannot be
        // missed.
        Debug.LogMessageReceived += (m, _) => logs.Add(m);
        var host = ScreenDriver.NewHost();
        // an enemy catalogue without units: the level file's enemy armies name units nobody knows
        var rm = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        // The catalogue is swapped before Init, because Init is where the level file is checked
        // against the known units.
        rm._enemyDefendableGroupScriptable = new Model.DefendableGroupScriptableObject();
        rm.Init();
        Assert.False(ResourceManager.Initialized);
        Assert.StartsWith("levels.json", ResourceManager.LoadError);

        // The scene is loaded although the content failed: it must still open, show the error in
        // the dialog and put its own message in the status text.
        host.LoadScene(LevelSelection.LevelSelectionScene.NAME);
        host.Step(3);
        var popUp = SharedUIManager.Instance.PopUp;
        Assert.True(popUp.Showing);
        Assert.Equal(LoadFailureNotice.TITLE, popUp.TitleText.text);
        Assert.Equal(ResourceManager.LoadError, popUp.MessageText.text);
        Assert.Contains(logs, l => l.Contains(ResourceManager.LoadError));
        Assert.Equal("The levels could not be loaded.", ScreenDriver.Find<LevelSelection.LevelSelectionPanel>()._statusTxt.text);
    }
}
