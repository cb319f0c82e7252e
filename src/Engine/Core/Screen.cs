namespace Engine;

/// <summary>Size of the drawing surface in pixels; the backend keeps it current, headless it stays 1280x720.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi => 96f;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() { width = 1280; height = 720; }
}
