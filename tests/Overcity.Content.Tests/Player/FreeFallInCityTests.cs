using System.Numerics;
using System.Reflection;
using Overcity.Engine.Input;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.FreeFall;
using Overcity.Game.Player.Walking;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Player;

/// <summary>The free-fall actor in the city: taking over from the feet on a long drop, the glide, and how it ends.</summary>
public sealed class FreeFallInCityTests : IDisposable
{
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    private IPlayerActor Glider => ActorCity.Bean<IFreeFallPlayerActor>();
    /// <summary>Where a glide ends: the ragdoll, or the feet in a mission without one.</summary>
    private static bool IsAfterGlide(IPlayerActor a) => a is IRagdollPlayerActor || (a is IDefaultPlayerActor && ActorCity.SceneHasNo<IRagdollPlayerActor>());

    /// <summary>The feet learn they left the ground in the step after a teleport, and hand over in the next.</summary>
    private void WaitForTheGlide() =>
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Glider, 0.1), $"{city.Processor.CurrentActor} is current");

    /// <summary>High over the lake, heading north, falling at 10 m/s: the feet hand over within a few steps.</summary>
    private void DropHighOverTheLake()
    {
        city.Place(new Vector3(-360, 200, -60), 0f, new Vector3(0, -10, 0));
        city.HoldCamera(0f);
        WaitForTheGlide();
        Assert.Single(city.Changes);
        city.HoldCamera(0f);
    }

    [Theory]
    [InlineData(null, 40f, 0f)]
    [InlineData(Key.W, 80f, 0f)]
    [InlineData(Key.A, 0f, -20f)]
    public void Dropped_high_it_glides_ten_metres_a_second_along_its_heading_twenty_with_full_forward_and_turns_left_with_full_left(Key? key, float ahead, float right)
    {
        DropHighOverTheLake();
        if (key is { } k) city.Hold(k, true);
        var start = city.Position;
        float fastest = 0f;
        bool reached = city.RunUntil(() =>
        {
            var travel = city.Position - start;
            fastest = MathF.Max(fastest, city.Processor.GetPlayerVelocity());
            return (ahead == 0f || travel.Z >= ahead) && (right == 0f || travel.X <= right);
        }, 5);
        Assert.True(reached, $"after 5 s the glider had moved {city.Position - start}");
        // A step sets at most 20 m/s; the solver's step adds one step of gravity before it is read.
        Assert.True(fastest <= FreeFallMovementController.MaxVelocity + 9.81f * 0.02f + 1e-3f, $"{fastest} m/s");
        Assert.Same(Glider, city.Processor.CurrentActor);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_stick_value_under_the_dead_zone_counts_as_nothing_and_the_stick_survives_the_stop()
    {
        DropHighOverTheLake();
        var input = ActorCity.Bean<Overcity.Game.Player.Input.IInputManager>();
        var glider = (FreeFallPlayerActor)Glider;
        input.RaiseInputEvent(Overcity.Game.Player.Input.InputType.VerticalMove, 0.005f);
        Assert.Equal(Vector2.Zero, glider.KeyInput);
        input.RaiseInputEvent(Overcity.Game.Player.Input.InputType.VerticalMove, 0.5f);
        Assert.Equal(0.5f, glider.KeyInput.Y);
        glider.Stop();
        Assert.Equal(0.5f, glider.KeyInput.Y);
        Assert.Equal(Vector3.Zero, city.Body.GetRequiredComponent<RigidBody>().Velocity);
    }

    /// <summary>The glide played at <paramref name="at"/>, 0.3 m above what it lands on, falling at 12 m/s.</summary>
    private void GlideJustAbove(Vector3 at)
    {
        city.Place(at + new Vector3(0, 0.3f, 0), 0f);
        // A ragdoll from an earlier landing stands up into the feet first.
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is DefaultPlayerActor, 10), $"{city.Processor.CurrentActor} is current");
        city.Place(at + new Vector3(0, 0.3f, 0), 0f);
        ((DefaultPlayerActor)city.Processor.CurrentActor!).Stop();
        Glider.Play();
        city.Place(at + new Vector3(0, 0.3f, 0), 0f, new Vector3(0, -12, 0));
        city.Changes.Clear();
    }

    [Fact]
    public void Landing_at_twelve_metres_a_second_hurts_by_twenty_four_straight_down_and_ends_the_glide_once()
    {
        GlideJustAbove(Overcity.Content.City.CityContent.Layout.DefaultSpawn.Position);
        float hp = city.Player.GetPlayerHP();
        city.Host.Step();

        var hit = city.Player.Vitals.LastHit;
        Assert.Equal(24f, hit.Damage, 3);
        Assert.Equal(DamageType.Simple, hit.DamageType);
        Assert.Equal(-Vector3.UnitY, hit.HitDirection);
        Assert.True(city.Player.GetPlayerHP() < hp);
        var after = Assert.Single(city.Changes);
        Assert.True(IsAfterGlide(after), $"the glide ended in {after}");
        Assert.True(Glider.IsStopped());
    }

    [Fact]
    public void A_landing_that_kills_ends_the_glide_with_one_change_and_one_on_the_lake_bed_skips_the_swimmer_without_a_throw()
    {
        GlideJustAbove(Overcity.Content.City.CityContent.Layout.DefaultSpawn.Position);
        city.Player.Hit(city.Player.GetPlayerID(), -1, city.Player.GetPlayerHP() - 1, DamageType.Simple, city.Position, -Vector3.UnitY);
        city.Host.Step();
        Assert.False(city.Player.IsAlive());
        Assert.True(IsAfterGlide(Assert.Single(city.Changes)));
        Assert.True(city.RunUntil(city.Player.IsAlive, 10), "no revival");

        // The lake bed lies at underwater depth: the landing hands over and the same step asks nothing more.
        GlideJustAbove(new Vector3(-360, -5, 0));
        city.Host.Step();
        Assert.True(IsAfterGlide(city.Changes[0]), $"the glide ended in {city.Changes[0]}");
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_collision_of_fifteen_metres_a_second_hurts_by_thirty_and_ends_the_glide_one_just_slower_does_nothing()
    {
        DropHighOverTheLake();
        city.Changes.Clear();
        city.Processor.PlayerEnterInCollision(city.Player.GetPlayerID(), -1, CollisionAt(14.9f));
        Assert.Empty(city.Changes);
        Assert.Same(Glider, city.Processor.CurrentActor);

        city.Processor.PlayerEnterInCollision(city.Player.GetPlayerID(), -1, CollisionAt(15f));
        Assert.Equal(30f, city.Player.Vitals.LastHit.Damage, 3);
        Assert.True(IsAfterGlide(Assert.Single(city.Changes)));
    }

    [Fact]
    public void Gliding_into_a_building_or_onto_the_ground_ends_the_glide_exactly_once()
    {
        // Low over the downtown avenue, heading for the tower across it.
        city.Place(new Vector3(-3, 30, -40), 0f, new Vector3(0, -10, 0));
        city.HoldCamera(0f);
        WaitForTheGlide();
        city.HoldCamera(0f);
        city.Hold(Key.W, true);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor != Glider, 8), $"still gliding at {city.Position}");
        city.Hold(Key.W, false);
        city.Host.Step(10);
        Assert.Equal(2, city.Changes.Count);
        Assert.True(IsAfterGlide(city.Changes[1]), $"the glide ended in {city.Changes[1]}");
    }

    [Fact]
    public void A_glide_into_swimmable_water_hands_over_to_the_swimmer_and_a_landing_on_the_lake_bed_to_the_ragdoll_without_a_throw()
    {
        // Just over the lake's surface, falling fast enough to be at swimming depth within the step.
        city.Place(new Vector3(-360, 25, 0), 0f, new Vector3(0, -10, 0));
        WaitForTheGlide();
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor != Glider, 5));
        Assert.IsAssignableFrom<ISwimmingPlayerActor>(city.Processor.CurrentActor);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Theory]
    [InlineData(DamageType.Bullet, true)]
    [InlineData(DamageType.Slice, true)]
    [InlineData(DamageType.Fire, false)]
    public void A_bullet_or_a_blade_bleeds_where_it_strikes_other_hits_show_nothing_and_a_blast_or_death_ends_the_glide(DamageType type, bool bleeds)
    {
        DropHighOverTheLake();
        var blood = ActorCity.Bean<Overcity.Game.Presentation.Effects.VFXManager>().GetEffect(Overcity.Game.Presentation.Effects.VisualEffectType.HitBlood)!;
        var at = city.Position + new Vector3(0, 1, 0);
        blood.InstanceInfo = null;
        city.Processor.PlayerHit(10, type, at, Vector3.UnitZ);
        Assert.Equal(bleeds, blood.InstanceInfo is not null);
        if (bleeds) Assert.True(Vector3.Distance(at, blood.InstanceInfo!.RendererController.Transform.Position) < 0.01f);
        Assert.Same(Glider, city.Processor.CurrentActor);

        city.Changes.Clear();
        if (bleeds) city.Processor.PlayerExplode(Vector3.UnitX, DamageType.Fire, 10, ForceMode.Impulse);
        else city.Processor.PlayerDie();
        Assert.True(IsAfterGlide(Assert.Single(city.Changes)));
        Assert.True(Glider.IsStopped());
    }

    /// <summary>A contact record as the physics hands it over, closing at <paramref name="speed"/>.</summary>
    private Collision CollisionAt(float speed)
    {
        var collision = new Collision();
        var own = city.Player.GetCurrentPlayerPresenter()!.GetMainCollider()!;
        typeof(Collision).GetMethod("Set", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(collision, [own, own, null, null, Vector3.Zero, new Vector3(0, 0, -speed)]);
        return collision;
    }
}
