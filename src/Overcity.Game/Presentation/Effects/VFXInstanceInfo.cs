namespace Overcity.Game.Presentation.Effects;

/// <summary>One live instance of an effect: its key, the lent object's controller, and when it was last emitted or played.</summary>
public sealed class VFXInstanceInfo(string instanceKey, BaseVFXRendererController rendererController)
{
    public string InstanceKey { get; } = instanceKey;
    public BaseVFXRendererController RendererController { get; } = rendererController;
    /// <summary>Game time of the last emit or play; -1 until the first.</summary>
    public float StartTime { get; set; } = -1f;
}
