namespace Game
{
    /// <summary>The strip shown when the battlefield is opened only to look at the armies: its back button returns.</summary>
    public class MapNavigationPanel : MonoBehaviour, IInitializable
    {
        public bool initialized { get; private set; }

        public void Init() => initialized = true;

        public void OnClickBack()
        {
            if (UIManager.Instance) UIManager.Instance.ExitScene();
        }
    }
}
