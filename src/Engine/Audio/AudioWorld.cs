namespace Engine;

internal static class AudioWorld
{
    internal static void Reset() { }
    internal static void Step(float dt) { }
}
