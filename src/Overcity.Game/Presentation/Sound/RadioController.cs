using Overcity.Engine.Assets;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The radio's logic, owned by the sound manager, which forwards every <see cref="IRadioManager"/> call here unchanged
/// and gives it a step each frame. Silent for now: no stations are authored yet, so it keeps only its on/off state.
/// </summary>
public sealed class RadioController
{
    public RadioController(IPoolManager pool, SprockaContext context, Template? radioPrefab)
    {
        Pool = pool;
        Context = context;
        RadioPrefab = radioPrefab;
    }

    public IPoolManager Pool { get; }
    public SprockaContext Context { get; }
    /// <summary>The template of the radio's own source.</summary>
    public Template? RadioPrefab { get; }

    public bool IsActive { get; private set; }

    public void SetActiveRadio(bool status) => IsActive = status;

    public void SwitchStation(bool nextStation) { }

    public void FillContentForRadioView(UiImage radioIcon, UiText radioName) { }

    /// <summary>The per-frame step, between the playbacks' service and the crossfades'.</summary>
    public void Update() { }
}
