using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Physics;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Swimming;
using Overcity.Game.World.Water;

namespace Overcity.Content.Tests.Player;

/// <summary>
/// The swimming actor in the city's lake and sea: taking over from the feet at swimming depth, the swim, the dive and
/// the rise, stamina and drowning, the turn, and walking out up the lake's ramp and the beach.
/// </summary>
public sealed class SwimmingInCityTests : IDisposable
{
    /// <summary>The lake's surface is at -0.6 m: feet at -2 m are at swimming depth, the bed at -5 m.</summary>
    private static readonly Vector3 LakeMiddle = new(-360, -2f, 0);
    private readonly ActorCity city = new();

    public SwimmingInCityTests() { }

    public void Dispose() => city.Dispose();

    private static SwimmingPlayerActor Swimmer => (SwimmingPlayerActor)ActorCity.Bean<ISwimmingPlayerActor>();

    /// <summary>The body put in the water facing <paramref name="yaw"/>, the camera looking the same way once the swimmer has it.</summary>
    private void Swim(Vector3 at, float yaw, float cameraYaw, float cameraPitch = 0f)
    {
        city.Place(at, yaw);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is ISwimmingPlayerActor, 1), $"no swimmer at {city.Position}");
        city.HoldCamera(cameraYaw, cameraPitch);
        city.Host.Step();
    }

    private void Hold(Key key, double seconds)
    {
        city.Hold(key, true);
        city.Host.RunFor(seconds);
        city.Hold(key, false);
    }

    [Fact]
    public void Full_forward_swims_two_metres_a_second_along_the_look_which_a_pitched_camera_only_shortens_and_NPCs_aim_at_the_body()
    {
        Swim(LakeMiddle, 0f, 0f, 30f);
        var start = city.Position;
        Assert.Equal(Vector3.Zero, city.Processor.GetNPCTargetOffset());
        Assert.False(city.Processor.CurrentActorCanShoot());
        Assert.False(city.Processor.CurrentActorCanRegenStamina());
        Hold(Key.W, 3);
        var travel = city.Position - start;
        // Lerped towards 2 x cos 30 m/s by the frame's delta: about 3.5 m in 3 s, and never up or down.
        Assert.InRange(travel.Z, 3f, 2f * MathF.Cos(MathF.PI / 6) * 3f);
        Assert.True(MathF.Abs(travel.X) < 0.05f && MathF.Abs(travel.Y) < 0.05f, $"moved {travel}");
        Assert.True(MathF.Abs(city.Yaw) < 0.01f, $"turned to {city.Yaw} swimming straight ahead");
        Assert.Same(Swimmer, city.Processor.CurrentActor);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_swim_vector_straight_to_the_right_turns_the_body_at_about_283_degrees_a_second()
    {
        Swim(LakeMiddle, 0f, 90f);
        city.Hold(Key.W, true);
        float before = city.Yaw, first = 0f;
        Assert.True(city.RunUntil(() => (first = city.Yaw - before) != 0f, 0.2), "the body never turned");
        // The first turned frame's swim vector lies straight to the right: pi/2 x 180 degrees a second. As the body
        // comes round, the factor grows to 360 and the bearing shrinks.
        Assert.Equal(MathF.PI / 2f * SwimingController.minExtraTurnSpeed, first / city.Host.FrameDelta, 0.5f);
        city.Host.RunFor(2);
        Assert.Equal(90f, city.Yaw, 1f);
        city.Hold(Key.W, false);
    }

    [Fact]
    public void Diving_forward_for_three_seconds_goes_under_with_the_underwater_look_and_rising_stops_at_the_entry_height()
    {
        Swim(LakeMiddle, 0f, 0f);
        var water = ActorCity.Bean<WaterManager>();
        float startPosY = Swimmer.Controller.StartPosY;
        Assert.Equal(MathF.Max(LakeMiddle.Y, water.GetWorldOceanLevel()), startPosY, 3);
        var start = city.Position;
        city.Hold(Key.W, true);
        Hold(Key.LeftControl, 3);
        Assert.True(city.Position.Y < start.Y - 2.5f, $"dived only to {city.Position.Y}");
        Assert.True(city.Position.Z > start.Z + 3f);
        Assert.Equal(WaterInteractionType.Underwater, Swimmer.CurrentInteractType);
        Assert.True(water.IsUnderwaterEffectOn);

        // Resting on the bed, the swimmer is still in the water and keeps the height it began at.
        Assert.Single(city.Changes, a => a is ISwimmingPlayerActor);
        Hold(Key.Space, 5);
        city.Hold(Key.W, false);
        // The last frame's rise may carry it one frame's travel past, never more.
        Assert.InRange(city.Position.Y, startPosY - 0.05f, startPosY + SwimingController.divePower * city.Host.FrameDelta + 1e-3f);
        Assert.True(city.Position.Z > start.Z + 8f);
        Assert.False(water.IsUnderwaterEffectOn);
        Assert.Same(Swimmer, city.Processor.CurrentActor);
    }

    [Fact]
    public void Sprinting_at_the_surface_costs_only_the_fast_stroke_under_water_the_plain_one_and_without_stamina_it_switches_off()
    {
        Swim(LakeMiddle, 0f, 0f);
        var vitals = city.Player.Vitals;
        float fast = vitals.StaminaCostOf(StaminaActionType.FastSwimming), plain = vitals.StaminaCostOf(StaminaActionType.Swimming);
        city.Hold(Key.LeftShift, true);
        city.Host.Step();
        float stamina = vitals.Stamina;
        city.Host.Step(10);
        Assert.Equal(stamina - 10 * fast, vitals.Stamina, 3);

        // Under water sprinting is free: the plain stroke is paid.
        city.Hold(Key.LeftControl, true);
        Assert.True(city.RunUntil(() => Swimmer.CurrentInteractType == WaterInteractionType.Underwater, 3));
        city.Hold(Key.LeftControl, false);
        city.Host.Step();
        stamina = vitals.Stamina;
        city.Host.Step(10);
        Assert.Equal(stamina - 10 * plain, vitals.Stamina, 3);
        Assert.True(Swimmer.IsSprinting);

        // Back at the surface with too little stamina for the fast stroke: sprint goes off and the plain one is paid.
        city.Hold(Key.Space, true);
        Assert.True(city.RunUntil(() => Swimmer.CurrentInteractType == WaterInteractionType.Swiming, 5));
        city.Hold(Key.Space, false);
        vitals.AddStamina(plain + 0.75f * (fast - plain) - vitals.Stamina);
        Assert.False(vitals.IsExhausted);
        city.Host.Step();
        Assert.False(Swimmer.IsSprinting);
        Assert.Equal(0.75f * (fast - plain), vitals.Stamina, 3);
        city.Hold(Key.LeftShift, false);
    }

    [Fact]
    public void With_no_stamina_the_swimmer_loses_five_health_a_second_and_stamina_does_not_come_back()
    {
        Swim(LakeMiddle, 0f, 0f);
        var vitals = city.Player.Vitals;
        vitals.AddStamina(-vitals.Stamina);
        city.Host.Step();
        float hp = vitals.HP;
        city.Host.Step(150);
        float perStep = Overcity.Content.Player.PlayerActorContent.ZeroStaminaDamage * city.Host.FrameDelta;
        // 150 frames are 150 fixed steps, give or take the one the clock's rounding adds.
        Assert.InRange(hp - vitals.HP, 150 * perStep - 1e-3f, 151 * perStep + 1e-3f);
        Assert.Equal(0f, vitals.Stamina);
        Assert.Equal(Overcity.Game.World.DamageType.Simple, vitals.LastHit.DamageType);
    }

    [Fact]
    public void Out_of_every_water_volume_the_feet_take_over_at_once_and_a_new_swim_forgets_the_forward_held_before()
    {
        Swim(LakeMiddle, 0f, 0f);
        city.Hold(Key.W, true);
        city.Host.RunFor(1);
        var ground = Overcity.Content.City.CityContent.Layout.DefaultSpawn.Position;
        city.Place(ground + new Vector3(0, 0.2f, 0), 0f);
        city.Host.Step();
        Assert.IsAssignableFrom<IDefaultPlayerActor>(city.Processor.CurrentActor);
        var body = city.Body.GetRequiredComponent<RigidBody>();
        Assert.True(body.UseGravity);
        Assert.False(ActorCity.Bean<WaterManager>().IsUnderwaterEffectOn);
        Assert.Equal(-1, Swimmer.SwimSoundID);
        city.Hold(Key.W, false);
        city.Host.Step(5);

        Swim(LakeMiddle, 0f, 0f);
        var start = city.Position;
        city.Host.RunFor(1);
        Assert.True(Vector3.Distance(start, city.Position) < 0.1f, $"drifted {city.Position - start}");
        Assert.False(body.UseGravity);
    }

    [Theory]
    [InlineData(-330f, 0f, 90f)]
    [InlineData(-350f, -450f, 0f)]
    public void A_swimmer_in_the_lake_swims_up_its_east_ramp_and_one_in_the_sea_up_the_beach_and_each_walks_out(float x, float z, float yaw)
    {
        Swim(new Vector3(x, -2.1f, z), yaw, yaw);
        city.Hold(Key.W, true);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is IDefaultPlayerActor, 40), $"still swimming at {city.Position}");
        city.Hold(Key.W, false);
        // Out at the water's edge: above the wading depth, up the ramp (east) or the beach (north).
        Assert.Equal(WaterInteractionType.None, ActorCity.Bean<IWaterManager>().GetWaterInteractionType(city.Position));
        Assert.True(yaw == 90f ? city.Position.X > -300f : city.Position.Z > -445f, $"walked out at {city.Position}");
        Assert.Empty(city.Host.Captured.Errors);
    }
}
