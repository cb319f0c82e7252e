/*
 * Connects the battle scene's panels to the static events of LevelManager and AdsManager and to
 * the keyboard. Awake publishes the instance that the panels look up, Init stores how the battle
 * was opened, and OnEnable and OnDisable pair the subscriptions. Event handlers switch panels on
 * and off, while Update polls the keys and passes them to the panels' own click methods. ExitScene
 * chooses its destination from the flags Init stored, so Init has to run before the scene is left.
 */
using Model;

namespace Game
{
    /// <summary>
    /// The battle scene's screens: the intro overlay, the in-game strip, the pause menu, the game-over
    /// panel and the map-only navigation strip. Follows the battle controller's events to show them
    /// (subscribed while enabled) and knows how to leave the scene. Keys: Space skips the intro, P
    /// pauses and resumes, Escape goes back (closes the pause menu, or opens it during the battle),
    /// W A S D steer the camera like the joystick.
    /// </summary>
    public class UIManager : MonoBehaviour, IInitializable<UIManager.InitParams>
    {
        public struct InitParams
        {
            public StartUpGameData StartUpGameData;
            public GameMode GameMode;
        }

        const float GAME_OVER_DELAY = 0.5f;

        public static UIManager Instance { get; private set; }

        /// <summary>
        /// A static constructor runs once per process, so the handler is attached once; it drops
        /// the reference so that Instance does not return a screen from before the reset.
        /// </summary>
        static UIManager() => Application.engineReset += () => Instance = null;

        [SerializeField] internal GameOverPanel _gameOverPanel;
        [SerializeField] internal MapNavigationPanel _navigationPanel;
        [SerializeField] internal GamePlayPanel _gamePlayPanel;
        [SerializeField] internal PausePanel _pausePanel;
        [SerializeField] internal IntroPanel _introPanel;
        [SerializeField] internal GameObject _baseMapGO;
        [SerializeField] internal GameObject _BannerPanel;

        public bool initialized { get; private set; }
        bool _viewMapOnly;
        ExitScene _onExitScene;
        GameMode _gameMode;
        /// <summary>
        /// The last key direction SteerWithKeys handled, kept before normalising so that it
        /// compares equal to the next raw reading.
        /// </summary>
        Vector2 _keys;

        public GameOverPanel GameOverPanel => _gameOverPanel;
        public MapNavigationPanel NavigationPanel => _navigationPanel;
        public GamePlayPanel GamePlayPanel => _gamePlayPanel;
        public PausePanel PausePanel => _pausePanel;
        public IntroPanel IntroPanel => _introPanel;
        public GameObject BaseMap => _baseMapGO;
        public bool ViewMapOnly => _viewMapOnly;

        /// <summary>Editor-set widgets, assigned by the scene builder.</summary>
        public void SetReferences(GameOverPanel gameOver, MapNavigationPanel navigation, GamePlayPanel gamePlay, PausePanel pause,
            IntroPanel intro, GameObject baseMap, GameObject banner)
        {
            _gameOverPanel = gameOver;
            _navigationPanel = navigation;
            _gamePlayPanel = gamePlay;
            _pausePanel = pause;
            _introPanel = intro;
            _baseMapGO = baseMap;
            _BannerPanel = banner;
        }

        protected override void Awake()
        {
            // Set without a check, so the UIManager that wakes last is the one Instance returns.
            Instance = this;
            // A banner that loaded before OnEnable subscribed raises no event here, so its state
            // is read once at the start.
            UpdateBanner();
        }

        public void Init(InitParams t)
        {
            // A second call changes nothing: the first start-up data stay in force.
            if (initialized) return;
            var data = t.StartUpGameData;
            _onExitScene = data?.ExitScene;
            _viewMapOnly = data != null && data.ViewMapOnly;
            // The mode in the start-up data wins; the separate GameMode counts when there are no
            // such data.
            _gameMode = data?.GameMode ?? t.GameMode;
            if (_viewMapOnly)
            {
                _navigationPanel.Init();
                _navigationPanel.gameObject.SetActive(true);
                if (_baseMapGO) _baseMapGO.SetActive(true);
            }
            initialized = true;
        }

        protected override void OnEnable()
        {
            // The events are static and outlive the scene, so each subscription here needs its
            // match in OnDisable. A missing one would keep this object referenced and run its
            // handler twice after re-enabling.
            LevelManager.GameOver += LevelManagerOnGameOver;
            LevelManager.IntroStateChanged += LevelManagerOnIntroStateChanged;
            LevelManager.GameStarted += LevelManagerOnGameStarted;
            AdsManager.OnBannerLoaded += OnBannerLoaded;
        }

        protected override void OnDisable()
        {
            LevelManager.GameOver -= LevelManagerOnGameOver;
            LevelManager.IntroStateChanged -= LevelManagerOnIntroStateChanged;
            LevelManager.GameStarted -= LevelManagerOnGameStarted;
            AdsManager.OnBannerLoaded -= OnBannerLoaded;
        }

        /// <summary>
        /// The intro overlay and the base map are opposites: true shows the overlay and hides the
        /// map, false swaps them back.
        /// </summary>
        public void LevelManagerOnIntroStateChanged(bool started)
        {
            if (_introPanel) _introPanel.gameObject.SetActive(started);
            if (_baseMapGO) _baseMapGO.SetActive(!started);
        }

        public void LevelManagerOnGameStarted()
        {
            if (_gamePlayPanel) _gamePlayPanel.gameObject.SetActive(true);
            // Switched on here as well, so the map shows even when no intro event came first.
            if (_baseMapGO) _baseMapGO.SetActive(true);
        }

