/*
 * Runs the whole city game on a headless host and checks the player as play sees it: the actor
 * that moves it, the presenter that carries its body, the camera behind it and the sectors around
 * it. In the first class the constructor starts the city, and each test then changes the input or
 * calls a manager, lets frames run and reads the result from the beans in the scene context.
 * Nothing the game does over time shows until the host has been stepped, so every input or camera
 * change is followed by a step. The second class starts its own host, because its spawn has to be
 * requested before the city scene is opened.
 */
using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Content.City;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Walking;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Sectors;
using Overcity.Content.Tests.City;

namespace Overcity.Content.Tests.Player;

/// <summary>The player in the city's game mode: the walking actor on the Complex presenter's body, driven by the keyboard.</summary>
public sealed class PlayerInGameTests : IDisposable
{
    /// <summary>
    /// Each frame advances 0.02 s, so Step(5) is a tenth of a second of play and RunFor(1) is about
    /// fifty frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from a freshly loaded
    /// city and can move, hurt or dress the player without affecting the next.
    /// </summary>
    public PlayerInGameTests()
    {
        CityGame.Start(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks the bean up on each call through the static scene context, so it works only after
    /// CityGame.Start has brought the city in.
    /// </summary>
    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();
    /// <summary>The pooled body model the current presenter wraps.</summary>
    private SceneObject Body => Bean<PlayerManager>().CurrentPlayerObject!;

    /// <summary>
    /// Holds the key for the given game time. The last step lets the game see the release before
    /// the caller measures anything.
    /// </summary>
    private void Hold(Key key, double seconds)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFor(seconds);
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void The_mission_wires_the_walking_actor_on_the_complex_presenter_at_home_which_the_camera_follows()
    {
        Assert.Empty(host.Captured.Warnings);
        Assert.Empty(host.Captured.Errors);
        var processor = Bean<ICurrentActorProcessor>();
        Assert.IsType<DefaultPlayerActor>(processor.CurrentActor);
        var complex = Assert.IsType<ComplexPlayerPresenter>(Bean<PlayerManager>().GetCurrentPlayerPresenter());
        // The actor processor is itself what the presenter's IK receiver reports to, so the same
        // object must sit on both sides.
        Assert.Same(processor, complex.PlayerIKReceiver!.ikReactable);
        Assert.Same(complex.Transform, Body.Transform.Parent);
        Assert.Equal(Layers.Player, Body.Layer);
        Assert.Same(complex.Transform, Bean<ICameraManager>().GetFollowTarget());
        Assert.Equal(CameraBehaviourNames.ThirdPersonCameraName, Bean<ICameraManager>().GetCurrentMode()!.GetName());
        Assert.Equal(Overcity.Game.Presentation.Map.PlaceType.Home, Bean<PlayerManager>().defaultSpawnPlace);
        var home = CityContent.Layout.Place(CityPlaceKind.Home).Place;
        // Compares on the ground plane only, leaving out the height at which the body stands.
        Assert.True(Vector2.Distance(new(home.Position.X, home.Position.Z), new(Body.Transform.Position.X, Body.Transform.Position.Z)) < 0.1f);
        // A dot product above 0.99 allows about 8 degrees between the body's facing and the +Z
        // axis turned by the home's rotation.
        Assert.True(Vector3.Dot(Body.Transform.Forward, Vector3.Transform(Vector3.UnitZ, home.Rotation)) > 0.99f);
        AssertCameraBehindTheBody();
        // The rig's camera took over from the city's own and draws over its far camera, which clears the sky.
        var camera = Bean<CameraManager>();
        // Single fails when no root object or more than one carries a CityLocation, so this also
        // checks that the active scene holds exactly one.
        var location = host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<CityLocation>()).Single(l => l is not null)!;
        Assert.Same(location.FarCamera, camera.SkyBoxCamera);
        Assert.Equal(CameraClear.DepthOnly, camera.GameCamera!.Clear);
        // A camera of the city scene still marked main would compete with the rig's, so none may
        // be left.
        Assert.DoesNotContain(host.Runtime.Rendering.Cameras, c => c.Object.Scene == host.Runtime.Scenes.ActiveScene && c.IsMain);
        Assert.True(host.Runtime.Input.GameHoldsCursor, "the game should take the cursor once the city is in");
    }

    [Fact]
    public void While_the_developer_camera_is_on_the_rig_leaves_it_where_it_is_steered_and_the_distant_city_follows_it()
    {
        // As the developer switch does it: a camera of its own made main, the game camera parked.
        var game = host.Runtime.Rendering.MainCamera!;
        Assert.Equal("Game Camera", game.Object.Name);
        var developer = new SceneObject("Developer Camera").AddComponent<Camera>();
        developer.IsMain = true;
        // The added depth puts the developer camera far above the game camera, and the check after
        // the steps confirms that it is the main one.
        developer.Depth = game.Depth + 1000f;
        game.Enabled = false;
        host.Runtime.Input.DeveloperCameraHoldsMouse = true;
        var elsewhere = new Vector3(6f, 1.7f, -40f);
        developer.Transform.Position = elsewhere;
        host.Step(5);
        Assert.Same(developer, host.Runtime.Rendering.MainCamera);
        // Exact equality is meant: a rig that still steered the main camera would have moved it
        // during the five frames.
        Assert.Equal(elsewhere, developer.Transform.Position);
        var low = Bean<CameraManager>().LowCityCamera!;
        Assert.Equal(elsewhere, low.Transform.Position);

        // Undoes the switch in full, camera, enabled flag and mouse flag, before stepping, so the
        // rig sees a consistent state when it takes over again.
        developer.Object.Destroy();
        game.Enabled = true;
        host.Runtime.Input.DeveloperCameraHoldsMouse = false;
        host.Step(2);
        AssertCameraBehindTheBody();
        Assert.Equal(game.Transform.Position, low.Transform.Position);
    }

    [Fact]
    public void P_pauses_with_the_far_cameras_left_where_the_game_camera_was_and_the_window_holding_the_street_until_play_goes_on()
    {
        var camera = Bean<CameraManager>();
        var game = camera.GameCamera!.Transform;
        // Both are value types, so these keep the pose from before the pause, while the variable
        // game goes on reading the live transform.
        var (position, rotation) = (game.Position, game.Rotation);
        // The key is down for one frame only, which makes a single press. The five steps after it
        // give the far cameras time to drift if anything still moved them.
        host.Runtime.Input.SetKey(Overcity.Game.Ui.Hud.CommonGameView.PauseKey, true);
        host.Step();
        host.Runtime.Input.SetKey(Overcity.Game.Ui.Hud.CommonGameView.PauseKey, false);
        host.Step(5);
        Assert.False(camera.GameCamera.Object.ActiveInHierarchy);
        Assert.True(host.Runtime.Rendering.MainCamera!.DrawsOnlyUi, "the menu's camera is the main one now");
        foreach (var far in new[] { camera.LowCityCamera!, camera.SkyBoxCamera! })
        {
            // The position must match exactly, while the rotation is allowed a tiny angle for
            // rounding.
            Assert.Equal(position, far.Transform.Position);
            Assert.True(Overcity.Engine.Rotations.Angle(rotation, far.Transform.Rotation) < 0.01f, $"{far.Object.Name} turned");
        }
        Assert.True(host.Runtime.Rendering.HoldWorldView);

        // Going back to the scene view is what resumes play here, not a second press of the pause
        // key.
        GlobalContext.Instance.GetBean<Overcity.Game.Presentation.Canvases.ICanvasManager>().OpenSceneView();
        host.Step(2);
        Assert.False(host.Runtime.Rendering.HoldWorldView);
        Assert.True(camera.GameCamera.Object.ActiveInHierarchy);
        // Reads the live transform, not the saved position, since the camera may move again once
        // play goes on.
        Assert.Equal(game.Position, camera.LowCityCamera!.Transform.Position);
    }

    [Fact]
    public void W_walks_the_way_the_camera_looks_D_to_its_right_and_the_camera_and_the_sectors_follow()
    {
        var camera = host.Runtime.Rendering.MainCamera!.Transform;
        // Dropping Y and normalizing gives a ground direction of length one, so the dot product
        // below is metres walked however steeply the camera looks down. It is taken before the
        // walk because the camera moves with the body.
        var forward = Vector3.Normalize(camera.Forward with { Y = 0 });
        var start = Body.Transform.Position;
        Hold(Key.W, 1);
        var walked = Body.Transform.Position - start;
        // Full forward runs: the run clip's 3.5 m/s at the walking set's playback speed, after the blend from standing.
        float speed = 3.5f * 0.83f;
        // The speed comes to about 2.9 m/s, so one second must cover between about 1.16 m and 3.2
        // m. The low bound leaves room for the blend from standing, and the high one catches a
        // body that outruns its clip.
        Assert.True(Vector3.Dot(walked, forward) > 0.4f * speed && Vector3.Dot(walked, forward) < 1.1f * speed, $"walked {walked} along {forward}, the camera now looks {camera.Forward} from {camera.Position}, the body at {Body.Transform.Position}");
        Assert.True(MathF.Abs(walked.Y) < 0.3f, $"the body should stay on the ground, moved {walked}");
        AssertCameraBehindTheBody();

        // The direction and the start are read again, because the walk forward has moved both the
        // camera and the body.
        var right = Vector3.Normalize(camera.Right with { Y = 0 });
        start = Body.Transform.Position;
        Hold(Key.D, 0.5);
        // Half a second at full speed would cover about 1.45 m. The bound of about 0.44 m allows
        // for the body having to turn and blend first.
        Assert.True(Vector3.Dot(Body.Transform.Position - start, right) > 0.15f * speed, $"moved {Body.Transform.Position - start} to the right {right}");
        AssertStandsStillOnceLetGo();

        // Across the city: the sectors follow the player.
        var to = new Vector3(300, 2, 300);
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(to, Quaternion.Identity));
        host.RunFor(2.5);
        var sectors = Bean<ISectorManager>();
        // Checks the body's real position as well as the requested one, so it fails both if the
        // sectors stay behind and if the body ends up somewhere else.
        Assert.True(sectors.IsInActiveSector(Body.Transform.Position));
        Assert.True(sectors.IsInActiveSector(to));
    }

