/// <summary>
/// Draws the house advertisements in the window, above every scene and the shared panels: the
/// banner strip at the bottom, and one full-window card at a time (interstitial, rewarded video,
/// app-open) with the "Advertisement" caption and the promoted unit or level drawn large. Timers
/// run on real time, so a card counts down over a paused battle too. Music ducks while a card is up.
/// </summary>
public sealed class HouseAdView : MonoBehaviour
{
    public const int SORT_ORDER = 300;
    public const float BANNER_HEIGHT = 56f;
    public const string CAPTION = "Advertisement";

    public enum Style { Interstitial, Rewarded, AppOpen }

    /// <summary>One full-window showing: its look, what it promotes, its length, and the notices it raises.</summary>
    public sealed class Show
    {
        public readonly Style Style;
        public readonly HouseAd Ad;
        /// <summary>Countdown before the close button (interstitial, app-open) or the video's length (rewarded).</summary>
        public readonly float Seconds;
        public Action Opened;
        public Action Earned;
        /// <summary>Closed; true when it ran to its end first.</summary>
        public Action<bool> Closed;

        public Show(Style style, HouseAd ad, float seconds)
        {
            Style = style;
            Ad = ad ?? new HouseAd { Kind = HouseAdKind.CustomMode, Title = "Custom battle", Line = "Lay out both armies" };
            Seconds = Math.Max(0f, seconds);
        }
    }

    // banner
    GameObject _banner;
    Image _bannerIcon;
    Text _bannerTitle, _bannerLine;
    FirstAdNetwork.BannerView _bannerOwner;

    // full-window card
    GameObject _full;
    Text _title, _line, _countdown, _rewardText, _levelNumber, _details, _cta;
    Image _picture, _levelTile;
    GameObject _customPicture;
    Button _close;
    Text _closeText;
    GameObject _progress;
    RectTransform _progressFill;
    Show _current;
    float _elapsed;
    bool _ranToEnd;

    /// <summary>What a rewarded card says it pays; the screen that asks for the video may set it first.</summary>
    public static string RewardDescription;

    static HouseAdView() => Application.engineReset += () => RewardDescription = null;

    public bool IsShowingFullScreen => _current != null;
    public Show Current => _current;
    public bool IsBannerVisible => _banner && _banner.activeSelf;
    public float Elapsed => _elapsed;
    public bool CloseButtonVisible => _close && _close.gameObject.activeSelf;
    public Button CloseButton => _close;
    public Button BannerButton { get; private set; }
    public float Progress => _current == null || _current.Seconds <= 0f ? 1f : Mathf.Clamp01(_elapsed / _current.Seconds);
    public string TitleText => _title ? _title.text : "";

    internal static HouseAdView Create(Transform parent)
    {
        var root = UI.CreateUIObject("HouseAds", parent);
        root.gameObject.SetActive(false);
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SORT_ORDER;
        var view = root.gameObject.AddComponent<HouseAdView>();
        view.BuildBanner(root);
        view.BuildCard(root);
        root.gameObject.SetActive(true);
        return view;
    }

    void BuildBanner(Transform root)
    {
        // anchors grow downward: y = 1 is the bottom edge, where the scenes keep room for it
        var rt = PanelKit.Rect("Banner", root, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero,
            new Vector2(0, BANNER_HEIGHT), new Vector2(0.5f, 1f));
        PanelKit.Fill(rt, Color.Hex("#232C3B"));
        var button = rt.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.onClick.AddPersistentListener(OnBannerClick);
        BannerButton = button;
        var top = PanelKit.Rect("Edge", rt, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0f));
        PanelKit.Fill(top, UiTheme.PanelBorder, raycast: false);

