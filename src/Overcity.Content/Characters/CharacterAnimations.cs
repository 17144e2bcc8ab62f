using Overcity.Engine;
using Overcity.Engine.Animation;
using static Overcity.Engine.Animation.AnimatedProperty;
using static Overcity.Engine.Animation.HumanoidBone;

namespace Overcity.Content.Characters;

/// <summary>
/// The first clips of the humanoid and of UI panels, written as key tables (time, value pairs per bone axis) rather
/// than as code: idle, walk and run (blended forward by "MoveSpeed"), a wave, and a panel's "pop in". The humanoid's
/// controller plays them: idle and locomotion by the bool "Walking", the wave from any state on the trigger "Wave".
/// Angles are degrees about the bone's own axes (X bends forward and back, Z sideways); the rig's rest is all zeros.
/// </summary>
public static class CharacterAnimations
{
    public const string Idle = "Characters/Clips/Idle";
    public const string Walk = "Characters/Clips/Walk";
    public const string Run = "Characters/Clips/Run";
    public const string Wave = "Characters/Clips/Wave";
    public const string PopIn = "Ui/Clips/PopIn";
    public const string HumanoidController = "Characters/HumanoidController";
    public const string PanelController = "Ui/PanelController";

    /// <summary>Metres per second the walk and the run cover: the blend thresholds of "MoveSpeed".</summary>
    public const float WalkSpeed = 1.4f, RunSpeed = 3.5f;
    public const float WalkLength = 1.1f, RunLength = 0.72f;

    /// <summary>One curve of a clip: the bone (or, for UI, the path "" of the panel itself), property, component and keys.</summary>
    public readonly record struct KeyRow(HumanoidBone Bone, AnimatedProperty Property, int Component, float[] Keys);

    private static KeyRow B(HumanoidBone bone, int axis, params float[] keys) => new(bone, BoneRotation, axis, keys);
    private static KeyRow Hips(int axis, params float[] keys) => new(HumanoidBone.Hips, HipsPosition, axis, keys);
    private static KeyRow Ui(AnimatedProperty property, int component, params float[] keys) => new(LastBone, property, component, keys);

    private const int X = 0, Y = 1, Z = 2;

    public static readonly KeyRow[] IdleKeys =
    [
        B(Chest, X, 0, 0, 1.2f, 2.5f, 2.4f, 0),
        B(Neck, X, 0, 0, 1.2f, -1.5f, 2.4f, 0),
        B(LeftUpperArm, Z, 0, -4, 1.2f, -6, 2.4f, -4),
        B(RightUpperArm, Z, 0, 4, 1.2f, 6, 2.4f, 4),
        B(LeftLowerArm, X, 0, -8, 2.4f, -8),
        B(RightLowerArm, X, 0, -8, 2.4f, -8),
        Hips(Y, 0, 1f, 1.2f, 0.99f, 2.4f, 1f),
    ];

    private static KeyRow[] Stride(float length, float travel, float leg, float knee, float arm, float bob, float lean)
    {
        float q = length / 4, h = length / 2, t = 3 * length / 4;
        return
        [
            B(LeftUpperLeg, X, 0, -leg, h, leg, length, -leg),
            B(RightUpperLeg, X, 0, leg, h, -leg, length, leg),
            B(LeftLowerLeg, X, 0, 0, q, knee, h, 5, t, 0, length, 0),
            B(RightLowerLeg, X, 0, 5, q, 0, h, 0, t, knee, length, 5),
            B(LeftUpperArm, X, 0, arm, h, -arm, length, arm),
            B(RightUpperArm, X, 0, -arm, h, arm, length, -arm),
            B(LeftUpperArm, Z, 0, -5, length, -5),
            B(RightUpperArm, Z, 0, 5, length, 5),
            B(LeftLowerArm, X, 0, -15, h, -25, length, -15),
            B(RightLowerArm, X, 0, -25, h, -15, length, -25),
            B(Spine, X, 0, lean, length, lean),
            B(Chest, Y, 0, -4, h, 4, length, -4),
            Hips(Y, 0, 1f, q, 1f - bob, h, 1f, t, 1f - bob, length, 1f),
            Hips(Z, 0, 0, length, travel),
        ];
    }

    public static readonly KeyRow[] WalkKeys = Stride(WalkLength, WalkSpeed * WalkLength, leg: 24, knee: 45, arm: 18, bob: 0.03f, lean: 2);
    public static readonly KeyRow[] RunKeys = Stride(RunLength, RunSpeed * RunLength, leg: 42, knee: 85, arm: 40, bob: 0.06f, lean: 10);