    /// <summary>
    /// The game camera is in the third-person mode behind the body, over its right shoulder, within the mode's distance
    /// of its pivot, with nothing between.
    /// </summary>
    private void AssertCameraBehindTheBody()
    {
        var camera = host.Runtime.Rendering.MainCamera!.Transform;
        var body = Body.Transform.Position;
        var toCamera = camera.Position - body;
        // The flattened forward is not normalized, so its length is below one when the camera
        // looks down. A result under -1 therefore means at least one metre behind the body, and
        // slightly more for a tilted view.
        Assert.True(Vector3.Dot(toCamera with { Y = 0 }, camera.Forward with { Y = 0 }) < -1f, $"the camera at {camera.Position} should be behind the body at {body}");
        // The extra metre covers the gap between the body's origin and the pivot from which the
        // mode measures its distance.
        Assert.True(toCamera.Length() < CameraRigContent.ThirdPersonDistance + 1f, $"the camera at {camera.Position} is too far from the body at {body}");
        Assert.True(toCamera.Y > 0.5f, "the camera looks from above the shoulders");
    }

    private void AssertStandsStillOnceLetGo()
    {
        // The locomotion blend eases down to standing, and the root motion with it.
        host.RunFor(0.5);
        Assert.True(Bean<ICurrentActorProcessor>().GetPlayerVelocity() < 0.5f, $"{Bean<ICurrentActorProcessor>().GetPlayerVelocity()} m/s");
    }

