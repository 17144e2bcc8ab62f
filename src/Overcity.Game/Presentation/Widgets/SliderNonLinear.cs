using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Widgets;

/// <summary>
/// Shows a logical value on the <see cref="UiSlider"/> of its object through <see cref="valueCurve"/>, so equal steps
/// of the value need not move the bar by equal amounts. <see cref="GetValue"/> answers the logical value.
/// </summary>
public sealed class SliderNonLinear : Component
{
    public Curve valueCurve = Curve.Linear(0, 0, 1, 1);

    private UiSlider? curSlider;
    private bool missingReported;
    private float curValue;

    public void SetValue(float value)
    {
        curValue = value;
        if (Slider() is { } slider) slider.Value = valueCurve.Evaluate(value);
    }

    public float GetValue() => curValue;

    public float GetMin() => Slider()?.MinValue ?? 0f;

    public float GetMax() => Slider()?.MaxValue ?? 0f;

    private UiSlider? Slider()
    {
        if (curSlider.IsAlive()) return curSlider;
        curSlider = Object.GetComponent<UiSlider>();
        if (curSlider is null && !missingReported)
        {
            missingReported = true;
            Runtime.Log.Error($"SliderNonLinear on \"{Object.Name}\" has no UiSlider on its object");
        }
        return curSlider;
    }
}
