using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Services;

/// <summary>Stands in for the effects service until it exists: no effect is drawn.</summary>
[Singleton]
public sealed class NoVFXManager : Component, IVFXManager
{
    public void EmitEffect(VFXParameters parameters) { }
    public void PlayEffect(VFXParameters parameters) { }
}
