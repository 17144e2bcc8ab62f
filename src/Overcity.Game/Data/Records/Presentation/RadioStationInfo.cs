using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Records;

/// <summary>A radio station: its name, its logo and its tracks in order. A station without tracks is silent.</summary>
public sealed class RadioStationInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Sprite> logoSprite;

    public string StationName { get; init; } = "";
    public AssetRef<Sprite> LogoSprite { get => logoSprite; init => logoSprite = value; }
    /// <summary>The station's tracks, in order.</summary>
    public IReadOnlyList<SoundClip> AudioClips { get; init; } = [];

    public string GetName() => StationName;

    public AssetRef<Sprite> GetLogoSprite() => logoSprite;

    /// <summary>Empties <paramref name="list"/> and appends the tracks in order.</summary>
    public void FillAudioList(List<SoundClip> list)
    {
        list.Clear();
        list.AddRange(AudioClips);
    }

    public void ResolveReferences(AssetRegistry assets) => logoSprite.TryResolve(assets);

    public override string ToString() => $"{nameof(RadioStationInfo)} \"{StationName}\"";
}
