namespace Overcity.Engine.Animation;

/// <summary>
/// A controller that plays another's states with some clips replaced, slot by slot: a slot is named after the clip the
/// base controller authored there ("Idle1", "WeaponReload"). Replacing a slot while an animator plays the override
/// takes effect at its next evaluation, so a weapon or an item swaps its clips without restarting the state machine.
/// </summary>
public sealed class OverrideController : AnimationController
{
    private readonly AnimationController baseController;
    private readonly Dictionary<AnimationClip, AnimationClip> replacements = [];

    public OverrideController(AnimationController controller, string? name = null)
        : base(name ?? controller.Name + "Override", (controller ?? throw new ArgumentNullException(nameof(controller))).Source)
    {
        baseController = controller.Source;
        if (controller is OverrideController other)
            foreach (var (k, v) in other.replacements) replacements[k] = v;
    }

    public AnimationController BaseController => baseController;
    public override AnimationController Source => baseController;

    public override AnimationClip Resolve(AnimationClip authored) =>
        replacements.TryGetValue(authored, out var r) ? r : authored;

    /// <summary>The clip playing in a slot; setting null puts the authored clip back. A slot the controller lacks throws naming it.</summary>
    public AnimationClip? this[string slot]
    {
        get => Resolve(Slot(slot));
        set => this[Slot(slot)] = value;
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => Resolve(original);
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            if (!baseController.Clips.Contains(original))
                throw new ArgumentException($"override controller {Name}: no clip slot \"{original.Name}\"", nameof(original));
            if (value is null || ReferenceEquals(value, original)) replacements.Remove(original);
            else replacements[original] = value;
        }
    }

    /// <summary>The length in seconds of the clip playing in a slot.</summary>
    public float LengthOf(string slot) => Resolve(Slot(slot)).Length;

    public bool HasSlot(string slot) => FindSlot(slot) is not null;

    /// <summary>Fills <paramref name="overrides"/> with every slot's authored clip and its replacement (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        overrides.Clear();
        foreach (var clip in baseController.Clips)
            overrides.Add(new(clip, replacements.TryGetValue(clip, out var r) ? r : null));
    }

    /// <summary>Applies a list of (authored, replacement) pairs in one go; a null replacement clears the slot.</summary>
    public void ApplyOverrides(IReadOnlyList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        foreach (var (original, replacement) in overrides) this[original] = replacement;
    }

    private AnimationClip Slot(string slot) =>
        FindSlot(slot) ?? throw new ArgumentException($"override controller {Name}: no clip slot \"{slot}\"", nameof(slot));

    private AnimationClip? FindSlot(string slot)
    {
        foreach (var clip in baseController.Clips)
            if (clip.Name == slot) return clip;
        return null;
    }
}
