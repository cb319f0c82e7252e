using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests.progress;

static class TestSandbox
{
    /// <summary>Every engine reset in this assembly starts on a fresh, empty data root; no test touches the user's files.</summary>
    [ModuleInitializer]
    internal static void Enter() => Application.EnterTestSandbox();
}