    [Fact]
    public void The_complex_presenter_wraps_the_dressed_pooled_simple_body_and_the_others_wait_idle_under_the_manager()
    {
        var manager = Bean<PlayerManager>();
        var complex = Assert.IsType<ComplexPlayerPresenter>(manager.GetCurrentPlayerPresenter());
        Assert.True(complex.Object.ActiveSelf);
        Assert.False(complex.navMeshAgent!.Enabled);
        Assert.Equal(3, complex.collisionSensors.Length);
        Assert.NotNull(complex.GetRigidbody());
        Assert.Same(Body, complex.CurrentPlayerObject);
        Assert.Equal(PlayerModelType.Simple, manager.CurrentModelType);
        Assert.NotNull(Body.GetComponent<PlayerModelHelper>());
        Assert.NotNull(complex.GetAnimator()!.Controller);
        // Inactive objects have to be included, as both presenters found here are switched off.
        // The exact list also shows that the current complex presenter does not hang under the
        // manager.
        var idle = manager.Object.GetComponentsInChildren<BasePlayerPresenter>(includeInactive: true);
        Assert.Equal([typeof(SimplePlayerPresenter), typeof(RagdollPlayerPresenter)], idle.Select(p => p.GetType()));
        Assert.All(idle, p => Assert.False(p.Object.ActiveSelf));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void A_hat_put_on_in_play_raises_max_health_through_the_stats_and_sits_on_the_bodys_head()
    {
        var manager = Bean<PlayerManager>();
        // Read before the hat is equipped, so the test compares against the player's own maximum
        // and does not depend on its value.
        float maxHP = manager.GetPlayerMaxHP();
        Overcity.Game.Container.GlobalContext.Instance.GetBean<Overcity.Game.Ui.Slots.ISlotsManager>().EquipItem("Clothes/Head/Hat/WolfHat");
        Assert.True(manager.GetPlayerMaxHP() > maxHP, $"max HP {manager.GetPlayerMaxHP()}, was {maxHP}");
        var hat = Body.GetComponent<PlayerModelHelper>()!.GetPlaceholder(Overcity.Game.Data.Records.ClothesSlot.Hat)!;
        // Exactly one child: a hat that was missing or attached twice would fail.
        Assert.Single(hat.Children);
        Assert.Empty(host.Captured.Errors);
    }

    /// <summary>
    /// GetPlayerPresenter does more than look up: asking for a type makes it the current presenter,
    /// which is how this test switches bodies. The two cases lie on either side of the three-second
    /// limit, 0.5 s with a shove expected and 3.1 s without.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(3.1, false)]
    public void The_ragdoll_takes_the_bodys_place_and_pose_and_a_hit_under_three_seconds_old_shoves_its_nearest_bone(double sinceHit, bool pushed)
    {
        var manager = Bean<PlayerManager>();
        var complex = (ComplexPlayerPresenter)manager.GetCurrentPlayerPresenter()!;
        var simpleBody = Body;
        var chest = simpleBody.GetComponent<PlayerModelHelper>()!.GetBoneTransform(Overcity.Engine.Animation.HumanoidBone.Chest)!.Position;
        var changes = new List<IPlayerPresenter?>();
        // Records each switch in order. The list is compared at the end with the three presenters
        // asked for: ragdoll, complex, simple.
        manager.AddListener<Overcity.Game.Player.Events.PlayerPresenterChangeEvent>(e => changes.Add(e.PresenterParametrs.NewPresenter),
            Overcity.Game.Core.Events.EventContextType.Global);
        // The hit lands at the chest and points along +X, so the chest should be the nearest bone
        // and the shove should show in its X velocity.
        manager.Hit(manager.GetPlayerID(), 999, 5, Overcity.Game.World.DamageType.Bullet, chest, new Vector3(2, 0, 0));
        host.RunFor(sinceHit);
        // Read just before the switch, as the ragdoll must appear where the body stands now, not
        // where it was when hit.
        var at = simpleBody.Transform.Position;

        var ragdoll = manager.GetPlayerPresenter<RagdollPlayerPresenter>();
        Assert.Equal(PlayerModelType.Ragdoll, manager.CurrentModelType);
        Assert.NotSame(simpleBody, Body);
        Assert.False(simpleBody.ActiveSelf);
        Assert.False(complex.Object.ActiveSelf);
        Assert.Same(ragdoll.Transform, Body.Transform.Parent);
        var helper = Body.GetComponent<PlayerModelHelper>()!;
        var bone = helper.GetBoneTransform(Overcity.Engine.Animation.HumanoidBone.Chest)!;
        var chestBody = bone.Object.GetComponent<Overcity.Engine.Physics.RigidBody>()!;
        Assert.True(Vector3.Distance(at, Body.Transform.Position) < 0.01f, $"the ragdoll at {Body.Transform.Position}, the body was at {at}");
        // The expected speed is force divided by mass, compared to one decimal place. No frame
        // runs between the switch and this check, so neither gravity nor the joints have changed
        // the velocity yet.
        if (pushed) Assert.Equal(Overcity.Game.Player.PlayerManager.RagdollKickForce / chestBody.Mass, chestBody.Velocity.X, 1);
        else Assert.Equal(0, chestBody.Velocity.Length(), 3);
        // The shove must go to the one bone only, so the others are still at rest.
        Assert.All(helper.Rigidbodies.Where(b => b != chestBody), b => Assert.Equal(0, b.Velocity.Length(), 3));

        Assert.Same(complex, manager.GetPlayerPresenter<ComplexPlayerPresenter>());
        Assert.Equal(PlayerModelType.Simple, manager.CurrentModelType);
        var simple = manager.GetPlayerPresenter<SimplePlayerPresenter>();
        Assert.Null(simple.GetRigidbody());
        // The complex and the simple presenter both use the simple body, so the model type stays
        // the same although the presenter has changed.
        Assert.Equal(PlayerModelType.Simple, manager.CurrentModelType);
        Assert.Equal([ragdoll, complex, simple], changes);
        var e = Assert.Throws<InvalidOperationException>(() => manager.GetPlayerPresenter<CapsulePlayerPresenter>());
        Assert.Equal("Not found presenter with type CapsulePlayerPresenter.", e.Message);
        Assert.Empty(host.Captured.Errors);
    }
}

public sealed class ScriptedPlayerSpawnTests
{
    [Fact]
    public void A_spawn_asked_before_the_city_loads_puts_the_player_there_once_the_load_has_placed_it()
    {
        // The order is the point of this test: content is registered, the spawn is installed, and
        // only then is the city opened, so the request has to wait for the load.
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.Register(host.Runtime);
        var at = new Vector3(120, 3, -80);
        var spawn = Overcity.Game.Services.Cheats.ScriptedPlayerSpawn.Install(host.Runtime, at, 90);
        GameContent.Open(host.Runtime, GameScenes.SkyscraperCity);
        // The limit of 2000 frames is 40 s of game time. IsDone is polled because the load spreads
        // over frames.
        Assert.True(host.RunUntil(() => spawn.IsDone, maxFrames: 2000), "the player was not put at the spawn");
        var body = SceneContext.Instance.GetBean<PlayerManager>().CurrentPlayerObject!;
        Assert.True(Vector3.Distance(at, body.Transform.Position) < 0.2f, $"the player stands at {body.Transform.Position}");
        // A yaw of 90 turns the body's forward from +Z to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Transform.Forward) < 0.01f);
        // A few more frames show that nothing moves the player away again after the spawn reports
        // done. Height is left out of the check below, so the body may settle onto the ground.
        host.Step(5);
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(body.Transform.Position.X, body.Transform.Position.Z)) < 0.2f);
        // The view turned with the body, so forward input walks the way the spawn faces.
        var view = host.Runtime.Rendering.MainCamera!.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(view with { Y = 0 }), Vector3.UnitX) > 0.99f, $"the camera looks along {view}");
    }
}
