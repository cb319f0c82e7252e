namespace Engine;

internal static class PhysicsWorld
{
    internal static void Reset() { }
    internal static void Step(float dt) { }
}
