/*
 * Keeps the banner strip and the video button in step with AdsManager and offers coins for a
 * video. The banner is set on Awake and again on each OnBannerLoaded event while enabled, whereas
 * video availability is polled every frame. CallAskPanelForWachVideo asks through the shared
 * dialog, and the video starts only from its yes answer.
 */
namespace LevelSelection
{
    /// <summary>The level screen's banner strip and its offer of coins for a rewarded video.</summary>
    public class LevelSelectionManager : MonoBehaviour
    {
        public const string VIDEO_EVENT = "CallAskPanelForWachVideo";

        [SerializeField] internal GameObject _BannerPanel;
        [SerializeField] internal Button _videoButton;
        [SerializeField] internal Text _videoCaption;

        protected override void Awake() => UpdateBanner();

        // the offer is only worth a press while a video can be shown
        protected override void Update()
        {
            bool available = AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded);
            if (_videoButton) _videoButton.interactable = available;
            if (_videoCaption) _videoCaption.text = available ? "Watch a video for coins" : "No video right now";
        }

        protected override void OnEnable() => AdsManager.OnBannerLoaded += OnBannerLoaded;

        /// <summary>
        /// Pairs with OnEnable: the event is static, so a handler left on it would keep this object
        /// referenced and called.
        /// </summary>
        protected override void OnDisable() => AdsManager.OnBannerLoaded -= OnBannerLoaded;

        /// <summary>
        /// The event's flag is ignored; UpdateBanner reads the current state from AdsManager.
        /// </summary>
        void OnBannerLoaded(bool _) => UpdateBanner();

        void UpdateBanner()
        {
            if (_BannerPanel) _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
        }

        public void CallAskPanelForWachVideo()
        {
            // Sent before the checks below, so calls that end without an offer are counted too.
            AnalyticManager.CustomEvent(VIDEO_EVENT, new Dictionary<string, object> { [VIDEO_EVENT] = "watched video for coins" });
            var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
            if (!popUp || popUp.Showing) return;
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                popUp.ShowAsInfo("NO ADS!", "COME BACK LATER!");
                return;
            }
            if (!AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded)) return;
            int coins = ResourceManager.Instance ? ResourceManager.Instance.rewardCoinsForVideo : 0;
            // The answer arrives later, so ResourceManager is tested again inside the callback.
            popUp.ShowAsConfirmation("WE HAVE SPECIAL OFFER FOR YOU!", $"YOU CAN WATCH A VIDEO AND GET {coins}COINS",
                yes => { if (yes && ResourceManager.Instance) ResourceManager.Instance.ShowVideoForCoins(); });
        }
    }
}
