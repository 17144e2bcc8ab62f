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
    // playback is destroyed so that the service need not come back to the playback to find out.
    internal SoundManager? Service;
    internal int ServiceSlot;
    internal Transform? Target => targetTransform;
    internal Transform SourceTransform => sourceTransform;
    internal double ExpireTime => expireTime;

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
        if (s.IsPlaying || s.IsPaused) s.Stop();
        s.Pitch = defaultPitch;
        s.Volume = defaultVolume;
        s.Clip = null;
        pool.ReturnToPool(s);
    }
}
