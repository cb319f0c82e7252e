// Temporary stand-ins for types other branches are building; each goes as soon as the real one lands.
// Only the members the battle scene calls are here.
#pragma warning disable CS0067

namespace Game
{
    public class UIManager : MonoBehaviour
    {
        public struct InitParams { public StartUpGameData StartUpGameData; public GameMode GameMode; }
        public void Init(InitParams p) { }
    }
}
