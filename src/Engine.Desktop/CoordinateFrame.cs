using System.Numerics;

namespace TorqueTrails.Engine.Desktop;

/// <summary>
/// The one place where the engine's frame meets OpenGL's. The engine is left-handed (+X forward,
/// +Y up, +Z away from a camera that looks along its own +Z); OpenGL's eye space is right-handed and
/// looks along -Z. The view matrix mirrors Z, so the picture comes out as the engine means it (+X on
/// the right, +Y up). A mirror reverses the winding of every triangle on screen: the engine's front
/// faces (clockwise as seen, their plain cross product pointing outward) reach OpenGL clockwise, so
/// the 3D pass culls OpenGL's front faces instead of its back faces.
/// All matrices here are System.Numerics row-vector matrices; <see cref="ToRaylib"/> converts.
/// </summary>
public static class CoordinateFrame
{
    /// <summary>rlgl's cull-face modes.</summary>
    internal const int CullFront = 0, CullBack = 1;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World (engine frame) to OpenGL eye space, for a camera at a pose.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * MirrorZ;
    }

    /// <summary>OpenGL perspective projection (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 0.01f, 179.9f);
        near = Math.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>raylib multiplies column vectors: its matrices are the transpose of ours.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A world point in clip space (x, y, z, w) through a view-projection matrix.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1f), viewProjection);
}
