using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Storage;

static class TestSandbox
{
    /// <summary>Every test of this assembly gets a fresh, empty data root per engine reset; no test touches the user's files.</summary>
    [ModuleInitializer]
    internal static void Enter() => Application.EnterTestSandbox();
}
