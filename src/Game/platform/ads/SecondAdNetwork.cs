/// <summary>
/// The second house advertising network, shaped like a placement-based package: consent metadata,
/// initialisation with a game id and a listener, load and show of a named placement, and notices
/// with error kinds. It serves the placements "Android_Interstitial" and "Android_Rewarded".
/// </summary>
public static class SecondAdNetwork
{
    public const string PLACEMENT_INTERSTITIAL = "Android_Interstitial";
    public const string PLACEMENT_REWARDED = "Android_Rewarded";

    public enum InitializationError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT }
    public enum LoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
    public enum ShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR }
    public enum ShowCompletionState { UNKNOWN, SKIPPED, COMPLETED }

    public interface IInitializationListener
    {
        void OnInitializationComplete();
        void OnInitializationFailed(InitializationError error, string message);
    }

    public interface ILoadListener
    {
        void OnUnityAdsAdLoaded(string placementId);
        void OnUnityAdsFailedToLoad(string placementId, LoadError error, string message);
    }

    public interface IShowListener
    {
        void OnUnityAdsShowStart(string placementId);
        void OnUnityAdsShowClick(string placementId);
        void OnUnityAdsShowComplete(string placementId, ShowCompletionState state);
        void OnUnityAdsShowFailure(string placementId, ShowError error, string message);
    }

    /// <summary>
    /// Null until first needed and again after an engine reset; go through Core, which fills it,
    /// rather than reading this field.
    /// </summary>
    static HouseNetworkCore _core;
    /// <summary>
    /// Holds at most one ad per placement. Load puts it in and Show takes it out, so a key being
    /// present is what "ready" means. Keys can only be the two known placements, because Load
    /// checks the name before storing.
    /// </summary>
    static readonly Dictionary<string, HouseAd> _loaded = new();
    static readonly Dictionary<string, string> _metaData = new();
    static readonly List<string> _loads = new();

    /// <summary>
    /// Turns true only inside the delayed part of Initialize and goes back to false only on an
    /// engine reset, so a later Initialize call with a blank id reports failure but leaves it true.
    /// </summary>
    public static bool IsInitialized { get; private set; }
    public static string GameId { get; private set; }
    public static bool TestMode { get; private set; }
    /// <summary>Placements asked for, in order.</summary>
    public static IReadOnlyList<string> Loads => _loads;

    static SecondAdNetwork() => Application.engineReset += () =>
    {
        _core = null;
        _loaded.Clear();
        _metaData.Clear();
        _loads.Clear();
        IsInitialized = false;
        GameId = null;
        TestMode = false;
    };

    /// <summary>
    /// ServicesSettings.Current is consulted only when no core exists, so a settings object swapped
    /// in later is picked up after the next engine reset, which drops the core.
    /// </summary>
    static HouseNetworkCore Core => _core ??= new HouseNetworkCore(ServicesSettings.Current.ads.secondNetwork);

    static bool IsKnown(string placement) => placement is PLACEMENT_INTERSTITIAL or PLACEMENT_REWARDED;

    /// <summary>Consent and similar facts, as category.key = value.</summary>
    public static void SetMetaData(string category, string key, string value) => _metaData[category + "." + key] = value;

    /// <summary>
    /// Gives the value last set for the pair, or null when none was set.
    /// </summary>
    public static string GetMetaData(string category, string key) => _metaData.GetValueOrDefault(category + "." + key);

    public static void Initialize(string gameId, bool testMode, IInitializationListener listener)
    {
        // Recorded before the id is checked, so a rejected blank id still shows up here.
        GameId = gameId;
        TestMode = testMode;
        HouseAdRuntime.After(Core.Latency, () =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener?.OnInitializationFailed(InitializationError.INVALID_ARGUMENT, "No game id");
                return;
            }
            IsInitialized = true;
            listener?.OnInitializationComplete();
        });
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static bool IsReady(string placementId) => placementId != null && _loaded.ContainsKey(placementId);

    public static void Load(string placementId, ILoadListener listener)
    {
        // Noted before the checks, so requests that go on to fail are listed too, repeats
        // included.
        _loads.Add(placementId);
        HouseAdRuntime.After(Core.Latency, () =>
        {
            // Tested when the delayed callback runs, not when Load is called: a Load made before
            // initialisation has finished still succeeds if IsInitialized is true by then.
            if (!IsInitialized) { listener?.OnUnityAdsFailedToLoad(placementId, LoadError.INITIALIZE_FAILED, "Not initialised"); return; }
            if (!IsKnown(placementId)) { listener?.OnUnityAdsFailedToLoad(placementId, LoadError.INVALID_ARGUMENT, "Unknown placement " + placementId); return; }
            var (ad, error) = Core.Roll(0);
            if (ad == null)
            {
                // Only the no-fill text gets its own kind; other errors become UNKNOWN, with the
                // core's text still passed on as the message.
                var kind = error == HouseNetworkCore.NO_FILL ? LoadError.NO_FILL : LoadError.UNKNOWN;
                listener?.OnUnityAdsFailedToLoad(placementId, kind, error);
                return;
            }
            // Stored before the listener is told, so it can call Show from within the notice. A
            // second load of the same placement replaces the waiting ad instead of queueing
            // another.
            _loaded[placementId] = ad;
            listener?.OnUnityAdsAdLoaded(placementId);
        });
    }

    public static void Show(string placementId, IShowListener listener)
    {
        var view = HouseAdRuntime.Instance.View;
        if (!IsInitialized) { Fail(ShowError.NOT_INITIALIZED, "Not initialised"); return; }
        // Must stay ahead of the Remove below: a Show refused here leaves the loaded ad in place
        // for a later try.
        if (view.IsShowingFullScreen) { Fail(ShowError.ALREADY_SHOWING, "An advertisement is already showing"); return; }
        // Checks and takes the ad in one step, so one load serves one show and the placement needs
        // a new Load afterwards.
        if (!_loaded.Remove(placementId, out var ad)) { Fail(ShowError.NOT_READY, "Placement " + placementId + " is not ready"); return; }

        bool rewarded = placementId == PLACEMENT_REWARDED;
        var settings = ServicesSettings.Current.ads;
        view.ShowFullScreen(new HouseAdView.Show(rewarded ? HouseAdView.Style.Rewarded : HouseAdView.Style.Interstitial, ad,
            rewarded ? settings.rewardedVideoSeconds : settings.interstitialCloseAfterSeconds)
        {
            Opened = () => listener?.OnUnityAdsShowStart(placementId),
            Closed = toEnd => listener?.OnUnityAdsShowComplete(placementId,
                toEnd ? ShowCompletionState.COMPLETED : ShowCompletionState.SKIPPED),
        });

        // reported on the main thread's next update, like a package's notices
        void Fail(ShowError error, string message) =>
            HouseAdRuntime.Enqueue(() => listener?.OnUnityAdsShowFailure(placementId, error, message));
    }
}
