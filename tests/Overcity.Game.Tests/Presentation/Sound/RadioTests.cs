/*
 * Tests the radio's stations, random tracks, pausing and view through the sound manager's radio
 * interface. RadioWorld builds a sound world whose stations hold silent clips named by station and
 * track, so a test can tell which clip is playing. A test usually brings the radio to a known
 * station with OnAt, then switches, pauses or runs the host, and compares state, indexes and
 * source time. Tracks and start points are random, so tests set the source's time where a result
 * depends on it.
 */
using Overcity.Engine.Audio;
using Overcity.Engine.Ui;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Tests.Cameras;
using static Overcity.Game.Presentation.Sound.RadioController;

namespace Overcity.Game.Tests.Presentation.Sound;

public class RadioTests
{
    private const float TrackSeconds = 10f;

    /// <summary>A sound world whose radio has the given stations (each a count of silent tracks), or no database at all.</summary>
    private sealed class RadioWorld : IDisposable
    {
        public RadioWorld(int[]? stations, float trackSeconds = TrackSeconds)
        {
            // Set before the sound world is made, because the configure callback reads it.
            Template = SoundFixtures.Source("Test/Radio");
            Sound = new SoundWorld(configure: m =>
            {
                // Gives the pause tests a canvas manager on which to raise their events.
                m.Object.AddComponent<SilentCanvasManager>();
                m.RadioPrefab = Template;
                // Null leaves the manager without a database, which differs from an empty array:
                // that gives a database with no stations. The template and the canvas manager are
                // there either way.
                if (stations is null) return;
                var db = new RadioStationDatabase();
                // A count of 0 makes a station without tracks: [2, 0, 2] gives Station0 and
                // Station2 two clips each and Station1 none.
                for (int s = 0; s < stations.Length; s++)
                    db.Entities.Add(new RadioStationInfo
                    {
                        StationName = $"Station{s}",
                        AudioClips = [.. Enumerable.Range(0, stations[s]).Select(t => SoundFixtures.Clip($"Radio/S{s}T{t}", trackSeconds))],
                    });
                m.RadioStations = db;
            });
        }

        public Engine.Assets.Template Template { get; }
        public SoundWorld Sound { get; }
        public RadioController Radio => Sound.Manager.Radio;
        public IRadioManager Manager => Sound.Manager;
        /// <summary>
        /// Null until the radio has a source, so the test without stations reads Radio.Source
        /// itself.
        /// </summary>
        public SoundSource Source => Radio.Source!;
        public SilentCanvasManager Canvas => Sound.Manager.Object.GetComponent<SilentCanvasManager>()!;
        public Engine.Hosting.HeadlessHost Host => Sound.Data.Host;

        /// <summary>Switches on until the radio lands on <paramref name="station"/>.</summary>
        public void OnAt(int station)
        {
            // The station cannot be asked for, so this relies on each further switch-on picking
            // one again even when the radio is already on. The state is checked too, since the
            // index may already match while the radio is off. After 200 tries the assertion below
            // fails.
            for (int i = 0; i < 200 && (Radio.State == RadioState.Disabled || Radio.CurrentStationIndex != station); i++)
                Manager.SetActiveRadio(true);
            Assert.Equal(station, Radio.CurrentStationIndex);
        }

        public void Dispose() => Sound.Dispose();
    }

    [Fact]
    public void Switching_on_plays_on_its_own_copy_of_the_template_and_off_silences_it()
    {
        using var w = new RadioWorld([2, 3]);
        w.Manager.SetActiveRadio(true);
        Assert.Equal(RadioState.Play, w.Radio.State);
        Assert.True(w.Source.IsPlaying);
        Assert.Equal("Test/Radio", w.Source.Object.Name.Replace("(Clone)", "").Trim());
        // The station is random here, so a clip of either one will do.
        Assert.Contains(w.Source.Clip!, new[] { 0, 1 }.SelectMany(s => w.Sound.Manager.RadioStations!.Entities[s].AudioClips));
        var source = w.Source;

        w.Manager.SetActiveRadio(false);
        Assert.Equal(RadioState.Disabled, w.Radio.State);
        Assert.False(w.Source.IsPlaying);
        w.Manager.SetActiveRadio(true);
        Assert.Same(source, w.Source); // one source for the run
    }

