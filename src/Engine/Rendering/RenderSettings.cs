using System.Numerics;

namespace Engine;

/// <summary>Scene-wide look: one directional light, ambient light and the sky gradient.</summary>
public static class RenderSettings
{
    /// <summary>Direction the light travels (from the light toward the ground).</summary>
    public static Vector3 lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
    public static Color lightColor = Color.Hex("#FFF4E0");
    public static float lightIntensity = 0.85f;
    public static Color ambientLight = Color.Hex("#7C8797");
    public static Color skyTop = Color.Hex("#8EC5F0");
    public static Color skyHorizon = Color.Hex("#DDEEFF");
    public static Color shadowColor = new(0f, 0f, 0f, 0.28f);

    internal static void Reset()
    {
        lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        lightColor = Color.Hex("#FFF4E0");
        lightIntensity = 0.85f;
        ambientLight = Color.Hex("#7C8797");
        skyTop = Color.Hex("#8EC5F0");
        skyHorizon = Color.Hex("#DDEEFF");
        shadowColor = new Color(0f, 0f, 0f, 0.28f);
    }
}
