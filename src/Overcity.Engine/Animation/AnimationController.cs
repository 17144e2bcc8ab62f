using System.Numerics;

namespace Overcity.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Id = Animator.IdOf(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int Id { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Every type held as a number: ints as whole numbers, bools and triggers as 0 or 1.</summary>
    public float DefaultValue { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set (<see cref="ConditionMode.If"/>) or not, a number against a threshold.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public int ParameterId { get; } = Animator.IdOf(Parameter);
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time of the source state at which the transition may start; null starts it whenever its conditions hold.</summary>
    public float? ExitTime { get; set; }
    public List<TransitionCondition> Conditions { get; } = [];

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalisedTime)
    {
        ExitTime = normalisedTime;
        return this;
    }
}

/// <summary>A blend of clips by one parameter (thresholds) or two (positions): the state's motion when it has no single clip.</summary>
public sealed class BlendTree
{
    internal BlendTree(string parameterX, string? parameterY)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
        ParameterXId = Animator.IdOf(parameterX);
        ParameterYId = parameterY is null ? Animator.None : Animator.IdOf(parameterY);
    }

    internal int ParameterXId { get; }
    internal int ParameterYId { get; }

    public const int MaxChildren = 32;

    public string ParameterX { get; }
    /// <summary>Null for a blend by one parameter.</summary>
    public string? ParameterY { get; }
    public bool IsTwoDimensional => ParameterY is not null;
    public List<(Vector2 Position, AnimationClip Clip)> Children { get; } = [];

    public BlendTree Add(float threshold, AnimationClip clip) => Add(new Vector2(threshold, 0f), clip);

    public BlendTree Add(Vector2 position, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Children.Count >= MaxChildren) throw new InvalidOperationException($"blend by {ParameterX}: at most {MaxChildren} clips");
        Children.Add((position, clip));
        if (!IsTwoDimensional) Children.Sort(static (a, b) => a.Position.X.CompareTo(b.Position.X));
        return this;
    }

    /// <summary>
    /// Writes each child's weight (summing to 1). One parameter: the two neighbouring thresholds share it linearly,
    /// held at the ends. Two: inverse square distance, so a child placed exactly at the parameters plays alone.
    /// </summary>
    internal void Weights(float x, float y, Span<float> weights)
    {
        weights.Clear();
        int n = Children.Count;
        if (n == 0) return;
        if (!IsTwoDimensional)
        {
            if (x <= Children[0].Position.X) { weights[0] = 1f; return; }
            if (x >= Children[n - 1].Position.X) { weights[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = Children[i].Position.X, b = Children[i + 1].Position.X;
                if (x > b) continue;
                float t = b > a ? (x - a) / (b - a) : 1f;
                weights[i] = 1f - t;
                weights[i + 1] = t;
                return;
            }
            return;
        }
        var p = new Vector2(x, y);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float d2 = Vector2.DistanceSquared(p, Children[i].Position);
            if (d2 < 1e-8f)
            {
                weights.Clear();
                weights[i] = 1f;
                return;
            }
            weights[i] = 1f / d2;
            sum += weights[i];
        }
        for (int i = 0; i < n; i++) weights[i] /= sum;
    }
}

public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, BlendTree? blend)
    {
        Layer = layer;
        Name = name;
        Id = Animator.IdOf(name);
        Clip = clip;
        Blend = blend;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int Id { get; }
    public string Tag { get; set; } = "";
    /// <summary>The state's single clip; null when it plays a <see cref="Blend"/> (or nothing).</summary>
    public AnimationClip? Clip { get; }
    public BlendTree? Blend { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by ("MoveSpeed"), or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        set
        {
            speedParameter = value;
            SpeedParameterId = value is null ? Animator.None : Animator.IdOf(value);
        }
    }

    internal int SpeedParameterId { get; private set; } = Animator.None;
    private string? speedParameter;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(this, to, duration);
        transitions.Add(t);
        return t;
    }

    public AnimatorState WithTag(string tag)
    {
        Tag = tag;
        return this;
    }

    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    public override string ToString() => $"state {Name}";
}

public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> anyState = [];

    internal AnimatorLayer(AnimationController controller, string name, float weight, bool ikPass)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = weight;
        IKPass = ikPass;
    }

    public AnimationController Controller { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    /// <summary>Whether the animator calls its object's <see cref="IIKPassReceiver"/>s after posing this layer.</summary>
    public bool IKPass { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    /// <summary>The state the layer starts in: the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null) => Add(name, clip, null);

    /// <summary>A state blending clips by one float parameter; add the clips to the returned state's <see cref="AnimatorState.Blend"/>.</summary>
    public AnimatorState AddBlendState(string name, string parameterX, string? parameterY = null) =>
        Add(name, null, new BlendTree(parameterX, parameterY));

    private AnimatorState Add(string name, AnimationClip? clip, BlendTree? blend)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"layer {Name}: a state needs a name", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"layer {Name}: state \"{name}\" is already there", nameof(name));
        var s = new AnimatorState(this, name, clip, blend);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(null, to, duration);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int id)
    {
        foreach (var s in states) if (s.Id == id) return s;
        return null;
    }

    public override string ToString() => $"layer {Name}";
}

/// <summary>
/// The authored state machine an animator plays: parameters with defaults, layers by name (a default weight and
/// an IK-pass flag each), and per layer states and transitions. A shared asset: each animator plays its own copy of
/// the run-time state, so many characters share one controller.
/// </summary>
public class AnimationController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorLayer> layers = [];

    public AnimationController(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a controller needs a name", nameof(name));
        Name = name;
    }

    /// <summary>For an override: it shares its base's parameters and layers.</summary>
    private protected AnimationController(string name, AnimationController shared) : this(name)
    {
        parameters = shared.parameters;
        layers = shared.layers;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimationController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimationController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimationController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimationController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimationController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"controller {Name}: a parameter needs a name", nameof(name));
        if (FindParameter(Animator.IdOf(name)) is not null) throw new ArgumentException($"controller {Name}: parameter \"{name}\" is already there", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f, bool ikPass = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"controller {Name}: a layer needs a name", nameof(name));
        foreach (var l in layers)
            if (l.Name == name) throw new ArgumentException($"controller {Name}: layer \"{name}\" is already there", nameof(name));
        var layer = new AnimatorLayer(this, name, layers.Count == 0 ? 1f : weight, ikPass);
        layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(int id)
    {
        foreach (var p in parameters) if (p.Id == id) return p;
        return null;
    }

    /// <summary>Every clip the states play, each once, in the order first met: the slots an override controller replaces.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.States)
                {
                    if (s.Clip is { } c && !clips.Contains(c)) clips.Add(c);
                    if (s.Blend is { } b)
                        foreach (var (_, clip) in b.Children)
                            if (!clips.Contains(clip)) clips.Add(clip);
                }
            return clips;
        }
    }

    /// <summary>The clip that plays in place of an authored one: itself here, its replacement in an override.</summary>
    public virtual AnimationClip Resolve(AnimationClip authored) => authored;

    /// <summary>The controller whose states this one plays (itself, or an override's base).</summary>
    public virtual AnimationController Source => this;

    public override string ToString() => $"AnimationController {Name}";
}
