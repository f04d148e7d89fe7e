using System.Numerics;

namespace Engine;

/// <summary>
/// Camera matrices for column vectors (M × p), stored so that M<i>rc</i> is row r, column c. Camera
/// space is right-handed and looks down -z; clip space is GL's (depth -1 at the near plane, +1 at
/// the far plane). These are the matrices <see cref="Camera.worldToCameraMatrix"/> and
/// <see cref="Camera.projectionMatrix"/> hold, and what the window's renderer hands to GL.
/// </summary>
public static class ViewMath
{
    /// <summary>World to camera space for a camera at this pose (scale is ignored).</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, position),
            up.X, up.Y, up.Z, -Vector3.Dot(up, position),
            back.X, back.Y, back.Z, -Vector3.Dot(back, position),
            0, 0, 0, 1);
    }

    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float t = 1f / MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        aspect = aspect > 1e-6f ? aspect : 1f;
        return new Matrix4x4
        {
            M11 = t / aspect,
            M22 = t,
            M33 = (far + near) / (near - far),
            M34 = 2f * far * near / (near - far),
            M43 = -1f,
        };
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float h = MathF.Max(1e-6f, size), w = h * (aspect > 1e-6f ? aspect : 1f);
        return new Matrix4x4
        {
            M11 = 1f / w,
            M22 = 1f / h,
            M33 = -2f / (far - near),
            M34 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    public static Vector4 Mul(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    public static Vector3 MulPoint(in Matrix4x4 m, Vector3 p)
    {
        var r = Mul(m, new Vector4(p, 1f));
        return new Vector3(r.X, r.Y, r.Z);
    }

    public static Vector3 MulDirection(in Matrix4x4 m, Vector3 d) => new(
        m.M11 * d.X + m.M12 * d.Y + m.M13 * d.Z,
        m.M21 * d.X + m.M22 * d.Y + m.M23 * d.Z,
        m.M31 * d.X + m.M32 * d.Y + m.M33 * d.Z);

    /// <summary>The perspective divide of M × p: normalised device coordinates.</summary>
    public static Vector3 Project(in Matrix4x4 m, Vector3 p)
    {
        var c = Mul(m, new Vector4(p, 1f));
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>A transform's local-to-world matrix (the engine keeps it for row vectors) for column vectors.</summary>
    public static Matrix4x4 LocalToWorld(Transform t) => Matrix4x4.Transpose(t.localToWorldMatrix);

    public static Matrix4x4 Translation(Vector3 v) => new(1, 0, 0, v.X, 0, 1, 0, v.Y, 0, 0, 1, v.Z, 0, 0, 0, 1);

    public static Matrix4x4 Scale(Vector3 s) => new(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, 0, 0, 0, 1);

    /// <summary>
    /// The six cube faces in the engine's order (+X, -X, +Y, -Y, +Z, -Z): where each looks and its up.
    /// </summary>
    public static (Vector3 forward, Vector3 up) CubeFace(int face) => face switch
    {
        0 => (Vector3.UnitX, Vector3.UnitY),
        1 => (-Vector3.UnitX, Vector3.UnitY),
        2 => (Vector3.UnitY, -Vector3.UnitZ),
        3 => (-Vector3.UnitY, Vector3.UnitZ),
        4 => (Vector3.UnitZ, Vector3.UnitY),
        _ => (-Vector3.UnitZ, Vector3.UnitY),
    };
}
