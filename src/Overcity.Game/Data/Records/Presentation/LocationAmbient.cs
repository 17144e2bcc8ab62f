/*
 * Holds the ambient sounds of a location as two lists, one of sounds bound to boxes and one of
 * sounds bound to points. Boxes are authored as two corners and converted on request to a centre
 * and half sizes.
 */
using System.Numerics;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>The ambient sound of one location, named after its scene.</summary>
public sealed class LocationAmbient : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.LocationSceneNames))]
    public string LocationName { get; init; } = "";
    public IReadOnlyList<BoundSound> BoundSoundList { get; init; } = [];
    public IReadOnlyList<PointSound> PointSoundList { get; init; } = [];

    public string GetName() => LocationName;

    public override string ToString() => $"{nameof(LocationAmbient)} \"{LocationName}\"";
}

/// <summary>A sound heard inside a box.</summary>
public sealed class BoundSound
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string SoundString { get; init; } = "";
    public Vector3 Min { get; init; }
    public Vector3 Max { get; init; }

    /// <summary>
    /// Midpoint of the corners: Min (2, 0, 0) and Max (10, 4, 6) give (6, 2, 3).
    /// </summary>
    public Vector3 GetCenter() => (Min + Max) / 2f;
    /// <summary>
    /// Half the size on each axis, not the full size: the same corners give (4, 2, 3). Min must not
    /// exceed Max on any axis, or that component turns negative.
    /// </summary>
    public Vector3 GetExtends() => (Max - Min) / 2f;
}

/// <summary>A sound heard around a point.</summary>
public sealed class PointSound
{
    public Vector3 Position { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string SoundString { get; init; } = "";
}
