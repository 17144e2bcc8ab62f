using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Content.Combat;
using Overcity.Content.Tests.City;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Combat;

public sealed class ShootingRangeTests
{
    [Fact]
    public void The_ranges_dummies_are_live_NPCs_and_from_the_tower_the_crosshair_lies_on_the_30_m_dummy()
    {
        using var host = new HeadlessHost(0.02f);
        CityGame.Start(host);
        var npcs = (StandInNPCManager)SceneContext.Instance.GetBean<INPCManager>();
        Assert.Equal(ShootingRange.DummyDistances.Length + 3, npcs.Dummies.Count);
        Assert.All(npcs.Dummies, d => Assert.True(npcs.IsContainsID(d.ID), d.Object.Name));

        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(
            ShootingRange.FiringPoint + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        host.RunFor(1.0);
        var ray = SceneContext.Instance.GetBean<ICameraManager>().GetShootRay();
        Assert.True(PhysicsWorld.Of(host.Runtime).Raycast(ray.Origin, ray.Direction, out var hit, 100f, CameraRigContent.FocusLayerMask));
        var target = npcs.Dummies.Single(d => d.Object.Name == "Dummy 30 m");
        Assert.True(target.ID == RuntimeIds.IdOf(hit.Collider.Transform), $"{hit.Collider.Object.Name} at {hit.Point} from {ray.Origin}");
    }
}
