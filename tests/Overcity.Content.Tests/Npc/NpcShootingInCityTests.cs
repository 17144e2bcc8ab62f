using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Content.Tests.Npc;

/// <summary>
/// NPC shooting in the city, on real bodies: shots and vision rays start inside the shooter's own body and reach
/// another NPC or the player through a body's outer capsule to its hit zones; a wall stops them.
/// </summary>
public sealed class NpcShootingInCityTests : IDisposable
{
    private readonly NpcCity city = new();
    private readonly NPCShootManager shooting = (NPCShootManager)SceneContext.Instance.GetBean<INPCShootManager>();

    public void Dispose() => city.Dispose();

    /// <summary>A policeman with a pistol at spot 0 and a civilian 8 m ahead of it, facing each other, settled.</summary>
    private (NPCManager.NPCContainer Shooter, NPCManager.NPCContainer Target) Pair()
    {
        var at = NpcCity.Spot(0);
        int shooter = city.Npcs.SpawnSmartNPC(NpcCity.Cop, at, Quaternion.Identity);
        int target = city.Npcs.SpawnSmartNPC(NpcCity.Civilian, at + new Vector3(0, 0, 8), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        city.Host.RunFor(1.2);
        return (city.Of(shooter), city.Of(target));
    }

    [Fact]
    public void A_policeman_sees_an_NPC_ahead_and_the_player_but_not_through_a_wall()
    {
        var (shooter, target) = Pair();
        var presenter = shooter.Controller.Presenter!;
        var from = presenter.GetMuzzleProjection();

        Assert.True(shooting.TargetInVision(from, target.Presenter!.GetTransform(), new Vector3(0, 1.3f, 0)));
        var player = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        Assert.True(shooting.TargetInVision(city.Player.GetPlayerPosition() + new Vector3(0, 1.4f, -2f), player, new Vector3(0, 1.2f, 0)));

        var wall = new SceneObject("Wall") { Layer = Layers.Building };
        wall.Transform.Position = from + new Vector3(0, 0, 4);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        city.Host.Step();
        Assert.False(shooting.TargetInVision(from, target.Presenter!.GetTransform(), new Vector3(0, 1.3f, 0)));
    }

    [Fact]
    public void A_policemans_shot_passes_its_own_body_and_hits_the_NPC_ahead()
    {
        var (shooter, target) = Pair();
        var presenter = shooter.Controller.Presenter!;
        var from = presenter.GetMuzzleProjection();
        var pistol = shooter.Controller.CurrentWeapon!;
        int hits = target.HitsTaken;

        shooting.NPCShoot(shooter.NPCID, pistol, presenter.GetWeaponMuzzle(), from, Vector3.Normalize(target.Presenter!.GetTransform().Position + new Vector3(0, 1.3f, 0) - from));

        Assert.Equal(hits + 1, target.HitsTaken);
        Assert.Equal(0, shooter.HitsTaken);
    }
}
