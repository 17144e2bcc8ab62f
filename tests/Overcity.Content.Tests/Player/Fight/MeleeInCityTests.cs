using Overcity.Content.Tests.Npc;
using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Content.Tests.City;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Walking;
using Overcity.Game.Quests.Inventory;

namespace Overcity.Content.Tests.Player.Fight;

/// <summary>
/// Melee in the city's game mode with what a development build carries: the weapon change walks the guns to the machete,
/// and the walking actor fights the range's first dummy from 3 m before it:
/// a chase, then the move's blow. 0.02 s a frame.
/// </summary>
public sealed class MeleeInCityTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public void Dispose() => host.Dispose();

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    [Theory]
    [InlineData(3, true)]   // the machete, after the three guns
    [InlineData(4, false)]  // round again to the pistol: aim held only aims
    public void Weapon_changes_reach_the_carried_machete_and_aim_held_before_a_dummy_with_it_chases_and_strikes_it(int changes, bool fights)
    {
        CityGame.Start(host);
        var input = GlobalContext.Instance.GetBean<IInputManager>();
        // The keyboard would put the channels back to 0 in the next frame.
        input.SetStandaloneInputsStatus(false);
        var inventory = Bean<IInventoryManager>();
        var player = Bean<IPlayerManager>();
        var actor = (DefaultPlayerActor)Bean<ICurrentActorProcessor>().CurrentActor!;
        var dummy = new NpcTargetView((NPCManager)Bean<INPCManager>(), ShootingRangeTargets.Find(host.Runtime)!.IdOf($"Dummy {ShootingRange.DummyDistances[0]:0} m"));
        for (int i = 0; i < changes; i++)
        {
            input.RaiseInputEvent(InputType.ChangeWeapon, 1f);
            host.Step();
            input.RaiseInputEvent(InputType.ChangeWeapon, 0f);
            host.Step();
        }
        Assert.Equal(ShootingRange.DevelopmentWeaponNames[changes % ShootingRange.DevelopmentWeaponNames.Length], inventory.GetCurrentWeaponInfo()!.GetName());

        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(
            ShootingRange.Along(ShootingRange.DummyDistances[0] - 3f, ShootingRange.LineSide) + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        host.RunFor(0.5);
        var start = player.GetCurrentPlayerPresenter()!.GetTransform().Position;
        input.RaiseLogicalInputEvent(InputType.Aim, true);
        host.RunFor(2.0);

        Assert.Equal(fights, dummy.HitsTaken > 0);
        if (!fights)
        {
            Assert.Null(actor.FightController.CurrentTarget);
            return;
        }
        Assert.Equal(dummy.ID, actor.FightController.CurrentTarget?.id);
        Assert.True(dummy.WasAttackedBy(player.GetPlayerID()));
        // The chase's own blow deals nothing; the move's blade does.
        float blade = inventory.GetCurrentWeapon()!.Damage;
        Assert.True(dummy.MaxHP - dummy.HP >= blade, $"{dummy.HitsTaken} blows, {dummy.HP} HP left, the blade's {blade}");
        // The chase closed most of the 3 m before the blows.
        float left = Vector3.Distance(player.GetCurrentPlayerPresenter()!.GetTransform().Position, dummy.Transform.Position);
        Assert.True(left < Vector3.Distance(start, dummy.Transform.Position) - 1f, $"{left} m from the dummy");
    }
}
