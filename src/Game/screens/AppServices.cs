namespace Game
{
    /// <summary>
    /// The one entry point to the long-lived services. Every scene builder calls
    /// <see cref="EnsureCreated"/> first, so whichever scene opens first (the normal start, a
    /// <c>--scene</c> start, a test) makes the navigator, the scene loader, the data store, the shared
    /// panels, audio, analytics, advertising and the player's progress once; they are kept across
    /// scene changes and later calls find them.
    /// </summary>
    public static class AppServices
    {
        /// <summary>
        /// The scene plain start-up opens: the privacy scene, which leads through the splash to the main
        /// menu. Point this at <see cref="MainMenu.MainMenuScene.NAME"/> to start on the menu itself.
        /// </summary>
        public const string FIRST_SCENE = StartUpScenes.FIRST_SCENE;

        public static string FirstSceneName => FIRST_SCENE;

        // the components made so far in this engine run; a component made inside a scene builder
        // wakes (and claims its Instance) only after the builder returns, so Instance alone is not enough
        static GameManager _gameManager;
        static SceneLoader _sceneLoader;
        static DataManager _dataManager;
        static SharedUIManager _sharedUI;
        static AudioManager _audio;
        static AnalyticManager _analytics;
        static AdsManager _ads;
        static ResourceManager _resources;
        static LoadFailureNotice _notice;
        static NotificationManager _notifications;

        /// <summary>Registers every scene this build has that is not registered yet (a test's stand-in is kept).</summary>
        public static void RegisterScenes()
        {
            if (!SceneManager.IsRegistered(PrivacyScene.NAME)) PrivacyScene.Register();
            if (!SceneManager.IsRegistered(SplashScene.NAME)) SplashScene.Register();
            if (!SceneManager.IsRegistered(GameScene.NAME)) GameScene.Register((int)SceneNames.GameScene);
            if (!SceneManager.IsRegistered(MainMenu.MainMenuScene.NAME)) MainMenu.MainMenuScene.Register();
            if (!SceneManager.IsRegistered(LevelSelection.LevelSelectionScene.NAME)) LevelSelection.LevelSelectionScene.Register();
            if (!SceneManager.IsRegistered(Map.MapScene.NAME)) Map.MapScene.Register();
            if (!SceneManager.IsRegistered(CustomMode.CustomModeScene.NAME)) CustomMode.CustomModeScene.Register();
            if (!SceneManager.IsRegistered(LevelEditor.LevelEditorScene.NAME)) LevelEditor.LevelEditorScene.Register();
        }

        /// <summary>
        /// Makes each long-lived service that does not exist yet. Cheap when all exist. The start-up scenes
        /// pass <paramref name="startMusic"/> false: the splash starts the music itself once consent is settled.
        /// </summary>
        public static void EnsureCreated(bool startMusic = true)
        {
            if (!GameManager.Instance && !_gameManager) _gameManager = new GameObject(nameof(GameManager)).AddComponent<GameManager>();
            if (!SceneLoader.Instance && !_sceneLoader) _sceneLoader = new GameObject(nameof(SceneLoader)).AddComponent<SceneLoader>();
            if (!DataManager.Instance && !_dataManager) _dataManager = new GameObject(nameof(DataManager)).AddComponent<DataManager>();
            if (!SharedUIManager.Instance && !_sharedUI) _sharedUI = SharedUIManager.Create();
            GDPRPopUp.AttachTo(SharedUIManager.Instance ? SharedUIManager.Instance : _sharedUI);
            if (!AudioManager.Instance && !_audio) _audio = AudioManager.CreateDefault();
            var audio = AudioManager.Instance ? AudioManager.Instance : _audio;
            if (startMusic && audio && !audio.IsInit) audio.InitAudio();
            if (!NotificationManager.Instance && !_notifications) _notifications = new GameObject(nameof(NotificationManager)).AddComponent<NotificationManager>();
            if (!AnalyticManager.Instance && !_analytics) _analytics = new GameObject(nameof(AnalyticManager)).AddComponent<AnalyticManager>();
            if (!AdsManager.Instance && !_ads) _ads = new GameObject(nameof(AdsManager)).AddComponent<AdsManager>();
            // initialised at once, not before the first frame: the scene being built reads the catalogues as it wakes
            EnsureResources();
            if (!_notice) _notice = LoadFailureNotice.Create();
        }

        /// <summary>
        /// Only the player's progress and the catalogues, for command-line tools that open no screen.
        /// Scenes call <see cref="EnsureCreated"/>.
        /// </summary>
        public static void EnsureResources()
        {
            if (ResourceManager.Instance || _resources) return;
            _resources = new GameObject(nameof(ResourceManager)).AddComponent<ResourceManager>();
            _resources.Init();
        }

        /// <summary>The shared dialog, also while the shared panels are still waking in the scene being built.</summary>
        public static PopUpDialog PopUp => SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : _sharedUI ? _sharedUI.PopUp : null;
    }
}
