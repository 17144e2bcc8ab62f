/*
 * Registers the game content in a headless host and compares its sprite packs with the values of
 * MapIconType. The loop runs over the enum, so a new kind fails until a pack is authored for it.
 */
using Overcity.Content.Map;
using Overcity.Engine.Hosting;
using Overcity.Game.Presentation.Map;
using static Overcity.Game.Presentation.Map.MapManager;

namespace Overcity.Content.Tests.Map;

/// <summary>The authored sprite packs of the map's marks.</summary>
public sealed class MapContentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_mark_kind_but_none_has_one_pack_with_its_icon_its_highlight_and_its_arrow_where_it_turns_into_one()
    {
        GameContent.Register(host.Runtime);
        var packs = MapContent.SpritePacks(host.Runtime.Assets);
        foreach (var type in Enum.GetValues<MapIconType>().Where(t => t != MapIconType.None))
        {
            // Fails on a missing pack as well as on a second one for the same kind.
            var pack = Assert.Single(packs, p => p.Type == type);
            var states = pack.Sprites.Select(s => s.State).ToHashSet();
            Assert.True(states.Contains(SpriteState.Icon) && states.Contains(SpriteState.HighlightedIcon), $"{type}: {string.Join(", ", states)}");
            // The arrow is demanded only of packs flagged ArrowWhenOffscreen; the others may go
            // without.
            if (pack.ArrowWhenOffscreen) Assert.True(states.Contains(SpriteState.Arrow), $"{type} turns into an arrow it lacks");
            Assert.All(pack.Sprites, s => Assert.NotNull(s.Sprite));
        }
    }
}
