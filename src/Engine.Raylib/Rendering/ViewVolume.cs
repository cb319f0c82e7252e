using System.Numerics;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// What a camera can see, for skipping whole models before any of their work: a sphere is seen when
/// it reaches inside the four side planes and between the near and far planes (engine space).
/// </summary>
internal readonly struct ViewVolume
{
    readonly Vector3 _eye, _forward, _right, _up;
    readonly bool _orthographic, _valid;
    readonly float _tanX, _tanY, _padX, _padY, _near, _far;

    public ViewVolume(Vector3 eye, Quaternion rotation, bool orthographic, float fovYDegrees, float aspect, float orthographicSize, float near, float far)
    {
        _eye = eye;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _orthographic = orthographic;
        _near = near;
        _far = far;
        if (orthographic)
        {
            _tanY = orthographicSize;
            _tanX = orthographicSize * aspect;
            _padX = _padY = 1f;
        }
        else
        {
            _tanY = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
            _tanX = _tanY * aspect;
            // a sphere touches a slanted side plane at its radius measured across the plane
            _padX = MathF.Sqrt(1f + _tanX * _tanX);
            _padY = MathF.Sqrt(1f + _tanY * _tanY);
        }
        _valid = true;
    }

    /// <summary>True when any part of the sphere may be on screen (always true for a volume never set up).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        if (!_valid) return true;
        var v = centre - _eye;
        float z = Vector3.Dot(v, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        float x = MathF.Abs(Vector3.Dot(v, _right)), y = MathF.Abs(Vector3.Dot(v, _up));
        if (_orthographic) return x <= _tanX + radius && y <= _tanY + radius;
        return x <= z * _tanX + radius * _padX && y <= z * _tanY + radius * _padY;
    }
}