    [Fact]
    public void Coming_back_to_a_station_resumes_its_track_where_it_would_be_by_now()
    {
        using var w = new RadioWorld([3, 3]);
        w.OnAt(0);
        // Back to the start of the 10 s track, so that 2 s away surely leaves it unfinished; from
        // its random start point it might have run out.
        w.Source.Time = 0;
        var clip = w.Source.Clip;
        // With two stations, one switch leaves station 0 and the second comes back to it.
        w.Manager.SwitchStation(true);
        w.Host.RunFor(2);
        w.Manager.SwitchStation(true);
        Assert.Equal(0, w.Radio.CurrentStationIndex);
        Assert.Same(clip, w.Source.Clip);
        // The time away counts as played, so 0 becomes about 2. One frame either way, and a little
        // rounding, is allowed.
        Assert.InRange(w.Source.Time, 2 - w.Host.FrameDelta - 1e-3, 2 + w.Host.FrameDelta + 1e-3);
        Assert.True(w.Source.IsPlaying);
    }

    [Fact]
    public void Away_longer_than_the_track_had_left_gives_a_random_track_at_a_random_point()
    {
        using var w = new RadioWorld([3, 3], trackSeconds: 3f);
        w.OnAt(0);
        // At 1 s of a 3 s track 2 s are left, less than the 2.5 s spent away.
        w.Source.Time = 1;
        w.Manager.SwitchStation(true);
        w.Host.RunFor(2.5);
        // Read while the other station is playing: it is this index that the random pick on return
        // must avoid, not the one station 0 had before.
        int current = w.Radio.CurrentTrackIndex;
        var expected = w.Source.Clip;
        w.Manager.SwitchStation(true);
        Assert.Equal(0, w.Radio.CurrentStationIndex);
        // Not resumed at 1 + 2.5 s (past the end): a random pick, which never repeats the index that was current.
        Assert.NotEqual(current, w.Radio.CurrentTrackIndex);
        Assert.NotSame(expected, w.Source.Clip);
        Assert.InRange(w.Source.Time, 0, 3);
        Assert.Equal(RadioState.Play, w.Radio.State);
    }

    [Fact]
    public void Stations_wrap_both_ways_and_a_silent_station_stops()
    {
        // The switches go 2, 0, 2, 1, 0: over the end, back over the start, onto the station
        // without tracks, and off it.
        using var w = new RadioWorld([2, 0, 2]);
        w.OnAt(2);
        w.Manager.SwitchStation(true);
        Assert.Equal(0, w.Radio.CurrentStationIndex);
        w.Manager.SwitchStation(false);
        Assert.Equal(2, w.Radio.CurrentStationIndex);
        w.Manager.SwitchStation(false);
        Assert.Equal(1, w.Radio.CurrentStationIndex);
        Assert.Equal(RadioState.Stop, w.Radio.State);
        Assert.False(w.Source.IsPlaying);
        // Stop is not the same as switched off: switching on from the silent station plays again.
        w.Manager.SwitchStation(false);
        Assert.Equal(0, w.Radio.CurrentStationIndex);
        Assert.Equal(RadioState.Play, w.Radio.State);
    }

    [Fact]
    public void Random_tracks_never_repeat_the_index_and_an_ended_track_gives_another()
    {
        using var w = new RadioWorld([3], trackSeconds: 0.2f);
        w.OnAt(0);
        int last = w.Radio.CurrentTrackIndex, changes = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            w.Host.Step();
            // Counts changes of index only, so a track followed by the same index would lower the
            // count.
            if (w.Radio.CurrentTrackIndex == last) continue;
            changes++;
            last = w.Radio.CurrentTrackIndex;
        }
        // A 0.2 s track ends every 12 frames or so; each end must move to another index, never the same one.
        Assert.InRange(changes, 30, 60);
        // The source is still going after some fifty track ends, so no end left the radio silent.
        Assert.True(w.Source.IsPlaying);

