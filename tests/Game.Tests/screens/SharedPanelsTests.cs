/*
 * Checks the UI that outlives scene changes: the loading and fade panels, the shared dialog, the
 * banner strip and the start counter. Each test makes its own host, and nearly all then call
 * SharedUIManager.Create and work on the panels it provides, using small marker scenes where a
 * load is needed. Layout tests run frames until a dialog is fully shown or a panel has been laid
 * out, then compare screen rectangles in pixels, with y counted downwards. Measuring sooner would
 * catch widgets in mid-animation or before they have their places.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.screens;

public class SharedPanelsTests
{
    /// <summary>
    /// Registering only makes the scenes known; a test still has to load one. Each builds a single
    /// marker, enough to tell which scene is open.
    /// </summary>
    static void RegisterScenes()
    {
        SceneManager.Register("PanelsFirst", 150, _ => new GameObject("first marker"));
        SceneManager.Register("PanelsSecond", 151, _ => new GameObject("second marker"));
    }

    [Fact]
    public void Shared_ui_counts_the_start_once_survives_scene_changes_and_later_copies_remove_themselves()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("PanelsFirst");
        var first = SharedUIManager.Create();
        Assert.Equal(1, PlayerPrefs.GetInt("GAME_START_COUNTER"));

        // The copy must remove itself without counting another start. The step that follows lets
        // the removal take effect.
        var second = SharedUIManager.Create();
        host.Step();
        // Tests the engine object's own truth value, which turns false on destruction even though
        // the C# reference is still not null.
        Assert.False(second);
        Assert.Same(first, SharedUIManager.Instance);
        Assert.Equal(1, PlayerPrefs.GetInt("GAME_START_COUNTER"));

        host.LoadScene("PanelsSecond");
        // Still true after the scene change, so the object was not destroyed along with the scene
        // it was created in.
        Assert.True(first);
        Assert.NotNull(SharedUIManager.LoadingPanel);
        Assert.NotNull(SharedUIManager.FadePanel);
        Assert.NotNull(SharedUIManager.RatingPopUp);
        Assert.NotNull(first.PopUp);
        Assert.False(first.ShowingAdsPanel.activeSelf);
    }

    [Fact]
    public void Fade_panel_is_empty_without_an_instance()
    {
        // A host alone creates no shared UI, so both properties must answer null instead of
        // failing on the missing instance.
        new HeadlessHost();
        Assert.Null(SharedUIManager.FadePanel);
        Assert.Null(SharedUIManager.LoadingPanel);
    }

    [Fact]
    public void Banner_strip_follows_the_banner_news_and_consent_dialog_records_its_event()
    {
        var host = new HeadlessHost();
        var ui = SharedUIManager.Create();
        // Shown by hand first, otherwise the strip could be hidden from the start and the check
        // below would prove nothing.
        ui.BannerPanel.SetActive(true);
        // no network is connected, so any banner news leaves the strip hidden
        typeof(AdsManager).GetMethod("RaiseBannerLoaded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object[] { true });
        Assert.False(ui.BannerPanel.activeSelf);

        ui.ShowGDPRDialog();
        // The log is read from disk right after the call, so the event has to be written at once
        // and not held back for a later flush.
        string log = File.ReadAllText(Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME));
        Assert.Contains("Gdpr Dialog showed", log);
    }

    [Fact]
    public void Loading_without_continue_hides_the_panel_half_a_second_after_the_load()
    {
        var host = new HeadlessHost(1f / 30f);
        RegisterScenes();
        host.LoadScene("PanelsFirst");
        // Puts a bare marker scene under the menu's name, since GameManager.LoadScene takes a
        // SceneNames value and the real menu is not needed here.
        SceneManager.Register("MainMenu", 1, _ => new GameObject("menu marker"));
        SharedUIManager.Create();
        var panel = SharedUIManager.LoadingPanel;

        GameManager.LoadScene(SceneNames.MainMenu);
        // No frame has run yet, so showing the panel and resetting the bar must happen within the
        // LoadScene call itself.
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.CurrentProgress);

        float last = 0f;
        // The condition also asserts: on every frame looked at, the bar must not fall below its
        // last value, unless the panel is already hidden.
        Assert.True(host.RunUntil(() =>
        {
            Assert.True(panel.CurrentProgress >= last || !panel.gameObject.activeSelf);
            last = panel.CurrentProgress;
            return GameObject.Find("menu marker") != null;
        }, 3f));
        host.Step(2);
        Assert.Equal(1f, panel.CurrentProgress);
        Assert.True(panel.gameObject.activeSelf);
        // Two frames plus 0.4 seconds is about 0.47 since the marker was seen, still inside the
        // half second; the further 0.2 makes about 0.67 and passes it.
        host.RunFor(0.4f);
        Assert.True(panel.gameObject.activeSelf);
        host.RunFor(0.2f);
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void Loading_with_continue_swaps_the_bar_for_the_continue_button_which_closes_the_panel()
    {
        var host = new HeadlessHost(1f / 30f);
        RegisterScenes();
        host.LoadScene("PanelsFirst");
        SharedUIManager.Create();
        var panel = SharedUIManager.LoadingPanel;

        // The additional time sets the whole clock to one second, well within the three seconds
        // allowed for the button to appear.
        SceneLoader.LoadScene("PanelsSecond", LoadSceneMode.Single, WithContinue: true, AditionalTime: 1f);
        Assert.True(host.RunUntil(() => panel.ContinueBtn.activeSelf, 3f));
        Assert.False(panel.slider.gameObject.activeSelf);
        Assert.True(panel.IconWithTextGM.activeSelf);
        Assert.All(panel.ObjsToDisable, o => Assert.False(o.activeSelf));

        var r = ((RectTransform)panel.ContinueBtn.transform).GetScreenRect();
        host.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.False(panel.gameObject.activeSelf);
        // activeSelf shows that the button was switched off itself, not just hidden with its
        // panel; otherwise it would reappear as soon as the next load opened the panel.
        Assert.False(panel.ContinueBtn.activeSelf);

        // the next load shows the bar's companions again
        SceneLoader.LoadScene("PanelsFirst");
        // Checked without running a frame, so starting a load has to undo the continue state
        // immediately.
        Assert.True(panel.gameObject.activeSelf);
        Assert.All(panel.ObjsToDisable, o => Assert.True(o.activeSelf));
        Assert.False(panel.ContinueBtn.activeSelf);
        // the bar itself comes back too, or every later load would run without one
        Assert.True(panel.slider.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Fade_in_and_out_reaches_full_cover_then_clears_and_hides()
    {
        var host = new HeadlessHost(1f / 30f);
        SharedUIManager.Create();
        var fade = SharedUIManager.FadePanel;
        bool done = false;
        // The callback comes only at the end, when the cover has cleared again, so the highest
        // opacity is collected frame by frame on the way.
        float peak = 0f;
        fade.FadeInAndOut(10f, 2f, () => done = true);
        Assert.True(fade.gameObject.activeSelf);
        Assert.True(host.RunUntil(() =>
        {
            peak = MathF.Max(peak, fade.Img.color.a);
            return done;
        }, 2f));
        Assert.True(peak >= 0.98f);
        Assert.True(fade.Img.color.a <= 0.02f);
        // The callback fires while the panel may still be active; hiding it is allowed one more
        // frame.
        host.Step();
        Assert.False(fade.gameObject.activeSelf);
    }

    static Rect ScreenRect(Component c) => ((RectTransform)c.transform).GetScreenRect();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Dialog_buttons_in_use_sit_centred_under_the_message_and_the_icon_clears_the_title(int buttons)
    {
        var host = new HeadlessHost(1f / 30f);
        var ui = SharedUIManager.Create();
        var icon = PanelKit.PositiveSprite;
        if (buttons == 1) ui.PopUp.ShowInfoWithIcon("New unit", "The Archer joins your army.", null, icon);
        else ui.PopUp.ShowAsConfirmation("Unlock", "Spend 250 coins?", null, icon);
        Assert.True(host.RunUntil(() => ui.PopUp.CurrentShowState == ShowState.Show, 1f));

        var card = ScreenRect(ui.PopUp.transform.Find(PanelKit.CARD));
        var used = ui.PopUp.ButtonWidgets.Where(b => b.gameObject.activeSelf).Select(ScreenRect).ToList();
        Assert.Equal(buttons, used.Count);
        // The outer edges of all visible buttons are taken as one group, so the same check serves
        // one button or two. Buttons 100 wide at x 300 and 420 span 300 to 520, with their centre
        // at 410.
        float left = used.Min(r => r.x), right = used.Max(r => r.x + r.width);
        // A precision of 0 compares the values rounded to whole pixels.
        Assert.Equal(card.x + card.width / 2f, (left + right) / 2f, 0);
        Assert.All(used, r => Assert.True(r.y >= ScreenRect(ui.PopUp.MessageText).y));

        var iconRect = ScreenRect(ui.PopUp.IconImage);
        Assert.True(iconRect.y + iconRect.height <= ScreenRect(ui.PopUp.TitleText).y, "icon overlaps the title");
        // The icon is held to the screen and not to the card, so it may stick out over the card's
        // edge.
        Assert.True(Inside(iconRect, new Rect(0, 0, Screen.width, Screen.height)));
    }

    [Fact]
    public void Long_dialog_texts_shrink_to_fit_instead_of_being_cut_off()
    {
        var host = new HeadlessHost(1f / 30f);
        var ui = SharedUIManager.Create();
        string title = "A considerably longer title that would not fit the card";
        // Nine repeats of 45 characters give 405, meant to be more than the message box holds at
        // its normal size.
        string message = string.Concat(Enumerable.Repeat("A long message that keeps going for a while. ", 9));
        ui.PopUp.ShowAsInfo(title, message);
        host.Step(2);

        foreach (var (text, full) in new[] { (ui.PopUp.TitleText, title), (ui.PopUp.MessageText, message) })
        {
            var layout = text.layout;
            Assert.True(layout.height <= text.rectTransform.rect.height + 0.01f, text.name);
            // Wrapping may drop or keep the space at a line break, so spaces are removed on both
            // sides; any other lost character makes the texts differ.
            Assert.Equal(full.Replace(" ", ""), string.Concat(layout.lines.Select(l => l.text)).Replace(" ", ""));
        }
    }

    /// <summary>
    /// Each edge may be out by half a pixel to absorb rounding, and touching edges count as inside.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f &&
        inner.x + inner.width <= outer.x + outer.width + 0.5f && inner.y + inner.height <= outer.y + outer.height + 0.5f;

    [Fact]
    public void Dialog_card_sits_in_the_middle_with_its_widgets_inside_it()
    {
        var host = new HeadlessHost(1f / 30f);
        var ui = SharedUIManager.Create();
        ui.PopUp.ShowAsConfirmation("Unlock", "Spend 250 coins?");
        Assert.True(host.RunUntil(() => ui.PopUp.CurrentShowState == ShowState.Show, 1f));

        var card = ((RectTransform)ui.PopUp.transform.Find(PanelKit.CARD)).GetScreenRect();
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        Assert.True(Inside(card, screen));
        Assert.Equal(Screen.width / 2f, card.x + card.width / 2f, 0);
        Assert.Equal(Screen.height / 2f, card.y + card.height / 2f, 0);
        // Unused buttons stay in the list but are inactive, so their positions are left out.
        foreach (var b in ui.PopUp.ButtonWidgets.Where(b => b.gameObject.activeSelf))
            Assert.True(Inside(((RectTransform)b.transform).GetScreenRect(), card), b.name);
        Assert.True(Inside(ui.PopUp.TitleText.rectTransform.GetScreenRect(), card));
        Assert.True(Inside(ui.PopUp.MessageText.rectTransform.GetScreenRect(), card));

        var bar = ((RectTransform)SharedUIManager.LoadingPanel.slider.transform).GetScreenRect();
        Assert.True(Inside(bar, screen));
    }

    [Theory]
    [InlineData("Ready for battle")]
    [InlineData("Go")]
    public void The_loading_panels_coin_stands_just_left_of_its_centred_line(string line)
    {
        var host = new HeadlessHost();
        SharedUIManager.Create();
        host.Step();
        var loading = SharedUIManager.LoadingPanel;
        // The panel is opened by hand, with no load running, so nothing else changes the line
        // while it is measured.
        loading.gameObject.SetActive(true);
        var text = loading.IconWithTextGM.GetComponentInChildren<Text>(true);
        text.text = line;
        loading.IconWithTextGM.SetActive(true);
        host.Step(2);

        var coin = ((RectTransform)loading.IconWithTextGM.transform.Find("Emblem")).GetScreenRect();
        var box = ((RectTransform)text.transform).GetScreenRect();
        // The box is wider than the words centred in it, so their edges are worked out from the
        // preferred width. A box at x 100, 400 wide, with words 120 wide, gives 300 - 60 = 240 on
        // the left and 360 on the right.
        float textLeft = box.x + box.width / 2f - text.preferredWidth / 2f, textRight = textLeft + text.preferredWidth;
        Assert.InRange(textLeft - coin.xMax, 4f, 30f); // beside the words, not across the panel
        // Coin and words are centred as one group, from the coin's left edge to the end of the
        // text, so the coin has to move with the length of the line.
        float groupCentre = (coin.xMin + textRight) / 2f;
        Assert.InRange(groupCentre, Screen.width / 2f - 2f, Screen.width / 2f + 2f);
    }
}
