using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Data.Records;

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

/// <summary>The firing line of the mission (development builds): three policemen shoot at the player until the next press.</summary>
public sealed class NpcFiringLineInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    [Fact]
    public void Three_policemen_twenty_metres_ahead_shoot_at_the_player_with_pistol_shotgun_and_launcher_until_the_next_press()
    {
        var line = SceneContext.Instance.GetBean<Overcity.Content.Npc.NpcFiringLine>();
        var shooting = (NPCShootManager)SceneContext.Instance.GetBean<INPCShootManager>();
        float hp = city.Player.GetPlayerHP();
        line.Press();

        Assert.Equal(3, line.Shooters.Count);
        var player = city.Player.GetPlayerPosition();
        Assert.All(line.Shooters, id =>
        {
            var at = city.Of(id).Presenter!.GetTransform().Position;
            Assert.Equal(NPCManager.NPCState.Smart, city.Of(id).CurrentState);
            Assert.InRange(new Vector2(at.X - player.X, at.Z - player.Z).Length(), 19.5f, 21f);
        });
        Assert.Equal([WeaponType.Range, WeaponType.Range, WeaponType.Projectile], line.Shooters.Select(id => city.Of(id).Controller.CurrentWeapon!.Weapon!.WeaponType));

        int launched = 0;
        // The launcher fires once every 3.3 s of game time, the first time once the game has run that long.
        for (int f = 0; f < (int)(5f / NpcCity.Step); f++)
        {
            city.Host.Step();
            launched = Math.Max(launched, shooting.Projectiles.Count);
        }
        Assert.True(shooting.BulletQueries > 0, "no bullet was fired");
        Assert.True(launched > 0 || line.Shooters.Any(id => city.Of(id).Controller.CurrentWeapon!.CartridgeAmmo == 0), "no rocket was fired");
        Assert.True(city.Player.GetPlayerHP() < hp, $"the player still has {city.Player.GetPlayerHP()} of {hp}");

        line.Press();
        Assert.False(line.Firing);
        city.Host.RunFor(0.1);
        int bullets = shooting.BulletQueries;
        city.Host.RunFor(2);
        Assert.Equal(bullets, shooting.BulletQueries);
    }
}
