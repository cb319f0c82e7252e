namespace Engine;

internal static class NavigationWorld
{
    internal static void Reset() { }
    internal static void Step(float dt) { }
}
