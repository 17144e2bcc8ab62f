/*
 * Checks the step from the game's space, where the camera looks along +Z, to OpenGL's, where it
 * looks along -Z. GlSpace.Point mirrors a position, View and Perspective or Orthographic take it
 * on to clip space, and dividing by W gives screen coordinates from -1 to 1. The tests hold this
 * chain against known directions, against the engine camera's own projection, and against the
 * winding that GlMeshData produces. The frustum is built from the same matrices, with the mirror
 * put in front.
 */
using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class GlSpaceTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>Normalised device coordinates of a game point seen from a camera, through the matrices the renderer loads.</summary>
    private static Vector3 Ndc(Vector3 game, Vector3 cameraPosition, Quaternion cameraRotation, float fov = 60f)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection in the product.
        var clip = Vector4.Transform(new Vector4(GlSpace.Point(game), 1f),
            GlSpace.View(cameraPosition, cameraRotation) * GlSpace.Perspective(fov, Aspect, 0.3f, 1000f));
        // Behind the camera W is negative, and dividing by it would flip the signs and give a
        // point that looks plausible on screen.
        Assert.True(clip.W > 0, $"{game} should be in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void CameraLookingAlongPlusZ_ShowsPlusXOnTheRight_AndPlusYAbove()
    {
        var ndc = Ndc(new Vector3(1f, 0f, 5f), Vector3.Zero, Quaternion.Identity);
        Assert.True(ndc.X > 0.1f, $"+X should be right of centre, was {ndc}");
        Assert.Equal(0f, ndc.Y, 1e-5f);

        ndc = Ndc(new Vector3(0f, 1f, 5f), Vector3.Zero, Quaternion.Identity);
        Assert.True(ndc.Y > 0.1f, $"+Y should be above centre, was {ndc}");

        var near = Ndc(new Vector3(0f, 0f, 1f), Vector3.Zero, Quaternion.Identity);
        var far = Ndc(new Vector3(0f, 0f, 500f), Vector3.Zero, Quaternion.Identity);
        // Depth must grow with distance and stay within -1 to 1, the range OpenGL keeps; both
        // points lie between the near plane at 0.3 and the far plane at 1000.
        Assert.InRange(near.Z, -1f, far.Z);
        Assert.InRange(far.Z, near.Z, 1f);
    }

    [Fact]
    public void PointsBehindTheCamera_HaveNegativeW()
    {
        // The product is written out here because Ndc asserts a positive W.
        var clip = Vector4.Transform(new Vector4(GlSpace.Point(new Vector3(0f, 0f, -5f)), 1f),
            GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60f, Aspect, 0.3f, 1000f));
        Assert.True(clip.W < 0);
    }

    [Fact]
    public void Picture_MatchesTheEngineCamerasOwnProjection()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        // Turning about all three axes makes a wrong order of rotations show, which a single angle
        // would hide.
        camera.Transform.SetPositionAndRotation(new Vector3(3f, 12f, -20f), Rotations.Euler(25f, 40f, 10f));
        float aspect = camera.Aspect;

        // The fixed seed gives the same 50 points on each run with the same runtime, so a failure
        // can be repeated.
        var random = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // Points in front of the camera, spread over (and a little past) the view.
            var local = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 30f - 15f, 5f + random.NextSingle() * 60f);
            var world = camera.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(GlSpace.Point(world), 1f),
                GlSpace.View(camera.Transform.Position, camera.Transform.Rotation) * GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip));
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var viewport = camera.WorldToViewportPoint(world);
            // Viewport coordinates run from 0 to 1, with Y counted down from the top, while the
            // device Y runs up. So the centre, 0, becomes 0.5 on both axes, and a device Y of 1
            // becomes 0.
            Assert.Equal(viewport.X, (ndc.X + 1f) / 2f, 1e-3f);
            Assert.Equal(viewport.Y, (1f - ndc.Y) / 2f, 1e-3f);
        }
    }

    [Fact]
    public void TurnedCamera_ShowsItsRightOnTheRight()
    {
        // Turned by 90 degrees about Y, the camera looks along +X and its right is -Z. The point
        // tested is then (10, 0, -1): ten units ahead and one to the right.
        var rotation = Rotations.Euler(0f, 90f, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var ndc = Ndc(new Vector3(10f, 0f, 0f) + right, Vector3.Zero, rotation);
        Assert.True(ndc.X > 0.05f, $"the camera's right ({right}) should be right of centre, was {ndc}");
    }

    [Fact]
    public void OrthographicProjection_ShowsHalfHeightAtTheEdge()
    {
        // The view is 5 units high from centre to edge and 5 × 16/9 wide, so this point is its top
        // right corner and must land on (1, 1). Its depth does not affect X and Y.
        var clip = Vector4.Transform(new Vector4(GlSpace.Point(new Vector3(5f * Aspect, 5f, 10f)), 1f),
            GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Orthographic(5f, Aspect, 0.3f, 100f));
        Assert.Equal(1f, clip.X / clip.W, 1e-5f);
        Assert.Equal(1f, clip.Y / clip.W, 1e-5f);
    }

    [Fact]
    public void FrontFacingGameTriangle_WindsCounterClockwiseOnScreenAfterConversion()
    {
        // Clockwise as the camera sees it, which is the game's front: a at the centre, b above, c to the right.
        Vector3[] positions = [new(0f, 0f, 5f), new(0f, 1f, 5f), new(1f, 0f, 5f)];
        var gl = GlMeshData.FromGame(positions, default, default, default, [0, 1, 2]);

        var vp = GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60f, Aspect, 0.3f, 1000f);
        Span<Vector2> screen = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            // Read through the indices, because the swapped corner order is in them and not in the
            // positions.
            int v = gl.Indices![i];
            var clip = Vector4.Transform(new Vector4(gl.Positions[v * 3], gl.Positions[v * 3 + 1], gl.Positions[v * 3 + 2], 1f), vp);
            screen[i] = new Vector2(clip.X, clip.Y) / clip.W;
        }
        // Twice the triangle's signed area, with Y up: positive means counter-clockwise. The order
        // is now a, c, b, so the first edge goes right and the second up, and their product is
        // positive.
        float signedArea = (screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y) - (screen[2].X - screen[0].X) * (screen[1].Y - screen[0].Y);
        Assert.True(signedArea > 0f, "GL culls clockwise triangles; the front must reach it counter-clockwise");
    }

    [Fact]
    public void Frustum_KeepsWhatTheCameraSees()
    {
        var position = new Vector3(0f, 10f, -30f);
        var rotation = Rotations.Euler(15f, 0f, 0f);
        // The frustum is asked about points in game space, while View expects mirrored ones, so
        // Mirror comes first in the product.
        var frustum = Frustum.FromViewProjection(GlSpace.Mirror * GlSpace.View(position, rotation) * GlSpace.Perspective(60f, Aspect, 0.3f, 200f));

        // In turn: a point 50 units ahead is kept; one behind the camera, one 400 ahead and so
        // past the far plane at 200, and one far out to the side are not.
        Assert.True(frustum.Intersects(position + Vector3.Transform(new Vector3(0f, 0f, 50f), rotation), 1f));
        Assert.False(frustum.Intersects(position + new Vector3(0f, 0f, -20f), 1f));
        Assert.False(frustum.Intersects(position + Vector3.Transform(new Vector3(0f, 0f, 400f), rotation), 1f));
        Assert.False(frustum.Intersects(position + Vector3.Transform(new Vector3(200f, 0f, 50f), rotation), 5f));
        // Centre outside, body reaching in: still drawn.
        Assert.True(frustum.Intersects(position + Vector3.Transform(new Vector3(60f, 0f, 50f), rotation), 40f));
    }
}
