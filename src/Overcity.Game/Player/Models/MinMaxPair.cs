namespace Overcity.Game.Player.Models;

/// <summary>A range of floats, such as a move's time window.</summary>
public readonly record struct MinMaxPair(float Min, float Max)
{
    public float Clamp(float value) => Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));

    /// <summary>A uniform random value between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public float RandomValue => Min + (Max - Min) * Random.Shared.NextSingle();
}

/// <summary>The range the editor offers for a <see cref="MinMaxPair"/> field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}
