namespace Engine;

internal static class AnimationWorld
{
    internal static void Reset() { }
    internal static void Step(float dt) { }
}
