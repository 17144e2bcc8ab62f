/*
 * Checks the character animations, partly in the running gallery scene and partly on the clips
 * alone. Open starts a host and waits until the gallery is loaded; Find then reaches each exhibit
 * through the component that drives it, and the Animator is taken from the same object. The stride
 * test needs no scene, only registered content, since it reads the clip's curve directly.
 */
using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Content.Tests.Characters;

public class AnimationGalleryTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, AnimationGalleryScene.Name);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(AnimationGalleryScene.Name) is { IsLoaded: true }));
        return host;
    }

    /// <summary>
    /// Searches each root with its children and takes the first match; First throws if the scene
    /// has none, so callers get no null.
    /// </summary>
    private static T Find<T>(HeadlessHost host) where T : Component =>
        host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponentInChildren<T>()).First(c => c is not null)!;

    [Fact]
    public void TheGalleryBlendsFadesAndReaches_WithoutAWarning()
    {
        using var host = Open();
        host.Step(120);
        var walker = Find<SpeedSwing>(host).Object.GetComponent<Animator>()!;
        Assert.Equal("Locomotion", walker.GetCurrentStateInfo(0).Name);
        var waver = Find<SlowWave>(host).Object.GetComponent<Animator>()!;
        // Layer 0 must be in the middle of a fade at just this frame, so the 120 steps above are
        // part of the check.
        Assert.True(waver.IsInTransition(0));
        var reach = Find<ReachForBall>(host);
        var hand = reach.Object.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.RightHand)!;
        Assert.True(Vector3.Distance(hand.Position, reach.Ball!.Position) < 1e-3f);
        Assert.Empty(host.Captured.Warnings);
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void ThePopClipScalesAPanelFromNothingToFull_ItsAlphaWithIt_AlsoAtTimeScaleZero()
    {
        using var host = Open();
        host.Step(2);
        var pop = Find<PopAgain>(host);
        // With the scene's own component off, the clip started below is the one that moves the
        // panel.
        pop.Enabled = false;
        var rect = pop.Object.GetComponent<UiRect>()!;
        var group = pop.Object.GetComponent<UiCanvasGroup>()!;
        var animator = pop.Object.GetComponent<Animator>()!;
        // With game time stopped, the panel can only grow if its animator runs on unscaled time.
        host.Runtime.Clock.TimeScale = 0f;
        animator.Play("PopIn", 0, 0f);
        host.Step(1);
        Assert.True(rect.Scale.X < 0.1f && group.Alpha < 0.1f, $"scale {rect.Scale}, alpha {group.Alpha}");
        float last = 0f;
        for (int i = 0; i < 8; i++)
        {
            host.Step(1);
            Assert.True(rect.Scale.X >= last);
            Assert.Equal(rect.Scale.X, group.Alpha, 4);
            last = rect.Scale.X;
        }
        // Runs a whole clip length on top of the nine steps already taken, so the clip is surely
        // past its end.
        host.RunFor(CharacterAnimations.PopLength);
        Assert.Equal(Vector2.One, rect.Scale);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [InlineData(CharacterAnimations.Walk, CharacterAnimations.WalkSpeed)]
    [InlineData(CharacterAnimations.Run, CharacterAnimations.RunSpeed)]
    public void TheStridesTravelAtTheirBlendSpeeds(string clipName, float speed)
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var clip = host.Runtime.Assets.Get<AnimationClip>(clipName);
        var travel = clip.HipsPositionCurve!.Components[2]!;
        // Component 2 is Z, the way forward. A clip of 0.8 s at 2 m/s would have to carry the hips
        // 1.6 m from its first to its last moment.
        Assert.Equal(speed * clip.Length, travel.Evaluate(clip.Length) - travel.Evaluate(0f), 4);
        Assert.True(clip.Loop);
    }
}
