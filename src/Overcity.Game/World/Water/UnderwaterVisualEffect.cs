using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.World.Water;

/// <summary>
/// A full-screen image over the view while under water. It fades to its authored opacity, or out, in
/// <see cref="UnderwaterEffectLerpTime"/> seconds of game time; its object is shown only while it is not fully clear.
/// </summary>
public sealed class UnderwaterVisualEffect : Component, IUnderwaterVisualEffect, IPostResolved
{
    public const float UnderwaterEffectLerpTime = 1f;
    /// <summary>Seconds into a fade that stand for "no fade running".</summary>
    public const float IdleTime = 2f;

    public UiImage? underwaterSprite;

    private float uwSpriteStartAlpha;
    private float uwCurrentTime = IdleTime;
    private bool uwCurrentStatus;

    public bool TargetStatus => uwCurrentStatus;
    public bool IsFading => uwCurrentTime < UnderwaterEffectLerpTime;

    public void PostResolved()
    {
        Object.SetActive(true);
        uwCurrentTime = IdleTime;
        if (underwaterSprite is not { } image) return;
        uwSpriteStartAlpha = image.Color.A;
        // Clear at the start, so the first dive fades in instead of showing the authored opacity at once.
        image.Color = image.Color with { A = 0f };
        image.Object.SetActive(false);
    }

    public void ToggleUnderwaterEffect(bool status)
    {
        if (status == uwCurrentStatus) return;
        uwCurrentStatus = status;
        uwCurrentTime = 0;
    }

    protected override void OnFrame()
    {
        if (uwCurrentTime >= UnderwaterEffectLerpTime) return;
        uwCurrentTime += Runtime.Clock.Delta;
        if (underwaterSprite is not { } image) return;
        float target = uwCurrentStatus ? uwSpriteStartAlpha : 0f;
        var c = image.Color;
        // A growing share of what is left each frame: it lands on the target in the frame that passes one second.
        float alpha = c.A + (target - c.A) * Math.Clamp(uwCurrentTime / UnderwaterEffectLerpTime, 0f, 1f);
        image.Color = c with { A = alpha };
        bool shown = alpha > 0f;
        if (image.Object.ActiveSelf != shown) image.Object.SetActive(shown);
    }
}
