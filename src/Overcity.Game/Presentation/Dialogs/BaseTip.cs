using Overcity.Engine.Animation;
using Overcity.Engine.Objects;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>
/// A hint of the HUD: after <see cref="Init"/> with true it waits hidden, pulses once activated, and goes away when
/// tapped or when its animation element is switched off (by its animation or by other code). The HUD decides when a tip
/// shows and finds it by <see cref="GetTipName"/>.
/// </summary>
public class BaseTip : Component
{
    /// <summary>The animator's bool parameter that keeps the pulse running.</summary>
    public const string ShopButtonAnimationState = "NeedAnimate";

    public SceneObject? animationElement;
    public Animator? animator;
    public string tipName = "";
    private int animationStateHash = Animator.IdOf(ShopButtonAnimationState);
    private bool shouldActivate;

    /// <summary>True while the tip waits, invisible, for <see cref="ActivateAnimationElement"/>.</summary>
    public bool ShouldActivate => shouldActivate;

    public void Init(bool needShow)
    {
        if (!needShow)
        {
            Object.SetActive(false);
            return;
        }
        shouldActivate = true;
        animationStateHash = Animator.IdOf(ShopButtonAnimationState);
        animationElement?.SetActive(false);
    }

    public void ActivateAnimationElement()
    {
        animationElement?.SetActive(true);
        animator?.SetBool(animationStateHash, true);
        shouldActivate = false;
    }

    protected override void OnFrame()
    {
        if (shouldActivate) return;
        if (animationElement is null || !animationElement.ActiveInHierarchy)
        {
            Object.SetActive(false);
            return;
        }
        // Set again each frame: a clip or other code that cleared it must not stop the pulse while the tip is up.
        animator?.SetBool(animationStateHash, true);
    }

    /// <summary>Bound to the tip's button.</summary>
    public void OnClick() => Object.SetActive(false);

    public string GetTipName() => tipName;
}