        /// <summary>The panel comes half a second of game time later, so a paused battle shows it only after resuming.</summary>
        public void LevelManagerOnGameOver(bool win)
        {
            // A battle that ends at game time 80.0 gets its panel at the first check after 80.5.
            float target = Time.time + GAME_OVER_DELAY;
            LateCall.Create().Call(() => Time.time > target, () =>
            {
                // Looked up when the delayed call fires, not when the battle ends; if the manager
                // is gone by then, the mode stored by Init is used.
                var lm = LevelManager.Instance;
                _gameOverPanel.MViewModel = new GameOverPanel.ViewModel { IsWin = win, GameMode = lm ? lm.GameMode : _gameMode };
                _gameOverPanel.Show(true);
                if (lm) lm.GameOverForAdsCall();
            });
        }

        /// <summary>
        /// The event's argument is ignored because UpdateBanner reads the current state from
        /// AdsManager itself.
        /// </summary>
        public void OnBannerLoaded(bool _) => UpdateBanner();

        void UpdateBanner()
        {
            if (_BannerPanel) _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
        }

        /// <summary>Leaves the battle: to <paramref name="scene"/> when given, else back where it came from.</summary>
        public void ExitScene(SceneNames? scene = null)
        {
            // Runs before the destination is chosen, so whoever opened the battle is told on each
            // way out, including an explicit scene or a view-only exit.
            _onExitScene?.Invoke();
            if (scene.HasValue)
            {
                GameManager.LoadScene(scene.Value, false);
                return;
            }
            if (_viewMapOnly)
            {
                // laid over the placement screen: only this scene goes, the one beneath comes back into view
                SceneManager.UnloadSceneAsync(GameManager.SceneName(SceneNames.GameScene));
                return;
            }
            GameManager.LoadScene(_gameMode == GameMode.Custom ? SceneNames.CustomModeScene : SceneNames.LevelSelectionMenu, true);
        }

        // ---------------------------------------------------------------- keyboard

        protected override void Update()
        {
            // An open dialog blocks steering as well as the command keys. _keys is left as it was,
            // so a key change made meanwhile is picked up in the first frame after the dialog
            // closes.
            if (DialogOpen()) return;
            // The chain handles one command key per frame, in this order; steering below runs
            // whichever branch was taken.
            if (Input.GetKeyDown(KeyCode.Space) && Active(_introPanel)) _introPanel.OnClickCancel();
            else if (Input.GetKeyDown(KeyCode.P)) TogglePause();
            else if (Input.GetKeyDown(KeyCode.Escape)) Back();
            SteerWithKeys();
        }

        /// <summary>
        /// Also false when the object itself is on but a parent is switched off, and for an
        /// unassigned reference.
        /// </summary>
        static bool Active(Component c) => c && c.gameObject.activeInHierarchy;

        static bool DialogOpen()
        {
            var shared = SharedUIManager.Instance;
            if (!shared) return false;
            return (shared.PopUp && shared.PopUp.Showing) || (SharedUIManager.RatingPopUp && SharedUIManager.RatingPopUp.Showing);
        }

        bool BattleRunning
        {
            get
            {
                var lm = LevelManager.Instance;
                // Each state but Over counts as running, the intro included, so the pause keys
                // work during the camera flight too.
                return !_viewMapOnly && lm && lm.CurrentState != LevelManager.State.Over && !(_gameOverPanel && _gameOverPanel.Showing);
            }
        }

        void TogglePause()
        {
            // The open menu is tested before BattleRunning, which knows nothing of the pause menu,
            // so P can close it in whatever state the battle is.
            if (Active(_pausePanel)) _pausePanel.OnClickResume();
            else if (BattleRunning && _gamePlayPanel) _gamePlayPanel.OnClickPause();
        }

        void Back()
        {
            // The order goes from the topmost screen down. Testing BattleRunning first would make
            // Escape ask for another pause while the menu is already open.
            if (Active(_pausePanel)) _pausePanel.OnClickResume();
            else if (_viewMapOnly) _navigationPanel.OnClickBack();
            else if (_gameOverPanel && _gameOverPanel.Showing)
            {
                // In another show state the key is used up here without effect, so it neither
                // leaves the scene nor falls through to the pause branch.
                if (_gameOverPanel.CurrentShowState == ShowState.Show) ExitScene();
            }
            else if (BattleRunning && _gamePlayPanel) _gamePlayPanel.OnClickPause();
        }

        void SteerWithKeys()
        {
            // Opposite keys cancel out: A with D gives 0 across, while W with D gives (1, 1).
            var v = new Vector2(
                (Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.A) ? 1 : 0),
                (Input.GetKey(KeyCode.W) ? 1 : 0) - (Input.GetKey(KeyCode.S) ? 1 : 0));
            // Unchanged keys leave the stick alone, so a handle dragged by other input is not
            // overwritten each frame, and the scene search below runs only on a change.
            if (v == _keys) return;
            _keys = v;
            var stick = FindObjectOfType<JoyStickController>();
            if (!stick) return;
            // The diagonal (1, 1) has squared length 2 and becomes about (0.71, 0.71), so it
            // pushes the handle no farther than one key does. With no keys held the zero vector
            // skips this, since normalising it would give NaN, and the handle returns to the
            // centre.
            if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
            // screen y grows downward, so "up" on the stick is a smaller y
            stick.JoyStickHandlePos = stick.CenterWorldPos + new Vector3(v.X, -v.Y, 0f) * stick.Radius;
        }
    }
}
