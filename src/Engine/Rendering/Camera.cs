using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene: a perspective (or orthographic) projection from the object's transform,
/// looking along its forward axis. The enabled camera with the highest depth is <see cref="main"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> _all = new();

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = Color.Hex("#8EC5F0");

    public static IReadOnlyList<Camera> allCameras => _all;

    public static Camera main
    {
        get
        {
            Camera best = null;
            foreach (var c in _all)
                if (c.isActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    protected internal override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected internal override void OnDisable() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();

    /// <summary>World to view space (row vectors); view space is left-handed with +z into the screen.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var r = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
            return Matrix4x4.CreateTranslation(-t.position) * r;
        }
    }

    /// <summary>Screen point (pixels, top-left origin) to a ray from the camera through it.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.width * 2f - 1f;
        float ny = 1f - screen.Y / Screen.height * 2f;
        var t = transform;
        if (orthographic)
        {
            var origin = t.position + t.right * (nx * orthographicSize * aspect) + t.up * (ny * orthographicSize);
            return new Ray(origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dirView = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return new Ray(t.position, Vector3.Transform(dirView, t.rotation));
    }

    /// <summary>World point to screen pixels (top-left origin); z is the distance along the view axis (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float sx, sy;
        if (orthographic)
        {
            sx = v.X / (orthographicSize * aspect);
            sy = v.Y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            sx = v.X / (z * tan * aspect);
            sy = v.Y / (z * tan);
        }
        return new Vector3((sx + 1f) * 0.5f * Screen.width, (1f - sy) * 0.5f * Screen.height, v.Z);
    }
}
