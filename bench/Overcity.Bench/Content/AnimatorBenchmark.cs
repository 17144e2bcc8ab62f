/*
 * Measures 200 animated figures stepped by the engine against a bare loop over the same clips'
 * curves. Setup fills one headless host with figures split by index: even ones walk, odd ones are
 * put into the fade. AnimatorFrame steps that host, while PlainSamplingLoop leaves it alone,
 * keeping its own clock and choosing clip pairs by the same even-odd split. Sample does the loop's
 * work, adding one weighted clip into a pose array.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Characters;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Bench.Content;

/// <summary>
/// One frame of 200 humanoid animators on bare skeletons: half walking by the walk-run blend, half in a cross-fade
/// from idle to the wave, ten of them reaching with a hand by IK. The baseline samples the same clips' keys at the
/// same times and sums them by the same weights into per-figure pose arrays in a plain loop, writing no transforms.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmark
{
    public const int Figures = 200, Reaching = 10;

    private HeadlessHost host = null!;
    private AnimationClip[] walkPair = null!, fadePair = null!;
    private Vector4[][] poses = null!;
    private double time;

    private sealed class Reach : Component, IIKPassReceiver
    {
        public Animator Animator = null!;

        public void OnIKPass(int layerIndex)
        {
            // The target is a fixed offset in the figure's own space, so it is turned into a world
            // position again on each pass.
            Animator.SetIKPosition(IKGoal.RightHand, Transform.TransformPoint(new Vector3(0.3f, 1.3f, 0.3f)));
            Animator.SetIKPositionWeight(IKGoal.RightHand, 1f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        var controller = assets.Get<AnimationController>(CharacterAnimations.HumanoidController);
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var skeleton = Template.Create("Skeleton", root => HumanoidRig.BuildSkeleton(root));
        for (int i = 0; i < Figures; i++)
        {
            // Rows of 20, two units apart; integer division picks the row, so figure 45 stands at
            // x = 10, z = 4.
            var root = host.Runtime.Instantiate(skeleton, new Vector3(i % 20 * 2f, 0, i / 20 * 2f), Quaternion.Identity);
            var a = root.AddComponent<Animator>();
            a.Avatar = avatar;
            a.Controller = controller;
            if (i % 2 == 0)
            {
                a.SetBool("Walking", true);
                a.SetFloat("MoveSpeed", 2.4f);
            }
            // Figures 0 to 9 reach, so five of them are walkers and five are fading.
            if (i < Reaching) root.AddComponent<Reach>().Animator = a;
        }
        host.Step(30);
        foreach (var a in AnimationModule.Of(host.Runtime).Animators)
            if (!a.GetBool("Walking")) a.CrossFade("Wave", 1e6f, 0); // a fade that lasts the whole run
        host.Step(2);
        walkPair = [assets.Get<AnimationClip>(CharacterAnimations.Walk), assets.Get<AnimationClip>(CharacterAnimations.Run)];
        fadePair = [assets.Get<AnimationClip>(CharacterAnimations.Idle), assets.Get<AnimationClip>(CharacterAnimations.Wave)];
        poses = [.. Enumerable.Range(0, Figures).Select(_ => new Vector4[32])];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void AnimatorFrame() => host.Step();

    [Benchmark(Baseline = true)]
    public void PlainSamplingLoop()
    {
        // Never reset, so successive calls sample the clips at later times.
        time += HeadlessHost.DefaultFrameDelta;
        for (int f = 0; f < Figures; f++)
        {
            var pose = poses[f];
            // Sample only adds to the pose, so the last frame's sums must be cleared first.
            Array.Clear(pose);
            var pair = f % 2 == 0 ? walkPair : fadePair;
            Sample(pair[0], time, 0.5f, pose);
            Sample(pair[1], time, 0.5f, pose);
        }
    }

    private static void Sample(AnimationClip clip, double time, float weight, Vector4[] pose)
    {
        float t = clip.LocalTime(time);
        var curves = clip.Curves;
        // Curves beyond the pose's 32 slots are skipped.
        for (int i = 0; i < curves.Count && i < pose.Length; i++)
        {
            var c = curves[i].Components;
            // A component without a curve counts as 0.
            float x = c[0]?.Evaluate(t) ?? 0f, y = c[1]?.Evaluate(t) ?? 0f, z = c[2]?.Evaluate(t) ?? 0f;
            if (curves[i].IsRotation)
            {
                var q = Rotations.Euler(x, y, z);
                // The quaternion's four numbers are weighted and summed separately, with no
                // normalising step, so a slot holds a plain sum.
                pose[i] += new Vector4(q.X, q.Y, q.Z, q.W) * weight;
            }
            else pose[i] += new Vector4(x, y, z, 0f) * weight;
        }
    }
}
