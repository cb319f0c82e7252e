using System.Numerics;

namespace Engine;

/// <summary>
/// Queries over the enabled colliders of active objects. Results come in world order, the same for
/// the same scene so a battle replays the same way: colliders too large for the grid first, then
/// the grid's cells (a collider sits in the one that holds its centre) ring by ring outward from the
/// query's centre (nearest colliders first), in the
/// order the colliders were enabled within a cell. Queries see the transforms as they are at the
/// moment of the call.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public static Vector3 gravity { get; set; } = DefaultGravity;

    internal static void Reset() => gravity = DefaultGravity;

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders whose shape touches the sphere and returns
    /// how many it wrote. A full buffer keeps the first colliders in world order and drops the rest.
    /// Does not allocate.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.OverlapSphere(position, radius, layerMask, ref results, results.Length);
    }

    /// <summary>
    /// Hands every collider whose shape touches the sphere to <paramref name="visitor"/>, in world order,
    /// until it returns false: the colliders <see cref="OverlapSphereNonAlloc"/> would list, in the same
    /// order, for callers that stop early. Does not allocate.
    /// </summary>
    public static void OverlapSphere<T>(Vector3 position, float radius, ref T visitor, int layerMask = AllLayers) where T : struct, IOverlapVisitor =>
        PhysicsWorld.OverlapSphere(position, radius, layerMask, 0, ref visitor);

    /// <summary>
    /// The same colliders as <see cref="OverlapSphere{T}(Vector3, float, ref T, int)"/>, but those whose
    /// <see cref="Collider.queryGroup"/> is in the mask <paramref name="firstGroups"/> come first (in world
    /// order among themselves), then all the others (in world order): a caller after colliders of a few
    /// groups meets them before any other, and once it is handed a collider of another group it has seen
    /// every one of them. Does not allocate.
    /// </summary>
    public static void OverlapSphereGroupsFirst<T>(Vector3 position, float radius, int firstGroups, ref T visitor, int layerMask = AllLayers)
        where T : struct, IOverlapVisitor =>
        PhysicsWorld.OverlapSphere(position, radius, layerMask, firstGroups, ref visitor);

    /// <summary>
    /// The colliders of <see cref="OverlapSphereGroupsFirst{T}"/> that are in the query groups of the mask
    /// <paramref name="groups"/>, and no others: the first part of that order alone, for a caller that
    /// would stop at the first collider of another group. Does not allocate.
    /// </summary>
    public static void OverlapSphereInGroups<T>(Vector3 position, float radius, int groups, ref T visitor, int layerMask = AllLayers)
        where T : struct, IOverlapVisitor =>
        PhysicsWorld.OverlapSphereInGroups(position, radius, layerMask, groups, ref visitor);

    /// <summary>Every collider whose shape touches the sphere, in world order (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        int total = PhysicsWorld.OverlapSphere(position, radius, layerMask, ref PhysicsWorld.Hits, int.MaxValue, grow: true);
        var list = new Collider[total];
        Array.Copy(PhysicsWorld.Hits, list, total);
        PhysicsWorld.ClearHits(total);
        return list;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var first = PhysicsWorld.Hits;
        int total = PhysicsWorld.OverlapSphere(position, radius, layerMask, ref first, 1);
        PhysicsWorld.ClearHits(total);
        return total > 0;
    }

    /// <summary>Nearest collider the ray enters within <paramref name="maxDistance"/>; rays starting inside a shape do not hit it.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/> (the battlefield's ground); false when it runs parallel or away.</summary>
    public static bool RaycastGround(Ray ray, out Vector3 point, float height = 0f)
    {
        point = default;
        if (!ray.IntersectHorizontalPlane(height, out float d) || float.IsNaN(d) || float.IsInfinity(d)) return false;
        point = ray.GetPoint(d);
        point.Y = height;
        return true;
    }
}

/// <summary>Receives the hits of a sphere query one at a time; returning false ends the query.</summary>
public interface IOverlapVisitor
{
    bool Visit(Collider collider);
}
