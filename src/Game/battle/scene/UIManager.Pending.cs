namespace Game
{
    /// <summary>
    /// Stand-in for the battle screens, which are built later: the controller already hands them the
    /// start-up record. Goes when the real screens land.
    /// </summary>
    public class UIManager : MonoBehaviour
    {
        public struct InitParams { public StartUpGameData StartUpGameData; public GameMode GameMode; }

        public void Init(InitParams p) { }
    }
}
