/*
 * Plays the walking actor inside a whole city and checks when it hands the player to another actor
 * and when it keeps it. A test places the player, holds the camera so that keys have known
 * directions, raises input and runs the city until a condition holds or the time is up. The actor
 * processor's current actor and the recorded list of changes show the hand-overs; services are
 * fetched from the container through ActorCity.Bean. Private fields and methods are reached by
 * reflection where a case cannot be set up from outside, so renaming those members breaks the
 * tests at run time only.
 */
using System.Numerics;
using System.Reflection;
using Overcity.Engine.Assets;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Content.City;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Walking;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World;
using static Overcity.Content.City.CityContent;

namespace Overcity.Content.Tests.Player;

/// <summary>The walking actor in the city: its hand-overs, its input, its camera configs, hits and vehicles in reach.</summary>
public sealed class WalkingInCityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own city
    /// and what it changes there needs no putting back.
    /// </summary>
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    private static DefaultPlayerActor Walker => (DefaultPlayerActor)ActorCity.Bean<IDefaultPlayerActor>();
    private static IInputManager Input => ActorCity.Bean<IInputManager>();
    private static Vector3 Spawn => Layout.DefaultSpawn.Position;

    /// <summary>Switches weapons until the one in hand is ranged (or melee); the walker applies it on the change event.</summary>
    private static void Hold(bool ranged)
    {
        var inventory = ActorCity.Bean<IInventoryManager>();
        // Only development builds carry the range's machete: without one, a machete joins the carried weapons for the melee cases.
        var carried = (StandInInventoryManager)inventory;
        if (!ranged && !carried.EquippedWeapons.Any(w => w.WeaponType == WeaponType.Melee))
        {
            carried.defaultWeapons = [.. carried.defaultWeapons, ActorCity.Bean<IDatabaseManager>().GetInfo<WeaponInfo>("Weapon/Melee/Machete")];
            // The method is private, so it is called by reflection to take in the changed default
            // weapons.
            typeof(StandInInventoryManager).GetMethod("InitEquippedStuff", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(carried, null);
        }
        // No weapon at all counts as not ranged. The limit of ten switches ends the search when
        // nothing carried fits, and the check below then fails instead of the loop running on.
        for (int i = 0; i < 10 && (inventory.GetCurrentWeapon()?.WeaponType is not (null or WeaponType.Melee)) != ranged; i++) inventory.SwitchWeapon(true);
        // A stopped walker learns of the weapon at its next start.
        if (!Walker.IsStopped()) Assert.Equal(ranged, Walker.HasRangeWeapon);
    }

    /// <summary>
    /// Counts by interface over the recorded actor changes, so it sees actors that have already
    /// given way to the next one.
    /// </summary>
    private int CountOf<T>() where T : class => city.Changes.Count(a => a is T);

    [Fact]
    public void Dropped_forty_metres_over_open_ground_it_glides_once_within_two_seconds()
    {
        city.Place(Spawn + new Vector3(0, 40, 0), 0f);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is IFreeFallPlayerActor, 2), $"{city.Processor.CurrentActor} after 2 s");
        // The current actor alone would not show a glide that was left and entered again; the list
        // of changes does.
        Assert.Equal(1, CountOf<IFreeFallPlayerActor>());
        Assert.True(Walker.IsStopped());
    }

    /// <summary>
    /// From 19 m the landing comes before any glide, where 40 m starts one: the pair of tests
    /// brackets the height at which falling becomes gliding.
    /// </summary>
    [Fact]
    public void Dropped_nineteen_metres_it_never_glides_and_the_hard_landing_throws_it_down_and_a_fatal_one_changes_actor_once()
    {
        city.Place(Spawn + new Vector3(0, 19, 0), 0f);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is IRagdollPlayerActor, 5), $"{city.Processor.CurrentActor} after 5 s");
        Assert.Equal(0, CountOf<IFreeFallPlayerActor>());
        var hit = city.Player.Vitals.LastHit;
        Assert.Equal(DamageType.Simple, hit.DamageType);
        Assert.True(hit.Damage > 18f, $"{hit.Damage}");
        Assert.Equal(-Vector3.UnitY, hit.HitDirection);

        // Back on the feet, then a landing that kills: the death and the landing play the ragdoll, which changes once.
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is DefaultPlayerActor, 10), "no stand-up");
        city.Place(Spawn + new Vector3(0, 19, 0), 0f);
        // Takes all but one point of health while the player is already in the air, so the landing
        // is left to do the killing.
        city.Player.Hit(city.Player.GetPlayerID(), -1, city.Player.GetPlayerHP() - 1, DamageType.Simple, city.Position, -Vector3.UnitY);
        // Cleared after the hit, so only changes made by the fall and the death are counted.
        city.Changes.Clear();
        Assert.True(city.RunUntil(() => !city.Player.IsAlive(), 5), "the landing did not kill");
        Assert.Equal(1, CountOf<IRagdollPlayerActor>());
        // Death and hard landing both ask for the ragdoll; a second change would start it over on
        // a body already lying down.
        Assert.Single(city.Changes);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f, false)]
    [InlineData(Key.S, 0f, -1f, false)]
    [InlineData(Key.A, -1f, 0f, false)]
    [InlineData(Key.D, 1f, 0f, false)]
    [InlineData(Key.W, 0f, 1f, true)]
    [InlineData(Key.S, 0f, -1f, true)]
    [InlineData(Key.A, -1f, 0f, true)]
    [InlineData(Key.D, 1f, 0f, true)]
    public void Each_move_key_reaches_a_marker_two_metres_its_way_with_and_without_aim(Key key, float right, float ahead, bool aim)
    {
        city.Place(Spawn, 0f);
        // Player and camera both face +Z, which makes W lead to +Z and D to +X, and so fixes where
        // the marker belongs.
        city.HoldCamera(0f);
        city.Host.Step(5);
        var marker = city.Position + new Vector3(right, 0, ahead) * 2f;
        if (aim) city.Host.Runtime.Input.SetMouseButton(MouseButton.Right, true);
        city.Hold(key, true);
        // Height is left out of the distance, so only the direction of the walk decides. Walking
        // the wrong way leads away from the marker and runs out the 4 s.
        bool reached = city.RunUntil(() => Vector2.Distance(new(city.Position.X, city.Position.Z), new(marker.X, marker.Z)) < 0.5f, 4);
        Assert.True(reached, $"at {city.Position}, the marker at {marker}");
        Assert.IsType<DefaultPlayerActor>(city.Processor.CurrentActor);
    }

    /// <summary>
    /// The kerb nearest the spawn, found walking out from it along the four axes: a point of the road at the edge of the
    /// sidewalk the spawn stands on, and the way up onto that sidewalk.
    /// </summary>
    private static (Vector3 Edge, Vector3 Up) SpawnKerb()
    {
        Assert.True(Layout.Ground.TryGet(Spawn, out var under) && under.Kind == SurfaceKind.Sidewalk, $"the spawn stands on {under.Kind}");
        // Distance is the outer loop, so the first road found is the nearest over all four
        // directions, to within the 0.02 m step.
        for (float t = 0f; t < 30f; t += 0.02f)
            foreach (var way in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
                if (Layout.Ground.TryGet(Spawn + way * t, out var s) && s.Kind == SurfaceKind.Road)
                    return (Spawn with { Y = 0f } + way * t, -way);
        // Reached only when the layout has no road close to the spawn; throwing here says so
        // plainly, where a made-up edge would show as a failed walk.
        throw new InvalidOperationException("no road within 30 m of the spawn");
    }

    /// <summary>From the road 3 m off the kerb up onto the sidewalk, or from the sidewalk down onto the road, at angles off square.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(-45f, true)]
    [InlineData(60f, true)]
    [InlineData(-60f, true)]
    [InlineData(0f, false)]
    [InlineData(50f, false)]
    public void The_player_walks_from_the_road_up_the_kerb_onto_the_sidewalk_and_down_again_within_three_seconds(float angle, bool up)
    {
        var (edge, upWay) = SpawnKerb();
        float height = CityGenerator.SidewalkHeight;
        var way = up ? upWay : -upWay;
        // The climb starts 3 m out on the road at height 0, the descent 1 m in on the sidewalk,
        // lifted to its height so the player does not start inside the ground.
        var start = up ? edge - upWay * 3f : edge + upWay * 1f + new Vector3(0f, height, 0f);
        // Atan2 of X over Z gives 0 for +Z and 90 for +X, the yaw convention used by Place; the
        // test's angle is then added to the square approach.
        float yaw = MathF.Atan2(way.X, way.Z) * Overcity.Engine.Rotations.Rad2Deg + angle;
        city.Place(start, yaw);
        // The camera turns with the player, so W walks along the slanted line and not square to
        // the kerb.
        city.HoldCamera(yaw);
        city.Host.Step(5);
        city.Hold(Key.W, true);
        // Beyond the edge by more than the body's half width, at the other level, on the ground.
        bool there = city.RunUntil(() =>
        {
            // The distance past the edge, measured square to the kerb and positive in the
            // direction of travel either way. At 60 degrees only half of each metre walked counts,
            // so 3.5 m across takes 7 m of walking.
            float across = Vector3.Dot(city.Position - edge, upWay) * (up ? 1f : -1f);
            return across > 0.5f && MathF.Abs(city.Position.Y - (up ? height : 0f)) < 0.01f;
        }, 3);
        Assert.True(there, $"at {city.Position}, the kerb at {edge} facing {upWay}");
        Assert.IsType<DefaultPlayerActor>(city.Processor.CurrentActor);
        Assert.True(Walker.MovementController.IsOnGround(), "not on the ground");
    }

    [Fact]
    public void Forward_and_jump_together_run_forward_and_jump()
    {
        city.Place(Spawn, 0f);
        city.HoldCamera(0f);
        city.Host.Step(5);
        var start = city.Position;
        city.Hold(Key.W, true);
        // Half a second of running first, so the jump is made at speed with the forward key still
        // down.
        city.Host.RunFor(0.5);
        city.Hold(Key.Space, true);
        float highest = 0f;
        // The condition is never true, as the highest value starts at 0 and only grows. The run
        // therefore lasts its full 1.5 s and the lambda serves to record the peak.
        city.RunUntil(() => (highest = MathF.Max(highest, city.Position.Y - start.Y)) < -1f, 1.5);
        Assert.True(highest > 0.5f, $"rose {highest} m");
        Assert.True(city.Position.Z - start.Z > 2f, $"ran {city.Position - start}");
    }

    [Fact]
    public void A_move_under_the_dead_zone_is_nothing_and_the_energy_clamp_caps_each_axis_and_tires_the_walk()
    {
        // 0.005 is under the dead zone, so the axis stays at exactly 0 and a slightly off-centre
        // stick does not creep.
        Input.RaiseInputEvent(InputType.VerticalMove, 0.005f);
        Assert.Equal(0f, Walker.KeyInput.Y);
        Walker.SetEnergyLevelParameters(1, new EnergyLevelParameters { MoveInputClamp = 0.5f, AnimatorMoveSpeedMiltiplier = 0.7f });
        // Setting the level does not yet tire the walk: the target stays at 1, and the 0.7 is
        // expected in the animator only after the moves below.
        Assert.Equal(1f, Walker.StaminaAnimationTarget);
        Input.RaiseInputEvent(InputType.VerticalMove, 1f);
        Assert.Equal(0.5f, Walker.KeyInput.Y);
        Input.RaiseInputEvent(InputType.HorizontalMove, -1f);
        // The cap works on size and keeps the sign: a full push of 1 becomes 0.5 and -1 becomes
        // -0.5.
        Assert.Equal(-0.5f, Walker.KeyInput.X);
        Assert.Equal(0.7f, city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!.GetFloat(DefaultPlayerActor.MoveSpeedName), 3);
    }

    /// <summary>
    /// Null when the camera is in another mode or has no config yet, so a comparison simply fails
    /// without throwing.
    /// </summary>
    private static string? CameraConfig =>
        (ActorCity.Bean<ICameraManager>().GetCurrentMode() as ThirdPersonCameraBehaviour)?.CurrentConfig?.ConfigType;

    [Fact]
    public void Aim_with_a_gun_sets_the_aim_config_with_a_melee_weapon_default_while_moving_and_nothing_standing_still()
    {
        Hold(ranged: true);
        // The button stays down for the rest of the test, so the melee half shows that aim alone
        // does not bring the aim config.
        city.Host.Runtime.Input.SetMouseButton(MouseButton.Right, true);
        city.Host.Step(2);
        Assert.Equal(ThirPersonConfigType.Aim, CameraConfig);

        Hold(ranged: false);
        // A blow already under way ends first; then the walk sets the config.
        city.Hold(Key.W, true);
        Assert.True(city.RunUntil(() => CameraConfig == ThirPersonConfigType.Default, 2), $"{CameraConfig}");

        // Standing still in melee: the step only fights and leaves the config as someone else set it.
        city.Hold(Key.W, false);
        city.Host.Step(2);
        // The aim config is set from outside as a marker: if the standing walker touched the
        // camera, it would be overwritten within the three frames.
        ActorCity.Bean<ICameraManager>().SetConfig(ThirPersonConfigType.Aim);
        city.Host.Step(3);
        Assert.Equal(ThirPersonConfigType.Aim, CameraConfig);
    }

    [Fact]
    public void Has_weapon_is_off_with_a_melee_weapon_and_on_after_a_death_and_a_new_start_with_a_gun()
    {
        var animator = city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!;
        Hold(ranged: false);
        // A fresh stop and start, since the flag is checked here as something Play sets up for the
        // weapon in hand.
        Walker.Stop();
        Walker.Play();
        Assert.False(animator.GetBool(DefaultPlayerActor.HasWeaponAnimationStateName));

        Walker.PlayerDie();
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        // The walker is stopped under the ragdoll, so Hold skips its own check and the gun is only
        // taken up when walking starts again.
        Hold(ranged: true);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is DefaultPlayerActor, 15), $"{city.Processor.CurrentActor}");
        // The animator is asked for again and not reused from above, so the check is on whichever
        // presenter is current after the stand-up.
        Assert.True(city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!.GetBool(DefaultPlayerActor.HasWeaponAnimationStateName));
    }

    [Fact]
    public void Teleport_before_the_first_start_answers_false()
    {
        // This walker has never been started and so has no player to move; the answer must be
        // false and not an exception.
        var loose = new SceneObject("Loose Walker").AddComponent<DefaultPlayerActor>();
        Assert.False(loose.TeleportPlayer(Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>Hit reactions drawn by a gun or without one; the stand-up's own hits left out.</summary>
    [Theory]
    [InlineData(true, 0.21f)]
    [InlineData(false, 0.51f)]
    public void Hit_reactions_play_twenty_one_in_a_hundred_with_a_gun_and_fifty_one_without(bool ranged, float share)
    {
        Hold(ranged);
        int before = Walker.HitReactions;
        // Zero damage keeps the player alive through all 10,000 hits, so only the draw decides
        // whether a reaction plays.
        for (int i = 0; i < 10_000; i++) Walker.PlayerHit(0f, DamageType.Fire, city.Position, Vector3.UnitZ);
        // The band is one in a hundred to either side: 2,000 to 2,200 reactions with a gun, 5,000
        // to 5,200 without.
        Assert.InRange((Walker.HitReactions - before) / 10_000f, share - 0.01f, share + 0.01f);
    }

    [Theory]
    [InlineData(DamageType.Blunt, true)]
    [InlineData(DamageType.Slice, true)]
    [InlineData(DamageType.Bullet, true)]
    [InlineData(DamageType.Simple, false)]
    [InlineData(DamageType.Fire, false)]
    [InlineData(DamageType.Collision, false)]
    public void Only_blades_blows_and_bullets_bleed_where_they_strike(DamageType type, bool bleeds)
    {
        var blood = ActorCity.Bean<VFXManager>().GetEffect(VisualEffectType.HitBlood)!;
        // Cleared first, so an instance found afterwards can only come from the hit made here.
        blood.InstanceInfo = null;
        var at = city.Position + new Vector3(0, 1, 0);
        Walker.PlayerHit(5f, type, at, Vector3.UnitZ);
        Assert.Equal(bleeds, blood.InstanceInfo is not null);
        if (bleeds) Assert.True(Vector3.Distance(at, blood.InstanceInfo!.RendererController.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// A private field of the walker, found by name; GetField answers null when it is gone, and the
    /// test then fails on its first use.
    /// </summary>
    private static readonly FieldInfo HitClips = typeof(DefaultPlayerActor).GetField("hitAnimationDataBase", BindingFlags.NonPublic | BindingFlags.Instance)!;

    [Fact]
    public void A_flinch_without_hit_clips_or_with_a_record_without_one_warns_keeps_the_clip_and_still_fires_the_hit()
    {
        Hold(ranged: false);
        var animator = city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!;
        // The two ways a clip can be missing: no records to choose from, and a record that has a
        // name but no clip.
        foreach (var clips in new[] { new List<HitAnimationInfo>(), [new HitAnimationInfo { AnimName = "Animation_Nothing" }] })
        {
            HitClips.SetValue(Walker, clips);
            city.Host.Captured.Clear();
            // A reaction comes only by chance, so hits are repeated until the counter moves. The
            // count is read anew for each case.
            int before = Walker.HitReactions;
            while (Walker.HitReactions == before) Walker.PlayerHit(0f, DamageType.Simple, city.Position, Vector3.UnitZ);
            Assert.True(animator.GetBool(DefaultPlayerActor.MeleeHitAnimationStateName));
            // Exactly one warning: the reaction that found no clip gives it, and the hits before
            // it that drew no reaction give none.
            Assert.Single(city.Host.Captured.Warnings);
            city.Host.Step(2);
        }
        Assert.Empty(city.Host.Captured.Errors);
    }

    /// <summary>A contact of a 2 t box coming down at 100 m/s onto the player's head, as the physics reports it.</summary>
    private Collision HeavyBoxFromAbove(out RigidBody boxBody)
    {
        var box = new SceneObject("Falling Box");
        // The box hangs 30 m up and is kinematic, so it neither falls nor touches anyone; the
        // contact is only described in the collision built below.
        box.Transform.Position = city.Position + new Vector3(0, 30, 0);
        var collider = box.AddComponent<BoxCollider>();
        boxBody = box.AddComponent<RigidBody>();
        boxBody.Mass = 2000f;
        boxBody.IsKinematic = true;
        boxBody.Velocity = new Vector3(0, -100, 0);
        var presenter = city.Player.GetCurrentPlayerPresenter()!;
        var collision = new Collision();
        // The engine's own setters are not public, so they are called by reflection. The arguments
        // are matched by position: the player's collider and body stand beside the box's, followed
        // by the velocity of 100 m/s downward.
        typeof(Collision).GetMethod("Set", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(collision, [presenter.GetMainCollider()!, collider, presenter.GetRigidbody(), boxBody, Vector3.Zero, new Vector3(0, -100, 0)]);
        typeof(Collision).GetMethod("AddContact", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(collision, [new ContactPoint(city.Position + new Vector3(0, 1.8f, 0), -Vector3.UnitY, 0f, 0f)]);
        return collision;
    }

    [Fact]
    public void A_heavy_box_driven_down_onto_the_player_and_player_die_throw_it_down()
    {
        city.Place(Spawn, 0f);
        city.Host.Step(5);
        city.Changes.Clear();
        // The collision goes straight to the processor under the player's id, with -1 for the
        // other side, so the outcome does not hang on the physics timing.
        city.Processor.PlayerEnterInCollision(city.Player.GetPlayerID(), -1, HeavyBoxFromAbove(out var box));
        Assert.IsAssignableFrom<IRagdollPlayerActor>(Assert.Single(city.Changes));
        var hit = city.Player.Vitals.LastHit;
        Assert.Equal(DamageType.Collision, hit.DamageType);
        Assert.Equal(-Vector3.UnitY, hit.HitDirection);
        // Removed before the stand-up, so the box is not left over the player for the second half.
        box.Object.Destroy();

        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is DefaultPlayerActor, 15), "no stand-up");
        // Cleared again, so the single change checked next is the one PlayerDie causes.
        city.Changes.Clear();
        Walker.PlayerDie();
        Assert.IsAssignableFrom<IRagdollPlayerActor>(Assert.Single(city.Changes));
    }

    /// <summary>Traffic takes a sedan with that id back, parked 15 m from the player: traffic owns the id and lets the player in.</summary>
    private void OwnedByTraffic(int id)
    {
        // The status needs a real record: the model and its starting health come from the
        // database's sedan.
        var sedan = ActorCity.Bean<IDatabaseManager>().GetInfo<CarInfo>("Vehicle/Car/Sedan");
        ActorCity.Bean<Overcity.Game.Traffic.ITrafficManager>().AddVehicleControl(new CarStatus
        {
            VehicleID = id, Info = sedan, CurrentHealth = sedan.DefaultHealth, LastWorldPosition = city.Position + new Vector3(15f, 0.5f, 0f),
        });
    }

    /// <summary>A vehicle's entry trigger with that id where the player stands.</summary>
    private VehicleSource VehicleAt(int id)
    {
        var o = new SceneObject("Vehicle Entry " + id) { Layer = Overcity.Engine.Objects.Layers.Trigger };
        // A 2 m cube centred 1 m up spans the player from the feet to 2 m, so the player is inside
        // the trigger as soon as physics runs.
        o.Transform.Position = city.Position + new Vector3(0, 1, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var source = o.AddComponent<VehicleSource>();
        // The id is what links this trigger to its owner: traffic or the special vehicles must
        // know the same number for the vehicle to be entered.
        source.Init(id, o.Transform);
        return source;
    }

    private static bool InteractShown => ((DefaultUIController)ActorCity.Bean<IDefaultUIController>()).view.interactButton.Object.ActiveSelf;

    [Fact]
    public void A_car_in_reach_shows_interact_and_interact_hands_it_to_the_entering_actor_a_vehicle_without_a_record_keeps_walking()
    {
        city.Place(Spawn, 0f);
        city.Host.Step(10);
        // A special vehicle its owner hands out no record of leaves the player walking.
        ActorCity.Bean<StandInSpecialVehicleManager>().Own(667, null);
        // The owner knows the id 667 but has null for its record, so the button is offered and the
        // entry itself has to fail.
        var special = VehicleAt(667);
        Assert.True(city.RunUntil(() => InteractShown, 0.5), "no interact button");
        // Emptied before the press, so the warning naming 667 is known to come from it.
        city.Host.Captured.Clear();
        Input.RaiseLogicalInputEvent(InputType.Interact, true);
        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.False(Walker.IsStopped());
        Assert.Contains(city.Host.Captured.Warnings, w => w.Message.Contains("667"));
        // The button is let go, the trigger destroyed and a few frames run, so nothing of this
        // vehicle is still in reach when the car comes.
        Input.RaiseLogicalInputEvent(InputType.Interact, false);
        special.Object.Destroy();
        city.Host.Step(5);

        // A traffic car: the entering actor takes it from traffic and walks the player to it.
        OwnedByTraffic(666);
        VehicleAt(666);
        // The id is checked along with the button, which could still be showing for the vehicle
        // before.
        Assert.True(city.RunUntil(() => InteractShown && Walker.LastVehicleID == 666, 0.5), $"no interact button for the car: {Walker.LastVehicleID}");
        Input.RaiseLogicalInputEvent(InputType.Interact, true);
        Assert.IsAssignableFrom<IGoToCarPlayerActor>(city.Processor.CurrentActor);
        // The car has left traffic: if traffic kept the id as well, two owners would be driving
        // the same vehicle.
        Assert.False(ActorCity.Bean<Overcity.Game.Traffic.ITrafficManager>().IsContainsID(666));
    }

    [Theory]
    [InlineData(Overcity.Content.Vehicles.VehicleContent.ComplexCarView)]
    [InlineData(Overcity.Content.Vehicles.VehicleContent.SimpleCarView)]
    public void A_car_view_beside_the_player_offers_interact_through_its_entry_trigger(string viewTemplate)
    {
        city.Place(Spawn, 0f);
        city.Host.Step(10);
        // Traffic must own the id before the view appears, as the offer depends on an owner that
        // lets the player in.
        OwnedByTraffic(668);
        var assets = city.Host.Runtime.Assets;
        var view = ActorCity.Bean<Overcity.Game.Core.Pooling.IPoolManager>().GetFromPool(assets.Get<Template>(viewTemplate))
            .GetComponent<Overcity.Game.Vehicles.Presenters.VehiclePresenter>()!;
        // 2.5 m to the side keeps the player out of the car's body but within reach of its entry
        // trigger.
        view.SetPosition(city.Position + new Vector3(2.5f, 0f, 0f));
        var sedan = ActorCity.Bean<IDatabaseManager>().GetInfo<VehicleInfo>("Vehicle/Car/Sedan");
        // The view gets the same id that traffic was given; with another number its trigger would
        // lead to a vehicle that has no owner.
        view.Setup(SceneContext.Instance, sedan.Model.Value, default, sedan.Mass, 668);

        Assert.True(city.RunUntil(() => InteractShown, 0.5), "no interact button");
        Assert.Equal(668, Walker.LastVehicleID);
    }
}
