namespace Game
{
    /// <summary>The pause menu over a stopped battle: resume, restart from the placement screen, or leave to the menu.</summary>
    public class PausePanel : MonoBehaviour
    {
        [SerializeField] internal GameObject _resetBtn;

        public GameObject ResetButton => _resetBtn;

        protected override void OnEnable()
        {
            var lm = LevelManager.Instance;
            // a custom battle has no placement screen of its own to restart from
            if (lm && lm.GameMode == GameMode.Custom && _resetBtn) _resetBtn.SetActive(false);
        }

        public void OnClickResume()
        {
            Time.timeScale = 1f;
            AudioManager.Instance?.Resume();
            var lm = LevelManager.Instance;
            if (lm) lm.ResumeGame();
            gameObject.SetActive(false);
        }

        public void OnClickExit()
        {
            Time.timeScale = 1f;
            AudioManager.Instance?.OnBattleEnd();
            if (UIManager.Instance) UIManager.Instance.ExitScene(SceneNames.MainMenu);
            gameObject.SetActive(false);
        }

        public void OnClickReset()
        {
            Time.timeScale = 1f;
            AudioManager.Instance?.OnBattleEnd();
            var lm = LevelManager.Instance;
            if (lm) lm.ResumeGame();
            var level = lm ? lm.Level : null;
            if (level != null) GameOverPanel.OpenPlacement(ResourceManager.GetLevel(level.LevelNo));
        }
    }
}
