using Overcity.Engine.Rendering;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A colour scheme for vehicles.</summary>
public sealed class VehicleColorsInfo : ShopItemInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.VehicleColorsName))]
    public string VehicleColorsName { get; init; } = "";
    public VehiclePalette Palette { get; init; }

    public override string GetName() => VehicleColorsName;
}

/// <summary>The two colours a vehicle model gives its colourised parts.</summary>
public readonly record struct VehiclePalette(Color ColorRedChannel, Color ColorGreenChannel);
