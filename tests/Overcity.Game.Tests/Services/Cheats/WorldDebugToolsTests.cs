/*
 * Plays a developer's mouse and keyboard against the world debug tools and reads what reached the
 * world. Install aims a main camera and centres the mouse, so a click or key acts along the line
 * from the eye to the point looked at. Each test then steps a frame before its first input, and
 * Click and Press hold the input down for one frame. Results are read from the combat world's
 * recorded hits, explosions and battlefields, from the velocity of pushed bodies, or from the log.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Services.Cheats;
using Overcity.Game.Tests.World;
using Overcity.Game.Tests.World.Combat;
using Overcity.Game.Tests.World.Props;
using Overcity.Game.World;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Projectiles;

namespace Overcity.Game.Tests.Services.Cheats;

public sealed class WorldDebugToolsTests
{
    /// <summary>
    /// One template serves as both projectile arguments of Install. As a type argument inside the
    /// lambda, Rocket means the component class, not this field.
    /// </summary>
    private static readonly Template Rocket = Template.Create("Debug Rocket", o =>
    {
        o.Layer = Layers.Projectile;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        o.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeRotation;
        o.AddComponent<Rocket>().type = ExplosionType.Car;
    });

    /// <summary>The tools installed, and a main camera at <paramref name="eye"/> looking at <paramref name="at"/> with the mouse in the middle of the view.</summary>
    private static WorldDebugTools Install(HeadlessHost host, Vector3 eye, Vector3 at)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = eye;
        camera.Transform.LookAt(at);
        camera.AddComponent<Camera>().IsMain = true;
        var runtime = host.Runtime;
        runtime.Input.SetMouse(new Vector2(runtime.Display.Width / 2f, runtime.Display.Height / 2f), Vector2.Zero, 0);
        return WorldDebugTools.Install(runtime, Rocket, Rocket);
    }

    /// <summary>
    /// The release is set after the step, so the tools see it only in the next frame that the
    /// caller runs.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
    }

    private static void Click(HeadlessHost host)
    {
        host.Runtime.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Runtime.Input.SetMouseButton(MouseButton.Left, false);
        // This frame lets the release be seen, so that a following Click counts as a new press.
        host.Step();
    }

    [Fact]
    public void A_click_reaches_the_owner_of_what_it_strikes_and_pushes_a_loose_body_without_an_id()
    {
        using var w = new CombatWorld();
        var target = w.Owned("target", Vector3.Zero);
        // The crate stands straight behind the target as seen from the camera, so the first click
        // is stopped by the target.
        var loose = w.Loose("crate", new Vector3(0, 0, 20));
        Install(w.World.Host, new Vector3(0, 0, -10), Vector3.Zero);
        w.World.Host.Step();

        Click(w.World.Host);
        var hit = Assert.Single(w.Holder.Hits);
        Assert.Equal((CombatWorld.IdOf(target), WorldDebugTools.ShotDamage, DamageType.Bullet), (hit.Id, hit.Damage, hit.Type));
        Assert.NotEqual(-1, hit.Attacker);

        // With the target out of the way the same line of sight reaches the crate. It has no owner
        // id, so the hit count stays at one and only its speed along +Z, away from the camera,
        // shows the strike.
        target.SetActive(false);
        Click(w.World.Host);
        Assert.Single(w.Holder.Hits);
        Assert.True(loose.Velocity.Z > 1, $"the crate should be pushed away, moves at {loose.Velocity}");
    }

    [Fact]
    public void A_click_is_the_players_while_the_game_holds_the_cursor_and_the_developers_while_the_developer_camera_has_it()
    {
        using var w = new CombatWorld();
        w.Owned("target", Vector3.Zero);
        Install(w.World.Host, new Vector3(0, 0, -10), Vector3.Zero);
        var input = w.World.Runtime.Input;
        input.CursorLocked = true;
        w.World.Host.Step();

        Click(w.World.Host);
        Assert.Empty(w.Holder.Hits);

        // The cursor is still locked here, so the developer camera's hold takes precedence over
        // the lock.
        input.DeveloperCameraHoldsMouse = true;
        Click(w.World.Host);
        Assert.Single(w.Holder.Hits);
    }

    [Fact]
    public void X_sets_off_a_blast_where_the_view_meets_the_world_and_R_fires_a_rocket_that_strikes_and_explodes()
    {
        using var w = new CombatWorld();
        var target = w.Owned("target", Vector3.Zero);
        var tools = Install(w.World.Host, new Vector3(0, 0, -10), Vector3.Zero);
        w.World.Host.Step();

        // A grenade's blast (of no range in this world) off the target's near face, marked by its battlefield.
        Press(w.World.Host, WorldDebugTools.ExplosionKey);
        var blast = Assert.Single(w.Battlefields.Battlefields).Center;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.7f), blast) < 0.01f, $"the blast should be just off the target's face, is at {blast}");

        Press(w.World.Host, WorldDebugTools.RocketKey);
        Assert.Single(tools.InFlight);
        Assert.True(w.World.Host.RunUntil(() => tools.InFlight.Count == 0, 100), "the rocket did not strike");
        // Exactly one hit also shows that the earlier blast, having no range, damaged nobody.
        var hit = Assert.Single(w.Holder.Hits);
        Assert.Equal((CombatWorld.IdOf(target), WorldDebugTools.ProjectileDamage, DamageType.Fire), (hit.Id, hit.Damage, hit.Type));
        Assert.Equal(CombatWorld.IdOf(target), Assert.Single(w.Holder.Explosions).Id);
    }

    [Fact]
    public void A_click_knocks_a_standing_prop_over()
    {
        using var w = new PropWorld();
        w.MoveTarget(PropWorld.NearProps);
        var bin = w.Bins[0];
        // A precondition: moving the target near the props must have made the bin active, or the
        // click would have nothing to strike.
        Assert.True(bin.Object.ActiveSelf);
        // The camera stands 6 units from the bin on its -Z side, so a push away from it shows as
        // positive Z velocity.
        Install(w.World.Host, bin.Object.Transform.Position - new Vector3(0, 0, 6), bin.Object.Transform.Position);
        w.World.Host.Step();

        Click(w.World.Host);
        Assert.True(bin.IsAlreadyDynamic);
        // The bin turns dynamic with the click itself; its speed is read a few frames later, once
        // physics has moved it.
        w.World.Host.Step(5);
        Assert.True(bin.RigidbodyInstance!.Velocity.Z > 0.5f, $"the bin should be knocked away, moves at {bin.RigidbodyInstance.Velocity}");
    }

    [Fact]
    public void Without_the_world_managers_the_tools_only_say_so()
    {
        using var w = new SceneLoadingWorld(frameDelta: 0.02f);
        w.Start();
        var tools = Install(w.Host, new Vector3(0, 5, -10), Vector3.Zero);
        // The ground lies under the point looked at, so the view does meet a surface and the
        // warning comes from the absent managers, not from a missed ray.
        new SceneObject("ground").AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        w.Host.Step();

        Press(w.Host, WorldDebugTools.RocketKey);
        Press(w.Host, WorldDebugTools.ExplosionKey);
        Assert.Empty(tools.InFlight);
        Assert.Empty(w.Log.Errors);
        Assert.Contains(w.Log.Warnings, e => e.Message.Contains("world's managers"));
    }
}
