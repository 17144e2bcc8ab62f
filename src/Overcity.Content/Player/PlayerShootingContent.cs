using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras.Shooting;

namespace Overcity.Content.Player;

/// <summary>The player's shooting service of a mission.</summary>
public static class PlayerShootingContent
{
    /// <summary>
    /// What a shot ray meets: not the player's own body or ragdoll, triggers, projectiles in flight, water, the UI, the
    /// far layer, previews, the map world or the signals' barriers.
    /// </summary>
    public static readonly int ShootLayerMask = Layers.AllMask & ~Layers.StopMask & ~Layers.Mask(Layers.Player, Layers.PlayerRagdoll, Layers.Trigger, Layers.IgnoreRaycast,
        Layers.Projectile, Layers.Water, Layers.Ui, Layers.Far, Layers.Preview, Layers.Map);
    public const string DustHitEffect = "Hit/Dust";

    /// <summary>The service on a preset object of its own, inactive, for the mission's scene context.</summary>
    public static SceneObject Add(SceneBuilder b)
    {
        var o = b.Create("Player Shooting");
        o.SetActive(false);
        var shooting = o.AddComponent<PlayerShootManager>();
        shooting.shootLayerMask = ShootLayerMask;
        shooting.dustHitEffectType = DustHitEffect;
        return o;
    }
}
