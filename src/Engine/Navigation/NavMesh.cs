using System.Numerics;

namespace Engine;

/// <summary>
/// Settings of the walkable field: the ground is flat and open, agents walk in straight lines and
/// are kept inside a rectangle on the x-z plane (large by default).
/// </summary>
public static class NavMesh
{
    const float DefaultExtent = 10000f;

    /// <summary>Smallest x and z an agent's centre may reach.</summary>
    public static Vector2 boundsMin = new(-DefaultExtent, -DefaultExtent);

    /// <summary>Largest x and z an agent's centre may reach.</summary>
    public static Vector2 boundsMax = new(DefaultExtent, DefaultExtent);

    public static void SetBounds(Vector2 min, Vector2 max)
    {
        boundsMin = Vector2.Min(min, max);
        boundsMax = Vector2.Max(min, max);
    }

    /// <summary>The nearest point of the field to <paramref name="p"/> (x and z clamped, y kept).</summary>
    public static Vector3 ClampToBounds(Vector3 p) =>
        new(Math.Clamp(p.X, boundsMin.X, boundsMax.X), p.Y, Math.Clamp(p.Z, boundsMin.Y, boundsMax.Y));

    /// <summary>
    /// Pushes apart enabled agents that overlap until none do (at most <paramref name="rounds"/> rounds),
    /// moving them no further than that; returns the rounds that pushed. A crowd placed tighter than its
    /// agents' radii then starts from settled places, whatever happens before it first moves.
    /// </summary>
    public static int SettleAgents(int rounds = 64) => NavigationWorld.Settle(Math.Max(0, rounds));

    internal static void Reset()
    {
        boundsMin = new(-DefaultExtent, -DefaultExtent);
        boundsMax = new(DefaultExtent, DefaultExtent);
    }
}
