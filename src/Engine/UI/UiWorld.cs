namespace Engine;

internal static class UiWorld
{
    internal static void Reset() { }
    internal static void ProcessInput() { }
    internal static void BeforeRender() { }
}
