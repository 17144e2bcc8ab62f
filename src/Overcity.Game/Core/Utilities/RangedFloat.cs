using Overcity.Engine;

namespace Overcity.Game.Core.Utilities;

/// <summary>A minimum and maximum pair to pick from; authored on many components.</summary>
public record struct RangedFloat(float minValue, float maxValue)
{

    /// <summary>A uniform value between the bounds from the engine's shared generator.</summary>
    public readonly float Random() => Random(Runtime.Current.Random);

    public readonly float Random(Random random) => ZelqorUtils.Range(random, minValue, maxValue);

    /// <summary>Both bounds included.</summary>
    public readonly bool InRange(float value) => minValue <= value && value <= maxValue;
}

/// <summary>Bounds of the range slider shown when a <see cref="RangedFloat"/> field is edited; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}