    public static readonly KeyRow[] WaveKeys =
    [
        B(RightUpperArm, Z, 0, 0, 0.3f, 150, 1.5f, 150, 1.8f, 0),
        B(RightLowerArm, Z, 0, 0, 0.3f, 10, 0.6f, 40, 0.9f, 5, 1.2f, 40, 1.5f, 10, 1.8f, 0),
        B(Head, Z, 0, 0, 0.5f, -6, 1.5f, -6, 1.8f, 0),
        B(LeftUpperArm, Z, 0, -4, 1.8f, -4),
    ];

    public const float WaveLength = 1.8f, PopLength = 0.3f;

    public static readonly KeyRow[] PopKeys =
    [
        Ui(UiScale, 0, 0, 0, PopLength, 1),
        Ui(UiScale, 1, 0, 0, PopLength, 1),
        Ui(CanvasGroupAlpha, 0, 0, 0, PopLength, 1),
    ];

    /// <summary>A clip from key rows: each row's keys are (time, value) pairs joined by smooth tangents.</summary>
    public static AnimationClip Build(string name, float length, bool loop, KeyRow[] rows)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var group in rows.GroupBy(r => (r.Bone, r.Property)))
        {
            int count = ClipCurve.ComponentCount(group.Key.Property);
            var curves = new Curve?[count];
            // The hips' horizontal travel is the root motion: a straight line, so a figure on it moves at one speed.
            foreach (var row in group)
                curves[row.Component] = group.Key.Property == HipsPosition && row.Component != 1 ? Linear(row.Keys) : Smooth(row.Keys, loop);
            switch (group.Key.Property)
            {
                case BoneRotation: clip.BoneRotation(group.Key.Bone, curves[0], curves[1], curves[2]); break;
                case HipsPosition: clip.HipsPosition(curves[0], curves[1], curves[2]); break;
                default: clip.Animate("", group.Key.Property, curves); break;
            }
        }
        return clip;
    }

    /// <summary>
    /// Keys through (time, value) pairs with tangents from the neighbours (flat at the ends of a one-shot clip, shared
    /// across the seam of a loop), so a stride has no corner at its turn.
    /// </summary>
    public static Curve Smooth(float[] pairs, bool loop)
    {
        if (pairs.Length < 2 || pairs.Length % 2 != 0) throw new ArgumentException($"keys come in (time, value) pairs, not {pairs.Length} numbers", nameof(pairs));
        int n = pairs.Length / 2;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float t = pairs[2 * i], v = pairs[2 * i + 1];
            float slope;
            if (i > 0 && i < n - 1) slope = (pairs[2 * i + 3] - pairs[2 * i - 1]) / (pairs[2 * i + 2] - pairs[2 * i - 2]);
            else if (loop && n > 2)
            {
                // The seam: the slope from the second-last key round to the second.
                float span = pairs[2] - pairs[0] + (pairs[2 * n - 2] - pairs[2 * n - 4]);
                slope = (pairs[3] - pairs[2 * n - 3]) / span;
            }
            else slope = 0f;
            keys[i] = new Keyframe(t, v, slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>A straight line's keys (root travel): the same slope at both ends.</summary>
    private static Curve Linear(float[] pairs) => Curve.Linear(pairs[0], pairs[1], pairs[^2], pairs[^1]);

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var idle = assets.Register(Idle, Build("Idle", 2.4f, true, IdleKeys));
        var walk = assets.Register(Walk, Build("Walk", WalkLength, true, WalkKeys));
        var run = assets.Register(Run, Build("Run", RunLength, true, RunKeys));
        var wave = assets.Register(Wave, Build("Wave", WaveLength, false, WaveKeys));
        var pop = assets.Register(PopIn, Build("PopIn", PopLength, false, PopKeys));

        var humanoid = new AnimationController(HumanoidController).AddFloat("MoveSpeed", WalkSpeed).AddBool("Walking").AddTrigger("Wave");
        var layer = humanoid.AddLayer("Base Layer", ikPass: true);
        var rest = layer.AddState("Idle", idle).WithTag("Idle");
        var moving = layer.AddBlendState("Locomotion", "MoveSpeed").WithTag("Moving");
        moving.Blend!.Add(WalkSpeed, walk).Add(RunSpeed, run);
        var waving = layer.AddState("Wave", wave).WithTag("Gesture");
        rest.AddTransition(moving, 0.2f).When("Walking", ConditionMode.If);
        moving.AddTransition(rest, 0.25f).When("Walking", ConditionMode.IfNot);
        layer.AddAnyStateTransition(waving, 0.25f).When("Wave", ConditionMode.If);
        waving.AddTransition(rest, 0.3f).AtExitTime(0.9f);
        assets.Register(HumanoidController, humanoid);

        var panel = new AnimationController(PanelController);
        panel.AddLayer("Base Layer").AddState("PopIn", pop);
        assets.Register(PanelController, panel);
    }
}