        var tag = PanelKit.At("AdTag", rt, new Vector2(0f, 0.5f), new Vector2(40, 22), new Vector2(32, 0));
        PanelKit.Fill(tag, UiTheme.Primary, 6f, raycast: false);
        PanelKit.Label(tag, "Ad", 14, UiTheme.PrimaryText, bold: true);
        var icon = PanelKit.At("Icon", rt, new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(88, 0));
        _bannerIcon = PanelKit.Fill(icon, Color.white, raycast: false);
        _bannerIcon.preserveAspect = true;
        _bannerTitle = PanelKit.Label(PanelKit.Rect("Title", rt, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(130, 0),
            new Vector2(-130, 0), new Vector2(0f, 0.5f)), "", 22, UiTheme.TextColor, TextAnchor.MiddleLeft, bold: true);
        _bannerLine = PanelKit.Label(PanelKit.Rect("Line", rt, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0),
            new Vector2(-170, 0), new Vector2(0f, 0.5f)), "", 16, UiTheme.MutedText, TextAnchor.MiddleLeft);
        // "Open", not "Play": the screens under it have Play buttons of their own
        var cta = PanelKit.At("Open", rt, new Vector2(1f, 0.5f), new Vector2(120, 36), new Vector2(-80, 0));
        PanelKit.Fill(cta, UiTheme.Primary, 10f, raycast: false);
        PanelKit.Label(cta, "Open", 16, UiTheme.PrimaryText, bold: true);
        _banner = rt.gameObject;
        _banner.SetActive(false);
    }

    void BuildCard(Transform root)
    {
        var panel = PanelKit.Full("FullScreenAd", root);
        PanelKit.Fill(panel, new Color(0.02f, 0.03f, 0.05f, 0.94f)); // takes every press meant for the game below
        var card = PanelKit.At(PanelKit.CARD, panel, new Vector2(0.5f, 0.5f), new Vector2(1040, 600));
        PanelKit.Card(card);

        PanelKit.Label(PanelKit.Rect("Caption", card, Vector2.Zero, Vector2.Zero, new Vector2(28, 18), new Vector2(300, 28),
            Vector2.Zero), CAPTION, 16, UiTheme.MutedText, TextAnchor.MiddleLeft, bold: true);
        _countdown = PanelKit.Label(PanelKit.Rect("Countdown", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 18),
            new Vector2(260, 28), new Vector2(1, 0)), "", 16, UiTheme.MutedText, TextAnchor.MiddleRight);
        _close = PanelKit.Button("Close", card, "Close", false, new Vector2(1, 0), new Vector2(200, 48), new Vector2(-128, 44));
        _close.onClick.AddPersistentListener(OnCloseClick);
        _closeText = _close.GetComponentInChildren<Text>(true);

        // the promoted thing, drawn large on the left
        var pictureArea = PanelKit.At("Picture", card, new Vector2(0.3f, 0.48f), new Vector2(380, 380));
        PanelKit.Fill(pictureArea, Color.Hex("#263246"), 18f, raycast: false);
        var pic = PanelKit.At("Unit", pictureArea, new Vector2(0.5f, 0.5f), new Vector2(360, 360));
        _picture = PanelKit.Fill(pic, Color.white, raycast: false);
        _picture.preserveAspect = true;
        var tile = PanelKit.At("LevelTile", pictureArea, new Vector2(0.5f, 0.5f), new Vector2(260, 260));
        _levelTile = PanelKit.Fill(tile, UiTheme.Primary, 28f, raycast: false);
        _levelNumber = PanelKit.Label(tile, "", 140, UiTheme.PrimaryText, bold: true);
        _customPicture = BuildCustomPicture(pictureArea);

        _title = PanelKit.Label(PanelKit.Rect("Title", card, new Vector2(0.52f, 0.2f), new Vector2(0.96f, 0.36f)), "", 48,
            UiTheme.TextColor, TextAnchor.MiddleLeft, bold: true);
        _title.resizeTextForBestFit = true;
        _title.resizeTextMinSize = 28;
        _title.resizeTextMaxSize = 48;
        _line = PanelKit.Label(PanelKit.Rect("Line", card, new Vector2(0.52f, 0.37f), new Vector2(0.96f, 0.47f)), "", 22,
            UiTheme.MutedText, TextAnchor.UpperLeft);
        _rewardText = PanelKit.Label(PanelKit.Rect("Reward", card, new Vector2(0.52f, 0.63f), new Vector2(0.96f, 0.72f)), "", 22,
            UiTheme.Primary, TextAnchor.MiddleLeft, bold: true);

        // the lower half: the promoted thing's figures and where to find it
        _details = PanelKit.Label(PanelKit.Rect("Details", card, new Vector2(0.52f, 0.48f), new Vector2(0.96f, 0.62f)), "", 20,
            UiTheme.TextColor, TextAnchor.UpperLeft);
        var ctaRt = PanelKit.Rect("CallToAction", card, new Vector2(0.52f, 0.75f), new Vector2(0.96f, 0.85f));
        PanelKit.Fill(ctaRt, Color.Hex("#263246"), 12f, raycast: false);
        _cta = PanelKit.Label(PanelKit.Rect("Text", ctaRt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, 0)), "", 18,
            UiTheme.Primary, TextAnchor.MiddleLeft, bold: true);

        var bar = PanelKit.Rect("Progress", card, new Vector2(0.05f, 1f), new Vector2(0.95f, 1f), new Vector2(0, -40),
            new Vector2(0, 14), new Vector2(0.5f, 1f));
        PanelKit.Fill(bar, UiTheme.PanelBorder, 7f, raycast: false);
        _progressFill = PanelKit.Rect("Fill", bar, Vector2.Zero, new Vector2(0, 1));
        PanelKit.Fill(_progressFill, UiTheme.Primary, 7f, raycast: false);
        _progress = bar.gameObject;

        _full = panel.gameObject;
        _full.SetActive(false);
    }

    // red against blue: two shields facing each other
    static GameObject BuildCustomPicture(Transform parent)
    {
        var rt = PanelKit.Full("CustomMode", parent);
        var red = PanelKit.At("Red", rt, new Vector2(0.3f, 0.5f), new Vector2(130, 170));
        PanelKit.Fill(red, Color.Hex("#D8423A"), 40f, raycast: false);
        var blue = PanelKit.At("Blue", rt, new Vector2(0.7f, 0.5f), new Vector2(130, 170));
        PanelKit.Fill(blue, Color.Hex("#2F6FDB"), 40f, raycast: false);
        PanelKit.Label(PanelKit.At("Vs", rt, new Vector2(0.5f, 0.5f), new Vector2(80, 60)), "vs", 32, UiTheme.TextColor, bold: true);
        return rt.gameObject;
    }

    // ---------------------------------------------------------------- banner

    internal void ShowBanner(FirstAdNetwork.BannerView owner)
    {
        _bannerOwner = owner;
        var ad = owner.Ad;
        _bannerTitle.text = ad?.Title ?? "";
        _bannerLine.text = ad?.Line ?? "";
        _bannerIcon.sprite = ad?.Icon;
        _bannerIcon.gameObject.SetActive(ad?.Icon != null);
        _banner.SetActive(true);
    }

    internal void HideBanner(FirstAdNetwork.BannerView owner)
    {
        if (_bannerOwner != null && !ReferenceEquals(owner, _bannerOwner)) return;
        _bannerOwner = null;
        if (_banner) _banner.SetActive(false);
    }

    void OnBannerClick()
    {
        var owner = _bannerOwner;
        if (owner == null) return;
        var ad = owner.Ad;
        owner.Click(); // the network's notices first: a third tap hides the banner and blocks it
        string did = HouseAdAction.Tapped(ad);
        Debug.Log($"Advertising: banner tapped ({ad?.Title}): {did}");
    }

    // ---------------------------------------------------------------- full-window card

    internal void ShowFullScreen(Show show)
    {
        if (_current != null) return;
        _current = show;
        _elapsed = 0f;
        _ranToEnd = false;
        var ad = show.Ad;
        _title.text = ad.Title;
        _line.text = ad.Line;
        _details.text = ad.Details ?? "";
        _cta.text = string.IsNullOrEmpty(ad.CallToAction) ? "" : "\u25B6  " + ad.CallToAction;
        _cta.transform.parent.gameObject.SetActive(!string.IsNullOrEmpty(ad.CallToAction));
        _picture.gameObject.SetActive(ad.Kind == HouseAdKind.Unit && ad.Icon != null);
        _picture.sprite = ad.Icon;
        _levelTile.gameObject.SetActive(ad.Kind == HouseAdKind.Level);
        _levelNumber.text = ad.LevelNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _customPicture.SetActive(ad.Kind == HouseAdKind.CustomMode || (ad.Kind == HouseAdKind.Unit && ad.Icon == null));
        bool rewarded = show.Style == Style.Rewarded;
        _progress.SetActive(rewarded);
        _rewardText.gameObject.SetActive(rewarded);
        string pays = string.IsNullOrWhiteSpace(RewardDescription) ? "your reward" : RewardDescription;
        _rewardText.text = "Watch to the end to earn " + pays;
        RewardDescription = null;
        _close.gameObject.SetActive(rewarded); // a video can always be left, but only one run to its end pays
        _closeText.text = rewarded ? "Close, no reward" : "Close";
        _full.SetActive(true);
        Refresh();
        if (AudioManager.Instance) AudioManager.Instance.Duck(true);
        Debug.Log($"Showing {show.Style} advertisement: {ad.Title}");
        show.Opened?.Invoke();
    }

    readonly System.Random _swapRandom = new();
    HouseAd _kept; // nothing else to promote: kept rather than drawn anew every frame

    protected override void Update()
    {
        // a banner loaded on one screen is kept across scenes; it never advertises the screen it is over
        if (_bannerOwner != null && IsBannerVisible && !ReferenceEquals(_bannerOwner.Ad, _kept) && HouseAd.PromotesScreenOn(_bannerOwner.Ad))
        {
            _bannerOwner.SwapAd(HouseAd.Pick(_swapRandom));
            if (HouseAd.PromotesScreenOn(_bannerOwner.Ad)) _kept = _bannerOwner.Ad;
            ShowBanner(_bannerOwner);
        }
        if (_current == null) return;
        _elapsed += Time.unscaledDeltaTime;
        if (!_ranToEnd && _elapsed >= _current.Seconds)
        {
            _ranToEnd = true;
            if (_current.Style == Style.Rewarded)
            {
                _closeText.text = "Collect reward";
                _rewardText.text = "Reward earned";
                _current.Earned?.Invoke();
            }
            if (_current != null) _close.gameObject.SetActive(true);
        }
        Refresh();
    }

    void Refresh()
    {
        if (_current == null) return;
        float left = Math.Max(0f, _current.Seconds - _elapsed);
        int secs = (int)Math.Ceiling(left);
        _countdown.text = _ranToEnd ? "" : _current.Style == Style.Rewarded ? $"Video ends in {secs}" : $"Close in {secs}";
        _progressFill.anchorMax = new Vector2(Progress, 1f);
    }

    /// <summary>The close button: ends the showing; a video closed before its end has earned nothing.</summary>
    public void OnCloseClick()
    {
        if (_current == null) return;
        var show = _current;
        bool toEnd = _ranToEnd;
        _current = null;
        _full.SetActive(false);
        if (AudioManager.Instance) AudioManager.Instance.Duck(false);
        Debug.Log($"{show.Style} advertisement closed {(toEnd ? "after its end" : "early")}");
        show.Closed?.Invoke(toEnd);
    }
}
