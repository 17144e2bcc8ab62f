/*
 * Works on the widgets held by DefaultView, which in turn returns this object as its controller.
 * Button visibility and the interact picture are compared with their current state before anything
 * is written, so a repeated request costs only the check. The hit mark alone changes over time:
 * ActivateHitMark fills a countdown, and OnFrame runs it down and turns what is left into opacity.
 */
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input.Controls;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Ui.Hud;

/// <summary>The on-foot panel's logic: which of its buttons show, the interact button's picture, the hit mark and the crosshair's spread.</summary>
[Singleton]
public sealed class DefaultUIController : BaseUIController, IDefaultUIController
{
    public const string NoInteractSpriteError = "Sprite for interact button with type '{0}' not assigned.";
    /// <summary>Seconds of game time the hit mark takes to fade out.</summary>
    public const float HitMarkFadeSeconds = 0.35f;

    /// <summary>The interact button's picture for one type.</summary>
    public sealed class InteractSprite
    {
        public InteractButtonType Type;
        public Sprite Sprite = null!;
    }

    /// <summary>Authored.</summary>
    public DefaultView view = null!;
    public UiImage interactIcon = null!;
    public List<InteractSprite> interactSprites = [];
    /// <summary>
    /// Must agree with the picture authored on interactIcon, since a first request for this same
    /// type returns before any sprite is set.
    /// </summary>
    public InteractButtonType interactButtonType = InteractButtonType.None;
    public UiImage hitMark = null!;

    private float hitMarkLeft;

    public void ToggleInteractButton(bool status) => Toggle(view.interactButton, status);
    public void ToggleKickButton(bool status) => Toggle(view.kickButton, status);

    public void ChangeInteractButtonType(InteractButtonType type)
    {
        if (type == interactButtonType) return;
        // The look-up runs before both writes, so a type with no entry throws and leaves the old
        // picture and type in place.
        var sprite = interactSprites.Find(s => s.Type == type) ?? throw new InvalidOperationException(string.Format(NoInteractSpriteError, type));
        interactIcon.Sprite = sprite.Sprite;
        interactButtonType = type;
    }

    public void ActivateHitMark()
    {
        hitMarkLeft = HitMarkFadeSeconds;
        SetHitMarkAlpha(1f);
    }

    public void SetCrosshairScatter(float value) => view.SetCrosshairScatter(value);

    protected override void OnFrame()
    {
        if (hitMarkLeft <= 0f) return;
        // The clamp makes the last step write an alpha of exactly 0 before the early return takes
        // over. A 0.07 s frame right after a hit leaves 0.28 s, so alpha becomes 0.28 / 0.35 =
        // 0.8.
        hitMarkLeft = MathF.Max(0f, hitMarkLeft - Runtime.Clock.FrameDelta);
        SetHitMarkAlpha(hitMarkLeft / HitMarkFadeSeconds);
    }

    private void SetHitMarkAlpha(float alpha)
    {
        var c = hitMark.Color;
        hitMark.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private static void Toggle(InputButton button, bool status)
    {
        if (button.Object.ActiveSelf == status) return;
        button.Object.SetActive(status);
    }
}
