namespace Engine;

/// <summary>Rendering state kept across frames; cleared with the engine.</summary>
internal static class RenderWorld
{
    internal static void Reset()
    {
        Renderer.ResetLive();
        Camera.ResetAll();
        RenderSettings.Reset();
    }
}
