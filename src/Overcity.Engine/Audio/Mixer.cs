namespace Overcity.Engine.Audio;

/// <summary>
/// The mixing desk: groups (music, effects, voices, ...) that sources send to, each group feeding its parent up to
/// <see cref="Master"/>. A group's level is its volume in decibels plus the offset of the current snapshot;
/// volumes the game sets by name are the groups' exposed parameters ("musicVol", ...). Levels of
/// <see cref="SilenceDecibels"/> or less are silence. Main thread only.
/// </summary>
public sealed class Mixer
{
    public const float SilenceDecibels = -80f;
    public const string MasterName = "Master";

    private readonly List<MixerGroup> groups = [];
    private readonly Dictionary<string, MixerGroup> byParameter = new(StringComparer.Ordinal);
    private readonly List<MixerSnapshot> snapshots = [];
    private float[] transitionFrom = [];
    private float transitionSeconds, transitionElapsed;
    private bool transitioning;

    public Mixer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Master = new MixerGroup(this, MasterName, null, null, 0);
        groups.Add(Master);
    }

    public string Name { get; }
    public MixerGroup Master { get; }
    /// <summary>Groups in the order they were added, parents before children.</summary>
    public IReadOnlyList<MixerGroup> Groups => groups;
    public IReadOnlyList<MixerSnapshot> Snapshots => snapshots;
    /// <summary>The snapshot last changed to (the one a running transition moves towards); null before any.</summary>
    public MixerSnapshot? CurrentSnapshot { get; private set; }
    public bool IsTransitioning => transitioning;

    /// <summary>Gain of a level in decibels: 10^(dB/20), and 0 at <see cref="SilenceDecibels"/> or below.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null), optionally with a volume parameter set by name.</summary>
    public MixerGroup AddGroup(string name, MixerGroup? parent = null, string? exposedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"mixer \"{Name}\": the parent of group \"{name}\" belongs to mixer \"{parent.Mixer.Name}\"", nameof(parent));
        if (FindGroup(name) is not null) throw new ArgumentException($"mixer \"{Name}\" already has a group \"{name}\"", nameof(name));
        if (exposedParameter is not null && byParameter.ContainsKey(exposedParameter))
            throw new ArgumentException($"mixer \"{Name}\": the parameter \"{exposedParameter}\" is already exposed by group \"{byParameter[exposedParameter].Name}\"", nameof(exposedParameter));
        var group = new MixerGroup(this, name, parent, exposedParameter, groups.Count);
        groups.Add(group);
        if (exposedParameter is not null) byParameter.Add(exposedParameter, group);
        Array.Resize(ref transitionFrom, groups.Count);
        foreach (var s in snapshots) s.Grow(groups.Count);
        return group;
    }

    public MixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name) return g;
        return null;
    }

    public MixerGroup Group(string name) => FindGroup(name) ?? throw new KeyNotFoundException($"mixer \"{Name}\" has no group \"{name}\"");

    /// <summary>Sets an exposed parameter to a level in decibels. An unknown name throws naming it; NaN or +∞ throws too.</summary>
    public void SetFloat(string parameter, float decibels)
    {
        var g = GroupOfParameter(parameter);
        if (float.IsNaN(decibels) || float.IsPositiveInfinity(decibels))
            throw new ArgumentOutOfRangeException(nameof(decibels), decibels, $"mixer \"{Name}\": parameter \"{parameter}\" takes a finite level in decibels");
        g.VolumeDecibels = decibels;
    }

    /// <summary>The level of an exposed parameter in decibels (without the snapshot's offset); an unknown name throws naming it.</summary>
    public float GetFloat(string parameter) => GroupOfParameter(parameter).VolumeDecibels;

    public bool TryGetFloat(string parameter, out float decibels)
    {
        bool found = byParameter.TryGetValue(parameter, out var g);
        decibels = found ? g!.VolumeDecibels : 0f;
        return found;
    }

    public IEnumerable<string> ExposedParameters => byParameter.Keys;

    private MixerGroup GroupOfParameter(string parameter) =>
        parameter is not null && byParameter.TryGetValue(parameter, out var g)
            ? g
            : throw new KeyNotFoundException($"mixer \"{Name}\" has no exposed parameter \"{parameter}\" (it has: {string.Join(", ", byParameter.Keys)})");

    public MixerSnapshot AddSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) is not null) throw new ArgumentException($"mixer \"{Name}\" already has a snapshot \"{name}\"", nameof(name));
        var s = new MixerSnapshot(this, name, groups.Count);
        snapshots.Add(s);
        return s;
    }

    public MixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in snapshots) if (s.Name == name) return s;
        return null;
    }

    public MixerSnapshot Snapshot(string name) => FindSnapshot(name) ?? throw new KeyNotFoundException($"mixer \"{Name}\" has no snapshot \"{name}\"");

    /// <summary>
    /// Moves every group's offset from where it is now to <paramref name="snapshot"/>'s, linearly in decibels over
    /// <paramref name="seconds"/> of real time (0 or less: at once). A transition under way is replaced, starting from
    /// the offsets it had reached.
    /// </summary>
    public void TransitionTo(MixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException($"snapshot \"{snapshot.Name}\" belongs to mixer \"{snapshot.Mixer.Name}\", not \"{Name}\"", nameof(snapshot));
        CurrentSnapshot = snapshot;
        for (int i = 0; i < groups.Count; i++) transitionFrom[i] = groups[i].OffsetDecibels;
        transitionSeconds = float.IsFinite(seconds) ? seconds : 0f;
        transitionElapsed = 0f;
        transitioning = true;
        if (transitionSeconds <= 0f) Advance(0f);
    }

    /// <summary>Advances a snapshot transition by <paramref name="realSeconds"/>; the audio module calls it each frame with unscaled time.</summary>
    public void Advance(float realSeconds)
    {
        if (!transitioning || CurrentSnapshot is not { } target) return;
        transitionElapsed += MathF.Max(0f, realSeconds);
        // Frame deltas summed in floats fall a hair short of the length; within a microsecond counts as there.
        float t = transitionSeconds <= 0f || transitionElapsed >= transitionSeconds - 1e-6f ? 1f : transitionElapsed / transitionSeconds;
        for (int i = 0; i < groups.Count; i++)
        {
            float to = target.OffsetOf(i);
            groups[i].SetOffset(t >= 1f ? to : transitionFrom[i] + (to - transitionFrom[i]) * t);
        }
        if (t >= 1f) transitioning = false;
        RecomputeGains();
    }

    /// <summary>Each group's gain down the chain to the master; run whenever a level changes, so reads are one field.</summary>
    internal void RecomputeGains()
    {
        // Parents are always added before their children, so one pass in order sees every parent's gain first.
        foreach (var g in groups) g.Gain = DecibelsToGain(g.LevelDecibels) * (g.Parent?.Gain ?? 1f);
    }

    public override string ToString() => $"mixer {Name}";
}

