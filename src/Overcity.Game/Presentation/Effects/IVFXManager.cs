using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Effects;

/// <summary>Plays, emits and stops visual effects by the key and instance their parameter record names.</summary>
public interface IVFXManager : IBean
{
    /// <summary>Emits a burst of the keyed effect at the parameters' place.</summary>
    void EmitEffect(VFXParameters incParameters);

    /// <summary>Starts (or restarts) the keyed effect at the parameters' place.</summary>
    void PlayEffect(VFXParameters incParameters);

    /// <summary>Stops the instance the parameters name; a one-shot effect's instance goes back to the pool.</summary>
    void StopEffect(VFXParameters incParameters);
}
