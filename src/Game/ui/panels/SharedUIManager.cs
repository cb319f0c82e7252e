/// <summary>
/// Holder of the panels every scene uses: the general dialog, the rating prompt, the consent
/// dialog, the fade, the loading panel, the cover shown while an advertisement opens and the
/// banner strip. One instance lives for the whole run, so its panels keep their state across
/// scene changes.
/// </summary>
public partial class SharedUIManager : Singleton<SharedUIManager>
{
    public const string GAME_START_COUNT = Model.Constants.GAME_START_COUNT;
    public const string GDPR_SHOWED_EVENT = "Gdpr Dialog showed";

    // the consent dialog component; typed loosely until the consent screen exists
    [SerializeField] Behaviour _gdprPopUp;
    [SerializeField] FadePanel _fadePanel;
    [SerializeField] PopUpDialog _PopUp;
    [SerializeField] RatingPopUp _ratingPopUp;
    [SerializeField] LoadingPanelScript _LoadingPanel;
    [SerializeField] GameObject _showingAdsPanel;
    [SerializeField] CanvasGroup _showingAdsCanvasGroup;
    [SerializeField] GameObject _BannerPanel;

    public Behaviour GDPRDialog => _gdprPopUp;
    public PopUpDialog PopUp => _PopUp;
    public GameObject ShowingAdsPanel => _showingAdsPanel;
    public CanvasGroup ShowingAdsCanvasGroup => _showingAdsCanvasGroup;
    public GameObject BannerPanel => _BannerPanel;

    public static LoadingPanelScript LoadingPanel => Instance ? Instance._LoadingPanel : null;
    public static RatingPopUp RatingPopUp => Instance ? Instance._ratingPopUp : null;
    public static FadePanel FadePanel => Instance ? Instance._fadePanel : null;

    protected override void OnInit()
    {
        base.OnInit();
        PlayerPrefs.SetInt(GAME_START_COUNT, PlayerPrefs.GetInt(GAME_START_COUNT, 0) + 1);
    }

    protected override void OnEnable() => AdsManager.OnBannerLoaded += OnBannerLoaded;

    protected override void OnDisable() => AdsManager.OnBannerLoaded -= OnBannerLoaded;

    void OnBannerLoaded(bool _)
    {
        if (IsDuplicate || !_BannerPanel) return;
        _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
    }

    public void ShowGDPRDialog()
    {
        if (_gdprPopUp) _gdprPopUp.gameObject.SetActive(true);
        AnalyticManager.CustomEvent(GDPR_SHOWED_EVENT);
    }

    /// <summary>Editor-set panels, assigned by the builder.</summary>
    public void SetPanels(FadePanel fade, PopUpDialog popUp, RatingPopUp rating, LoadingPanelScript loading,
        GameObject showingAds, CanvasGroup showingAdsGroup, GameObject banner, Behaviour gdpr = null)
    {
        _fadePanel = fade;
        _PopUp = popUp;
        _ratingPopUp = rating;
        _LoadingPanel = loading;
        _showingAdsPanel = showingAds;
        _showingAdsCanvasGroup = showingAdsGroup;
        _BannerPanel = banner;
        _gdprPopUp = gdpr;
    }
}
