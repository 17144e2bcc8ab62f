using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;

namespace Overcity.Content.Characters.Clips;

public enum ClipKind { Locomotion, Air, Water, Fighting, Weapon, Vehicle, Reaction, Preview, Gesture }

/// <summary>
/// Every clip of the humanoid by name and kind. Each clip is also an asset of its own, "Characters/Clips/" + its
/// name, which is how the controllers that play them find them. A clip may carry the tag its state should have (the
/// kick's "ForceKick", the stunned reactions' "Hitted"): the states are built elsewhere, the tag travels with the clip.
/// </summary>
public sealed class ClipLibrary
{
    public const string AssetName = "Characters/ClipLibrary";
    public const string KickTag = "ForceKick", HittedTag = "Hitted";
    /// <summary>Degrees a loop's last pose may differ from its first on any axis.</summary>
    public const float LoopTolerance = 1f;

    public static string ClipAsset(string clipName) => "Characters/Clips/" + clipName;

    public readonly record struct Entry(string Name, ClipKind Kind, AnimationClip Clip, string Tag)
    {
        /// <summary>The clip carries the body by its hips' horizontal travel.</summary>
        public bool HasRootMotion => Clip.HipsPositionCurve is { } p && (p.Components[0] is not null || p.Components[2] is not null);
    }

    private readonly List<Entry> entries = [];
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Entry> Entries => entries;

    public ClipLibrary Add(AnimationClip clip, ClipKind kind, string tag = "")
    {
        if (!byName.TryAdd(clip.Name, entries.Count)) throw new ArgumentException($"clip {clip.Name} is already in the library", nameof(clip));
        entries.Add(new Entry(clip.Name, kind, clip, tag));
        return this;
    }

    public Entry? Find(string name) => byName.TryGetValue(name, out int i) ? entries[i] : null;

    public AnimationClip Get(string name) => Find(name)?.Clip ?? throw new KeyNotFoundException($"clip {name} not found in the library");

    public IEnumerable<Entry> Of(ClipKind kind) => entries.Where(e => e.Kind == kind);

    /// <summary>The library's faults on <paramref name="avatar"/>, one line each naming the clip and the bone; empty when sound.</summary>
    public IReadOnlyList<string> Problems(Avatar avatar) => [.. entries.SelectMany(e => Problems(e.Clip, avatar))];

    /// <summary>
    /// What is wrong with a clip for <paramref name="avatar"/>: a curve on a bone it lacks, fewer than two keys, a key
    /// that is not a finite number, or a loop whose last pose differs from its first by more than
    /// <see cref="LoopTolerance"/>. Found here, by the content's tests, so nothing is patched at run time.
    /// </summary>
    public static IEnumerable<string> Problems(AnimationClip clip, Avatar avatar)
    {
        foreach (var curve in clip.Curves)
        {
            if (!curve.IsBoneCurve) continue;
            string where = $"clip {clip.Name}, bone {curve.Bone}";
            if (!avatar.Maps(curve.Bone)) yield return $"{where}: the avatar has no such bone";
            for (int axis = 0; axis < curve.Components.Length; axis++)
            {
                if (curve.Components[axis] is not { } c) continue;
                string what = $"{where}, {curve.Property} {"xyz"[axis]}";
                if (c.Length < 2) yield return $"{what}: {c.Length} key(s), at least two wanted";
                bool finite = true;
                foreach (var k in c.Keys) finite &= float.IsFinite(k.Time) && float.IsFinite(k.Value) && float.IsFinite(k.InTangent) && float.IsFinite(k.OutTangent);
                if (!finite) yield return $"{what}: a key is not a finite number";
                // Root travel and turn run on across the seam of a loop; every other axis must meet itself.
                bool runsOn = curve.Property == AnimatedProperty.HipsPosition ? axis != 1 : curve.Bone == HumanoidBone.Hips && axis == 1;
                if (clip.Loop && finite && c.Length >= 2 && !runsOn)
                {
                    float gap = MathF.Abs(c.Evaluate(clip.Length) - c.Evaluate(0f));
                    float limit = curve.IsRotation ? LoopTolerance : 0.01f;
                    if (gap > limit) yield return $"{what}: the loop does not close ({gap:0.##} apart)";
                }
            }
        }
    }

    /// <summary>
    /// Builds the library and registers it and every clip. The idle, walk, run and wave of
    /// <see cref="CharacterAnimations"/> are taken in as they are (register those first).
    /// </summary>
    public static ClipLibrary Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var library = new ClipLibrary();
        library.Add(assets.Get<AnimationClip>(CharacterAnimations.Idle), ClipKind.Locomotion)
            .Add(assets.Get<AnimationClip>(CharacterAnimations.Walk), ClipKind.Locomotion)
            .Add(assets.Get<AnimationClip>(CharacterAnimations.Run), ClipKind.Locomotion)
            .Add(assets.Get<AnimationClip>(CharacterAnimations.Wave), ClipKind.Gesture);
        foreach (var (clip, kind, tag) in Authored())
        {
            library.Add(clip, kind, tag);
            assets.Register(ClipAsset(clip.Name), clip);
        }
        assets.Register(AssetName, library);
        return library;
    }

    private static IEnumerable<(AnimationClip, ClipKind, string)> Authored()
    {
        foreach (var (clip, kind) in LocomotionClips.Build()) yield return (clip, kind, "");
        foreach (var (clip, kind) in AirWaterClips.Build()) yield return (clip, kind, "");
        foreach (var entry in FightClips.Build()) yield return entry;
        foreach (var (clip, kind) in WeaponClips.Build()) yield return (clip, kind, "");
        foreach (var (clip, kind) in VehicleClips.Build()) yield return (clip, kind, "");
        foreach (var (clip, kind) in ReactionClips.Build()) yield return (clip, kind, "");
        foreach (var (clip, kind) in PreviewClips.Build()) yield return (clip, kind, "");
    }

    /// <summary>"Forward" and "Side" of each stride in the locomotion blend: 0.5 walks, 1 runs, 1.2 sprints.</summary>
    public static readonly (string Clip, Vector2 At)[] LocomotionBlend =
    [
        ("Idle", new(0, 0)), ("Walk", new(0, 0.5f)), ("Run", new(0, 1f)), ("Sprint", new(0, 1.2f)),
        ("WalkBackward", new(0, -0.5f)), ("RunBackward", new(0, -1f)),
        ("WalkRight", new(0.5f, 0)), ("RunRight", new(1f, 0)), ("WalkLeft", new(-0.5f, 0)), ("RunLeft", new(-1f, 0)),
    ];

    /// <summary>The 2D locomotion state on <paramref name="layer"/>: blended by "Side" across and "Forward" ahead.</summary>
    public AnimatorState AddLocomotion(AnimatorLayer layer, string stateName = "Locomotion")
    {
        var state = layer.AddBlendState(stateName, "Side", "Forward");
        foreach (var (clip, at) in LocomotionBlend) state.Blend!.Add(at, Get(clip));
        return state;
    }
}
