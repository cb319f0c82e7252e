/// <summary>
/// The second network's notices. It serves interstitials and rewarded videos whenever the first
/// network has none loaded. Its notices clear <see cref="AdsManager.ShowingAds"/> when a showing
/// ends, so a finished advertisement of this network does not hold back banners and app-open
/// advertisements until some later notice of the first network.
/// </summary>
public partial class AdsManager : SecondAdNetwork.IInitializationListener, SecondAdNetwork.ILoadListener, SecondAdNetwork.IShowListener
{
    public static bool IsSecondAdsInitilized => SecondAdNetwork.IsInitialized;

    public void OnInitializationComplete()
    {
        Log("second network started");
        LoadSecond(SecondAdNetwork.PLACEMENT_INTERSTITIAL);
        LoadSecond(SecondAdNetwork.PLACEMENT_REWARDED);
    }

    public void OnInitializationFailed(SecondAdNetwork.InitializationError error, string message) =>
        Log($"second network did not start: {error} {message}");

    readonly Dictionary<string, int> _secondLoadTokens = new();

    /// <summary>
    /// Asks the second network for a placement. A load it never answers is reported to ourselves as
    /// a time-out once the load time-out has passed, which reloads the placement as a time-out does.
    /// </summary>
    void LoadSecond(string placementId)
    {
        int token = _secondLoadTokens.GetValueOrDefault(placementId) + 1;
        _secondLoadTokens[placementId] = token;
        Log($"second network: requesting {placementId}");
        float seconds = LoadTimeoutSeconds;
        if (seconds > 0f)
            HouseAdRuntime.After(seconds, () =>
            {
                if (!this || _secondLoadTokens.GetValueOrDefault(placementId) != token) return;
                OnUnityAdsFailedToLoad(placementId, SecondAdNetwork.LoadError.TIMEOUT, $"no answer in {seconds:0.#} s");
            });
        SecondAdNetwork.Load(placementId, this);
    }

    // any answer ends the wait of the placement's latest load
    void SecondAnswered(string placementId)
    {
        if (_secondLoadTokens.ContainsKey(placementId)) _secondLoadTokens[placementId]++;
    }

    public void OnUnityAdsAdLoaded(string placementId)
    {
        SecondAnswered(placementId);
        Log($"second network: {placementId} loaded");
        SetSecondFlag(placementId, true);
    }

    public void OnUnityAdsFailedToLoad(string placementId, SecondAdNetwork.LoadError error, string message)
    {
        SecondAnswered(placementId);
        Log($"second network: {placementId} failed to load: {error} {message}");
        bool retry = error is SecondAdNetwork.LoadError.TIMEOUT or SecondAdNetwork.LoadError.UNKNOWN;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        if (!retry) return;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        SetSecondFlag(placementId, false);
        LoadSecond(placementId);
    }

    public void OnUnityAdsShowStart(string placementId)
    {
        HideOverlay();
        ShowingAds = true;
    }

    public void OnUnityAdsShowClick(string placementId) => VisitingMyLinks = true;

    public void OnUnityAdsShowComplete(string placementId, SecondAdNetwork.ShowCompletionState state)
    {
        HideOverlay();
        ShowingAds = false;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED)
        {
            if (state != SecondAdNetwork.ShowCompletionState.COMPLETED) return;
            Safe(() => RewardedGrantSecondAds?.Invoke(true));
        }
        SetSecondFlag(placementId, false);
        LoadSecond(placementId);
    }

    public void OnUnityAdsShowFailure(string placementId, SecondAdNetwork.ShowError error, string message)
    {
        Log($"second network: {placementId} failed to show: {error} {message}");
        HideOverlay();
        // the advertisement already on screen is still showing
        if (error != SecondAdNetwork.ShowError.ALREADY_SHOWING) ShowingAds = false;
        if (error is SecondAdNetwork.ShowError.NOT_INITIALIZED or SecondAdNetwork.ShowError.NO_CONNECTION
            or SecondAdNetwork.ShowError.ALREADY_SHOWING) return;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        SetSecondFlag(placementId, false);
        LoadSecond(placementId);
    }

    void SetSecondFlag(string placementId, bool value)
    {
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) IsSecondAdsRewardedAvaliable = value;
        else if (placementId == SecondAdNetwork.PLACEMENT_INTERSTITIAL) IsSecondAdsInterstitialAvaliable = value;
    }
}
