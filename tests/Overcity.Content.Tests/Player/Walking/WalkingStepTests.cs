using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Content.Tests.Player.Walking;

/// <summary>
/// The player's walk into a step 2 m ahead of it (a level box across its way, as the city's kerbs are), and off one:
/// it climbs what a foot climbs, slowly or slantwise too, and is stopped by what is higher.
/// </summary>
public class WalkingStepTests
{
    private const float Edge = 2f;

    /// <summary>A body at the origin walking <paramref name="yaw"/> degrees off the step's square, at that forward amount.</summary>
    private static WalkWorld Walk(float yaw, float forward, Vector3 feet)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Engine.Rotations.Deg2Rad);
        var look = Vector3.Transform(Vector3.UnitZ, rotation);
        var world = new WalkWorld(() => new HumanoidMovementInput(forward, 0f, look, false, false, false));
        world.Parts.Body.Teleport(feet, rotation);
        return world;
    }

    /// <summary>A level solid box <paramref name="height"/> high from the floor, from the edge on toward +Z (or up to it).</summary>
    private static void Step(float height, bool ahead)
    {
        var step = new SceneObject("Step") { Layer = Layers.Ground };
        step.Transform.Position = new Vector3(0f, height / 2f, ahead ? Edge + 10f : Edge - 10f);
        step.AddComponent<BoxCollider>().Size = new Vector3(200f, height, 20f);
    }

    [Theory]
    [InlineData(0.15f, 0f, 1f, true)]     // a kerb, square on
    [InlineData(0.15f, 0f, 0.5f, true)]   // slowly: the pull to the road once held the body at the edge
    [InlineData(0.15f, 45f, 1f, true)]
    [InlineData(0.15f, 60f, 0.5f, true)]  // slantwise and slowly: the collider meets the edge off the walk's line
    [InlineData(0.15f, -75f, 1f, true)]
    [InlineData(0.09f, 30f, 0.5f, true)]  // lower than the ground ray's lift
    [InlineData(0.2f, 0f, 1f, true)]      // the highest step
    [InlineData(0.3f, 0f, 1f, false)]     // a ledge (the range's low wall) stops the walk
    [InlineData(1.2f, 30f, 1f, false)]    // a wall
    public void A_walk_climbs_a_step_up_to_a_fifth_of_a_metre_at_any_angle_and_speed_and_stops_at_higher(float height, float yaw, float forward, bool climbs)
    {
        using var world = Walk(yaw, forward, Vector3.Zero);
        Step(height, ahead: true);
        var body = world.Parts.Body;
        bool onTop = world.Host.RunUntil(() => body.Position.Z > Edge + 0.5f && MathF.Abs(body.Position.Y - height) < 0.01f, 200);
        Assert.Equal(climbs, onTop);
        if (climbs)
        {
            Assert.True(world.Movement.IsOnGround());
            return;
        }
        world.Host.Step(100);
        Assert.True(body.Position.Z < Edge && body.Position.Y < 0.05f, $"at {body.Position}");
        Assert.True(world.Movement.IsOnGround());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 0.5f)]
    public void A_walk_steps_down_off_a_kerb_onto_the_road(float yaw, float forward)
    {
        using var world = Walk(yaw, forward, new Vector3(0f, 0.15f, 0f));
        Step(0.15f, ahead: false);
        var body = world.Parts.Body;
        Assert.True(world.Host.RunUntil(() => body.Position.Z > Edge + 0.5f && MathF.Abs(body.Position.Y) < 0.01f, 200), $"at {body.Position}");
        Assert.True(world.Movement.IsOnGround());
    }
}
