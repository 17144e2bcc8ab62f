using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Records;

/// <summary>A radio station; its tracks are added with the radio. A station without tracks is silent.</summary>
public sealed class RadioStationInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Sprite> logoSprite;

    public string StationName { get; init; } = "";
    public AssetRef<Sprite> LogoSprite { get => logoSprite; init => logoSprite = value; }

    public string GetName() => StationName;

    public AssetRef<Sprite> GetLogoSprite() => logoSprite;

    public void ResolveReferences(AssetRegistry assets) => logoSprite.TryResolve(assets);

    public override string ToString() => $"{nameof(RadioStationInfo)} \"{StationName}\"";
}
