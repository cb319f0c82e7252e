/*
 * Checks the parts of the static Application that face the machine: where data is kept, which
 * addresses may be opened, and which platform and network state are reported. That state is shared
 * by the whole process, so every test starts with a new HeadlessHost, which also clears the
 * platform and reachability overrides. The data root test additionally restores by hand the
 * environment variable and the override it changes. Refusals and failures are observed as warnings
 * through Debug.LogMessageReceived.
 */
using Engine;

namespace Engine.Tests.Storage;

public class ApplicationPlatformTests
{
    [Fact]
    public void Data_root_comes_from_the_override_then_the_environment_variable()
    {
        new HeadlessHost();
        string chosen = Application.NewTemporaryFolder("env");
        string old = Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable);
        string overrideRoot = Application.dataRootOverride;
        try
        {
            // The override wins over the environment variable, so it must be null for the variable
            // to be read at all.
            Application.dataRootOverride = null;
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, chosen);
            Assert.Equal(chosen, Application.dataRoot);
            Assert.Equal(Path.Combine(chosen, "files"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Application.persistentDataPath));
            Assert.Equal(Path.Combine(chosen, "playerprefs.json"), Application.preferencesFilePath);
        }
        finally
        {
            // A variable that was unset is saved as null, and setting null removes it again, so
            // both cases are restored.
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, old);
            Application.dataRootOverride = overrideRoot;
        }
    }

    [Theory]
    [InlineData("https://example.invalid/privacy", true)]
    [InlineData("https://example.invalid/a?b=c&d=e", true)]
    [InlineData("http://example.invalid/a?b=c&d=e", false)]
    [InlineData("market://details?id=com.battlegrid.game", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.invalid/ ; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("relative/path", false)]
    public void OpenURL_only_hands_https_and_market_addresses_to_the_opener(string url, bool opened)
    {
        new HeadlessHost();
        var warnings = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Assert.Equal(opened, Application.OpenURL(url));
        // The list must hold exactly the address given, unaltered, so the one with ? and & also
        // shows that the query survives. A refused address leaves the list empty.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), Application.openedURLs);
        // Checked both ways: a refused address must warn, and an opened one must not.
        Assert.Equal(!opened, warnings.Any(w => w.Contains("refused")));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        new HeadlessHost();
        var warnings = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The address itself passes the filter, so the failure can only come from the opener; it
        // must turn into a false result and a warning carrying the exception's message.
        Application.urlOpener = _ => throw new InvalidOperationException("no browser");
        Assert.False(Application.OpenURL("https://example.invalid/"));
        Assert.Contains(warnings, w => w.Contains("no browser"));
    }

    [Fact]
    public void Platform_and_reachability_can_be_pretended_and_reset()
    {
        new HeadlessHost();
        Application.platformOverride = RuntimePlatform.Android;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isMobilePlatform);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        // Creating another host is the reset under test. The real platform depends on the machine,
        // so the check only says it is no longer Android.
        new HeadlessHost();
        Assert.NotEqual(RuntimePlatform.Android, Application.platform);
        Assert.Null(Application.reachabilityOverride);
        Assert.False(string.IsNullOrEmpty(Application.version));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable)]
    public void Reachability_answers_the_probe_from_the_first_read_and_caches_it(NetworkReachability state)
    {
        new HeadlessHost();
        int probes = 0;
        Application.reachabilityProbe = () => { probes++; return state; };
        Assert.Equal(state, Application.internetReachability);
        Assert.Equal(state, Application.internetReachability);
        // Two reads but one probe: the first read already gives the probe's answer, and the second
        // comes from the cache.
        Assert.Equal(1, probes);
        // A new host must forget the cached answer. The counter is shared by both probes, so it
        // goes from 1 to 2 only if the second one is really asked.
        new HeadlessHost();
        Application.reachabilityProbe = () => { probes++; return state; };
        Assert.Equal(state, Application.internetReachability);
        Assert.Equal(2, probes);
    }
}
