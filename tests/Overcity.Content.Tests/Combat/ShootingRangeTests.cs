/*
 * Checks the shooting range inside the running city. One test starts the city, looks up the
 * range's targets among the live NPCs, teleports the player to the firing point and casts the
 * camera's shoot ray. The teleport has to come before the ray, because the ray starts from
 * wherever the camera then is.
 */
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
    public void The_ranges_targets_are_live_NPCs_and_from_the_tower_the_crosshair_lies_on_the_30_m_one()
    {
        using var host = new HeadlessHost(0.02f);
        CityGame.Start(host);
        var npcs = SceneContext.Instance.GetBean<INPCManager>();
        var range = ShootingRangeTargets.Find(host.Runtime)!;
        // The count follows the distance table, so a new distance needs no edit here; a target of
        // another sort does.
        Assert.Equal(ShootingRange.DummyDistances.Length + 3, range.Ids.Count);
        Assert.All(range.Ids, t => Assert.True(npcs.IsContainsID(t.Value), t.Key));

        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(
            ShootingRange.FiringPoint + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        // At 0.02 s a frame this is 50 frames for body and camera to settle before the ray is
        // read.
        host.RunFor(1.0);
        var ray = SceneContext.Instance.GetBean<ICameraManager>().GetShootRay();
        Assert.True(PhysicsWorld.Of(host.Runtime).Raycast(ray.Origin, ray.Direction, out var hit, 100f, CameraRigContent.FocusLayerMask));
        int target = range.IdOf("Dummy 30 m");
        Assert.True(target == RuntimeIds.IdOf(hit.Collider.Transform), $"{hit.Collider.Object.Name} at {hit.Point} from {ray.Origin}");
    }
}
