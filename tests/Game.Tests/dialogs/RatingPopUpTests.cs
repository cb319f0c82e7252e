/*
 * Checks when the rating prompt becomes available and what its two buttons store. Availability is
 * read from static and saved state: the battle count in GameManager and the Rated and next-minimum
 * entries in PlayerPrefs. Each test therefore creates a HeadlessHost first, sets that state, then
 * acts on the prompt or on RatingButton and reads the state back.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.dialogs;

public class RatingPopUpTests
{
    /// <summary>
    /// The comparison is strict: a stored 30 refuses at 30 battles and accepts at 31. The null rows
    /// write no threshold, and the prompt then behaves as if 3 were stored. A rated game is refused
    /// even at 50 battles.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 3, false)]
    [InlineData(null, 0, 4, true)]
    [InlineData(null, 1, 50, false)]
    [InlineData(30, 0, 30, false)]
    [InlineData(30, 0, 31, true)]
    public void Available_after_more_battles_than_the_stored_count_unless_rated(int? nextMin, int rated, int battles, bool expected)
    {
        new HeadlessHost();
        if (nextMin.HasValue) PlayerPrefs.SetInt("Rating_NEXT_MIN_COUNT", nextMin.Value);
        PlayerPrefs.SetInt("Rated", rated);
        GameManager.TOTAL_GAME_COUNT = battles;
        Assert.Equal(expected, RatingPopUp.Available);
    }

    [Fact]
    public void Later_at_ten_battles_offers_the_prompt_again_at_31()
    {
        var host = new HeadlessHost();
        var ui = SharedUIManager.Create();
        GameManager.TOTAL_GAME_COUNT = 10;
        var prompt = SharedUIManager.RatingPopUp;
        prompt.Show(false);

        // Later stores 30 after 10 battles, so the count must exceed 30 before the prompt is
        // offered again.
        prompt.OnClickLater();
        Assert.Equal(30, PlayerPrefs.GetInt("Rating_NEXT_MIN_COUNT"));
        Assert.True(host.RunUntil(() => !prompt.Showing, 1f));
        GameManager.TOTAL_GAME_COUNT = 30;
        Assert.False(RatingPopUp.Available);
        GameManager.TOTAL_GAME_COUNT = 31;
        Assert.True(RatingPopUp.Available);
    }

    [Fact]
    public void Rate_opens_the_store_page_and_silences_the_prompt_for_good()
    {
        var host = new HeadlessHost();
        SharedUIManager.Create();
        GameManager.TOTAL_GAME_COUNT = 100;
        var prompt = SharedUIManager.RatingPopUp;
        prompt.Show(false);

        prompt.OnClickRate();
        Assert.Equal(new[] { RatingButton.StorePageUrl }, Application.openedURLs);
        Assert.True(RatingButton.Rated);
        Assert.Equal(1, PlayerPrefs.GetInt("Rated"));
        Assert.False(RatingPopUp.Available);
        Assert.True(host.RunUntil(() => !prompt.Showing, 1f));
    }

    [Fact]
    public void On_android_the_market_address_of_the_package_is_opened()
    {
        new HeadlessHost();
        Application.platformOverride = RuntimePlatform.Android;
        RatingButton.OpenUrl();
        Assert.Equal(new[] { "market://details?id=" + Application.identifier }, Application.openedURLs);
    }

    [Fact]
    public void A_store_address_that_cannot_be_opened_leaves_the_game_unrated()
    {
        new HeadlessHost();
        // StorePageUrl is static, so the finally block puts it back; otherwise later tests would
        // open the wrong address.
        string saved = RatingButton.StorePageUrl;
        try
        {
            RatingButton.StorePageUrl = "file:///etc/passwd";
            RatingButton.OpenUrl();
            Assert.Empty(Application.openedURLs);
            Assert.False(RatingButton.Rated);
        }
        finally { RatingButton.StorePageUrl = saved; }
    }
}
