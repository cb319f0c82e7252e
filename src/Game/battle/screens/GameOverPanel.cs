using Model;

namespace Game
{
    /// <summary>
    /// The result card: victory or defeat (or, in a custom battle, the winning colour), the coins the
    /// battle paid with the offer to double them for a rewarded video, and next level, retry and home.
    /// Other features put their own content under <see cref="StatsArea"/> (it grows the card) and their
    /// own buttons into the button row through <see cref="AddButton"/>.
    /// </summary>
    public class GameOverPanel : ShowHidable
    {
        public struct ViewModel
        {
            public bool IsWin;
            public GameMode GameMode;
        }

        public const string TEAM_TITLE_FORMAT = "{0} Player Won!";
        public const string TEAM_MESSAGE_FORMAT = "{0} Team Won!";
        public const string LEVEL_FORMAT = " LEVEL {0} {1}";
        const float RATING_DELAY = 1f;

        [SerializeField] internal Text _titleTxt;
        [SerializeField] internal Text _messageTxt;
        [SerializeField] internal Text _coinsTxt;
        [SerializeField] internal Text _levelNumberInfo;
        [SerializeField] internal GameObject _rewardGroup;
        [SerializeField] internal Button _nextLevelBtn;
        [SerializeField] internal Button _restartBtn;
        [SerializeField] internal Button _homeBtn;
        [SerializeField] internal GameObject _CoinImage;
        [SerializeField] internal GameObject _coinRow;
        [SerializeField] internal Image _headerImage;
        [SerializeField] internal Sprite[] _headerWinLose = new Sprite[2];
        [SerializeField] internal RectTransform _statsArea;
        [SerializeField] internal RectTransform _buttonRow;
        ViewModel _mViewModel;
        bool _doubled;

        // the advertising service's two calls this panel makes; tests put a scripted service in their place
        internal static Func<AdsManager.VideoType, bool> IsAdsAvaliable = AdsManager.IsAdsAvaliable;
        internal static Action<AdsManager.VideoType, Action<bool>> ShowAds = AdsManager.ShowAds;

        static GameOverPanel() => Application.engineReset += () =>
        {
            IsAdsAvaliable = AdsManager.IsAdsAvaliable;
            ShowAds = AdsManager.ShowAds;
        };

        public Text TitleText => _titleTxt;
        public Text MessageText => _messageTxt;
        public Text CoinsText => _coinsTxt;
        public Text LevelNumberInfo => _levelNumberInfo;
        public GameObject RewardGroup => _rewardGroup;
        public Button NextLevelButton => _nextLevelBtn;
        public Button RestartButton => _restartBtn;
        public Button HomeButton => _homeBtn;
        public GameObject CoinImage => _CoinImage;
        public Image HeaderImage => _headerImage;
        public IReadOnlyList<Sprite> HeaderSprites => _headerWinLose;

        /// <summary>
        /// Room for more about the battle (charts, figures), between the coin line and the buttons. Empty and
        /// 0 high as built; give it a height (sizeDelta.y) and children, and the card grows to fit.
        /// </summary>
        public RectTransform StatsArea => _statsArea;

        /// <summary>The row holding next, retry and home.</summary>
        public RectTransform ButtonRow => _buttonRow;

        /// <summary>Adds a secondary button to the end of the button row (before Home) and returns it.</summary>
        public Button AddButton(string caption, Action onClick)
        {
            var button = BattleScreensBuilder.RowButton(_buttonRow, caption, primary: false);
            button.name = caption + "Button";
            if (_homeBtn) button.transform.SetSiblingIndex(_homeBtn.transform.GetSiblingIndex());
            if (onClick != null) button.onClick.AddListener(() => onClick());
            return button;
        }

        /// <summary>Editor-set widgets, assigned by the scene builder.</summary>
        internal void SetWidgets(Text title, Text message, Text coins, Text levelInfo, GameObject rewardGroup, Button next, Button restart,
            Button home, GameObject coinImage, Image header, Sprite[] headers, RectTransform statsArea, RectTransform buttonRow)
        {
            _titleTxt = title;
            _messageTxt = message;
            _coinsTxt = coins;
            _levelNumberInfo = levelInfo;
            _rewardGroup = rewardGroup;
            _nextLevelBtn = next;
            _restartBtn = restart;
            _homeBtn = home;
            _CoinImage = coinImage;
            _headerImage = header;
            _headerWinLose = headers;
            _statsArea = statsArea;
            _buttonRow = buttonRow;
        }

        static LevelManager Battle => LevelManager.Instance;
        static int RewardedCoins => Battle ? Battle.RewardedCoins : 0;

        public ViewModel MViewModel
        {
            get => _mViewModel;
            set
            {
                if (value.GameMode == GameMode.Custom) FillCustom(value.IsWin);
                else FillLevel(value.IsWin);
                // the row holding the coin line closes up when the line is hidden, so the card has no gap
                if (_coinRow) _coinRow.SetActive((_coinsTxt && _coinsTxt.gameObject.activeSelf) || (_CoinImage && _CoinImage.activeSelf));
                _mViewModel = value;
            }
        }

