using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Cameras;

namespace Overcity.Game.Data.Records;

/// <summary>
/// The hand inverse-kinematics settings of a ranged weapon. A copy (<see cref="DeepCopy"/>) takes a limiter of its
/// own, so a copied record's aim cone can be changed without touching the original's.
/// </summary>
public sealed class WeaponIKSettings : IAssetWithReferences, IDeepCopy
{
    public const float DefaultIKRecoilShift = 0.1f;

    private AssetRef<Template> ikPointsPrefab;
    private float scatterIKWeightCurveLength = -1f;

    /// <summary>The name of the body bone that carries the weapon's IK points.</summary>
    public string IKParent { get; init; } = "";
    /// <summary>The IK points template lent from the pool while the weapon is held.</summary>
    public AssetRef<Template> IKPointsPrefab { get => ikPointsPrefab; init => ikPointsPrefab = value; }
    /// <summary>How far the weapon pivot is pulled back along its forward direction right after a shot.</summary>
    public float IKRecoilShift { get; init; } = DefaultIKRecoilShift;
    /// <summary>How far the aim may turn the weapon from the body's facing; none leaves it free.</summary>
    public RotateLimiter? RotationLimiter { get; init; }
    public Curve? ReloadLeftHandIKWeightCurve { get; init; }
    /// <summary>Over the time since the last shot: weights the recoil shift and the aim's scatter.</summary>
    public Curve? ScatterIKWeightCurve { get; init; }

    /// <summary>
    /// The time of the scatter curve's last key, or 0 without a curve or keys. It is read once and then kept,
    /// so a later change of the curve does not move it.
    /// </summary>
    public float GetScatterIKWeightCurveLength()
    {
        if (ScatterIKWeightCurve is null || ScatterIKWeightCurve.Length == 0) return 0f;
        if (scatterIKWeightCurveLength > 0f) return scatterIKWeightCurveLength;
        scatterIKWeightCurveLength = ScatterIKWeightCurve.LastKey.Time;
        return scatterIKWeightCurveLength;
    }

    public void ResolveReferences(AssetRegistry assets) => ikPointsPrefab.TryResolve(assets);

    public WeaponIKSettings Copy() => new()
    {
        IKParent = IKParent, ikPointsPrefab = ikPointsPrefab, IKRecoilShift = IKRecoilShift, RotationLimiter = RotationLimiter?.Clone(),
        ReloadLeftHandIKWeightCurve = ReloadLeftHandIKWeightCurve, ScatterIKWeightCurve = ScatterIKWeightCurve,
    };

    object IDeepCopy.DeepCopy() => Copy();
}
