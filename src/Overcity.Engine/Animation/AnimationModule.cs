namespace Overcity.Engine.Animation;

/// <summary>
/// Evaluates every active animator once a frame, after the frame callbacks and routines and before the late ones,
/// by scaled or unscaled frame time as each asks; and before each fixed step hands animators' root motion to their
/// rigid bodies. One animator that fails is logged and the others still pose.
/// </summary>
public sealed class AnimationModule : RuntimeModule
{
    private readonly List<Animator> animators = [];

    public static AnimationModule Of(Runtime runtime) => runtime.GetOrAddModule(static () => new AnimationModule());

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    protected override void BeforeFixedStep()
    {
        for (int i = 0; i < animators.Count; i++) animators[i].DriveBody();
    }

    protected override void BeforeLateFrame()
    {
        var clock = Runtime.Clock;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.Unscaled ? clock.UnscaledFrameDelta : clock.FrameDelta); }
            catch (Exception e) { Runtime.Log.Exception(e, $"animator \"{a.Object.Name}\""); }
        }
    }
}
