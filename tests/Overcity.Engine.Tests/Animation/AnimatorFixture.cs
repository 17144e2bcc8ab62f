/*
 * Builds the figure and the clips that the animation tests run on. The constructor walks Bones,
 * makes a scene object for each entry under its parent, and maps the bone to its path in the
 * Avatar, so the animator can find by path the same transforms that BoneMap holds. ArmClip and
 * ArmAngle work as a pair: one poses the right upper arm, the other reads the angle back.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Animation;

/// <summary>A small humanoid: hips, spine, chest, neck, head and a right arm, rest rotations all identity, facing +Z.</summary>
internal sealed class ArmFigure
{
    /// <summary>
    /// Positions are in the figure's space. A parent has to be listed before its children, because
    /// the constructor looks it up among the bones already made.
    /// </summary>
    public static readonly (HumanoidBone Bone, HumanoidBone? Parent, Vector3 RestPosition)[] Bones =
    [
        (HumanoidBone.Hips, null, new(0f, 1f, 0f)),
        (HumanoidBone.Spine, HumanoidBone.Hips, new(0f, 1.1f, 0f)),
        (HumanoidBone.Chest, HumanoidBone.Spine, new(0f, 1.3f, 0f)),
        (HumanoidBone.Neck, HumanoidBone.Chest, new(0f, 1.52f, 0f)),
        (HumanoidBone.Head, HumanoidBone.Neck, new(0f, 1.62f, 0f)),
        (HumanoidBone.RightUpperArm, HumanoidBone.Chest, new(0.2f, 1.46f, 0f)),
        (HumanoidBone.RightLowerArm, HumanoidBone.RightUpperArm, new(0.22f, 1.17f, 0f)),
        (HumanoidBone.RightHand, HumanoidBone.RightLowerArm, new(0.23f, 0.92f, 0f)),
    ];

    public ArmFigure(string name = "Figure", bool withAnimator = true)
    {
        Root = new SceneObject(name);
        Avatar = new Avatar("TestAvatar");
        var made = new Dictionary<HumanoidBone, Transform>();
        foreach (var (bone, parent, rest) in Bones)
        {
            var o = new SceneObject(bone.ToString());
            var p = parent is { } pb ? made[pb] : Root.Transform;
            o.Transform.SetParent(p, keepWorld: false);
            // With identity rest rotations, the local position is simply the difference of two
            // rest positions: the chest at 1.3 under the spine at 1.1 sits 0.2 up.
            o.Transform.LocalPosition = rest - (parent is { } q ? Bones.First(b => b.Bone == q).RestPosition : Vector3.Zero);
            made[bone] = o.Transform;
            Avatar.Map(bone, PathOf(bone));
        }
        BoneMap = made;
        if (withAnimator)
        {
            Animator = Root.AddComponent<Animator>();
            Animator.Avatar = Avatar;
        }
    }

    public SceneObject Root { get; }
    public Avatar Avatar { get; }
    /// <summary>
    /// Stays null when the figure is built with withAnimator: false.
    /// </summary>
    public Animator Animator { get; } = null!;
    public Dictionary<HumanoidBone, Transform> BoneMap { get; }

    public Transform this[HumanoidBone bone] => BoneMap[bone];

    /// <summary>
    /// Recurses up to the hips, so Chest gives "Hips/Spine/Chest". The root object's name is not
    /// part of the path.
    /// </summary>
    public static string PathOf(HumanoidBone bone)
    {
        var def = Bones.First(b => b.Bone == bone);
        return def.Parent is { } p ? PathOf(p) + "/" + bone : bone.ToString();
    }

    /// <summary>A clip holding the right upper arm raised sideways by <paramref name="degrees"/> about Z.</summary>
    public static AnimationClip ArmClip(string name, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).BoneRotation(HumanoidBone.RightUpperArm, null, null, Curve.Constant(degrees));

    /// <summary>
    /// Measured from identity, which is the arm's rest rotation, so the result is the raise itself.
    /// </summary>
    public float ArmAngle => Rotations.Angle(this[HumanoidBone.RightUpperArm].LocalRotation, Quaternion.Identity);
}
