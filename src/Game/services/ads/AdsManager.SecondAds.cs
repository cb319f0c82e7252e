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
        SecondAdNetwork.Load(SecondAdNetwork.PLACEMENT_INTERSTITIAL, this);
        SecondAdNetwork.Load(SecondAdNetwork.PLACEMENT_REWARDED, this);
    }

    public void OnInitializationFailed(SecondAdNetwork.InitializationError error, string message) =>
        Debug.Log($"Second advertising network did not start: {error} {message}");

    public void OnUnityAdsAdLoaded(string placementId)
    {
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) IsSecondAdsRewardedAvaliable = true;
        else if (placementId == SecondAdNetwork.PLACEMENT_INTERSTITIAL) IsSecondAdsInterstitialAvaliable = true;
    }

    public void OnUnityAdsFailedToLoad(string placementId, SecondAdNetwork.LoadError error, string message)
    {
        Debug.Log($"Second network failed to load {placementId}: {error} {message}");
        bool retry = error is SecondAdNetwork.LoadError.TIMEOUT or SecondAdNetwork.LoadError.UNKNOWN;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        if (!retry) return;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        SetSecondFlag(placementId, false);
        SecondAdNetwork.Load(placementId, this);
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
        SecondAdNetwork.Load(placementId, this);
    }

    public void OnUnityAdsShowFailure(string placementId, SecondAdNetwork.ShowError error, string message)
    {
        Debug.Log($"Second network failed to show {placementId}: {error} {message}");
        HideOverlay();
        // the advertisement already on screen is still showing
        if (error != SecondAdNetwork.ShowError.ALREADY_SHOWING) ShowingAds = false;
        if (error is SecondAdNetwork.ShowError.NOT_INITIALIZED or SecondAdNetwork.ShowError.NO_CONNECTION
            or SecondAdNetwork.ShowError.ALREADY_SHOWING) return;
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) Safe(() => RewardedGrantSecondAds?.Invoke(false));
        SetSecondFlag(placementId, false);
        SecondAdNetwork.Load(placementId, this);
    }

    void SetSecondFlag(string placementId, bool value)
    {
        if (placementId == SecondAdNetwork.PLACEMENT_REWARDED) IsSecondAdsRewardedAvaliable = value;
        else if (placementId == SecondAdNetwork.PLACEMENT_INTERSTITIAL) IsSecondAdsInterstitialAvaliable = value;
    }
}