/// <summary>One channel of a <see cref="Mixer"/>: a level in decibels, a snapshot offset, and the parent it feeds.</summary>
public sealed class MixerGroup
{
    private float volumeDecibels;

    internal MixerGroup(Mixer mixer, string name, MixerGroup? parent, string? exposedParameter, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        ExposedParameter = exposedParameter;
        Index = index;
        Gain = parent?.Gain ?? 1f;
    }

    public Mixer Mixer { get; }
    public string Name { get; }
    public MixerGroup? Parent { get; }
    /// <summary>The name the game sets this group's volume by, or null.</summary>
    public string? ExposedParameter { get; }
    internal int Index { get; }

    /// <summary>The group's own volume in decibels (what its exposed parameter sets).</summary>
    public float VolumeDecibels
    {
        get => volumeDecibels;
        set
        {
            if (float.IsNaN(value) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"mixer group \"{Name}\" takes a finite level in decibels");
            volumeDecibels = value;
            Mixer.RecomputeGains();
        }
    }

    /// <summary>The current snapshot's offset in decibels, moving while a transition runs.</summary>
    public float OffsetDecibels { get; private set; }
    /// <summary>Volume plus offset.</summary>
    public float LevelDecibels => volumeDecibels + OffsetDecibels;
    /// <summary>The linear gain a source sending here gets: this group's and every parent's, multiplied.</summary>
    public float Gain { get; internal set; }

    internal void SetOffset(float decibels) => OffsetDecibels = decibels;

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>A named set of per-group offsets in decibels, added to the groups' volumes while it is current.</summary>
public sealed class MixerSnapshot
{
    private float[] offsets;

    internal MixerSnapshot(Mixer mixer, string name, int groupCount)
    {
        Mixer = mixer;
        Name = name;
        offsets = new float[groupCount];
    }

    public Mixer Mixer { get; }
    public string Name { get; }

    public MixerSnapshot SetOffset(MixerGroup group, float decibels)
    {
        if (group.Mixer != Mixer) throw new ArgumentException($"group \"{group.Name}\" is not in mixer \"{Mixer.Name}\"", nameof(group));
        if (!float.IsFinite(decibels)) throw new ArgumentOutOfRangeException(nameof(decibels), decibels, $"snapshot \"{Name}\": the offset of \"{group.Name}\" must be finite");
        offsets[group.Index] = decibels;
        return this;
    }

    public float OffsetOf(MixerGroup group) => offsets[group.Index];
    internal float OffsetOf(int index) => offsets[index];
    internal void Grow(int groupCount) => Array.Resize(ref offsets, groupCount);

    public override string ToString() => $"snapshot {Name} of {Mixer.Name}";
}
