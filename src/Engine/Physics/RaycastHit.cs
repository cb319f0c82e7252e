using System.Numerics;

namespace Engine;

/// <summary>What a ray struck: the collider, the world point, the surface normal there and the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;

    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance;
    }

    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
}
