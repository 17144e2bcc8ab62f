/*
 * Checks the radio's content: the stations in order, the count, length and channels of their
 * tracks, the source template that plays them, and the samples of one track. The first test reads
 * the registered assets and only what clips declare, since it also asserts that none has been
 * made; the second takes a track straight from RadioTracks, without a host.
 */
using Overcity.Content.Audio;
using Overcity.Content.Data;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;

namespace Overcity.Content.Tests.Audio;

public class RadioContentTests
{
    [Fact]
    public void Music_stations_have_two_to_four_mono_tracks_of_40_to_90_seconds_and_Turn_off_is_silent()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var stations = host.Runtime.Assets.Get<RadioStationDatabase>(GameData.AssetName(nameof(DatabaseManager.RadioStationDatabase))).GetEntities();
        Assert.Equal(["Turn off", "Overcity FM", "Rust Rock", "Night Drive"], stations.Select(s => s.StationName));
        Assert.Empty(stations[0].AudioClips);
        foreach (var station in stations.Skip(1))
        {
            Assert.InRange(station.AudioClips.Count, 2, 4);
            Assert.All(station.AudioClips, clip =>
            {
                Assert.Equal(1, clip.Channels);
                Assert.InRange(clip.Length, 40, 90);
                Assert.False(clip.IsReady); // made when first heard, not at start-up
            });
            // Names must differ within a station; the same track listed twice would make the
            // distinct count smaller.
            Assert.Equal(station.AudioClips.Count, station.AudioClips.Select(c => c.Name).Distinct().Count());
        }

        var radio = host.Runtime.Assets.Get<Template>(AudioContent.RadioSourceName).Root.GetComponent<SoundSource>()!;
        Assert.Equal(AudioContent.RadioGroup, radio.OutputGroup!.Name);
        Assert.False(radio.Loop);
    }

    [Fact]
    public void A_track_is_music_not_silence_and_stays_in_range()
    {
        var clip = RadioTracks.For("Night Drive")[0];
        var samples = clip.Samples;
        Assert.All(samples, x => Assert.InRange(x, -1f, 1f));
        // Root mean square, summed in double: pure silence gives 0 and a constant full-scale
        // signal gives 1, so both fall outside the range below.
        double rms = Math.Sqrt(samples.Average(x => (double)x * x));
        Assert.InRange(rms, 0.02, 0.7);
        Assert.Empty(RadioTracks.For("Turn off"));
    }
}
