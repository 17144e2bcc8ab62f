/*
 * Pins down how Transform turns local position, rotation and scale into world values, and how
 * parenting, activation and invalid input behave. The tests open a HeadlessHost first, build small
 * hierarchies from SceneObjects, change a transform and compare the result with a value worked out
 * by hand or by a second route. ChangeStamp shows whether cached world values were renewed. Some
 * tests read a value and discard it just to fill that cache, so those reads are part of the setup.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// The tolerance applies to the distance between the points, not to each component. A NaN in
    /// either vector makes the comparison false, so it fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pairs a path with the name Find should end on, or null for no match. The path starts at a
    /// direct child of Root, so Spine alone finds nothing and Hips/Head may not skip a level. An
    /// empty segment matches nothing, whether it comes from a doubled slash, a trailing slash or an
    /// empty path.
    /// </summary>
    public static TheoryData<string, string?> FindCases => new()
    {
        { "Hips", "Hips" },
        { "Hips/Spine/Head", "Head" },
        { "Hips/Spine", "Spine" },
        { "Hips/Head", null },
        { "Hips/Spine/Head/", null },
        { "Spine", null },
        { "Hips//Spine", null },
        { "Hip", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(FindCases))]
    public void Find_WalksTheChildrenByName_SegmentBySegment(string path, string? found)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(root);
        // A sibling whose name begins like the one asked for is not it.
        new SceneObject("Hips2").Transform.SetParent(root);
        var spine = new SceneObject("Spine").Transform;
        spine.SetParent(hips);
        new SceneObject("Head").Transform.SetParent(spine);

        Assert.Equal(found, root.Find(path)?.Object.Name);
    }

    [Fact]
    public void AxesFollowTheGameConvention_PositiveYawTurnsForwardToTheRight()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        t.Rotation = Rotations.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        // Pitch 30 tilts the forward axis to a height of -sin 30, that is -0.5.
        t.Rotation = Rotations.Euler(30, 0, 0);
        Assert.True(t.Forward.Y < 0, "positive pitch looks down");
        var e = Rotations.ToEuler(Rotations.Euler(10, 20, 30));
        // The tolerance is looser because these are degrees that have been through a quaternion
        // and back.
        Near(new Vector3(10, 20, 30), e, 1e-2f);
    }

    [Fact]
    public void PointsAndDirections_RoundTripThroughNestedParents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 2, -3);
        parent.Rotation = Rotations.Euler(15, 40, -20);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale counts: local (1, 0, 0) lies 2 units from the parent's origin, along
        // its turned X axis.
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), child.Position);
        var world = new Vector3(4, -7, 12);
        Near(world, child.TransformPoint(child.InverseTransformPoint(world)));
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(dir, child.TransformDirection(child.InverseTransformDirection(dir)));

        // A world value written under a turned and scaled parent is converted to local values, so
        // reading it back tests both directions.
        child.Position = world;
        Near(world, child.Position);
        var rot = Rotations.Euler(5, 6, 7);
        child.Rotation = rot;
        Assert.True(Rotations.Angle(rot, child.Rotation) < 0.01f);
    }

    [Fact]
    public void WorldValuesAreCached_UntilSomethingAboveMoves()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 1, 0);
        // This read brings the cached world values up to date, so the stamp taken next belongs to
        // them and the second read has nothing to renew.
        _ = child.Position;
        uint stamp = child.ChangeStamp;
        _ = child.Position;
        Assert.Equal(stamp, child.ChangeStamp);
        // The move must reach the child's stamp even though the child itself was not touched.
        parent.Position = new Vector3(5, 0, 0);
        Assert.NotEqual(stamp, child.ChangeStamp);
        Near(new Vector3(5, 1, 0), child.Position);
    }

    [Fact]
    public void TheWorldMatrix_FollowsEveryMove_WhetherOnlyThePoseWasReadBetweenOrNot()
    {
        using var host = new HeadlessHost();
        // Builds the local matrix by a separate route. System.Numerics multiplies row vectors from
        // the left, so the leftmost factor applies first: scale, rotation, translation, and for a
        // child its own matrix before its parent's.
        static Matrix4x4 Trs(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        static void Same(Matrix4x4 expected, Matrix4x4 actual)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"M{r + 1}{c + 1}: expected {expected[r, c]}, got {actual[r, c]}");
        }
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(3, 1, 0);
        a.Rotation = Rotations.Euler(0, 90, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(0, 0, 5);
        b.Rotation = Rotations.Euler(10, 0, 0);
        // Only the poses read after the moves, then the roots' matrices.
        _ = a.Position;
        _ = b.Rotation;
        Same(Trs(a), a.LocalToWorld);

        // A root whose matrix was never built since its move, parented: its matrix is its parent's times its own.
        b.SetParent(a, keepWorld: false);
        Same(Trs(b) * Trs(a), b.LocalToWorld);
        // The scale of a doubles b's local (0, 0, 5) and its yaw turns it onto X, so b lands at
        // (3, 1, 0) + (10, 0, 0) = (13, 1, 0).
        Near(a.TransformPoint(b.LocalPosition), b.Position);

        a.Position = new Vector3(-4, 0, 2);
        // Reading only the pose of a must not make its old matrix pass for current, or b would be
        // built on the old place.
        _ = a.Position;
        Same(Trs(b) * Trs(a), b.LocalToWorld);

        b.SetParent(null, keepWorld: false);
        _ = b.Position;
        Same(Trs(b), b.LocalToWorld);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsWorldPlacementOnlyWhenAsked(bool keepWorld)
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(3, 0, 0);
        a.Rotation = Rotations.Euler(0, 90, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(0, 0, 5);
        b.Rotation = Rotations.Euler(0, 10, 0);

        // With keepWorld the local values are recomputed and b stays at (0, 0, 5). Without it they
        // are kept and b moves: the yaw of a turns (0, 0, 5) into (5, 0, 0), which gives (8, 0, 0)
        // in the world.
        b.SetParent(a, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(0, 0, 5), b.Position);
            Assert.True(Rotations.Angle(Rotations.Euler(0, 10, 0), b.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(0, 0, 5), b.LocalPosition);
            Near(a.TransformPoint(new Vector3(0, 0, 5)), b.Position);
        }
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b.Object, host.Runtime.Scenes.ActiveScene.RootObjects);

        b.SetParent(null);
        Assert.Contains(b.Object, host.Runtime.Scenes.ActiveScene.RootObjects);
        b.SetParent(a);
        // Here a is already above b, so hanging it under b would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Activation_PropagatesThroughTheHierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child's own flag stays true while its parent is off, so switching the parent on is
        // enough to bring it back. Create is heard once, however often the object is switched.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["r:Create", "r:Activate", "r:Deactivate", "r:Activate"], r.Journal);
    }

    [Fact]
    public void NonFiniteValuesAreRefused()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        Assert.Throws<ArgumentException>(() => t.Position = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => t.SetPositionAndUnitRotation(new Vector3(0, float.PositiveInfinity, 0), Quaternion.Identity));
        // Both setters must throw before they store anything, so the position is still the initial
        // zero.
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void A_unit_rotation_placed_as_it_is_lands_where_the_ordinary_placement_puts_it_with_or_without_a_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(3, 1, -2);
        parent.Rotation = Rotations.Euler(10, 70, 5);
        var rotation = Rotations.LookRotation(new Vector3(1, -2, 4), Vector3.UnitY);
        var position = new Vector3(-4, 2, 9);
        // Without a parent, world and local values agree; the turned parent adds the conversion to
        // local values.
        foreach (var under in new Transform?[] { null, parent })
        {
            var ordinary = new SceneObject("o").Transform;
            var unit = new SceneObject("u").Transform;
            ordinary.SetParent(under, keepWorld: false);
            unit.SetParent(under, keepWorld: false);
            _ = unit.Position;
            uint stamp = unit.ChangeStamp;
            ordinary.SetPositionAndRotation(position, rotation);
            unit.SetPositionAndUnitRotation(position, rotation);
            Assert.NotEqual(stamp, unit.ChangeStamp);
            Near(ordinary.Position, unit.Position, 1e-5f);
            Near(ordinary.Forward, unit.Forward, 1e-5f);
            Near(ordinary.Up, unit.Up, 1e-5f);
            // The two transforms could agree and both be wrong, so the result is also held against
            // the requested position.
            Near(position, unit.Position);
        }
    }
}
