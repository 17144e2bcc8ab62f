using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Services;

/// <summary>Stands in for the sound service until it exists: nothing plays, every call answers -1.</summary>
[Singleton]
public sealed class SilentSoundManager : Component, ISoundManager
{
    public int Play(string type, Vector3 position, float volumeScale) => -1;
}

/// <summary>Stands in for the effects service until it exists: no effect is drawn.</summary>
[Singleton]
public sealed class NoVFXManager : Component, IVFXManager
{
    public void EmitEffect(VFXParameters parameters) { }
    public void PlayEffect(VFXParameters parameters) { }
}
