using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests.services;

static class TestSandbox
{
    // every engine reset then gets its own empty data folder; no test touches the player's files
    [ModuleInitializer]
    internal static void Enter() => Application.EnterTestSandbox();
}
