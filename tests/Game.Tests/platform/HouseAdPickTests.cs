/*
 * Draws batches of advertisements from HouseAd.Pick and checks which kinds turn up. Pick is given
 * only a random source, so the player's progress and the active scene reach it through shared
 * state, which each test must set up after Start and before drawing.
 */
using Engine;

namespace Game.Tests.platform;

/// <summary>What the house advertisements choose to promote, given the player's progress and the screen they are on.</summary>
public class HouseAdPickTests
{
    static List<HouseAd> PickMany(int n = 300)
    {
        // The fixed seed makes the draws repeatable, and 300 of them make it very unlikely that a
        // kind on offer is missed; an absent kind can therefore be read as not offered.
        var random = new System.Random(7);
        return Enumerable.Range(0, n).Select(_ => HouseAd.Pick(random)).ToList();
    }

    static HeadlessHost Start()
    {
        var host = screens.ScreenDriver.NewHost();
        AppServices.EnsureCreated();
        Assert.True(ResourceManager.Initialized);
        return host;
    }

    [Fact]
    public void Only_open_levels_not_yet_won_are_promoted_and_none_once_all_are_won()
    {
        Start();
        // levels 1 and 2 won, 3 open, the rest locked
        PrefManager.SetLevelCompleted(1, true);
        PrefManager.SetLevelCompleted(2, true);
        PrefManager.SetLevelLocked(2, false);
        PrefManager.SetLevelLocked(3, false);
        var levels = PickMany().Where(a => a.Kind == HouseAdKind.Level).ToList();
        Assert.NotEmpty(levels);
        Assert.All(levels, a => Assert.Equal(3, a.LevelNo));

        // Level 3 was the last one both open and not won. Completing it through PrefManager does
        // not unlock level 4, so no level is left to promote.
        PrefManager.SetLevelCompleted(3, true);
        var ads = PickMany();
        Assert.DoesNotContain(ads, a => a.Kind == HouseAdKind.Level);
        Assert.Contains(ads, a => a.Kind == HouseAdKind.CustomMode);
    }

    [Fact]
    public void The_custom_mode_is_not_promoted_while_the_player_is_in_it()
    {
        var host = Start();
        host.LoadScene(CustomMode.CustomModeScene.NAME);
        host.Step(2);
        // Makes sure the scene is really active; otherwise the missing custom-mode advertisements
        // would prove nothing.
        Assert.Equal(CustomMode.CustomModeScene.NAME, SceneManager.GetActiveScene().name);
        var ads = PickMany();
        Assert.DoesNotContain(ads, a => a.Kind == HouseAdKind.CustomMode);
        Assert.Contains(ads, a => a.Kind == HouseAdKind.Level);
    }
}
