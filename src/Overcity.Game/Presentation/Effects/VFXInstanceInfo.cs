using Overcity.Engine;
using Overcity.Engine.Timing;

namespace Overcity.Game.Presentation.Effects;

/// <summary>One live instance of an effect: its key, the lent object's controller, and when it was last emitted or played.</summary>
public sealed class VFXInstanceInfo(string instanceKey, BaseVFXRendererController rendererController)
{
    public string InstanceKey { get; } = instanceKey;
    public BaseVFXRendererController RendererController { get; } = rendererController;
    /// <summary>The clock of the runtime the lent object lives in (an object never changes runtime).</summary>
    public Clock Clock { get; } = (rendererController.Object.Runtime ?? Runtime.Current).Clock;
    /// <summary>Game time of the last emit or play; -1 until the first.</summary>
    public float StartTime { get; set; } = -1f;
}
