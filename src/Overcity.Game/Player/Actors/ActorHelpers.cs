using System.Numerics;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World;

namespace Overcity.Game.Player.Actors;

/// <summary>How the actors read the move channels.</summary>
public static class ActorInput
{
    /// <summary>A move value whose magnitude is below this counts as 0.</summary>
    public const float DeadZone = 0.01f;

    public static float ApplyDeadZone(float value) => MathF.Abs(value) < DeadZone ? 0f : value;
}

/// <summary>The contract answers that every on-foot actor gives from the body it took (none before its first play).</summary>
public static class ActorBody
{
    public static Vector3 PositionOf(IPlayerPresenter? presenter) => presenter?.GetTransform().Position ?? Vector3.Zero;
    public static Quaternion RotationOf(IPlayerPresenter? presenter) => presenter?.GetTransform().Rotation ?? Quaternion.Identity;
    public static float SpeedOf(IPlayerPresenter? presenter) => presenter?.GetRigidbody()?.Velocity.Length() ?? 0f;

    /// <summary>Puts the body there; false when there is no body yet.</summary>
    public static bool Teleport(IPlayerPresenter? presenter, Vector3 pos, Quaternion rot)
    {
        if (presenter is null) return false;
        if (presenter.GetRigidbody() is { } body) body.Teleport(pos, rot);
        else presenter.GetTransform().SetPositionAndRotation(pos, rot);
        return true;
    }
}

/// <summary>How the player's body answers a hit, whichever actor holds it.</summary>
public static class ActorHits
{
    /// <summary>The sound of a strike on the body: blades and blunt blows, bullets; none for other hits, which do not bleed either.</summary>
    public static string? BodySound(DamageType type) => type switch
    {
        DamageType.Blunt or DamageType.Slice => SoundType.HitMeleeBody,
        DamageType.Bullet => SoundType.HitBulletBody,
        _ => null,
    };
}
