using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: a paused game holds the pose.</summary>
    Scaled,
    /// <summary>Unscaled time: menus and pause screens keep moving at time scale 0.</summary>
    Unscaled,
}

/// <summary>What a layer plays at the moment: its state, tag and normalised time (whole loops count up).</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameId, string Tag, float NormalizedTime, float Length, float Speed)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
    public bool IsValid => Name is not null;
}

/// <summary>
/// Plays an <see cref="AnimationController"/> on its object: parameters by id, layers and their weights, states,
/// cross-fades, the IK pass and root motion. The animation module evaluates every active animator once a frame after
/// the frame callbacks and routines and before the late ones, so late code sees this frame's pose and may blend
/// bones over it. A disabled animator writes nothing, leaving the bones to whatever else moves them (ragdoll physics).
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The id of a name none of a controller's parameters, layers or states has.</summary>
    public const int None = -1;

    private AnimationController? controller;
    private Avatar? avatar;
    [NotCopied] private Playing? playing;
    [NotCopied] private HashSet<int>? warned;

    /// <summary>
    /// The id of a parameter or state name: the same for one name in every controller and animator, never
    /// <see cref="None"/>. Compute it once and keep it (FNV-1a over the UTF-16 code units, sign bit cleared).
    /// </summary>
    public static int IdOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Setting one plays a fresh copy of it from its default states and parameter defaults; null stops the animator.</summary>
    public AnimationController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // The channels already bound keep the values found at binding, so bones the new controller leaves alone go back to rest.
            playing = value is null ? null : new Playing(this, value, playing);
        }
    }

    /// <summary>The name of the copy being played: the controller's name followed by "Instance".</summary>
    public string? ControllerInstanceName => controller is null ? null : controller.Name + "Instance";

    /// <summary>Which transforms play which humanoid bones; setting or clearing it binds the clips afresh.</summary>
    public Avatar? Avatar
    {
        get => avatar;
        set
        {
            avatar = value;
            Rebind();
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    /// <summary>On: the hips' horizontal travel and the body's turn move the object (or its rigid body). Off: they are dropped, the figure stays in place.</summary>
    public bool UseRootMotion { get; set; }

    /// <summary>Has a controller and is active and enabled: it is posing its object every frame.</summary>
    public bool IsInitialized => playing is not null && IsActiveAndEnabled;

    /// <summary>Finds the bones and properties the clips animate again, after a model was parented under the object or taken off.</summary>
    public void Rebind() => playing?.Unbind();

    /// <summary>Every layer back to its default state at time 0, its default weight, and every parameter to its default.</summary>
    public void ResetToInitialState()
    {
        if (controller is not null) playing = new Playing(this, controller, playing);
    }

    protected override void OnActivate() => AnimationModule.Of(Runtime).Add(this);

    protected override void OnDeactivate()
    {
        Object.Runtime?.GetModule<AnimationModule>()?.Remove(this);
        playing?.ClearRootVelocity();
    }

    // Parameters

    public float GetFloat(int id) => ReadParameter(id, null);
    public float GetFloat(string name) => ReadParameter(IdOf(name), name);
    public int GetInteger(int id) => (int)ReadParameter(id, null);
    public int GetInteger(string name) => (int)ReadParameter(IdOf(name), name);
    public bool GetBool(int id) => ReadParameter(id, null) != 0f;
    public bool GetBool(string name) => ReadParameter(IdOf(name), name) != 0f;

    public void SetFloat(int id, float value) => WriteParameter(id, null, value);
    public void SetFloat(string name, float value) => WriteParameter(IdOf(name), name, value);

    /// <summary>
    /// Moves the float toward <paramref name="value"/> like a critically damped spring that settles in about
    /// <paramref name="dampTime"/> seconds, over <paramref name="deltaTime"/>; the spring's speed is kept per parameter.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => DampParameter(id, null, value, dampTime, deltaTime);
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => DampParameter(IdOf(name), name, value, dampTime, deltaTime);

    public void SetInteger(int id, int value) => WriteParameter(id, null, value);
    public void SetInteger(string name, int value) => WriteParameter(IdOf(name), name, value);
    public void SetBool(int id, bool value) => WriteParameter(id, null, value ? 1f : 0f);
    public void SetBool(string name, bool value) => WriteParameter(IdOf(name), name, value ? 1f : 0f);

    /// <summary>Sets the trigger until a transition that tests it is taken (or <see cref="ResetTrigger(int)"/>).</summary>
    public void SetTrigger(int id) => WriteParameter(id, null, 1f);
    public void SetTrigger(string name) => WriteParameter(IdOf(name), name, 1f);
    public void ResetTrigger(int id) => WriteParameter(id, null, 0f);
    public void ResetTrigger(string name) => WriteParameter(IdOf(name), name, 0f);

    /// <summary>The parameter's id when the controller has it, else <see cref="None"/>.</summary>
    public int FindParameter(string name) => playing?.ParameterIndex(IdOf(name)) >= 0 ? IdOf(name) : None;

    public bool HasParameter(int id) => playing?.ParameterIndex(id) >= 0;

    private float ReadParameter(int id, string? name)
    {
        int i = ParameterSlot(id, name);
        return i < 0 ? 0f : playing!.Values[i];
    }

    private void WriteParameter(int id, string? name, float value)
    {
        int i = ParameterSlot(id, name);
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            WarnOnce(id ^ 0x40000000, $"animator \"{Object?.Name}\": {value} refused for parameter {name ?? id.ToString()}; it keeps {playing!.Values[i]}");
            return;
        }
        playing!.Values[i] = value;
        playing.Speeds[i] = 0f;
    }

    private void DampParameter(int id, string? name, float target, float dampTime, float deltaTime)
    {
        int i = ParameterSlot(id, name);
        if (i < 0) return;
        if (!float.IsFinite(target)) { WriteParameter(id, name, target); return; }
        var p = playing!;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (dampTime <= 0f) { p.Values[i] = target; p.Speeds[i] = 0f; }
            return;
        }
        // The exact step of x'' = -w²(x - target) - 2w x' with w = 2 / dampTime, so the result does not depend on the frame rate.
        float w = 2f / dampTime;
        float d = p.Values[i] - target;
        float j = p.Speeds[i] + w * d;
        float e = MathF.Exp(-w * deltaTime);
        p.Values[i] = target + (d + j * deltaTime) * e;
        p.Speeds[i] = (p.Speeds[i] - j * w * deltaTime) * e;
    }

    private int ParameterSlot(int id, string? name)
    {
        int i = playing?.ParameterIndex(id) ?? -1;
        if (i < 0)
            WarnOnce(id, controller is null
                ? $"animator \"{Object?.Name}\": parameter {Describe(id, name)} used with no controller; nothing changes"
                : $"animator \"{Object?.Name}\": controller {controller.Name} has no parameter {Describe(id, name)}; nothing changes");
        return i;
    }

    private static string Describe(int id, string? name) => name is null ? $"with id {id}" : $"\"{name}\"";

    private void WarnOnce(int key, string message)
    {
        warned ??= [];
        if (!warned.Add(key)) return;
        (Object?.Runtime ?? Runtime.CurrentOrNull)?.Log.Warning(message);
    }

    internal void WarnOnce(string key, string message) => WarnOnce(IdOf(key) | int.MinValue, message);

    // Layers and states

    public int LayerCount => playing?.Layers.Length ?? 0;

    /// <summary>The layer's index ("Weapon Layer"), or <see cref="None"/> when the controller has no layer of that name.</summary>
    public int GetLayerIndex(string name)
    {
        if (playing is null) return None;
        for (int i = 0; i < playing.Layers.Length; i++)
            if (playing.Layers[i].Layer.Name == name) return i;
        return None;
    }

    public string GetLayerName(int layer) => Layer(layer, "GetLayerName")?.Layer.Name ?? "";

    public float GetLayerWeight(int layer) => Layer(layer, "GetLayerWeight")?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer, "SetLayerWeight") is not { } l) return;
        if (layer == 0) return; // the base layer always plays in full
        l.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : l.Weight;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Layer(layer, "GetCurrentStateInfo")?.InfoOf(current: true) ?? default;

    /// <summary>The state a transition leads to while one runs; an invalid info otherwise.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) => Layer(layer, "GetNextStateInfo")?.InfoOf(current: false) ?? default;

    public bool IsInTransition(int layer) => Layer(layer, "IsInTransition")?.InTransition ?? false;

    /// <summary>Plays a state at once from a normalised time; <paramref name="layer"/> -1 is the first layer that has it.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => CrossFade(state, 0f, layer, normalizedTime);

    /// <summary>
    /// Fades from what the layer plays to the state over <paramref name="duration"/> seconds (0 switches at once), the
    /// state starting at <paramref name="normalizedTime"/>. A state the controller lacks throws naming it.
    /// </summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalizedTime = 0f)
    {
        var p = playing ?? throw new InvalidOperationException($"animator \"{Object?.Name}\": no controller to play state \"{state}\" from");
        var (l, s) = p.FindState(IdOf(state), layer) ??
            throw new ArgumentException($"animator \"{Object?.Name}\": controller {controller!.Name} has no state \"{state}\"" +
                (layer >= 0 && layer < p.Layers.Length ? $" in layer {p.Layers[layer].Layer.Name}" : ""), nameof(state));
        l.Start(s, duration, normalizedTime);
    }

    private LayerPlay? Layer(int index, string what)
    {
        if (playing is not null && (uint)index < (uint)playing.Layers.Length) return playing.Layers[index];
        WarnOnce(index | 0x20000000, $"animator \"{Object?.Name}\": {what} with layer {index}, which {controller?.Name ?? "no controller"} lacks; nothing changes");
        return null;
    }

    internal override void AfterCopy()
    {
        if (controller is not null) playing = new Playing(this, controller);
    }
}
