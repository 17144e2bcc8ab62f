using System.Numerics;
using Overcity.Engine.Animation;
using static Overcity.Engine.Animation.HumanoidBone;

namespace Overcity.Content.Characters.Clips;

public enum Side { Left, Right }

/// <summary>
/// One still of the humanoid: Euler degrees per bone (the rig's rest is all zeros, so an unnamed bone stands at rest)
/// and the hips' height above the ground. Poses are values: every method gives a new pose, so a clip's stills are
/// written as small changes of a few shared ones.
/// <para>Angles in body terms, for a figure facing +Z: a positive <c>raise</c> or <c>hip</c> swings the limb forward,
/// <c>spread</c> takes it out sideways, <c>elbow</c> and <c>knee</c> bend the joint the way it bends, <c>lean</c>
/// tips the trunk forward, <c>turn</c> twists toward the figure's right.</para>
/// </summary>
public sealed class Pose
{
    public const float StandingHeight = 1f;

    private readonly Dictionary<HumanoidBone, Vector3> angles;

    private Pose(Dictionary<HumanoidBone, Vector3> angles, float height)
    {
        this.angles = angles;
        Height = height;
    }

    /// <summary>The rig's rest: upright, arms hanging.</summary>
    public static readonly Pose Rest = new([], StandingHeight);

    /// <summary>Metres from the ground to the hips (1 standing).</summary>
    public float Height { get; }

    public IEnumerable<HumanoidBone> Bones => angles.Keys;

    public Vector3 this[HumanoidBone bone] => angles.GetValueOrDefault(bone);

    /// <summary>The bone's angles set outright.</summary>
    public Pose Set(HumanoidBone bone, float x = 0f, float y = 0f, float z = 0f)
    {
        var copy = new Dictionary<HumanoidBone, Vector3>(angles) { [bone] = new(x, y, z) };
        return new Pose(copy, Height);
    }

    /// <summary>The bone's angles added to what it has.</summary>
    public Pose Add(HumanoidBone bone, float x = 0f, float y = 0f, float z = 0f)
    {
        var a = this[bone];
        return Set(bone, a.X + x, a.Y + y, a.Z + z);
    }

    /// <summary>The bones <paramref name="over"/> names, taken from it; the rest kept.</summary>
    public Pose With(Pose over)
    {
        var copy = new Dictionary<HumanoidBone, Vector3>(angles);
        foreach (var (bone, a) in over.angles) copy[bone] = a;
        return new Pose(copy, Height);
    }

    public Pose At(float height) => new(angles, height);

    /// <summary>Hips lowered by <paramref name="metres"/>, a bob or a crouch.</summary>
    public Pose Lower(float metres) => new(angles, Height - metres);

    /// <summary>
    /// An arm: <paramref name="twist"/> turns the whole arm about the vertical toward the chest; <paramref name="inward"/>
    /// swings the forearm toward the body's middle before the elbow bends it forward (hands on the hips, arms crossed).
    /// </summary>
    public Pose Arm(Side side, float raise = 0f, float spread = 0f, float elbow = 0f, float twist = 0f, float wrist = 0f, float inward = 0f)
    {
        float s = side == Side.Left ? -1f : 1f;
        // Y turns the arm about the vertical: inward (toward the chest) is +Y for the left arm, -Y for the right.
        return Set(side == Side.Left ? LeftUpperArm : RightUpperArm, -raise, -s * twist, s * spread)
            .Set(side == Side.Left ? LeftLowerArm : RightLowerArm, -elbow, 0f, -s * inward)
            .Set(side == Side.Left ? LeftHand : RightHand, wrist);
    }

    public Pose Leg(Side side, float hip = 0f, float knee = 0f, float ankle = 0f, float spread = 0f)
    {
        float s = side == Side.Left ? -1f : 1f;
        return Set(side == Side.Left ? LeftUpperLeg : RightUpperLeg, -hip, 0f, s * spread)
            .Set(side == Side.Left ? LeftLowerLeg : RightLowerLeg, knee)
            .Set(side == Side.Left ? LeftFoot : RightFoot, ankle);
    }

    public Pose Arms(float raise = 0f, float spread = 0f, float elbow = 0f, float twist = 0f, float inward = 0f) =>
        Arm(Side.Left, raise, spread, elbow, twist, inward: inward).Arm(Side.Right, raise, spread, elbow, twist, inward: inward);

    public Pose Legs(float hip = 0f, float knee = 0f, float ankle = 0f, float spread = 0f) =>
        Leg(Side.Left, hip, knee, ankle, spread).Leg(Side.Right, hip, knee, ankle, spread);

    /// <summary>The trunk: the spine and chest share the lean and the turn, the chest tips sideways by <paramref name="tilt"/>.</summary>
    public Pose Trunk(float lean = 0f, float turn = 0f, float tilt = 0f) =>
        Set(Spine, lean * 0.5f, turn * 0.5f, 0f).Set(Chest, lean * 0.5f, turn * 0.5f, -tilt);

    public Pose Look(float down = 0f, float turn = 0f, float tilt = 0f) => Set(Head, down, turn, -tilt).Set(Neck, down * 0.3f);

    /// <summary>The whole body pitched (positive tips it onto its chest) and rolled, about the hips.</summary>
    public Pose Body(float pitch = 0f, float roll = 0f) => Set(Hips, pitch, 0f, -roll);

    /// <summary>The same pose seen in a mirror across the figure's middle: left and right swapped, turns reversed.</summary>
    public Pose Mirror()
    {
        var copy = new Dictionary<HumanoidBone, Vector3>();
        foreach (var (bone, a) in angles) copy[Opposite(bone)] = new(a.X, -a.Y, -a.Z);
        return new Pose(copy, Height);
    }

    public static HumanoidBone Opposite(HumanoidBone bone)
    {
        var name = bone.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return HumanoidBones.Parse("Right" + name[4..]);
        if (name.StartsWith("Right", StringComparison.Ordinal)) return HumanoidBones.Parse("Left" + name[5..]);
        return bone;
    }

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var copy = new Dictionary<HumanoidBone, Vector3>();
        foreach (var bone in a.Bones.Union(b.Bones)) copy[bone] = Vector3.Lerp(a[bone], b[bone], t);
        return new Pose(copy, a.Height + (b.Height - a.Height) * t);
    }
}
