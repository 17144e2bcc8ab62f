namespace Overcity.Game.Core.Pooling;

/// <summary>One pool's copies at a moment: those waiting in it and those lent out; their sum is every copy it made and still holds.</summary>
public readonly record struct PoolSize(string Name, int Vacant, int Lent)
{
    public int Total => Vacant + Lent;
}
