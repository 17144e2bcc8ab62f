using Overcity.Engine;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// Which damage effect a vehicle shows by the health it has lost: the curve maps the lost fraction (0 at full health,
/// above 1 below zero health) to an index into <see cref="EffectType"/>, where "None" is no effect.
/// </summary>
public sealed class VehicleDamageEffectParametrs
{
    /// <summary>How far below zero health the table must still answer: down to -50 %, a lost fraction of 1.5.</summary>
    public const float DeepestCheckedLoss = 1.5f;

    public Curve DamageProcentToEffectCurve { get; init; } = new();
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public IReadOnlyList<string> EffectType { get; init; } = [];

    /// <summary>
    /// The effect key for <paramref name="currentHP"/> of <paramref name="maxHP"/>: the curve's value at the lost
    /// fraction, truncated toward zero and kept inside the list, so health below zero shows the last effect.
    /// </summary>
    public string GetEffectForHP(float currentHP, float maxHP)
    {
        if (EffectType.Count == 0) throw new InvalidOperationException("the damage table has no effects");
        return EffectType[ClampedIndex(IndexAt(1f - currentHP / maxHP))];
    }

    /// <summary>The curve's index at a lost fraction, before it is kept inside the list.</summary>
    public int IndexAt(float lostFraction)
    {
        float value = DamageProcentToEffectCurve.Evaluate(lostFraction);
        return float.IsNaN(value) ? 0 : (int)value;
    }

    private int ClampedIndex(int index) => Math.Clamp(index, 0, EffectType.Count - 1);

    /// <summary>The problems of a table whose index leaves the list somewhere between full health and -50 %.</summary>
    public void AddProblems(string where, List<string> problems)
    {
        if (EffectType.Count == 0)
        {
            problems.Add($"{where} has no effects");
            return;
        }
        if (DamageProcentToEffectCurve.Length == 0) return; // reported as a curve without keys
        const int Samples = 150;
        for (int i = 0; i <= Samples; i++)
        {
            float lost = DeepestCheckedLoss * i / Samples;
            int index = IndexAt(lost);
            if (index < 0 || index >= EffectType.Count)
            {
                problems.Add($"{where} gives index {index} at {lost:P0} health lost, outside its {EffectType.Count} effects");
                return;
            }
        }
    }
}
