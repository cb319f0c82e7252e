namespace Game
{
    /// <summary>The overlay while the camera intro plays: its button (or Space) skips the flight.</summary>
    public class IntroPanel : MonoBehaviour
    {
        public void OnClickCancel()
        {
            var lm = LevelManager.Instance;
            if (lm && lm.CurrentState == LevelManager.State.Intro) lm.CancelIntro();
        }
    }
}
