/*
 * Tests the sound manager: lending pooled sources, following targets, volumes, pausing, crossfades
 * and start-up checks. A play returns an id, and SourceOf gives the source lent to it. The manager
 * services its playbacks as the host steps, so stops, moves and ends show only after a step or
 * more, and tests must run frames before they look. Volume tests also read the mixer and the
 * preference store. The last two tests build a sound database alone and need no world.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Tags;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Tests.Presentation.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// Not among the fixtures' default loops, so it plays as a one-shot on a one-second clip.
    /// </summary>
    private const string Hit = SoundType.HitBulletBody;

    [Fact]
    public void A_play_lends_a_playing_copy_at_the_origin_pitch_changes_and_a_stop_gives_it_back_with_the_templates_pitch()
    {
        using var w = new SoundWorld();
        int id = w.Manager.Play(Hit, 1f);
        Assert.Equal(1, id); // ids count from 1 in every run
        var source = w.SourceOf(id);
        Assert.True(source.IsPlaying);
        Assert.Equal(Vector3.Zero, source.Transform.Position);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal("Sound/" + Hit, source.Clip!.Name);

        w.Manager.SetPitch(id, 0.5f);
        Assert.Equal(0.5f, source.Pitch);
        w.Manager.Stop(id);
        // A stop is carried out when the playback is next serviced, so a few frames must pass
        // before the source is back.
        w.Data.Host.RunFor(0.1);
        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(id));
        Assert.False(source.Object.ActiveInHierarchy);
        // A copy in the pool lets go of its clip; the next play gives it one.
        Assert.Null(source.Clip);

        int next = w.Manager.Play(Hit, 1f);
        Assert.Equal(2, next);
        Assert.Same(source, w.SourceOf(next)); // the same copy, lent again
        // The 0.5 set on the earlier playback is gone, because a lent copy takes its template's
        // pitch again.
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(1, w.LentSources);
    }

    [Fact]
    public void A_placed_play_stands_at_its_point_and_a_following_one_keeps_to_its_target_inactive_or_not()
    {
        using var w = new SoundWorld();
        int placed = w.Manager.Play(Hit, new Vector3(1, 1, 1), 1f);
        Assert.Equal(new Vector3(1, 1, 1), w.SourceOf(placed).Transform.Position);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5, 0, 0);
        // A looping key, so the playback cannot end by clip length while the target is moved
        // about.
        int follows = w.Manager.Play(SoundType.CarCopSiren, target.Transform, 1f);
        var source = w.SourceOf(follows);
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);
        target.SetActive(false);
        // The target is inactive when it moves, so a follower that skipped inactive objects would
        // stay at 5.
        target.Transform.Position = new Vector3(7, 0, 2);
        w.Data.Host.Step();
        Assert.Equal(new Vector3(7, 0, 2), source.Transform.Position);

        // Once the target is gone the sound stays where it was last moved.
        target.Destroy();
        // Destruction takes effect at the end of a frame, so the second step is the first to run
        // without the target.
        w.Data.Host.Step(2);
        Assert.Equal(new Vector3(7, 0, 2), source.Transform.Position);
        w.Manager.Stop(follows);
        w.Data.Host.Step();
        Assert.False(source.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_follower_of_a_child_keeps_to_it_when_only_the_parent_moves_or_turns()
    {
        using var w = new SoundWorld();
        var car = new SceneObject("Car");
        var siren = new SceneObject("Siren");
        siren.Transform.SetParent(car.Transform);
        siren.Transform.LocalPosition = new Vector3(0, 1, 2);
        var source = w.SourceOf(w.Manager.Play(SoundType.CarCopSiren, siren.Transform, 1f));
        // The parent is still at the origin, so the child's world position equals its local one.
        Assert.Equal(new Vector3(0, 1, 2), source.Transform.Position);

        // Moved twice with nobody reading the child in between, then turned half round.
        car.Transform.Position = new Vector3(5, 0, 0);
        // A second move with no read between them: a world position remembered by the child from
        // before must not be used.
        car.Transform.Position = new Vector3(10, 0, 0);
        w.Data.Host.Step();
        Assert.Equal(new Vector3(10, 1, 2), source.Transform.Position);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        w.Data.Host.Step();
        // Half a turn about Y takes the offset (0, 1, 2) to (0, 1, -2), so with the car at 10 the
        // siren stands at (10, 1, -2). The sine of pi is not quite zero in floats, hence the four
        // decimals.
        Assert.Equal(10f, source.Transform.Position.X, 4);
        Assert.Equal(-2f, source.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_lent_source_destroyed_under_its_playback_ends_the_playback_at_its_next_service_and_is_not_moved_again()
    {
        // Only the siren loops, so nothing but a stop or the loss of its source can end it.
        using var w = new SoundWorld(SoundFixtures.Database(loops: SoundType.CarCopSiren));
        var target = new SceneObject("Target");
        int id = w.Manager.Play(SoundType.CarCopSiren, target.Transform, 1f);
        var source = w.SourceOf(id);
        source.Object.Destroy();
        w.Data.Host.Step(); // destroyed at the end of the frame

        // Moved after the source is gone, so a manager still writing to the old source would show
        // as X = 3 below.
        target.Transform.Position = new Vector3(3, 0, 0);
        w.Data.Host.Step();
        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(id)); // a loop, ended only by its source's loss
        Assert.Equal(Vector3.Zero, source.Transform.Position);
        Assert.Equal(0, w.Manager.PlaybackQueueLength); // its slot freed
        Assert.Empty(w.Data.Log.Errors);
        int next = w.Manager.Play(SoundType.CarCopSiren, target.Transform, 1f); // a fresh copy, in the freed slot
        // The destroyed copy must not come out of the pool again.
        Assert.NotSame(source, w.SourceOf(next));
        w.Data.Host.Step();
        Assert.Equal(new Vector3(3, 0, 0), w.SourceOf(next).Transform.Position);
    }

    /// <summary>
    /// Pooled copies and queue slots are both used again, so the loss of a copy must be matched to
    /// its present holder. One copy destroyed here is lent again and the other lies idle in its
    /// pool.
    /// </summary>
    [Fact]
    public void A_pooled_copy_destroyed_ends_only_the_playback_that_holds_it_now()
    {
        using var w = new SoundWorld();
        // A loop's copy lent, given back and lent again to a second playback.
        int first = w.Manager.Play(SoundType.CarCopSiren, 1f);
        var relent = w.SourceOf(first);
        w.Manager.Stop(first);
        w.Data.Host.Step();
        int holder = w.Manager.Play(SoundType.CarCopSiren, 1f);
        Assert.Same(relent, w.SourceOf(holder));
        // A one-shot's copy given back and left in its pool; its slot taken by a follower on a copy of its own.
        int shot = w.Manager.Play(Hit, 1f);
        var vacant = w.SourceOf(shot);
        w.Manager.Stop(shot);
        w.Data.Host.Step();
        var target = new SceneObject("Target");
        int follower = w.Manager.Play(SoundType.CityAmbient, target.Transform, 1f);

        // The first is held by the second siren playback. The second is held by nobody, though its
        // former slot now belongs to the follower.
        relent.Object.Destroy();
        vacant.Object.Destroy();
        target.Transform.Position = new Vector3(0, 0, 4);
        w.Data.Host.Step(2);

        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(holder));
        // Still playing and still moving with its target, so the idle copy's loss was not charged
        // to it.
        Assert.True(w.SourceOf(follower).IsPlaying);
        Assert.Equal(new Vector3(0, 0, 4), w.SourceOf(follower).Transform.Position);
        // Only the follower is left: the holder's slot was freed when its playback ended.
        Assert.Equal(1, w.Manager.PlaybackQueueLength);
        Assert.Empty(w.Data.Log.Errors);
    }

    [Fact]
    public void A_one_shot_goes_back_by_its_clips_length_a_loop_plays_until_stopped_each_on_its_template()
    {
        using var w = new SoundWorld(SoundFixtures.Database(loops: SoundType.CarCopSiren));
        int shot = w.Manager.Play(Hit, 1f);
        int loop = w.Manager.Play(SoundType.CarCopSiren, 1f);
        Assert.False(w.SourceOf(shot).Loop);
        Assert.StartsWith("Test/OneShot", w.SourceOf(shot).Object.Name);
        Assert.True(w.SourceOf(loop).Loop);
        Assert.StartsWith("Test/Loop", w.SourceOf(loop).Object.Name);

        // At 0.95 s the one-second clip is still running; the 0.15 s below takes it to 1.10 s,
        // past its end.
        w.Data.Host.RunFor(SoundFixtures.ClipSeconds - 0.05);
        Assert.True(w.Manager.ActivePlaybacks.ContainsKey(shot));
        w.Data.Host.RunFor(0.15);
        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(shot));

        // Three more clip lengths, which a loop outlasts.
        w.Data.Host.RunFor(3);
        Assert.True(w.SourceOf(loop).IsPlaying);
        w.Manager.Stop(loop);
        w.Data.Host.Step();
        Assert.Empty(w.Manager.ActivePlaybacks);
        Assert.Equal(0, w.LentSources);
    }

    [Fact]
    public void Volume_scale_multiplies_the_templates_volume_clamped_and_SetVolume_is_absolute()
    {
        var db = SoundFixtures.Database([Hit]);
        // A template volume below 1 shows which value is clamped. The scale is held to 0 to 1
        // before the product: 3 gives 0.8, where clamping 2.4 afterwards would give 1. A scale of
        // 0.5 gives 0.4 and -1 gives 0.
        db.Groups[0].Prefab = SoundFixtures.Source("Test/Quiet", volume: 0.8f);
        using var w = new SoundWorld(db);
        Assert.Equal(0.4f, w.SourceOf(w.Manager.Play(Hit, 0.5f)).Volume, 5);
        Assert.Equal(0.8f, w.SourceOf(w.Manager.Play(Hit, 3f)).Volume, 5);
        int id = w.Manager.Play(Hit, -1f);
        Assert.Equal(0f, w.SourceOf(id).Volume);
        w.Manager.SetVolume(id, 0.9f);
        // Multiplied by the template's volume it would be 0.72.
        Assert.Equal(0.9f, w.SourceOf(id).Volume);
    }

    [Fact]
    public void None_and_ids_that_are_not_live_do_nothing()
    {
        using var w = new SoundWorld();
        Assert.Equal(-1, w.Manager.Play(SoundType.None, 1f));
        Assert.Equal(-1, w.Manager.Play(SoundType.None, Vector3.One, 1f));
        int id = w.Manager.Play(Hit, 1f);
        // A live id with no sound to fade to leaves the running playback as it is.
        Assert.Equal(-1, w.Manager.CrossfadeTo(id, SoundType.None, 1f));
        Assert.Equal(-1, w.Manager.CrossfadeTo(-1, SoundType.MenuMusic, 1f));
        Assert.Equal(-1, w.Manager.CrossfadeTo(999, SoundType.MenuMusic, 1f));
        // Covers the value returned for no sound, the number below the first id, and one not yet
        // given out.
        foreach (int dead in new[] { -1, 0, 999 })
        {
            w.Manager.Stop(dead);
            w.Manager.SetPitch(dead, 2f);
            w.Manager.SetVolume(dead, 0f);
        }
        Assert.Equal(1, w.LentSources);
        Assert.Equal(1f, w.SourceOf(id).Pitch);
        Assert.Equal(2, w.Manager.Play(Hit, 1f)); // nothing above took an id
    }

    [Fact]
    public void A_key_the_database_lacks_throws_naming_it_and_has_used_its_id()
    {
        using var w = new SoundWorld(SoundFixtures.Database([Hit]));
        // The key is in the catalogue but not in this database, so it throws, unlike None, which
        // quietly gives -1.
        var e = Assert.Throws<KeyNotFoundException>(() => w.Manager.Play(SoundType.NpcCarManVocalize, 1f));
        Assert.Contains(SoundType.NpcCarManVocalize, e.Message);
        Assert.Empty(w.Manager.ActivePlaybacks);
        Assert.Equal(0, w.LentSources);
        // The failed play took id 1, although it left neither a playback nor a lent source behind.
        Assert.Equal(2, w.Manager.Play(Hit, 1f));
    }

    [Fact]
    public void Every_play_picks_one_of_the_keys_variants()
    {
        var db = SoundFixtures.Database([Hit]);
        db.Groups[0].SoundList.Add(new SoundInfo { Type = Hit, Clip = SoundFixtures.Clip("Sound/" + Hit + "#2") });
        db.Groups[0].SoundList.Add(new SoundInfo { Type = Hit, Clip = SoundFixtures.Clip("Sound/" + Hit + "#3") });
        using var w = new SoundWorld(db);
        // Variants keep the order in which the database lists them.
        Assert.Equal(["Sound/" + Hit, "Sound/" + Hit + "#2", "Sound/" + Hit + "#3"], w.Manager.VariantsOf(Hit).Select(v => v.Clip.Name));
        // If the three are drawn evenly, 60 plays miss one of them less than once in a billion
        // runs.
        var heard = Enumerable.Range(0, 60).Select(_ => w.Manager.ActivePlaybacks[w.Manager.Play(Hit, 1f)].Clip.Name).ToHashSet();
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// Decibels are 20 times the base-10 logarithm of the volume: 0.5 gives -6.0206, 2 gives
    /// +6.0206 and 0.0001 gives -80. Zero has no finite logarithm and gets the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(2f, 6.0206f)]
    public void A_channel_volume_sets_its_mixer_parameter_in_decibels_and_is_stored(float volume, float decibels)
    {
        using var w = new SoundWorld();
        var channels = new (Action<float> Set, Func<float> Get, string Parameter, string Key)[]
        {
            (w.Manager.SetMusicVolume, w.Manager.GetMusicVolume, "musicVol", "MusicVolume"),
            (w.Manager.SetSoundVolume, w.Manager.GetSoundVolume, "soundVol", "SoundVolume"),
            (w.Manager.SetEffectVolume, w.Manager.GetEffectVolume, "effectVol", "EffectVolume"),
            (w.Manager.SetVoicesVolume, w.Manager.GetVoicesVolume, "voicesVol", "VoicesVolume"),
            (w.Manager.SetRadioVolume, w.Manager.GetRadioVolume, "radioVol", "RadioVolume"),
        };
        // All channels share one world, so finding 0.5 at each turn also shows that setting the
        // earlier channels left this one alone.
        foreach (var (set, get, parameter, key) in channels)
        {
            Assert.Equal(0.5f, get()); // a fresh store
            set(volume);
            Assert.Equal(volume, get());
            Assert.Equal(decibels, w.Mixer.GetFloat(parameter), 3);
            // The fallback of -1 is no volume, so a value that was never stored cannot pass.
            Assert.Equal(volume, w.Data.Preferences.LoadValue(key, -1f));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void A_volume_that_is_no_level_is_refused_with_a_warning_and_the_stored_one_kept(float bad)
    {
        using var w = new SoundWorld();
        // Differs from the default of 0.5, so falling back to the default would not pass for
        // keeping the stored value.
        w.Manager.SetMusicVolume(0.25f);
        w.Manager.SetMusicVolume(bad);
        Assert.Equal(0.25f, w.Manager.GetMusicVolume());
        Assert.Equal(0.25f, w.Data.Preferences.LoadValue("MusicVolume", -1f));
        Assert.Contains(w.Data.Log.Warnings, e => e.Message.Contains("MusicVolume"));
    }

    [Fact]
    public void Channel_volumes_survive_a_restart_through_the_preference_store()
    {
        string folder = Directory.CreateTempSubdirectory("overcity-sound-").FullName;
        try
        {
            using (var w = new SoundWorld(storageFolder: folder))
            {
                w.Manager.SetMusicVolume(1f);
                w.Manager.SetSoundVolume(0f);
                // Writes the values out before the world closes; the second world then opens the
                // same folder.
                w.Data.Preferences.EmergencySave();
            }
            using (var w = new SoundWorld(storageFolder: folder))
            {
                Assert.Equal(1f, w.Manager.GetMusicVolume());
                Assert.Equal(0f, w.Manager.GetSoundVolume());
                // The stored volume reaches the mixer at start-up, not only the getter.
                Assert.Equal(-80f, w.Mixer.GetFloat("soundVol"));
                // Channels that were never set come up at the default.
                Assert.Equal(0.5f, w.Manager.GetEffectVolume());
                Assert.Equal(0.5f, w.Manager.GetVoicesVolume());
                Assert.Equal(0.5f, w.Manager.GetRadioVolume());
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// One number too large for a float, one string where a number belongs, and one that reads well
    /// but is negative.
    /// </summary>
    [Theory]
    [InlineData("1e999")]
    [InlineData("\"NaN\"")]
    [InlineData("-2")]
    public void A_stored_volume_that_is_no_volume_gives_the_default_with_one_warning_and_is_kept_aside(string stored)
    {
        string folder = Directory.CreateTempSubdirectory("overcity-sound-").FullName;
        try
        {
            // Raw JSON is put straight into the store, since the volume setter would refuse such
            // values.
            string text = $$"""{"$content":{{stored}},"$type":"float"}""";
            using (var store = Overcity.Engine.Storage.KeyValueStore.Open(folder, new Overcity.Engine.Diagnostics.EngineLog()))
            {
                store.SetString("", """{"$content":["MusicVolume"],"$type":"List<string>"}""");
                store.SetString("MusicVolume", text);
                // Written out and closed before the world opens the same folder.
                store.Flush();
            }
            using var w = new SoundWorld(storageFolder: folder);
            Assert.Equal(0.5f, w.Manager.GetMusicVolume());
            // The mixer follows the default, so the bad value does not reach it.
            Assert.Equal(SoundManager.ToDecibels(0.5f), w.Mixer.GetFloat("musicVol"));
            var warning = Assert.Single(w.Data.Log.Warnings, e => e.Message.Contains("MusicVolume"));
            Assert.Contains("it is 0.5 again", warning.Message);
            // The old text is kept, unchanged, under the key with the suffix added.
            Assert.Equal(text, w.Runtime.Storage.GetString("MusicVolume" + Overcity.Game.Data.Persistence.PreferenceManager.UnreadableKeySuffix));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Pause_moves_the_mixer_to_its_pause_snapshot_over_a_tenth_of_a_second_and_back()
    {
        using var w = new SoundWorld();
        w.Runtime.Clock.TimeScale = 0f; // a paused game: the transition runs on real time
        w.Manager.SetPause(true);
        // Three frames are less than the tenth of a second, so the transition must still be under
        // way.
        w.Data.Host.Step(3);
        Assert.True(w.Mixer.IsTransitioning);
        w.Data.Host.RunFor(0.1);
        Assert.Equal("Pause", w.Mixer.CurrentSnapshot!.Name);
        // The fixture's Pause snapshot offsets Effects by the mixer's silence level, which brings
        // its gain to exactly zero.
        Assert.Equal(0f, w.Mixer.Group("Effects").Gain);
        w.Manager.SetPause(false);
        w.Data.Host.RunFor(0.12);
        Assert.Equal("Main", w.Mixer.CurrentSnapshot!.Name);
        Assert.Equal(0f, w.Mixer.Group("Effects").OffsetDecibels);
        Assert.Equal(0.5f, w.Mixer.Group("Effects").Gain, 3); // the stored channel volume, 0.5, is all that is left
    }

    [Fact]
    public void The_sound_switch_is_accepted_and_the_status_stays_on()
    {
        using var w = new SoundWorld();
        Assert.True(w.Manager.GetEnableSoundStatus());
        // Switching off is accepted without an exception, but the status reads true before and
        // after.
        w.Manager.SetEnableSoundsStatus(false);
        Assert.True(w.Manager.GetEnableSoundStatus());
    }

    /// <summary>
    /// The row with time scale 0 shows that the fade runs on real time, as it must while the game
    /// is paused.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_crossfade_lends_one_source_and_gives_the_faded_one_back_whatever_the_time_scale(float timeScale)
    {
        using var w = new SoundWorld(SoundFixtures.Database(loops: [SoundType.CityAmbient, SoundType.MenuMusic]));
        int from = w.Manager.Play(SoundType.CityAmbient, 1f);
        var fromSource = w.SourceOf(from);
        w.Runtime.Clock.TimeScale = timeScale;

        int to = w.Manager.CrossfadeTo(from, SoundType.MenuMusic, 0.5f);
        Assert.Equal(from + 1, to);
        Assert.Equal(2, w.LentSources);
        Assert.Equal(0f, w.SourceOf(to).Volume); // starts silent
        // Half of the 0.5 s fade: one sound is about halfway up while the other is about halfway
        // down.
        w.Data.Host.RunFor(0.25);
        Assert.InRange(w.SourceOf(to).Volume, 0.4f, 0.6f);
        Assert.InRange(fromSource.Volume, 0.4f, 0.6f);

        // That makes 0.7 s in all, past the end of the fade, so the old source must be back in its
        // pool.
        w.Data.Host.RunFor(0.45);
        Assert.Equal(1, w.LentSources);
        Assert.False(fromSource.Object.ActiveInHierarchy);
        Assert.Equal(1f, w.SourceOf(to).Volume);
        Assert.Equal([to], w.Manager.ActivePlaybacks.Keys);
        Assert.Equal(0, w.Manager.CrossfadeCount);
    }

    /// <summary>
    /// NaN belongs here because every ordering comparison with it is false, so simply testing
    /// whether the elapsed time has reached it would never end the fade.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_crossfade_of_no_length_ends_at_its_first_service(float time)
    {
        using var w = new SoundWorld(SoundFixtures.Database(loops: [SoundType.CityAmbient, SoundType.MenuMusic]));
        int from = w.Manager.Play(SoundType.CityAmbient, 1f);
        int to = w.Manager.CrossfadeTo(from, SoundType.MenuMusic, time);
        w.Data.Host.Step();
        Assert.Equal(1, w.LentSources);
        Assert.Equal(1f, w.SourceOf(to).Volume);
        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(from));
        Assert.Equal(0, w.Manager.CrossfadeCount);
    }

    /// <summary>
    /// Servicing is spread over frames when many sounds play. The test finds out when each one was
    /// serviced by watching its source follow its target.
    /// </summary>
    [Fact]
    public void With_45_live_playbacks_each_is_serviced_every_2_or_3_frames_and_a_stop_waits_for_its_service()
    {
        using var w = new SoundWorld(SoundFixtures.Database(loops: SoundType.CarCopSiren));
        var targets = Enumerable.Range(0, 45).Select(i => new SceneObject("Target " + i)).ToArray();
        var ids = targets.Select(t => w.Manager.Play(SoundType.CarCopSiren, t.Transform, 1f)).ToArray();
        var serviced = ids.Select(_ => new List<int>()).ToArray();
        for (int frame = 1; frame <= 30; frame++)
        {
            // X carries the frame's number, so a source standing at that X was serviced in this
            // very frame, while one still at an earlier number was not.
            foreach (var t in targets) t.Transform.Position = new Vector3(frame, 0, 0);
            w.Data.Host.Step();
            for (int i = 0; i < ids.Length; i++)
                if (w.SourceOf(ids[i]).Transform.Position.X == frame) serviced[i].Add(frame);
        }
        foreach (var frames in serviced)
        {
            // At no more than 3 frames apart, 30 frames leave room for at least 10 services.
            Assert.True(frames.Count >= 10);
            Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2, 3));
        }

        // The stop of a playback serviced in the frame just gone is carried out at its next service, not before.
        int last = Array.FindIndex(serviced, f => f[^1] == 30);
        // This playback was serviced in frame 30, so its next turn is 2 or 3 frames away. It is
        // still active after one step and must be gone after three.
        w.Manager.Stop(ids[last]);
        w.Data.Host.Step();
        Assert.True(w.Manager.ActivePlaybacks.ContainsKey(ids[last]));
        w.Data.Host.Step(2);
        Assert.False(w.Manager.ActivePlaybacks.ContainsKey(ids[last]));
        Assert.Equal(44, w.LentSources);
    }

    [Fact]
    public void Start_up_logs_every_missing_key_of_the_tag_list_before_it_throws_unless_in_a_test_context()
    {
        // Two keys are missing besides None, which is left out because it stands for no sound.
        var keys = SoundType.All.Where(k => k is not (SoundType.None or SoundType.PickupAmmo or SoundType.HitMark)).ToArray();
        // Guards the count below: with one key listed twice in the tag list, two missing keys give
        // three messages.
        Assert.Equal(2, SelectiveStringTagsContainer.SoundTypes.Count(k => k == SoundType.PickupAmmo));

        using (var game = new SoundWorld(SoundFixtures.Database(keys), testContext: false))
        {
            // The failure at start-up is read from the log; it does not come out of the SoundWorld
            // constructor.
            var messages = game.Data.Log.Entries.Select(e => e.Message).ToList();
            int exception = messages.FindIndex(m => m.Contains(SoundManager.MissingSoundsMessage));
            Assert.True(exception >= 0, "the start-up did not throw");
            // Only entries before the exception count, which shows that all the missing keys are
            // named first.
            var missing = messages.Take(exception).Where(m => m.StartsWith("No sound of type ", StringComparison.Ordinal)).ToList();
            // In the tag list's order, the twice-listed key twice.
            var expected = SelectiveStringTagsContainer.SoundTypes.Where(k => k is SoundType.PickupAmmo or SoundType.HitMark).Select(k => $"No sound of type {k} found in SoundDatabase");
            Assert.Equal(expected, missing);
            Assert.Equal(3, missing.Count);
        }
        // The same incomplete database in a test context starts without complaint and can play the
        // keys it has.
        using var test = new SoundWorld(SoundFixtures.Database(keys));
        Assert.DoesNotContain(test.Data.Log.Entries, e => e.Message.Contains("No sound of type"));
        Assert.Equal(1, test.Manager.Play(SoundType.HitBulletBody, 1f));
    }

    /// <summary>
    /// Covers two ways to lack a usable source: no template at all, where the message names the
    /// group, and a template without a sound source, where it names the template.
    /// </summary>
    [Fact]
    public void A_group_without_a_template_fails_naming_it()
    {
        var db = SoundFixtures.Database([Hit]);
        db.Groups[0].Prefab = null;
        Assert.Contains("sound group \"All\" has no source template", Assert.Throws<InvalidOperationException>(db.GetDatabase).Message);
        db.Groups[0].Prefab = Template.Create("Test/Silent", _ => { });
        Assert.Contains("Test/Silent", Assert.Throws<InvalidOperationException>(db.GetDatabase).Message);
    }

    [Fact]
    public void The_dictionary_keeps_database_order_groups_then_sounds()
    {
        var a = new SoundGroup { Name = "A", Prefab = SoundFixtures.Source("Test/A") };
        var b = new SoundGroup { Name = "B", Prefab = SoundFixtures.Source("Test/B"), InitPoolCount = 4 };
        var own = SoundFixtures.Source("Test/Own");
        a.SoundList.Add(new SoundInfo { Type = "k1", Clip = SoundFixtures.Clip("a1") });
        // The sound's own template and pool count take the place of its group's.
        a.SoundList.Add(new SoundInfo { Type = "k2", Clip = SoundFixtures.Clip("a2"), OverridePrefab = own, InitPoolCount = 3 });
        b.SoundList.Add(new SoundInfo { Type = "k1", Clip = SoundFixtures.Clip("b1") });
        var map = new SoundDatabase { Groups = [a, b] }.GetDatabase();
        // Keys stand in the order of their first appearance, so the second k1, in group B, adds a
        // variant and not a new entry.
        Assert.Equal(["k1", "k2"], map.Keys);
        // Sounds without an override take template and pool count from their group. Group A sets
        // no count and gives 1, while B gives its 4.
        Assert.Equal([("a1", "Test/A", 1), ("b1", "Test/B", 4)], map["k1"].Select(v => (v.Clip.Name, v.Prefab.Name, v.InitPoolCount)));
        Assert.Equal(("a2", "Test/Own", 3), (map["k2"][0].Clip.Name, map["k2"][0].Prefab.Name, map["k2"][0].InitPoolCount));
    }
}
