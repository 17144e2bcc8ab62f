/*
 * Checks the authored humanoid content against what the fight code relies on, without stepping the
 * engine. One test registers the content in a headless host, gathers the melee records from both
 * weapon databases and checks each record's moves, then the animator controller's parameters,
 * layer and override slots. The warning check comes last so that it covers the lookups before it.
 */
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Content.Tests.Player.Humanoid;

public class HumanoidContentTests
{
    [Fact]
    public void Every_authored_melee_record_has_timed_moves_of_its_kind_and_the_controller_has_what_the_steps_set()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        // Entities that don't implement IMeleeWeaponInfo drop out here; the fist and count checks
        // below keep the loop from passing on an empty or partial list.
        var records = assets.GetAll<WeaponDatabase>().SelectMany(d => d.GetEntities()).OfType<IMeleeWeaponInfo>()
            .Concat(assets.GetAll<NPCWeaponDatabase>().SelectMany(d => d.GetEntities()).OfType<IMeleeWeaponInfo>()).ToList();

        Assert.Contains(records, r => ((IInfo)r).GetName() == "NPCWeapon/Fist");
        Assert.True(records.Count >= 11, $"{records.Count} melee records");
        foreach (var record in records)
        {
            var name = ((IInfo)record).GetName();
            var moves = record.GetMeleeFightMoveInfos();
            Assert.True(moves.Count > 0, $"{name} has no move");
            // The name decides first and the damage type second: an NPCWeapon/ record must punch
            // whatever its damage type, and the others split into slashes and swings.
            var kind = name.StartsWith("NPCWeapon/", StringComparison.Ordinal) ? HumanoidContent.Punches
                : record.DmgType == Game.World.DamageType.Slice ? HumanoidContent.Slashes : HumanoidContent.Swings;
            Assert.Equal(kind.Select(HumanoidContent.MoveName), moves.Select(m => m.Name));
            foreach (var move in moves)
            {
                Assert.NotNull(move.HitAnimation);
                Assert.NotNull(move.IdleAnimation);
                // A move whose animation ends at 0.8 s must therefore hit between 0.1 and 0.75 s.
                Assert.InRange(move.GetHitTime(), 0.1f, move.GetAnimationEndTime() - 0.05f);
                Assert.InRange(move.MoveShift, 0.6f, 2f);
            }
        }

        var controller = assets.Get<AnimationController>(HumanoidContent.Controller);
        foreach (var parameter in new[] { "Forward", "Side", "OnGround", "Jump", "JumpLeg", "Aim", "Fight", "HitID", "Hit", "MeleeAttackSpeed" })
            Assert.Contains(controller.Parameters, p => p.Name == parameter);
        Assert.Contains(controller.Layers, l => l.Name == HumanoidFightController.WeaponLayerName);
        var overrides = new OverrideController(controller);
        foreach (var slot in new[] { HumanoidFightController.IdleSlot, HumanoidFightController.StepHitSlot, HumanoidFightController.StraightHitSlot })
            Assert.True(overrides.HasSlot(slot), slot);
        Assert.Empty(host.Captured.Warnings);
    }
}
