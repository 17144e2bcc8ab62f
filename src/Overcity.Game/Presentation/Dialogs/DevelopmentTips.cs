using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Persistence;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>
/// Until the HUD decides when a tip shows: at set-up each tip under this object is initialised from its stored flag
/// (<see cref="TipType"/>, default true), and F8 in a development build activates them all, so the ones still to be
/// shown pulse. Nothing writes the flags here.
/// </summary>
public sealed class DevelopmentTips : Component, IPostResolved
{
    public const Key ShowKey = Key.F8;

    [Inject] private IPreferenceManager preferenceManager = null!;
    private BaseTip[] tips = [];

    public IReadOnlyList<BaseTip> Tips => tips;

    public void PostResolved()
    {
        tips = [.. Object.GetComponentsInChildren<BaseTip>(includeInactive: true)];
        foreach (var tip in tips) tip.Init(preferenceManager.LoadValue(tip.GetTipName(), true));
    }

    protected override void OnFrame()
    {
        if (!Runtime.IsDevelopmentBuild || !Runtime.Input.WasPressed(ShowKey)) return;
        foreach (var tip in tips) tip.ActivateAnimationElement();
    }
}
