using Engine;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Game.Tests.platform;

/// <summary>
/// The house advertisements in the real window (under Xvfb in CI); without a display each test says
/// so and returns.
/// </summary>
public class HouseAdWindowTests
{
    readonly ITestOutputHelper _out;
    public HouseAdWindowTests(ITestOutputHelper output) => _out = output;

    static bool IsGold(Raylib_cs.Color c) => Math.Abs(c.R - 0xF2) + Math.Abs(c.G - 0xB4) + Math.Abs(c.B - 0x41) < 60;

    [Fact]
    public void Rewarded_video_in_progress_fills_its_bar_from_the_left()
    {
        new HeadlessHost();
        var settings = ServicesFixtureSettings();
        settings.ads.rewardedVideoSeconds = 6f;
        ServicesSettings.Current = settings;
        HouseAdPreview.Register();
        SceneManager.LoadScene(HouseAdPreview.PREFIX + "rewarded");

        string path = Path.Combine(Path.GetTempPath(), $"bg-ad-{Guid.NewGuid():N}.png");
        // 90 frames at the capture's fixed 1/30 s: half of the 6-second video
        using (var host = new RaylibHost(new RaylibHostOptions { frames = 90, screenshotPath = path, msaa = false }))
        {
            if (!host.Open(out var why))
            {
                _out.WriteLine("Window test skipped: " + why);
                return;
            }
            Assert.Equal(0, host.Run());
        }
        var img = Rl.LoadImage(path);
        try
        {
            // the bar runs along the card's foot, from 0.05 to 0.95 of the card's width
            int y = img.Height * 612 / 720, left = img.Width * 200 / 1280, right = img.Width * 1000 / 1280;
            Assert.True(IsGold(Rl.GetImageColor(img, left, y)), "the bar's filled part is not gold");
            Assert.False(IsGold(Rl.GetImageColor(img, right, y)), "the bar is full before the video's end");
        }
        finally
        {
            Rl.UnloadImage(img);
            File.Delete(path);
        }
    }

    static ServicesSettings ServicesFixtureSettings() => Game.Tests.services.ServicesFixture.Settings(1f, 1f);
}
