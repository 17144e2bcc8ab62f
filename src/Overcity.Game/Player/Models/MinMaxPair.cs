using Overcity.Engine;
using Overcity.Game.Core.Utilities;

namespace Overcity.Game.Player.Models;

/// <summary>A range of floats, such as a move's time window.</summary>
public readonly record struct MinMaxPair(float Min, float Max)
{
    public float Clamp(float value) => Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));

    /// <summary>A uniform random value between <see cref="Min"/> and <see cref="Max"/>, from the engine's shared generator.</summary>
    public float RandomValue => RandomFrom(Runtime.Current.Random);

    public float RandomFrom(Random random) => ZelqorUtils.Range(random, Min, Max);
}

/// <summary>The range the editor offers for a <see cref="MinMaxPair"/> field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}
