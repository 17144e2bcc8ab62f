/*
 * Runs the kick against the whole city in a headless host, so the input channel, crosshair,
 * physics, stamina and tracking all take part. The constructor starts the game, fetches the
 * walking actor's controller and waits out the first cooldown. The tests then put a target in
 * reach, through the kick sensor or by handing a source to the controller, hold the button and
 * step the host. Results are read from the target, the tracking count, the stamina and the
 * button's visibility. Two tests unbind the actor's controller and drive one of their own, which
 * the test itself has to update each frame.
 */
using Overcity.Content.Tests.Npc;
using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Content.Player;
using Overcity.Content.Tests.City;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Npc;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Walking;
using Overcity.Game.Player.Services;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Props;

namespace Overcity.Content.Tests.Player.Kick;

/// <summary>
/// The kick in the city's game mode, on the walking actor's kick controller: the player stands in the range's
/// street, 3 m beside the dummies' lane and facing down it (the crosshair on the street), the targets are training dummies and the city's
/// loose props, offered through sources; the kick button is pressed on its input channel. 0.02 s a frame.
/// </summary>
public sealed class KickInCityTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly IInputManager input;
    private readonly IPlayerManager player;
    private readonly KickController kick;
    private readonly GameplayTrackingManager tracking;
    private readonly DefaultUIController ui;

    public KickInCityTests()
    {
        // The game has to be started first, because the lookups below ask the global and scene
        // contexts for objects of the running game.
        CityGame.Start(host);
        input = GlobalContext.Instance.GetBean<IInputManager>();
        // The keyboard would put the kick channel back to 0 in the next frame.
        input.SetStandaloneInputsStatus(false);
        player = Bean<IPlayerManager>();
        kick = ((DefaultPlayerActor)Bean<ICurrentActorProcessor>().CurrentActor!).KickController;
        tracking = (GameplayTrackingManager)Bean<IGameplayTrackingManager>();
        ui = (DefaultUIController)Bean<IDefaultUIController>();
        // The teleport reports whether it succeeded, and a refused one would leave each test at an
        // unknown spot, so it is asserted here. The player is set down 0.1 m above the street and
        // settles during the wait that follows.
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(ShootingRange.Along(12f, -3f) + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        // Past the cooldown from the game's start too: the first kick is offered 1.5 s into the game.
        host.RunFor(KickController.KickCooldown);
    }

    public void Dispose() => host.Dispose();

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    /// <summary>
    /// Looked up again on each access, so positions worked out from it follow the player after a
    /// teleport.
    /// </summary>
    private Transform Body => player.GetCurrentPlayerPresenter()!.GetTransform();
    private float Now => (float)host.Runtime.Clock.GameTime;
    /// <summary>
    /// The tracked total for the game of this test. Each test builds its own host, so an expected
    /// value of 1 means one kick since the start.
    /// </summary>
    private long Kicks => tracking.CurrentCount(TrackingId.Kick);
    private bool ButtonShown => ui.view.kickButton.Object.ActiveSelf;

    /// <summary>An NPC on the player's left, within the five metres a target may be from the player.</summary>
    private NpcTargetView Dummy(string name = "Kick Dummy", float left = 3f) => NpcTargetView.Spawn(Body.Position - Body.Right * left, Quaternion.Identity);

    /// <summary>A source box (a trigger on the trigger layer, so the crosshair passes it) whose near face is <paramref name="ahead"/> in front of the player.</summary>
    private NPCSource Source(int id, Transform main, float ahead, float size = 0.5f, float height = 0.5f)
    {
        var o = new SceneObject("Kick Source") { Layer = Layers.Trigger };
        // The position is that of the box's centre, so half the size is added to bring the near
        // face to the wanted distance: 1.599 m ahead with a size of 0.5 puts the centre at 1.849
        // m. The box isn't turned with the player, so this holds for a player facing along a world
        // axis. Its height is split evenly above and below the body's position.
        o.Transform.Position = Body.Position + Body.Forward * (ahead + size / 2f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, height, size);
        box.IsTrigger = true;
        var source = o.AddComponent<NPCSource>();
        // The id names who takes the kick, and the box only says where it can be reached. That
        // lets a test put the box in front of the player while the owner stands elsewhere.
        source.Init(id, main);
        return source;
    }

    /// <summary>
    /// Raises the event once and leaves the channel as it is. The tests only ever press, so the
    /// button counts as held until the host is disposed.
    /// </summary>
    private void Press(bool held) => input.RaiseLogicalInputEvent(InputType.Kick, held);

    /// <summary>
    /// The two rows lie either side of the 1.6 m reach and run the same steps. The row out of reach
    /// must show no button, count no kick and leave the stamina alone.
    /// </summary>
    [Theory]
    [InlineData(1.599f, true)]   // 1.6 m, less the micrometres the standing body settles by
    [InlineData(1.61f, false)]
    public void A_target_whose_nearest_point_is_within_reach_is_kicked_once_counted_and_paid(float ahead, bool kicked)
    {
        // At 3 m to the left the dummy's own body is out of reach, so the distance of the source
        // box alone decides whether it is kicked.
        var dummy = Dummy();
        host.Step();
        float stamina = player.GetPlayerStamina();
        var source = Source(dummy.ID, dummy.Transform, ahead);
        kick.SourceEnterInSensor(source);
        host.Step();
        var c = source.GetSourceCollider()!;
        Assert.True(kicked == ButtonShown, $"nearest point {Vector3.Distance(Body.Position, c.ClosestPoint(Body.Position))} m away, {kick.CurrentState}");

        Press(true);
        // 1.2 s is shorter than the 1.5 s cooldown, so the held button can start one kick at most.
        host.RunFor(1.2);

        Assert.Equal(kicked, dummy.IsDown);
        Assert.Equal(kicked ? 1 : 0, Kicks);
        // A precision of 0 rounds both sides to whole points before they are compared. A kick is
        // expected to cost 15.
        Assert.Equal(stamina - (kicked ? 15f : 0f), player.GetPlayerStamina(), 0);
        if (!kicked) return;
        Assert.True(dummy.WasAttackedBy(player.GetPlayerID()));
        Assert.Equal(PlayerWalkingContent.KickParametrs[0].Damage, dummy.LastDamage);
        Assert.Equal(KickState.Waiting, kick.CurrentState);
    }

    [Fact]
    public void A_dummy_a_metre_ahead_comes_in_through_the_kick_sensor_and_goes_over_when_kicked()
    {
        // No source is handed over here. The three frames that follow give the kick sensor time to
        // find the dummy by itself.
        var dummy = NpcTargetView.Spawn(Body.Position + Body.Forward * 1f, Quaternion.Identity);
        host.Step(3);
        Assert.Equal(dummy.ID, Assert.Single(kick.PotentialTargets).ID);
        Assert.True(ButtonShown);

        Press(true);
        host.RunFor(1.0);

        Assert.True(dummy.IsDown);
        Assert.Equal(1, Kicks);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void Holding_the_button_beside_a_target_kicks_once_every_cooldown_and_an_id_nobody_owns_is_still_counted_and_paid()
    {
        // A bare transform with an id that no character holds, so the kick has a place to reach
        // but nobody to hurt.
        var nobody = new SceneObject("Nobody").Transform;
        kick.SourceEnterInSensor(Source(424242, nobody, 0.5f));
        var starts = new List<float>();
        var last = kick.CurrentState;
        Press(true);
        // 200 frames of 0.02 s make 4 s. With kicks about 1.5 s apart they start near 0, 1.5 and 3
        // s, and a fourth would not be due before 4.5 s.
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            // Only the change into the kick state is noted, otherwise each frame spent in that
            // state would count as a start.
            if (kick.CurrentState == KickState.KickAnim && last != KickState.KickAnim) starts.Add(Now);
            last = kick.CurrentState;
        }

        Assert.Equal(3, starts.Count);
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], KickController.KickCooldown + 0.001f, KickController.KickCooldown + 0.05f);
        Assert.Equal(3, Kicks);
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void The_target_under_the_crosshair_is_kicked_first_although_another_is_nearer()
    {
        // One on the sensors beside the player, one farther on under the crosshair (the camera looks over the right shoulder).
        // The crosshair's ray starts behind the player, high: where it passes 1.4 m from the player it is at head height.
        var near = Dummy("Near Dummy", left: 0.9f);
        // The aimed dummy's place is worked out from the real shoot ray, so the test doesn't
        // depend on where the camera sits behind the player.
        var ray = Bean<ICameraManager>().GetShootRay();
        var flat = Vector3.Normalize(new Vector3(ray.Direction.X, 0f, ray.Direction.Z));
        var origin = new Vector3(ray.Origin.X, Body.Position.Y, ray.Origin.Z);
        // Where the crosshair's line passes 1.4 m from the player on the ground plane.
        float along = Vector3.Dot(Body.Position - origin, flat);
        var side = origin + flat * along - Body.Position;
        // Pythagoras on the ground plane: side runs from the player to the nearest point of the
        // crosshair's line, and the root is how much farther along the line the 1.4 m circle is
        // met. With side 0.6 m long that is the root of 1.96 - 0.36, about 1.26 m. If the line
        // passes farther off than 1.4 m, the clamp to 0 picks the nearest point instead of giving
        // NaN.
        var foot = origin + flat * (along + MathF.Sqrt(MathF.Max(0f, 1.4f * 1.4f - side.LengthSquared())));
        // On a ledge 0.8 m up, so the crosshair meets its body rather than its head and its feet are within reach.
        var ledge = new SceneObject("Ledge");
        // A box 0.8 m high centred 0.4 m up has its top at 0.8 m, the height at which the aimed
        // dummy is spawned.
        ledge.Transform.Position = foot + new Vector3(0f, 0.4f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.8f, 0.7f);
        var aimed = NpcTargetView.Spawn(foot + new Vector3(0f, 0.8f, 0f), Quaternion.Identity);
        host.Step();
        var nearSource = near.Container.Presenter!.Source!;
        kick.SourceEnterInSensor(nearSource);
        host.Step(3);
        var f = Bean<ICameraManager>().GetCameraFocus();
        // The set-up is checked before the kick, so that a missed crosshair or a dummy fallen from
        // its ledge is reported as such and not as a wrong choice of target.
        Assert.True(aimed.ID == f.HittedId, $"the crosshair is on {f.ObjectCollider?.Object.Name} at {f.RaycastHit.Point}");
        Assert.False(aimed.IsDown, "the aimed one did not stand on its ledge");
        // The order of the list is the point here: the aimed dummy has to come first although the
        // other stands only 0.9 m away.
        Assert.True(aimed.ID == kick.PotentialTargets[0].ID, string.Join("; ", kick.PotentialTargets.Select(t => $"{t.ID} {t.Collider.Object.Name} at {Vector3.Distance(Body.Position, t.Collider.ClosestPoint(Body.Position))} m")));

        Press(true);
        host.RunFor(1.2);

        Assert.True(aimed.IsDown);
        Assert.False(near.IsDown);
    }

    [Fact]
    public void A_target_that_left_the_sensor_is_kept_two_seconds_and_one_five_metres_off_is_dropped_at_once()
    {
        var dummy = Dummy();
        host.Step();
        var source = Source(dummy.ID, dummy.Transform, 0.5f);
        // Entered by the sensor itself, then left as if it had gone out of it.
        host.Step();
        kick.SourceExitOutSensor(source);
        host.RunFor(1.9);
        // At 1.9 s the target is still listed but marked as lost. Another 0.2 s makes 2.1 s, past
        // the two seconds of grace, and the list must be empty.
        Assert.True(Assert.Single(kick.PotentialTargets).IsLost);
        host.RunFor(0.2);
        Assert.Empty(kick.PotentialTargets);

        kick.SourceEnterInSensor(source);
        host.Step();
        Assert.Single(kick.PotentialTargets);
        // Moved without any exit being reported, so the distance check has to drop it in the very
        // next frame. The 5.1 m is measured to the box's centre.
        source.Transform.Position = Body.Position - Body.Forward * 5.1f;
        host.Step();
        Assert.Empty(kick.PotentialTargets);
    }

    [Fact]
    public void When_the_kick_clip_never_starts_the_kick_gives_up_after_half_a_second_with_the_trigger_reset_and_nothing_paid()
    {
        var dummy = Dummy();
        host.Step();
        kick.SourceEnterInSensor(Source(dummy.ID, dummy.Transform, 0.5f));
        var animator = player.GetCurrentPlayerPresenter()!.GetAnimator()!;
        // With the animator off the trigger is set but the clip never begins, which leaves the
        // controller's time limit as the way out of the kick state.
        animator.Enabled = false;
        float stamina = player.GetPlayerStamina();

        Press(true);
        host.Step();
        Assert.Equal(KickState.KickAnim, kick.CurrentState);
        float started = kick.KickStartTime;
        Assert.True(animator.GetBool(KickController.KickAnimationStateNameAndTag));
        host.RunUntil(() => kick.CurrentState == KickState.Waiting, 100);

        // The upper bound allows one and a half frames over the limit, since the state can only
        // change on a frame.
        Assert.InRange(Now - started, KickController.WaitAnimTime, KickController.WaitAnimTime + 0.03f);
        // A trigger left set could still start the clip later, after the kick had been given up.
        Assert.False(animator.GetBool(KickController.KickAnimationStateNameAndTag));
        Assert.False(dummy.IsDown);
        Assert.Equal(0, Kicks);
        Assert.Equal(stamina, player.GetPlayerStamina());
    }

    /// <summary>
    /// The reasons for refusing a kick, each brought about in its own way by the test below.
    /// </summary>
    public enum Hindrance { Airborne, ShortOfStamina, RemoteSwitchOff }

    [Theory]
    [InlineData(Hindrance.Airborne)]
    [InlineData(Hindrance.ShortOfStamina)]
    [InlineData(Hindrance.RemoteSwitchOff)]
    public void The_kick_button_hides_and_no_kick_happens_in_the_air_short_of_stamina_or_with_the_remote_switch_off(Hindrance hindrance)
    {
        var dummy = Dummy();
        host.Step();
        var controller = kick;
        if (hindrance == Hindrance.RemoteSwitchOff)
        {
            // A controller of its own over a configuration that switches the kick off, the walking actor's unbound.
            kick.DeInit();
            // The configuration is passed in through the constructor, so switching the kick off
            // takes a new controller. The actor's own is unbound first, because both would use the
            // same button and input channel.
            controller = new KickController(PlayerWalkingContent.KickParametrs, Bean<IUniversalDialer>(), ui, input, player, new KickSwitchedOff(),
                tracking, Bean<ICameraManager>());
            controller.Init(player.GetCurrentPlayerPresenter()!);
        }
        // Spends the price of a kick again and again until the player can no longer afford one, so
        // the test needs no figure for the full stamina.
        if (hindrance == Hindrance.ShortOfStamina)
            while (player.IsEnoughStaminaForAction(StaminaActionType.Kick)) player.ConfirmStaminaAction(StaminaActionType.Kick);
        float ground = Body.Position.Y;
        // A tall source, so a body in the air is as near it as one on the ground.
        controller.SourceEnterInSensor(Source(dummy.ID, dummy.Transform, 0.5f, height: 10f));
        // The source is 10 m tall and centred at ground level, so it reaches 5 m up and still
        // covers a body raised by 3 m.
        if (hindrance == Hindrance.Airborne) Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(Body.Position + new Vector3(0f, 3f, 0f), Body.Rotation));
        Press(true);

        // Checked on each of the 30 frames, so a button that flashes up for a moment fails too. In
        // these 0.6 s a body falls about 1.8 m at 9.81 m/s², which leaves it some 1.2 m up at the
        // end.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // The actor doesn't know this controller and won't update it. In the other two cases
            // the running game updates the actor's own.
            if (hindrance == Hindrance.RemoteSwitchOff) controller.ProcessUpdate(true);
            Assert.False(ButtonShown);
        }
        if (hindrance == Hindrance.Airborne) Assert.True(Body.Position.Y > ground + 0.6f, "the body should still be in the air");
        Assert.False(dummy.IsDown);
        Assert.Equal(0, Kicks);
    }

    [Fact]
    public void A_missing_parameter_set_is_named_at_start_up_and_throws_once_for_the_kick_not_every_frame_after()
    {
        var dummy = Dummy();
        host.Step();
        kick.DeInit();
        // Sets are given for vehicles and loose props but none for an NPC. The null stands where
        // the remote configuration goes.
        var controller = new KickController([new(KickTargetType.Vehicle, 10f, 1500f), new(KickTargetType.PDO, 0f, 200f)], Bean<IUniversalDialer>(), ui,
            input, player, null, tracking, Bean<ICameraManager>());
        // The gap is already reported by the constructor, as a logged error and not an exception,
        // so it shows before anyone kicks.
        Assert.Contains(host.Captured.Errors, e => e.Message.Contains("Not fout kick parametrs for type: 'NPC'."));
        controller.Init(player.GetCurrentPlayerPresenter()!);
        controller.SourceEnterInSensor(Source(dummy.ID, dummy.Transform, 0.5f));
        Press(true);

        var thrown = new List<string>();
        // 60 frames make 1.2 s, less than a cooldown, so the held button has just one kick to
        // start. Any second exception would come from the failed kick being repeated.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Only the controller's own update is inside the try, so an exception from the host's
            // step still fails the test.
            try { controller.ProcessUpdate(true); }
            catch (InvalidOperationException e) { thrown.Add(e.Message); }
        }

        Assert.Equal(["Not fout kick parametrs for type: 'NPC'."], thrown);
        // The failed kick must bring the controller back to waiting and not leave it stuck in the
        // kick state.
        Assert.Equal(KickState.Waiting, controller.CurrentState);
        Assert.False(dummy.IsDown);
        Assert.Equal(0, Kicks);
    }

    [Fact]
    public void A_kicked_loose_prop_flies_off_through_the_prop_manager()
    {
        // Finds the prop nearest to the player among those that have a run-time id.
        PseudoDynamicObject? prop = null;
        foreach (var root in host.Runtime.Scenes.ActiveScene.RootObjects)
            foreach (var p in root.GetComponentsInChildren<PseudoDynamicObject>())
                if (p.ID != RuntimeIds.None && (prop is null || Vector3.DistanceSquared(p.Transform.Position, Body.Position) < Vector3.DistanceSquared(prop.Transform.Position, Body.Position)))
                    prop = p;
        Assert.NotNull(prop);
        var source = prop.Object.GetComponent<PDOSource>()!;
        var collider = source.GetSourceCollider()!;
        // The nearest point is sought from 1 m above the player's position. The player is then put
        // 0.8 m short of it, facing along the horizontal line from that point to the prop's
        // position.
        var near = collider.ClosestPoint(Body.Position + Vector3.UnitY);
        var away = Vector3.Normalize(new Vector3(prop.Transform.Position.X - near.X, 0f, prop.Transform.Position.Z - near.Z));
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(near.X, prop.Transform.Position.Y + 0.1f, near.Z) - away * 0.8f,
            Rotations.LookRotation(away, Vector3.UnitY)));
        host.RunFor(0.5);
        kick.SourceEnterInSensor(source);

        Press(true);
        host.RunFor(1.5);

        Assert.True(prop.IsAlreadyDynamic, $"{prop.Name} did not wake");
        Assert.Equal(1, Kicks);
        // Measured from a point 0.3 m inside the prop's near side, not from where its transform
        // stood, so the prop has to end more than 0.3 m from there.
        Assert.True(Vector3.Distance(prop.Transform.Position, near + away * 0.3f) > 0.3f, $"{prop.Name} stayed at {prop.Transform.Position}");
    }

    [Fact]
    public void The_ranges_bin_is_the_prop_managers_and_a_kick_from_a_metre_before_it_throws_it_through_the_sensor()
    {
        var spot = ShootingRange.KickProps[0];
        var at = ShootingRange.Along(spot.Distance, spot.Side);
        // Searches the root objects of all loaded scenes, since the bin need not belong to the
        // active one. The check that follows makes sure the nearest prop really is the one at this
        // spot.
        var bin = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<PseudoDynamicObject>())
            .MinBy(p => Vector3.Distance(p.Transform.Position, at))!;
        Assert.True(Vector3.Distance(bin.Transform.Position, at) < 0.1f, $"the nearest prop, {bin.Name}, stands at {bin.Transform.Position}");
        Assert.NotEqual(RuntimeIds.None, bin.ID);
        // The player stands 1.2 m from the bin along Z, looking down the range. No source is
        // handed over, so the kick happens only if the sensor picks the bin up.
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(at + new Vector3(0f, 0.1f, 1.2f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        host.RunFor(0.5);

        Press(true);
        host.RunFor(1.5);

        Assert.True(bin.IsAlreadyDynamic, $"{bin.Name} did not wake");
        Assert.Equal(1, Kicks);
        Assert.True(Vector3.Distance(bin.Transform.Position, at) > 0.5f, $"{bin.Name} stayed at {bin.Transform.Position}");
    }
}

/// <summary>A remote configuration whose every switch is off.</summary>
internal sealed class KickSwitchedOff : IRemoteConfigManager
{
    public long GetLongValue(RemoteConfigParameterName parameterName) => 0;
    public double GetDoubleValue(RemoteConfigParameterName parameterName) => 0;
    public string GetStringValue(RemoteConfigParameterName parameterName) => "";
    /// <summary>
    /// Gives false whatever name is asked for, so the test needn't know which switch the kick
    /// reads.
    /// </summary>
    public bool GetBoolValue(RemoteConfigParameterName parameterName) => false;
    /// <summary>
    /// Listeners are dropped, so a caller gets no load event and has only what the getters return.
    /// </summary>
    public void AddListener<TA>(Action<OnLoadRemoteConfigEventParametrs>? action, Overcity.Game.Core.Events.EventContextType eventContextType) where TA : OnLoadRemoteConfigEvent { }
    public void RemoveListener<TR>(Action<OnLoadRemoteConfigEventParametrs>? action, Overcity.Game.Core.Events.EventContextType eventContextType) where TR : OnLoadRemoteConfigEvent { }
    public void PostResolved() { }
}
