using Overcity.Engine.Storage;

namespace Overcity.Game.Data.Persistence;

/// <summary>
/// The types the game keeps in the preference store: the built-in scalars and collections, and every enumeration
/// and record marked <see cref="StoredTypeAttribute"/> in the game's own assemblies (those named "Overcity.*").
/// Stored text can name nothing else.
/// </summary>
public static class GameStoredTypes
{
    public const string AssemblyPrefix = "Overcity.";

    public static StoredTypeRegistry CreateRegistry()
    {
        var registry = new StoredTypeRegistry();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (!assembly.IsDynamic && assembly.GetName().Name?.StartsWith(AssemblyPrefix, StringComparison.Ordinal) == true)
                registry.RegisterMarkedTypes(assembly);
        return registry;
    }
}
