/*
 * Runs the placement screen and two menu scenes headlessly, puts a preview banner along the bottom
 * edge, and checks layout and taps through screen rectangles and real pointer events. A test opens
 * its scene first, then calls ShowBanner with an ad from LevelAd, and lets frames pass before it
 * measures or taps. Banner state is shared through BannerSpace.BannerOnScreen and
 * HouseAdRuntime.Instance, and the outcome of a press is read from the screen instance and static
 * GameManager members.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.placement;

/// <summary>The house banner at the bottom of the window never lies over a screen's own buttons, and a tap on it does something.</summary>
public class BannerSpaceTests
{
    /// <summary>
    /// Screen y grows downwards here, so yMax is the lower edge; a control clears the banner when
    /// this is at most 720 - BANNER_HEIGHT.
    /// </summary>
    static float Bottom(Component c) => ((RectTransform)c.transform).GetScreenRect().yMax;

    static FirstAdNetwork.BannerView ShowBanner(HouseAd ad)
    {
        var banner = new FirstAdNetwork.BannerView("test/banner", (int)HouseAdView.BANNER_HEIGHT, FirstAdNetwork.AdPosition.Bottom);
        banner.ShowPreview(ad);
        return banner;
    }

    static HouseAd LevelAd(int levelNo) =>
        new() { Kind = HouseAdKind.Level, Title = "Level " + levelNo, Line = "Can your army win it?", LevelNo = levelNo };

    [Fact]
    public void While_a_banner_is_drawn_the_placement_actions_stay_above_it_and_take_presses_and_come_back_when_it_goes()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        float playBottom = Bottom(f.Screen._playBtn);
        Assert.True(playBottom > 720 - HouseAdView.BANNER_HEIGHT, "the test needs the button where the banner goes");

        var banner = ShowBanner(LevelAd(1));
        f.Host.Step(2);
        Assert.True(BannerSpace.BannerOnScreen);
        foreach (var b in new Component[] { f.Screen._playBtn, f.Screen._loadLastMapBtn })
            Assert.True(Bottom(b) <= 720 - HouseAdView.BANNER_HEIGHT + 0.5f, $"{b.name} ends at {Bottom(b)}, under the banner");

        // Play does not take presses on an empty grid, so three tiles are painted first; otherwise
        // the click below would prove nothing about the banner.
        f.Stroke((9, 0), (9, 2));
        f.Click(f.Screen._playBtn);
        f.Host.Step();
        Assert.NotNull(GameManager.StartUpGameData); // the press reached the button, not the banner

        banner.Hide();
        f.Open(PlacementFixture.LevelRecord());
        Assert.False(BannerSpace.BannerOnScreen);
        Assert.Equal(playBottom, Bottom(f.Screen._playBtn), 1);
    }

    [Theory]
    [InlineData(MainMenu.MainMenuScene.NAME)]
    [InlineData(CustomMode.CustomModeScene.NAME)]
    public void Under_a_banner_a_menu_screen_keeps_the_full_width_and_only_its_bottom_rises(string scene)
    {
        var host = screens.ScreenDriver.NewHost();
        AppServices.EnsureCreated();
        host.LoadScene(scene);
        host.Step(2);
        var banner = ShowBanner(LevelAd(1));
        host.Step(2);
        Assert.True(BannerSpace.BannerOnScreen);
        var space = EngineObject.FindObjectsOfType<BannerSpace>().Single();
        var r = space.content.GetScreenRect();
        Assert.Equal(0f, r.xMin, 1);
        Assert.Equal(1280f, r.xMax, 1);
        Assert.Equal(0f, r.yMin, 1);
        Assert.Equal(720f - HouseAdView.BANNER_HEIGHT, r.yMax, 1);
        banner.Hide();
        host.Step(2);
        Assert.Equal(720f, space.content.GetScreenRect().yMax, 1);
    }

    [Fact]
    public void A_banner_for_the_level_on_screen_is_swapped_for_something_else()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(1));
        // The ad and the open screen both name level 1, which is the clash that forces the swap;
        // the result is read back from banner.Ad rather than from the ad passed in.
        var banner = ShowBanner(LevelAd(1));
        f.Host.Step(2);
        Assert.True(BannerSpace.BannerOnScreen);
        Assert.False(banner.Ad.Kind == HouseAdKind.Level && banner.Ad.LevelNo == 1, "the banner still promotes level 1 on its own screen");
        // The search looks for the new title among the texts under the banner's root and gives
        // null when none matches, so the equality fails if the swapped ad was recorded but not
        // drawn.
        Assert.Equal(banner.Ad.Title, HouseAdRuntime.Instance.View.BannerButton.transform.root
            .GetComponentsInChildren<Text>(true).Select(t => t.text).FirstOrDefault(t => t == banner.Ad.Title));
    }

    [Fact]
    public void A_banner_tap_asks_first_and_opens_the_promoted_level_only_on_yes()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(2));
        var before = f.Screen;
        ShowBanner(LevelAd(1)); // another level than the one on screen
        f.Host.Step();
        var view = HouseAdRuntime.Instance.View;

        f.Click(view.BannerButton);
        f.Answer("No");
        f.Host.Step(10);
        Assert.Same(before, f.Screen);

        f.Click(view.BannerButton);
        Assert.Contains("level 1", f.PopUp.GetComponentsInChildren<Text>(true).Select(t => t.text).FirstOrDefault(t => t.Contains("Open")) ?? "");
        f.Answer("Yes");
        // The old screen may be gone before the new one exists, so the condition needs a live
        // screen as well as a different one.
        Assert.True(f.Host.RunUntil(() => f.Screen && f.Screen != before, 5), "the promoted level's placement did not open");
        Assert.Equal(1, GameManager.StartUpMapSelectionData.Level.LevelNo);
    }
}
