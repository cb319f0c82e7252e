/// <summary>
/// Coins for a rewarded video. While the advertising service has no video to show the button is
/// disabled and says so; a press then (or a video that vanished meanwhile) explains there is none.
/// </summary>
public class SimpleVideoRewardButton : MonoBehaviour
{
    [SerializeField] internal Button _button;
    [SerializeField] internal Text _caption;

    static bool VideoAvailable => AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded);

    int Coins => ResourceManager.Instance ? ResourceManager.Instance.rewardCoinsForVideo : 0;

    protected override void Awake()
    {
        if (!_button) _button = GetComponent<Button>();
        if (_button) _button.onClick.AddListener(OnClick);
    }

    protected override void Update()
    {
        bool available = VideoAvailable;
        if (_button) _button.interactable = available;
        if (_caption) _caption.text = available ? $"Watch a video: +{Coins} coins" : "No video right now";
    }

    public void OnClick()
    {
        if (!VideoAvailable)
        {
            NoAdsPopUP();
            return;
        }
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (!popUp || popUp.Showing) return;
        popUp.ShowAsConfirmation("WE HAVE SPECIAL OFFER FOR YOU!", $"YOU CAN WATCH A VIDEO AND GET {Coins} COINS",
            yes => { if (yes && ResourceManager.Instance) ResourceManager.Instance.ShowVideoForCoins(); });
    }

    public void NoAdsPopUP()
    {
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (popUp && !popUp.Showing) popUp.ShowAsInfo("No Ads!", "Please check your inernet connection");
    }
}
