using System.Numerics;
using Engine;

namespace Game.Tests.screens;

public class SharedPanelsTests
{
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

        var second = SharedUIManager.Create();
        host.Step();
        Assert.False(second);
        Assert.Same(first, SharedUIManager.Instance);
        Assert.Equal(1, PlayerPrefs.GetInt("GAME_START_COUNTER"));

        host.LoadScene("PanelsSecond");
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
        new HeadlessHost();
        Assert.Null(SharedUIManager.FadePanel);
        Assert.Null(SharedUIManager.LoadingPanel);
    }

    [Fact]
    public void Banner_strip_follows_the_banner_news_and_consent_dialog_records_its_event()
    {
        var host = new HeadlessHost();
        var ui = SharedUIManager.Create();
        ui.BannerPanel.SetActive(true);
        // no network is connected, so any banner news leaves the strip hidden
        typeof(AdsManager).GetMethod("RaiseBannerLoaded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object[] { true });
        Assert.False(ui.BannerPanel.activeSelf);

        ui.ShowGDPRDialog();
        string log = File.ReadAllText(Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME));
        Assert.Contains("Gdpr Dialog showed", log);
    }

    [Fact]
    public void Loading_without_continue_hides_the_panel_half_a_second_after_the_load()
    {
        var host = new HeadlessHost(1f / 30f);
        RegisterScenes();
        host.LoadScene("PanelsFirst");
        SceneManager.Register("MainMenu", 1, _ => new GameObject("menu marker"));
        SharedUIManager.Create();
        var panel = SharedUIManager.LoadingPanel;

        GameManager.LoadScene(SceneNames.MainMenu);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.CurrentProgress);

        float last = 0f;
        Assert.True(host.RunUntil(() =>
        {
            Assert.True(panel.CurrentProgress >= last || !panel.gameObject.activeSelf);
            last = panel.CurrentProgress;
            return GameObject.Find("menu marker") != null;
        }, 3f));
        host.Step(2);
        Assert.Equal(1f, panel.CurrentProgress);
        Assert.True(panel.gameObject.activeSelf);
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

        SceneLoader.LoadScene("PanelsSecond", LoadSceneMode.Single, WithContinue: true, AditionalTime: 1f);
        Assert.True(host.RunUntil(() => panel.ContinueBtn.activeSelf, 3f));
        Assert.False(panel.slider.gameObject.activeSelf);
        Assert.True(panel.IconWithTextGM.activeSelf);
        Assert.All(panel.ObjsToDisable, o => Assert.False(o.activeSelf));

        var r = ((RectTransform)panel.ContinueBtn.transform).GetScreenRect();
        host.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(panel.ContinueBtn.activeSelf);

        // the next load shows the bar's companions again
        SceneLoader.LoadScene("PanelsFirst");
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
        host.Step();
        Assert.False(fade.gameObject.activeSelf);
    }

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
        foreach (var b in ui.PopUp.ButtonWidgets.Where(b => b.gameObject.activeSelf))
            Assert.True(Inside(((RectTransform)b.transform).GetScreenRect(), card), b.name);
        Assert.True(Inside(ui.PopUp.TitleText.rectTransform.GetScreenRect(), card));
        Assert.True(Inside(ui.PopUp.MessageText.rectTransform.GetScreenRect(), card));

        var bar = ((RectTransform)SharedUIManager.LoadingPanel.slider.transform).GetScreenRect();
        Assert.True(Inside(bar, screen));
    }
}
