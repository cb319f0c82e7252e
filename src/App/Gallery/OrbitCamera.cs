/*
 * Derives the camera's place from the clock on each LateUpdate instead of accumulating movement,
 * so it cannot drift.
 */
using System.Numerics;
using Engine;

namespace App.Gallery;

/// <summary>Circles the camera slowly around a point, always looking at it.</summary>
public sealed class OrbitCamera : MonoBehaviour
{
    public Vector3 centre;
    public float radius = 14f;
    public float height = 7f;
    public float degreesPerSecond = 8f;
    public float startAngle = -90f;

    protected override void LateUpdate()
    {
        // With the defaults, time 0 gives -90 degrees, an offset of (0, 7, -14); a full circle
        // takes 45 seconds.
        float a = (startAngle + Time.time * degreesPerSecond) * Mathf.Deg2Rad;
        transform.position = centre + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        transform.LookAt(centre);
    }
}
