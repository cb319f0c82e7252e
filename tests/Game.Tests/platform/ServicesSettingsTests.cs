/*
 * Checks how ServicesSettings is read: the shipped file, damaged text, JSON with members left out,
 * and a file named by an environment variable. Load takes a path and Parse takes text, while the
 * static Current loads by itself when it is read after being set to null. Current and the variable
 * are shared by the whole process, so the test that changes them puts them back.
 */
namespace Game.Tests.platform;

public class ServicesSettingsTests
{
    [Fact]
    public void Shipped_settings_name_three_floors_per_format_and_every_address()
    {
        var s = ServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", ServicesSettings.FILE_NAME));
        foreach (var list in new[] { s.ads.interstitial, s.ads.banner, s.ads.appOpen, s.ads.rewarded })
        {
            // The order counts as well: each list has to run from the highest floor to the lowest.
            Assert.Equal(new[] { 100, 50, 2 }, list.Select(u => u.floor));
            Assert.All(list, u => Assert.False(string.IsNullOrWhiteSpace(u.id)));
        }
        Assert.Equal(3, s.ads.testDeviceIds.Count);
        Assert.StartsWith("https://", s.privacyPolicyUrl);
        Assert.StartsWith("https://", s.consentEndpoint);
        Assert.False(string.IsNullOrWhiteSpace(s.ads.secondNetworkGameId));
    }

    /// <summary>
    /// Empty text, broken JSON, and valid JSON whose root is an array instead of an object. Each
    /// has to give usable defaults and no exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_settings_file_leaves_the_defaults(string text)
    {
        string path = Path.Combine(Engine.Application.NewTemporaryFolder("settings"), ServicesSettings.FILE_NAME);
        File.WriteAllText(path, text);
        var s = ServicesSettings.Load(path);
        Assert.NotNull(s.ads);
        Assert.Empty(s.ads.interstitial);
        // The default table has no entry for floor 100, and a floor without an entry has a fill
        // rate of 0.
        Assert.Equal(0f, s.ads.firstNetwork.FillRate(100));
    }

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        // An explicit null for banner is treated like a missing member, and notifications is left
        // out altogether. The rate of 2.5 lies above the upper limit of 1.
        var s = ServicesSettings.Parse("{\"ads\": {\"banner\": null, \"firstNetwork\": {\"fillRateByFloor\": {\"100\": 2.5}}}}");
        Assert.NotNull(s.ads.banner);
        Assert.Equal(1f, s.ads.firstNetwork.FillRate(100)); // clamped
        Assert.True(s.notifications.useDesktopService);
    }

    [Fact]
    public void The_environment_can_name_another_settings_file()
    {
        new Engine.HeadlessHost();
        string path = Path.Combine(Engine.Application.NewTemporaryFolder("settings"), "trial.json");
        File.WriteAllText(path, "{\"consentEndpoint\": \"http://127.0.0.1:5/trial\"}");
        string saved = Environment.GetEnvironmentVariable(ServicesSettings.FILE_ENVIRONMENT_VARIABLE);
        try
        {
            Environment.SetEnvironmentVariable(ServicesSettings.FILE_ENVIRONMENT_VARIABLE, path);
            // Drops the settings already loaded, so that the next read goes through the variable;
            // the variable therefore has to be set first.
            ServicesSettings.Current = null;
            Assert.Equal("http://127.0.0.1:5/trial", ServicesSettings.Current.consentEndpoint);
        }
        finally
        {
            // Both are reset even when the assertion fails, or later tests would go on with the
            // trial file.
            Environment.SetEnvironmentVariable(ServicesSettings.FILE_ENVIRONMENT_VARIABLE, saved);
            ServicesSettings.Current = null;
        }
    }
}
