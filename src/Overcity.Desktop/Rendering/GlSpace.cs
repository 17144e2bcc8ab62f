using System.Numerics;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The bridge between the game's left-handed world (+X right, +Y up, +Z forward) and the right-handed space of
/// the graphics library. GL space is the game world mirrored in Z: a point (x, y, z) is drawn at (x, y, -z).
/// Matrices here are System.Numerics ones (row vectors, v * M); <see cref="ToRaylib"/> gives the library's layout.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>Model matrix for vertex data already mirrored into GL space: mirror back, place, mirror again.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Mirror * localToWorld * Mirror;

    /// <summary>
    /// GL view matrix of a game camera. The game camera looks along its +Z and GL eyes look along -Z, so mirroring
    /// the camera's own view gives GL's: the picture keeps the game's left and right.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var gameView);
        return Mirror * gameView * Mirror;
    }

    /// <summary>OpenGL perspective projection (depth -1..1); <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection showing <paramref name="halfHeight"/> metres above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>The library takes column-vector matrices with the same memory order as a transposed numerics one.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
