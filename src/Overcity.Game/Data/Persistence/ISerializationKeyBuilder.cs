using Overcity.Game.Container;

namespace Overcity.Game.Data.Persistence;

/// <summary>Turns a preference key into the key used in the engine's store.</summary>
public interface ISerializationKeyBuilder : IBean
{
    /// <summary>What follows the prefix in the store key of the key list.</summary>
    string GetSerializationPostfix();

    /// <summary>The prefix followed by <paramref name="incKey"/>.</summary>
    string BuildKey(string incKey);
}
