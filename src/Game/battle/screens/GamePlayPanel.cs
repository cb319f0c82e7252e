/*
 * Refreshes the title each time the strip is enabled, and turns a pause click into two steps: the
 * level manager pauses the battle, then the pause menu is activated.
 */
namespace Game
{
    /// <summary>The strip shown while the units fight: the pause button and the battle's name.</summary>
    public class GamePlayPanel : MonoBehaviour
    {
        [SerializeField] internal Text _titleTxt;

        protected override void OnEnable()
        {
            var lm = LevelManager.Instance;
            if (!_titleTxt || !lm) return;
            // Custom mode is tested first, so a level number shows only outside it.
            _titleTxt.text = lm.GameMode == GameMode.Custom ? "Blue against Red"
                : lm.Level != null ? "Level " + lm.Level.LevelNo : "Battle";
        }

        public void OnClickPause()
        {
            var lm = LevelManager.Instance;
            if (lm) lm.PauseGame();
            var pause = UIManager.Instance ? UIManager.Instance.PausePanel : null;
            if (pause) pause.gameObject.SetActive(true);
        }
    }
}
