using System.Collections.ObjectModel;

namespace Overcity.Game.Data.Tags;

/// <summary>
/// Marks an authored field (a tag or a list of tags) with the tag groups its value comes from. The value is one of
/// the union of those groups. Nothing changes at run time because of it; the data check reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SelectiveStringAttribute : Attribute
{
    public SelectiveStringAttribute(params string[] validTagsContainerName)
    {
        if (validTagsContainerName.Length == 0) throw new ArgumentException("a tag field names at least one tag group", nameof(validTagsContainerName));
        foreach (var name in validTagsContainerName)
            if (!SelectiveStringTagsContainer.TryGetGroup(name, out _))
                throw new ArgumentException($"no tag group named \"{name}\"", nameof(validTagsContainerName));
        ValidTagsContainerName = Array.AsReadOnly(validTagsContainerName);
    }

    public ReadOnlyCollection<string> ValidTagsContainerName { get; }

    /// <summary>True when the tag belongs to one of the named groups.</summary>
    public bool Accepts(string tag)
    {
        foreach (var name in ValidTagsContainerName)
            if (SelectiveStringTagsContainer.GetGroup(name).Contains(tag)) return true;
        return false;
    }
}