        void FillCustom(bool isWin)
        {
            SetActive(_levelNumberInfo, false);
            SetActive(_restartBtn, false);
            SetActive(_nextLevelBtn, false);
            string team = (isWin ? TeamTitle.Blue : TeamTitle.Red).ToString();
            if (_titleTxt)
            {
                _titleTxt.text = string.Format(TEAM_TITLE_FORMAT, team);
                // the teams' light trim colours: still blue and red, but readable on the dark card
                _titleTxt.color = Color.Hex(isWin ? "#9CC3FF" : "#FFB1A6");
            }
            if (_messageTxt) _messageTxt.text = string.Format(TEAM_MESSAGE_FORMAT, team);
            if (_headerImage && _headerWinLose is { Length: 2 }) _headerImage.sprite = _headerWinLose[isWin ? 0 : 1];
            SetActive(_coinsTxt, false);
            if (_rewardGroup) _rewardGroup.SetActive(false);
            if (_CoinImage) _CoinImage.SetActive(false);
        }

        void FillLevel(bool isWin)
        {
            var level = Battle ? Battle.Level : null;
            int levelNo = level?.LevelNo ?? 0;
            int coins = RewardedCoins;
            if (_titleTxt)
            {
                _titleTxt.text = isWin ? "VICTORY!" : "DEFEAT!";
                _titleTxt.color = isWin ? UiTheme.Primary : UiTheme.TextColor;
            }
            if (_messageTxt) _messageTxt.text = isWin ? "You Win!" : "You Lost!";
            if (_levelNumberInfo) _levelNumberInfo.text = string.Format(LEVEL_FORMAT, levelNo, isWin ? " COMPLETE" : " FAILED");
            if (_headerImage && _headerWinLose is { Length: 2 }) _headerImage.sprite = _headerWinLose[isWin ? 0 : 1];
            if (_CoinImage) _CoinImage.SetActive(coins > 0);
            SetActive(_coinsTxt, coins > 0);
            if (_coinsTxt) _coinsTxt.text = "+ " + coins;
            if (_rewardGroup) _rewardGroup.SetActive(coins > 0 && IsAdsAvaliable(AdsManager.VideoType.Rewarded));
            SetActive(_nextLevelBtn, isWin && level != null && ResourceManager.GetLevel(levelNo + 1) != null);
            try
            {
                AnalyticManager.CustomEvent(isWin ? "level_complete" : "level_fail", new Dictionary<string, object> { ["level"] = levelNo });
            }
            catch (Exception e) { Debug.LogWarning($"The level result was not reported: {e.Message}"); }
        }

        static void SetActive(Component c, bool active)
        {
            if (c) c.gameObject.SetActive(active);
        }

        public override void Show(bool animate = true, Action completed = null)
        {
            base.Show(animate, completed);
            if (!_mViewModel.IsWin || !RatingPopUp.Available) return;
            float at = Time.time + RATING_DELAY;
            LateCall.Create().Call(() => Time.time >= at, ShowRatingPopUp);
        }

        public void ShowRatingPopUp()
        {
            if (!RatingPopUp.Available) return;
            var rating = SharedUIManager.RatingPopUp;
            if (rating && !rating.Showing) rating.Show(true);
        }

        /// <summary>A watched video pays the battle's coins once more; anything else leaves the offer as it is.</summary>
        public void OnClickDouble()
        {
            ShowAds(AdsManager.VideoType.Rewarded, earned =>
            {
                // the service may report success more than once for one video
                if (!earned || _doubled) return;
                _doubled = true;
                int coins = RewardedCoins;
                ResourceManager.AddCoins(coins);
                if (_rewardGroup) _rewardGroup.SetActive(false);
                if (_coinsTxt) _coinsTxt.text = "+ " + 2 * coins;
            });
        }

        public void OnClickHome()
        {
            AudioManager.Instance?.OnBattleEnd();
            if (UIManager.Instance) UIManager.Instance.ExitScene(SceneNames.MainMenu);
        }

        public void OnClickNextLevel()
        {
            AudioManager.Instance?.OnBattleEnd();
            var level = Battle ? Battle.Level : null;
            if (level == null) return;
            var next = ResourceManager.GetLevel(level.LevelNo + 1);
            if (next != null) OpenPlacement(next);
        }

        public void OnClickRetry()
        {
            AudioManager.Instance?.OnBattleEnd();
            var level = Battle ? Battle.Level : null;
            if (level != null) OpenPlacement(ResourceManager.GetLevel(level.LevelNo));
        }

        /// <summary>The placement screen for <paramref name="level"/>, starting from the army last laid out on it.</summary>
        internal static void OpenPlacement(ILevel level)
        {
            if (level == null) return;
            GameManager.OpenMapScene(new StartUpMapSelectionData
            {
                DefendableMap = null,
                Level = level,
                Abilities = level.Abilities,
                TeamTitle = TeamTitle.None,
                GameMode = GameMode.Level,
                ExitScene = null,
            });
        }
    }
}
