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
            if (level == null || !level.Unlocked) return;
            GameManager.OpenMapScene(new StartUpMapSelectionData
            {
                DefendableMap = level.LastLoadedMap,
                Level = level,
                Abilities = level.Abilities,
                TeamTitle = TeamTitle.None,
                GameMode = Game.GameMode.Level,
                ExitScene = _ => { },
            });
        }

        public void LoadScene(string name) => SceneManager.LoadScene(name);

        /// <summary>The back button and the back key.</summary>
        public void OnClickBack() => LoadScene(Model.Constants.SCENE_MAIN);

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.Escape) || ShowHidable.BackKeyTakenThisFrame) return;
            var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
            if (popUp && popUp.gameObject.activeSelf) return;
            OnClickBack();
        }
    }
}
