using Overcity.Engine.Assets;

namespace Overcity.Game.Core.Pooling;

/// <summary>Authored list of pools the pool manager makes at its set-up, ahead of any demand.</summary>
public sealed class PreinitConfig
{
    public List<PreinitInfo> PreinitList = [];
}

/// <param name="Prefab">The template to pool.</param>
/// <param name="Count">Copies made with the pool.</param>
public sealed record PreinitInfo(Template Prefab, int Count);
