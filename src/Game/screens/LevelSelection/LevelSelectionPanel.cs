namespace LevelSelection
{
    /// <summary>
    /// The scrolling grid of level tiles, in level-number order. Built once per visit as soon as the
    /// player's progress is ready; an open level's tile opens its placement screen with the army last
    /// laid out on it. Escape returns to the main menu unless the shared dialog is open.
    /// </summary>
    public class LevelSelectionPanel : MonoBehaviour, IInitializable
    {
        [SerializeField] internal LevelTileUI levelTilePrefab;
        [SerializeField] internal List<LevelTileUI> levelPoolList = new();
        [SerializeField] internal RectTransform contentPanel;
        [SerializeField] internal Text _statusTxt;
        [SerializeField] internal Text _hintTxt;

        public const string HINT = "Pick an open level to lay out your army. Winning a level opens the next.";
        const float LOCKED_HINT_SECONDS = 3f;
        static readonly Color LockedHintColor = Color.Hex("#FFB1A6");
        float _restoreHintAt = -1f;

        /// <summary>What the header says after a press on locked level <paramref name="levelNo"/>, given the level before it.</summary>
        public static string LockedHint(int levelNo, int? previousLevelNo) =>
            previousLevelNo.HasValue ? $"Level {levelNo} is locked: win level {previousLevelNo.Value} to open it." : $"Level {levelNo} is locked.";

        public Text HintText => _hintTxt;

        public bool initialized { get; private set; }

        public IReadOnlyList<LevelTileUI> Tiles => levelPoolList;

        protected override void Awake() => Init();

        public void Init()
        {
            if (initialized) return;
            if (!ResourceManager.Initialized)
            {
                if (_statusTxt) _statusTxt.text = ResourceManager.LoadError != null ? "The levels could not be loaded." : "Loading the levels...";
                // no progress means no list: a failed load is reported by the shared dialog, not waited for
                LateCall.Create().Call(() => ResourceManager.Initialized, Init);
                return;
            }
            if (_statusTxt) _statusTxt.gameObject.SetActive(false);
            var levels = ResourceManager.Levels.OrderBy(l => l.LevelNo).ToList();
            while (levelPoolList.Count < levels.Count)
            {
                var tile = Instantiate(levelTilePrefab, contentPanel);
                tile.transform.localScale = Vector3.One;
                levelPoolList.Add(tile);
            }
            for (int i = 0; i < levelPoolList.Count; i++)
            {
                var tile = levelPoolList[i];
                if (i < levels.Count)
                {
                    tile.viewModel = new LevelTileUI.ViewModel { level = levels[i] };
                    tile.OnClicked -= OnTileClicked;
                    tile.OnClicked += OnTileClicked;
                }
                tile.gameObject.SetActive(i < levels.Count);
            }
            initialized = true;
        }

        void OnTileClicked(LevelTileUI tile)
        {
            var level = tile.viewModel.level;
            if (level == null) return;
            if (!level.Unlocked)
            {
                // a locked tile opens nothing, but says why and how to open it
                SayLocked(tile, level);
                return;
            }
            GameManager.OpenMapScene(Map.MapScene.ForLevel(level));
        }

        void SayLocked(LevelTileUI tile, Model.ILevel level)
        {
            tile.Shake();
            if (!_hintTxt) return;
            var previous = levelPoolList.Where(t => t.gameObject.activeSelf && t.viewModel.level != null)
                .Select(t => t.viewModel.level).LastOrDefault(l => l.LevelNo < level.LevelNo);
            _hintTxt.text = LockedHint(level.LevelNo, previous?.LevelNo);
            _hintTxt.color = LockedHintColor;
            _restoreHintAt = Time.unscaledTime + LOCKED_HINT_SECONDS;
        }

        public void LoadScene(string name) => SceneManager.LoadScene(name);

        /// <summary>The back button and the back key.</summary>
        public void OnClickBack() => LoadScene(Model.Constants.SCENE_MAIN);

        protected override void Update()
        {
            if (_restoreHintAt >= 0f && Time.unscaledTime >= _restoreHintAt && _hintTxt)
            {
                _restoreHintAt = -1f;
                _hintTxt.text = HINT;
                _hintTxt.color = UiTheme.MutedText;
            }
            if (!Input.GetKeyDown(KeyCode.Escape) || ShowHidable.BackKeyTakenThisFrame) return;
            var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
            if (popUp && popUp.gameObject.activeSelf) return;
            OnClickBack();
        }
    }
}
