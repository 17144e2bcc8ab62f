using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Npc;
using Overcity.Game.Player.Input;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Container;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Combat;

/// <summary>The player's shooting at the range, through the engine loop: one physics step a frame.</summary>
public sealed class PlayerShootingTests
{
    [Fact]
    public void A_one_step_press_fires_one_shot_at_the_crosshair_target_and_a_block_before_the_muzzle_takes_the_next()
    {
        using var game = new ShootingGame();
        var muzzle = game.Muzzle();
        game.Arm(game.Gun(damage: 20f), muzzle);
        game.Press();
        var hitMark = ((DefaultUIController)SceneContext.Instance.GetBean<IDefaultUIController>()).hitMark;
        Assert.True(hitMark.Color.A > 0.5f, "the hit mark shows");
        game.Host.Step(30);
        Assert.Equal(1, game.Target.HitsTaken);
        Assert.Equal(20f, game.Target.LastDamage, 3);
        Assert.Single(game.Shots);
        Assert.Equal(game.Target.LastHitPosition, game.Shots[0]);
        int crimes = game.Police.CountOf(Criminal.RangeHitEmpty);

        // A block just ahead of the muzzle, below the camera's line: the camera still sees the dummy, the gun hits the block.
        var block = new SceneObject("Block");
        block.Transform.Position = muzzle.Position + muzzle.Forward * 0.4f;
        block.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.1f);
        game.Host.Step(1);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(1, game.Target.HitsTaken);
        Assert.Equal(2, game.Shots.Count);
        Assert.InRange(Vector3.Distance(game.Shots[1], block.Transform.Position), 0f, 0.3f);
        Assert.Equal(crimes + 1, game.Police.CountOf(Criminal.RangeHitEmpty));
        Assert.Equal(TrainingDummy.DefaultMaxHP - 20f, game.Target.HP);
    }

    [Fact]
    public void Held_fire_lands_FireRate_shots_a_second_and_pellets_scatter_over_the_three_side_by_side()
    {
        using var game = new ShootingGame();
        game.Arm(game.Gun(damage: 1f, fireRate: 7f), game.Muzzle());
        game.Press((int)(1f / ShootingGame.Step));
        game.Host.Step(5);
        Assert.InRange(game.Target.HitsTaken, 6, 8);

        game.Host.RunFor(3.5); // every dummy back on its feet, hits forgotten
        game.Arm(game.Gun(damage: 8f, fireRate: 5f, bullets: 8, startScatter: 0.025f), game.Muzzle());
        game.Press((int)(1f / ShootingGame.Step));
        foreach (var name in new[] { "Dummy 30 m Left", "Dummy 30 m", "Dummy 30 m Right" })
            Assert.True(game.Dummy(name).HitsTaken >= 1, name);
    }

    [Fact]
    public void Body_damage_is_Damage_over_BulletsCount_times_the_energy_factor_less_beyond_MaxRange_and_double_on_the_head()
    {
        using var game = new ShootingGame();
        game.Shooting.SetEnergyLevelParameters(2, new EnergyLevelParameters { PlayerDamageMultiplier = 1.5f });
        var muzzle = game.Muzzle();
        game.Arm(game.Gun(damage: 40f, bullets: 1), muzzle);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(60f, game.Target.LastDamage, 3);

        // Beyond the range of 20 m: the fall-off 0.5 ^ (distance / 20) on top.
        game.Arm(game.Gun(damage: 10f, maxRange: 20f, rangeModifier: 0.5f), muzzle);
        game.Press();
        game.Host.Step(30);
        float range = Vector3.Distance(muzzle.Position, game.Target.LastHitPosition);
        Assert.Equal(10f * 1.5f * MathF.Pow(0.5f, range / 20f), game.Target.LastDamage, 2);

        // A dummy placed where the crosshair's line is at head height.
        var ray = game.Camera.GetShootRay();
        float t = (ray.Origin.Y - TrainingDummy.HeadHeight) / -ray.Direction.Y;
        var atHead = ray.Origin + ray.Direction * t;
        var headDummy = TrainingDummy.Create("Head Dummy", new Vector3(atHead.X, 0f, atHead.Z), Quaternion.Identity);
        game.Host.Step(2);
        game.Arm(game.Gun(damage: 10f), muzzle);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(1, headDummy.HitsTaken);
        Assert.Equal(2 * 10f * 1.5f, headDummy.LastDamage, 3);
    }
}
