using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Assets;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Player.Humanoid;

/// <summary>
/// One authored melee move: the clip that strikes and the guard it holds meanwhile, when in the clip the blow lands and
/// the move ends (fractions of the hit clip), how near the target must be, and the point of the body that strikes.
/// An asset ("Melee/Moves/..."); melee weapon records name theirs.
/// </summary>
public sealed class MeleeFightMoveInfo : IAssetWithReferences
{
    public const string MissingHitAnimationError = "HitAnimation not set!!! :";
    public const float DefaultHitTimePercent = 0.5f, DefaultAnimationTimePercent = 0.9f;

    private AssetRef<AnimationClip> hitAnimation;
    private AssetRef<AnimationClip> idleAnimation;

    public MeleeFightMoveInfo(string name) => Name = string.IsNullOrEmpty(name) ? throw new ArgumentException("a melee move needs a name", nameof(name)) : name;

    public string Name { get; }
    /// <summary>Authored for the fighting's callers; no fighting step reads it.</summary>
    public MinMaxPair MoveTimeInterval { get; init; }
    /// <summary>Authored for the fighting's callers; no fighting step reads it.</summary>
    public float MoveAngle { get; init; }
    /// <summary>Fraction of the hit clip at which the blow lands.</summary>
    public float HitTimePercent { get; init; } = DefaultHitTimePercent;
    /// <summary>Fraction of the hit clip after which the move ends.</summary>
    public float AnimationTimePercent { get; init; } = DefaultAnimationTimePercent;
    /// <summary>The striking distance (m): the body strikes from within half a metre short of it.</summary>
    public float MoveShift { get; init; }
    public AssetRef<AnimationClip> HitClip { get => hitAnimation; init => hitAnimation = value; }
    public AssetRef<AnimationClip> IdleClip { get => idleAnimation; init => idleAnimation = value; }
    public HumanoidBone AttackBone { get; init; } = HumanoidBone.RightHand;
    /// <summary>The striking point from the bone's position, in the bone's rotation.</summary>
    public Vector3 AttackBoneOffset { get; init; }

    public AnimationClip? HitAnimation => hitAnimation.ValueOrNull;
    public AnimationClip? IdleAnimation => idleAnimation.ValueOrNull;

    public float GetMinShiftTime() => MoveTimeInterval.Min;
    public float GetMaxShiftTime() => MoveTimeInterval.Max;
    public float GetAngle() => MoveAngle;
    public float GetHitTimePercent() => HitTimePercent;
    public float GetShift() => MoveShift;
    public HumanoidBone GetAttackBone() => AttackBone;
    public Vector3 GetAttackBoneOffset() => AttackBoneOffset;

    /// <summary>Seconds into the hit clip at which the blow lands; 0, with an error logged, when the move has no hit clip.</summary>
    public float GetHitTime() => HitClipLength() * HitTimePercent;

    /// <summary>Seconds into the hit clip at which the move ends; 0, with an error logged, when the move has no hit clip.</summary>
    public float GetAnimationEndTime() => HitClipLength() * AnimationTimePercent;

    private float HitClipLength()
    {
        if (HitAnimation is { } clip) return clip.Length;
        Log.Error(MissingHitAnimationError + Name);
        return 0f;
    }

    /// <summary>Clips are optional art here: a missing one leaves the move without it, which the move reports when played.</summary>
    public void ResolveReferences(AssetRegistry assets)
    {
        hitAnimation.TryResolve(assets);
        idleAnimation.TryResolve(assets);
    }

    public override string ToString() => $"melee move \"{Name}\"";
}
