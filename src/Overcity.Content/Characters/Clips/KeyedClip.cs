using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;

namespace Overcity.Content.Characters.Clips;

/// <summary>One still of a clip: where it falls as a fraction of the clip's length, and the pose.</summary>
public readonly record struct Still(float At, Pose Pose);

/// <summary>
/// Clips from a few stills: every bone a still names gets a curve per axis it moves on, through the stills at their
/// times with smooth tangents (<see cref="CharacterAnimations.Smooth"/>), so a clip reads as the handful of poses a
/// player sees. The hips' travel (metres over the clip, x sideways and z forward) and turn (degrees of yaw) are straight
/// lines: the root motion a body on them moves by.
/// </summary>
public static class KeyedClip
{
    /// <summary>A loop through evenly spaced stills, closed on the first.</summary>
    public static AnimationClip Loop(string name, float length, Vector2 travel, params Pose[] stills)
    {
        var keys = new Still[stills.Length];
        for (int i = 0; i < stills.Length; i++) keys[i] = new Still((float)i / stills.Length, stills[i]);
        return Build(name, length, loop: true, keys, travel);
    }

    /// <summary>A loop standing in place.</summary>
    public static AnimationClip Loop(string name, float length, params Pose[] stills) => Loop(name, length, Vector2.Zero, stills);

    /// <summary>A one-shot clip through stills at the fractions given.</summary>
    public static AnimationClip Once(string name, float length, params Still[] keys) => Build(name, length, loop: false, keys);

    public static AnimationClip Build(string name, float length, bool loop, IReadOnlyList<Still> keys, Vector2 travel = default, float turn = 0f)
    {
        if (keys.Count == 0) throw new ArgumentException($"clip {name} has no stills", nameof(keys));
        var stills = keys.ToList();
        if (loop && stills[^1].At < 1f) stills.Add(new Still(1f, stills[0].Pose));
        else if (stills.Count == 1) stills.Add(new Still(1f, stills[0].Pose));

        var clip = new AnimationClip(name, length, loop);
        var bones = stills.SelectMany(s => s.Pose.Bones).Distinct().OrderBy(b => b);
        foreach (var bone in bones)
        {
            var axes = new Curve?[3];
            for (int axis = 0; axis < 3; axis++)
            {
                if (stills.All(s => s.Pose[bone][axis] == 0f)) continue;
                axes[axis] = Through(stills, length, loop, s => s.Pose[bone][axis]);
            }
            if (bone == HumanoidBone.Hips && turn != 0f) axes[1] = Curve.Linear(0f, 0f, length, turn);
            clip.BoneRotation(bone, axes[0], axes[1], axes[2]);
        }
        if (turn != 0f && !stills.Any(s => s.Pose.Bones.Contains(HumanoidBone.Hips)))
            clip.BoneRotation(HumanoidBone.Hips, null, Curve.Linear(0f, 0f, length, turn), null);

        bool bobs = stills.Any(s => s.Pose.Height != Pose.StandingHeight);
        if (bobs || travel != Vector2.Zero)
        {
            clip.HipsPosition(
                travel.X != 0f ? Curve.Linear(0f, 0f, length, travel.X) : null,
                bobs ? Through(stills, length, loop, s => s.Pose.Height) : null,
                travel.Y != 0f ? Curve.Linear(0f, 0f, length, travel.Y) : null);
        }
        return clip;
    }

    private static Curve Through(List<Still> stills, float length, bool loop, Func<Still, float> value)
    {
        var pairs = new float[stills.Count * 2];
        for (int i = 0; i < stills.Count; i++)
        {
            pairs[2 * i] = stills[i].At * length;
            pairs[2 * i + 1] = value(stills[i]);
        }
        return CharacterAnimations.Smooth(pairs, loop);
    }
}
