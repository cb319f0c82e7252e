using System.Collections;
using Model;

namespace MainMenu
{
    /// <summary>
    /// The main menu: campaign, quick start into the next unfinished level, custom battle, rating, more
    /// games, privacy policy, withdrawal of advertising consent, music volume and switch, the version
    /// line and the typed-out count of completed levels. On arrival it opens the daily reward while
    /// today's waits, and the rating prompt when it is due. Escape closes an open sub-panel first and
    /// otherwise asks whether to quit.
    /// </summary>
    public class UIManager : MonoBehaviour
    {
        public const string VOLUME_KEY = "volume";
        public const float DEFAULT_VOLUME = 0.5f;
        const float LEVEL_LINE_DELAY = 0.4f;
        const float TYPE_SECONDS_PER_CHAR = 0.03f;

        /// <summary>
        /// Withdraws advertising consent: stores the unknown state, so the splash asks again. The consent
        /// service may replace it; the menu then reopens the splash when this build has that scene.
        /// </summary>
        public static Action WithdrawConsent = () => GDPRStatus.ConsentState = GDPRStatus.GDPRConsent.UNKNOWN;

        /// <summary>True when consent was settled without asking the player; the withdraw button shows otherwise.</summary>
        public static Func<bool> ConsentSettledAutomatically = () => GDPRStatus.ConsentState == GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT;

        [SerializeField] internal string iosAppID = MenuLinks.IOS_APP_ID;
        [SerializeField] internal string devAccountNameNumber = MenuLinks.DEV_ACCOUNT_NAME;
        [SerializeField] internal string privacyPolicyLinkAndroid = MenuLinks.PRIVACY_POLICY_ANDROID;
        [SerializeField] internal string privacyPolicyLinkIOS = MenuLinks.PRIVACY_POLICY_IOS;
        [SerializeField] internal GameObject moreAppsBtn;
        [SerializeField] internal GameObject infoPanel;
        [SerializeField] internal GameObject settngGo;
        [SerializeField] internal DailyRewardPanel _dailyRewardPanel;
        [SerializeField] internal Text _levelTxt;
        [SerializeField] internal Slider _volumeSlider;
        [SerializeField] internal Text versionText;
        [SerializeField] internal Engine.Toggle _musicToggle;
        [SerializeField] internal GameObject _BannerPanel;
        [SerializeField] internal GameObject GDPR_RevokeConsent_Btn;

        public GameObject InfoPanel => infoPanel;
        public GameObject SettingsPanel => settngGo;
        public DailyRewardPanel DailyRewardPanel => _dailyRewardPanel;
        public Text LevelText => _levelTxt;
        public Slider VolumeSlider => _volumeSlider;
        public Engine.Toggle MusicToggle => _musicToggle;
        public Text VersionText => versionText;
        public GameObject RevokeConsentButton => GDPR_RevokeConsent_Btn;

        static PopUpDialog PopUp => SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;

        protected override void Awake()
        {
            var today = DailyRewadManager.Instance != null ? DailyRewadManager.TodayDailyReward : null;
            // shown through its animation rather than only switched on, so it slides in like every panel
            if (today != null && !today.Collected && _dailyRewardPanel && !_dailyRewardPanel.Showing) _dailyRewardPanel.Show(true);

            if (versionText) versionText.text = "Version " + Application.version;

            if (_volumeSlider) _volumeSlider.SetValueWithoutNotify(PlayerPrefs.GetFloat(VOLUME_KEY, DEFAULT_VOLUME));
            if (_musicToggle) _musicToggle.SetIsOnWithoutNotify(AudioManager.IsSoundEnable);
            if (_volumeSlider) _volumeSlider.onValueChanged.AddListener(SetVolume);
            if (_musicToggle) _musicToggle.onValueChanged.AddListener(SetMusic);

            var rating = SharedUIManager.RatingPopUp;
            if (RatingPopUp.Available && rating && !rating.Showing) rating.Show(true);
            UpdateBanner();
        }

        protected override void OnEnable() => AdsManager.OnBannerLoaded += OnBannerLoaded;

        protected override void OnDisable() => AdsManager.OnBannerLoaded -= OnBannerLoaded;

        void OnBannerLoaded(bool _) => UpdateBanner();

        void UpdateBanner()
        {
            if (_BannerPanel) _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
        }

        protected override void Start() => StartCoroutine(BeforeFirstFrame());

        IEnumerator BeforeFirstFrame()
        {
            if (GDPR_RevokeConsent_Btn)
                GDPR_RevokeConsent_Btn.SetActive(ConsentSettledAutomatically != null && !ConsentSettledAutomatically());
            yield return new WaitForSeconds(LEVEL_LINE_DELAY);
            if (!ResourceManager.Initialized)
            {
                // no progress to count: the shared dialog says why
                if (_levelTxt) _levelTxt.text = "";
                yield break;
            }
            var levels = ResourceManager.Levels.ToList();
            int completed = levels.Count(l => l.Completed);
            string line = completed <= 0 ? $"{levels.Count} Levels Left" : $"{completed} Levels Completed";
            yield return TypeOut(line);
        }

