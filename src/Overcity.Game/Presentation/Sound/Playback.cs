using System.Numerics;
using Overcity.Engine.Audio;
using Overcity.Engine.Objects;
using Overcity.Engine.Timing;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// One playing sound: the source lent for it from the pool, from creation until <see cref="Destroy"/> gives the source
/// back, once. A destroyed playback counts as expired and ignores pitch and volume. Main thread only.
/// </summary>
public sealed class Playback
{
    private SoundSource? sourceInstance;
    private readonly Transform sourceTransform;
    private readonly Clock clock;
    private readonly double expireTime;
    private readonly Transform? targetTransform;
    private readonly IPoolManager pool;
    private readonly float defaultPitch, defaultVolume;

    /// <summary>A sound without a place (interface, music): at the world origin.</summary>
    public Playback(int id, IPoolManager pool, RuntimeSoundInfo info, float volumeScale)
    {
        Id = id;
        this.pool = pool;
        Clip = info.Clip;
        var lent = pool.GetFromPool(info.Prefab);
        var source = lent.GetComponent<SoundSource>()
            ?? throw new InvalidOperationException($"the source template \"{info.Prefab.Name}\" has no SoundSource on its root");
        sourceInstance = source;
        sourceTransform = source.Transform;
        // Made once per pooled copy, the first time it is lent, and kept with it for the rest of its life.
        (lent.GetComponent<LentSourceWatch>() ?? lent.AddComponent<LentSourceWatch>()).Playback = this;
        clock = source.Runtime.Clock;
        defaultPitch = source.Pitch;
        defaultVolume = source.Volume;
        // Expiry is on unscaled time, as the source's own playback is: a paused game still hears its clips end.
        expireTime = clock.UnscaledTime + info.Clip.Length;
        sourceTransform.Position = Vector3.Zero;
        source.Clip = info.Clip;
        source.Volume = defaultVolume * Math.Clamp(volumeScale, 0f, 1f);
        source.Play();
    }

    /// <summary>A sound placed at a world point.</summary>
    public Playback(int id, IPoolManager pool, RuntimeSoundInfo info, Vector3 position, float volumeScale) : this(id, pool, info, volumeScale)
    {
        sourceTransform.Position = position;
    }

    /// <summary>A sound that follows a transform at each of its services while the transform's object exists.</summary>
    public Playback(int id, IPoolManager pool, RuntimeSoundInfo info, Transform targetTransform, float volumeScale) : this(id, pool, info, volumeScale)
    {
        this.targetTransform = targetTransform;
        sourceTransform.Position = targetTransform.Position;
    }

    public int Id { get; }
    public SoundClip Clip { get; }
    /// <summary>The lent source; null once the playback is destroyed.</summary>
    public SoundSource? Source => sourceInstance;

    /// <summary>Destroyed, or a non-looping source whose clip has run its length in unscaled time. Loops never expire by themselves.</summary>
    public bool IsExpired => sourceInstance is not { } s || !s.IsAlive() || (!s.Loop && clock.UnscaledTime >= expireTime);

    // What the manager's service copies out when the playback starts, and the slot it keeps it in, told when the
    // playback is destroyed or its source is destroyed under it, so that the service need not come back to the
    // playback or the source to find out.
    internal SoundManager? Service;
    internal int ServiceSlot;
    internal Transform? Target => targetTransform;
    internal Transform SourceTransform => sourceTransform;
    internal double ExpireTime => expireTime;

    /// <summary>The lent source's object is being destroyed while this playback holds it: the service ends it unreturned.</summary>
    internal void SourceDestroyed() => Service?.Destroyed(this);

    /// <summary>The service's move: the source goes to the followed transform, inactive objects included, until it is destroyed.</summary>
    public void PerformUpdate()
    {
        if (sourceInstance is null || targetTransform is not { } target || !target.Object.IsAlive()) return;
        // A still target leaves the source alone: moving a transform invalidates what hangs on it.
        var position = target.Position;
        if (sourceTransform.Position != position) sourceTransform.Position = position;
    }

    public void SetPitch(float pitch)
    {
        if (sourceInstance is { } s) s.Pitch = pitch;
    }

    public void SetVolume(float volume)
    {
        if (sourceInstance is { } s) s.Volume = volume;
    }

    /// <summary>Gives the source back to the pool with its template's pitch and volume and no clip; later calls do nothing.</summary>
    public void Destroy()
    {
        if (sourceInstance is not { } s) return;
        sourceInstance = null;
        Service?.Destroyed(this);
        if (!s.IsAlive()) return; // destroyed under us while lent: nothing left to restore or give back
        // Found again rather than kept in a field, so the record a play allocates stays as small as it was.
        if (s.Object.GetComponent<LentSourceWatch>() is { } watch && ReferenceEquals(watch.Playback, this)) watch.Playback = null;
        if (s.IsPlaying || s.IsPaused) s.Stop();
        s.Pitch = defaultPitch;
        s.Volume = defaultVolume;
        s.Clip = null;
        pool.ReturnToPool(s);
    }
}

/// <summary>
/// Sits on a pooled source's object and tells the playback that holds the source when the object is destroyed, so
/// the service learns of it without looking at the source each time.
/// </summary>
internal sealed class LentSourceWatch : Component
{
    public Playback? Playback;

    protected override void OnDestroyed() => Playback?.SourceDestroyed();
}
