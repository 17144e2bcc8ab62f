namespace Overcity.Engine.Storage;

/// <summary>
/// Marks an enumeration or record class that the game keeps in the preference store, under the stable name that
/// its stored text records in <c>"$type"</c>. Rename the class freely; never change the name once players have saves.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class StoredTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
