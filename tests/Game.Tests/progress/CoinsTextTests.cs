/*
 * Checks how a coin display follows the balance: it shows the start value at once, shows a change
 * of one in the next frame and counts through larger changes. Each test makes a new HeadlessHost,
 * builds the display with Create and moves time on with host.Step, while the balance is changed
 * through static members of PrefManager and ResourceManager.
 */
using Engine;

namespace Game.Tests.progress;

public class CoinsTextTests
{
    static CoinsText Create(float changeTime = 1f)
    {
        var go = new GameObject("Coins");
        // The change time is set while lifecycle calls are held back, so the component starts with
        // it already in place.
        using (Runtime.DeferLifecycle())
        {
            var c = go.AddComponent<CoinsText>();
            c._coinChangeTime = changeTime;
        }
        return go.GetComponent<CoinsText>();
    }

    [Fact]
    public void Shows_the_balance_at_once_before_the_first_frame()
    {
        var host = new HeadlessHost();
        PrefManager.Coins = 120;
        var c = Create();
        host.Step();
        Assert.Equal(120, c.Coins);
        Assert.Equal("120", c.GetComponent<Text>().text);
    }

    [Fact]
    public void A_change_of_one_coin_shows_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var c = Create();
        host.Step();
        ResourceManager.AddCoins(1);
        host.Step();
        Assert.Equal("1", c.GetComponent<Text>().text);
    }

    [Fact]
    public void A_change_of_50_coins_counts_through_the_values_in_about_the_change_time()
    {
        var host = new HeadlessHost(1f / 30f);
        var c = Create(1f);
        host.Step();
        ResourceManager.AddCoins(50);
        var shown = new List<int>();
        int frames = 0;
        // The limit of 200 frames makes a display that never arrives fail the next assert instead
        // of looping forever.
        while (c.Coins != 50 && frames < 200) { host.Step(); frames++; shown.Add(c.Coins); }

        Assert.Equal(50, c.Coins);
        // One second at 1/30 s a frame is 30 steps, with two either way allowed for rounding.
        Assert.InRange(frames, 28, 32);
        Assert.True(shown.Distinct().Count() > 20);
        // A sorted copy equal to the list proves the count never steps backwards.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Equal("50", c.GetComponent<Text>().text);

        // Counting down works the same way, at a different frame rate.
        host.FrameTime = 1f / 60f;
        ResourceManager.AddCoins(-50);
        frames = 0;
        while (c.Coins != 0 && frames < 400) { host.Step(); frames++; }
        Assert.InRange(frames, 57, 63);
    }

    /// <summary>
    /// The event's backing field is not public, so reflection reads it; a null delegate means no
    /// subscribers and counts as 0.
    /// </summary>
    static int Listeners() =>
        (typeof(ResourceManager).GetField(nameof(ResourceManager.CoinChanged), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void A_destroyed_display_no_longer_listens()
    {
        var host = new HeadlessHost();
        var c = Create();
        host.Step();
        Assert.Equal(1, Listeners());
        EngineObject.Destroy(c.gameObject);
        host.Step();
        Assert.Equal(0, Listeners());
        ResourceManager.AddCoins(300);
        host.Step();
        Assert.Equal(0, c.Coins);
    }
}
