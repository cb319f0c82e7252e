using System.Numerics;
using Engine;

namespace Game.Tests.services;

/// <summary>
/// A headless run with the services of the start-up scenes, house networks without latency and a
/// fill chosen per test, the network reachable, and a clock the pacing rules read that the test moves.
/// </summary>
sealed class ServicesFixture
{
    public readonly HeadlessHost Host;
    public DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public ServicesFixture(float firstFill = 1f, float secondFill = 1f, Action<ServicesSettings> tune = null,
        GDPRStatus.GDPRConsent consent = GDPRStatus.GDPRConsent.PERSONAL_CONSENT, bool create = true)
    {
        Host = new HeadlessHost(1f / 30f);
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameManager.SplashLoadDetails = default; // the navigator's record outlives engine resets
        AdsManager.UtcNow = () => Now;
        var s = Settings(firstFill, secondFill);
        tune?.Invoke(s);
        ServicesSettings.Current = s;
        GDPRStatus.ConsentState = consent;
        if (create) StartUpServices.EnsureCreated();
    }

    public static ServicesSettings Settings(float firstFill, float secondFill)
    {
        var s = new ServicesSettings
        {
            privacyPolicyUrl = "https://battlegrid.example/privacy",
            consentEndpoint = "http://127.0.0.1:9/",
        };
        var a = s.ads;
        a.secondNetworkGameId = "test-game";
        foreach (var (list, name) in new[] { (a.interstitial, "int"), (a.banner, "ban"), (a.appOpen, "aoa"), (a.rewarded, "rew") })
        {
            list.Add(new ServicesSettings.AdUnit { floor = 100, id = name + "/high" });
            list.Add(new ServicesSettings.AdUnit { floor = 50, id = name + "/med" });
            list.Add(new ServicesSettings.AdUnit { floor = 2, id = name + "/all" });
        }
        a.firstNetwork = Network(firstFill);
        a.secondNetwork = new ServicesSettings.NetworkSettings
        {
            fillRateByFloor = new() { ["0"] = secondFill }, loadLatencySeconds = 0f, seed = 7,
        };
        a.interstitialCloseAfterSeconds = 2f;
        a.rewardedVideoSeconds = 3f;
        a.appOpenCloseAfterSeconds = 1f;
        return s;
    }

    public static ServicesSettings.NetworkSettings Network(float fill, float? high = null, float? med = null) => new()
    {
        fillRateByFloor = new() { ["100"] = high ?? fill, ["50"] = med ?? fill, ["2"] = fill },
        loadLatencySeconds = 0f,
        seed = 7,
    };

    public AdsManager Ads => AdsManager.Instance;
    public HouseAdView View => HouseAdRuntime.Instance.View;

    /// <summary>Starts advertising as the splash does and lets every first load finish (the other formats wait 4 s).</summary>
    public void StartAds()
    {
        Ads.Init();
        Host.RunFor(4.5f);
    }

    /// <summary>Steps frames with a little real time between them, for work that runs on real sockets or clocks.</summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Presses the card's close button through the event system, as a player would.</summary>
    public void PressClose()
    {
        Assert.True(View.CloseButtonVisible, "the close button is not on the card");
        Host.Click(CentreOf(View.CloseButton));
    }

    public List<FirstAdNetwork.RequestRecord> Requests(FirstAdNetwork.Format format) =>
        FirstAdNetwork.Requests.Where(r => r.Format == format).ToList();
}
