using Overcity.Engine.Objects;

namespace Overcity.Game.Data.Persistence;

/// <summary>Store keys are <see cref="Prefix"/> + key; the key list lives under <see cref="Prefix"/> + <see cref="Postfix"/>. A global bean.</summary>
public sealed class SerializationKeyBuilder : Component, ISerializationKeyBuilder
{
    /// <summary>Authored; empty by default.</summary>
    public string Postfix = "";
    /// <summary>Authored; empty by default.</summary>
    public string Prefix = "";

    public string GetSerializationPostfix() => Postfix;

    public string BuildKey(string incKey) => Prefix + incKey;
}