        // With one track there is no other index to move to, so the same one starts over. One
        // second is five track lengths.
        using var single = new RadioWorld([1], trackSeconds: 0.2f);
        single.OnAt(0);
        single.Host.RunFor(1);
        Assert.Equal(0, single.Radio.CurrentTrackIndex);
        Assert.True(single.Source.IsPlaying);
    }

    [Fact]
    public void Switching_while_off_does_nothing_and_keeps_the_timers()
    {
        using var w = new RadioWorld([2, 2]);
        w.OnAt(0);
        w.Host.RunFor(1);
        // Moves to station 1 first, so the timers have station 0's time to keep.
        w.Manager.SwitchStation(true);
        // Copied, so that later changes in the radio cannot alter the values compared with.
        var timers = w.Radio.Timers.ToArray();
        w.Manager.SetActiveRadio(false);
        w.Manager.SwitchStation(true);
        w.Manager.SwitchStation(false);
        // A switch forward and one back would cancel out in the index, so the timers and the state
        // are compared as well.
        Assert.Equal(1, w.Radio.CurrentStationIndex);
        Assert.Equal(timers, w.Radio.Timers.ToArray());
        Assert.Equal(RadioState.Disabled, w.Radio.State);
        Assert.False(w.Source.IsPlaying);
    }

    [Fact]
    public void Pause_events_pause_and_resume_a_playing_radio_and_never_start_a_switched_off_one()
    {
        using var w = new RadioWorld([2]);
        w.Manager.SetActiveRadio(false); // the first call subscribes, whatever it asks
        w.Canvas.RaiseEvent<PauseActivateEvent>();
        w.Canvas.RaiseEvent<PauseDeactivateEvent>();
        // The end of a pause must not turn the radio on when it was off before the pause.
        Assert.Equal(RadioState.Disabled, w.Radio.State);
        Assert.False(w.Source.IsPlaying);

        w.Manager.SetActiveRadio(true);
        w.Canvas.RaiseEvent<PauseActivateEvent>();
        Assert.Equal(RadioState.Pause, w.Radio.State);
        Assert.True(w.Source.IsPaused);
        // Taken after the pause began, so the steps below must leave it exactly as it is.
        double at = w.Source.Time;
        w.Host.Step(10); // a paused track neither runs nor counts as ended
        Assert.Equal(at, w.Source.Time);
        w.Canvas.RaiseEvent<PauseDeactivateEvent>();
        Assert.Equal(RadioState.Play, w.Radio.State);
        Assert.True(w.Source.IsPlaying);

        w.Canvas.RaiseEvent<PauseActivateEvent>();
        w.Manager.SwitchStation(true); // switching while paused plays the new station
        Assert.Equal(RadioState.Play, w.Radio.State);
        Assert.True(w.Source.IsPlaying);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new int[0])]
    public void Without_stations_every_operation_does_nothing(int[]? stations)
    {
        using var w = new RadioWorld(stations);
        // The image and the text only serve as targets for the view and may sit on any object.
        var icon = w.Sound.Manager.Object.AddComponent<UiImage>();
        var name = w.Sound.Manager.Object.AddComponent<UiText>();
        name.Text = "before";
        w.Manager.SetActiveRadio(true);
        w.Manager.SwitchStation(true);
        w.Manager.FillContentForRadioView(icon, name);
        w.Host.Step(5);
        // Without stations there may be no source at all, which counts as not playing.
        Assert.False(w.Radio.Source?.IsPlaying ?? false);
        // The view leaves the old text alone when there is no station to show.
        Assert.Equal("before", name.Text);
    }

    [Fact]
    public void The_view_shows_the_current_station_in_every_state()
    {
        using var w = new RadioWorld([1, 0]);
        var icon = w.Sound.Manager.Object.AddComponent<UiImage>();
        var name = w.Sound.Manager.Object.AddComponent<UiText>();
        // Station 1 has no tracks, so landing on it gives Stop, yet its name must still be shown.
        w.OnAt(1);
        Assert.Equal(RadioState.Stop, w.Radio.State);
        w.Manager.FillContentForRadioView(icon, name);
        Assert.Equal("Station1", name.Text);
        w.Manager.SetActiveRadio(false);
        w.Manager.FillContentForRadioView(icon, name);
        Assert.Equal("Station1", name.Text);
    }
}
