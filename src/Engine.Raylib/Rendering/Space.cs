using System.Numerics;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// The engine is left-handed (+z forward), raylib/OpenGL right-handed. Everything the backend hands
/// to the GPU is mirrored in z, which keeps +x on the right of the screen; mirroring flips the
/// winding of every triangle, so back-face culling stays off.
/// </summary>
internal static class Space
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine object-to-world matrix (row vectors) as the column-major matrix raylib expects.</summary>
    public static Matrix4x4 ModelToGl(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * MirrorZ);

    /// <summary>View matrix (raylib layout) of a camera at <paramref name="position"/> with the given engine rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToGl(position);
        var fwd = ToGl(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = ToGl(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, eye + fwd, up));
    }

    /// <summary>OpenGL-style perspective (clip z in -w..w), raylib layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return Matrix4x4.Transpose(m);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = new Matrix4x4
        {
            M11 = 1f / (halfHeight * aspect),
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
        return Matrix4x4.Transpose(m);
    }

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