        IEnumerator TypeOut(string line)
        {
            if (!_levelTxt) yield break;
            for (int n = 1; n <= line.Length; n++)
            {
                _levelTxt.text = line[..n];
                yield return new WaitForSecondsRealtime(TYPE_SECONDS_PER_CHAR);
            }
        }

        // ---------------------------------------------------------------- buttons

        public void OnClickLevel() => GameManager.LoadScene(SceneNames.LevelSelectionMenu, false);

        /// <summary>The custom battle scene when this build has it; until then the shared dialog says it is coming.</summary>
        public void OnClickCustom()
        {
            if (SceneManager.IsRegistered(SceneNames.CustomModeScene.ToString()))
            {
                GameManager.LoadScene(SceneNames.CustomModeScene, false);
                return;
            }
            var popUp = PopUp;
            if (popUp && !popUp.Showing)
                popUp.ShowAsInfo("CUSTOM BATTLE", "Custom battles are coming soon: lay out a blue and a red army and let them fight.");
        }

        /// <summary>The first level in catalogue order not yet won, on its placement screen; nothing once all are won.</summary>
        public void OnClickQuickStart()
        {
            if (!ResourceManager.Initialized) return;
            var level = ResourceManager.Levels.FirstOrDefault(l => !l.Completed);
            if (level == null) return;
            GameManager.OpenMapScene(Map.MapScene.ForLevel(level));
        }

        public void OnClickRate()
        {
            var popUp = PopUp;
            if (!popUp || popUp.Showing) return;
            popUp.ShowAsConfirmation("RATE US?", "If you like our game, please take a moment and rate us on store!\n Thank you for your support!", yes =>
            {
                if (!yes) return;
                AdsManager.VisitingMyLinks = true;
                MenuLinks.Open(Application.platform == RuntimePlatform.Android
                    ? MenuLinks.ANDROID_DETAILS + Application.identifier
                    : MenuLinks.StorePage(iosAppID));
            });
        }

        public void OnClickMoreApps()
        {
            var popUp = PopUp;
            if (!popUp || popUp.Showing) return;
            popUp.ShowAsConfirmation("MORE GAMES", "CHECK OUR OTHER GAMES?", yes =>
            {
                if (!yes) return;
                AdsManager.VisitingMyLinks = true;
                MenuLinks.Open(Application.platform == RuntimePlatform.Android
                    ? MenuLinks.ANDROID_PUBLISHER_SEARCH + Uri.EscapeDataString(devAccountNameNumber)
                    : MenuLinks.StorePage(iosAppID));
            });
        }

        public void OnClickPrivacy()
        {
            AdsManager.VisitingMyLinks = true;
            MenuLinks.Open(privacyPolicyLinkAndroid);
        }

        public void RevokeGDPR()
        {
            WithdrawConsent?.Invoke();
            if (SceneManager.IsRegistered(GameManager.SplashSceneName)) GameManager.LoadSpashForGDPR(true);
        }

        public void SetVolume(float val)
        {
            PlayerPrefs.SetFloat(VOLUME_KEY, val);
            AudioManager.Instance?.UpdateVolume(val);
        }

        public void SetMusic(bool val)
        {
            AudioManager.IsSoundEnable = val;
            AudioManager.Instance?.UpdateSound(val);
        }

        public void OnClickSettings() => Open(settngGo);
        public void OnClickInfo() => Open(infoPanel);
        public void OnClickCloseSettings() { if (settngGo) settngGo.SetActive(false); }
        public void OnClickCloseInfo() { if (infoPanel) infoPanel.SetActive(false); }

        static void Open(GameObject panel)
        {
            if (panel) panel.SetActive(true);
        }

        public void OnClickDailyReward()
        {
            if (_dailyRewardPanel && !_dailyRewardPanel.Showing) _dailyRewardPanel.Show(true);
        }

        // ---------------------------------------------------------------- back key

        protected override void Update()
        {
            // a dialog that closed on this press has answered it
            if (Input.GetKeyDown(KeyCode.Escape) && !ShowHidable.BackKeyTakenThisFrame) OnBack();
        }

        /// <summary>
        /// Closes the info panel, else the settings, else (with no dialog open) the daily reward, else asks
        /// whether to quit. An open dialog or rating prompt answers the key itself, as its "No" or "Later".
        /// </summary>
        public void OnBack()
        {
            if (infoPanel && infoPanel.activeSelf) { infoPanel.SetActive(false); return; }
            if (settngGo && settngGo.activeSelf) { settngGo.SetActive(false); return; }
            var popUp = PopUp;
            if (popUp && popUp.gameObject.activeSelf) return;
            if (SharedUIManager.RatingPopUp && SharedUIManager.RatingPopUp.Showing) return;
            if (_dailyRewardPanel && _dailyRewardPanel.Showing)
            {
                if (_dailyRewardPanel.CurrentShowState != ShowState.HideAnimation) _dailyRewardPanel.Exit();
                return;
            }
            if (!popUp) return;
            popUp.ShowAsConfirmation("Confirm Exit", "Do you want to quit the game?", yes => { if (yes) Application.Quit(); });
        }
    }
}
