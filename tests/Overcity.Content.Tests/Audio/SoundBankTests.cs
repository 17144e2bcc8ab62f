/*
 * Checks the bank of sound clips and the mixer that registration puts among a headless host's
 * assets. The tests go from what is declared (keys, names, lengths, loop flags) to the samples
 * themselves, which only the test of every clip makes. Each test registers the content on its own
 * host, so clips made or snapshots changed in one do not show in another.
 */
using Overcity.Content.Audio;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// The game's tag list without its "None" entry, plus one vocal key; Distinct keeps that key
    /// from counting twice if the list holds it too.
    /// </summary>
    private static IEnumerable<string> GameKeys() =>
        SelectiveStringTagsContainer.SoundTypes.Where(k => k != "None").Append("NPC/Vocalize/FromCar/Man").Distinct();

    [Fact]
    public void EveryKeyTheGamePlays_HasClips_AndRegisteringMakesNoneOfThemYet()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        // Pins the number of keys, so that one added to or dropped from the list is noticed here.
        Assert.Equal(97, GameKeys().Count());
        foreach (string key in GameKeys())
        {
            var clips = SoundBank.Clips(assets, key);
            Assert.NotEmpty(clips);
            Assert.All(clips, c => Assert.True(c.FrameCount > 0 && c.Length > 0.05, $"{c.Name} is {c.Length} s long"));
            // The first clip bears the plain asset name; the second adds "#2", as checked below.
            Assert.Equal(SoundBank.AssetName(key), clips[0].Name);
        }
        Assert.Equal("Sound/Move/Human#2", SoundBank.Clips(assets, "Move/Human")[1].Name);
        // Stands after the loop on purpose: looking clips up and reading their lengths must not
        // have made any samples.
        Assert.DoesNotContain(assets.GetAll<SoundClip>(), c => c.IsReady);
    }

    [Theory]
    [InlineData("Ambient/City")]
    [InlineData("Ambient/Ocean2")]
    [InlineData("Car/Engine/Variant1/G7")]
    [InlineData("Car/Engine/Variant4/Traffic")]
    [InlineData("Car/CopSiren")]
    [InlineData("Helicopter/Blades")]
    [InlineData("Player/HealthLow")]
    [InlineData("Player/StaminaLow")]
    [InlineData("Environment/WaterStream")]
    [InlineData("Music/MenuMusic")]
    public void Loops_AreDeclaredLoops(string key)
    {
        // The flag is checked twice, on the bank's entry and on the registered clip, which must
        // carry it over.
        Assert.True(SoundBank.Find(key)!.IsLoop, key);
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.True(SoundBank.Clips(host.Runtime.Assets, key)[0].IsLoop);
    }

    [Fact]
    public void EveryClip_IsMadeAudible_WithinFullScale_CentredOnZero_AndLoopsRunOnWithoutASeam()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var problems = new List<string>();
        // Clips are examined on several threads, hence the lock around the shared list. Failures
        // are collected instead of asserted, so one run names each bad clip; a later finding
        // replaces an earlier one, which leaves at most one entry per clip.
        Parallel.ForEach(host.Runtime.Assets.GetAll<SoundClip>(), clip =>
        {
            var samples = clip.MakeNow();
            float peak = 0, steepest = 0;
            double sum = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                sum += samples[i];
                // A NaN would pass the checks below, because comparisons with it are false. The
                // return leaves this clip only; the others go on.
                if (!float.IsFinite(samples[i])) { lock (problems) problems.Add($"{clip.Name}: not finite at {i}"); return; }
                peak = MathF.Max(peak, MathF.Abs(samples[i]));
                if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(samples[i] - samples[i - 1]));
            }
            string? problem = peak switch
            {
                < 0.1f => $"{clip.Name}: nearly silent (peak {peak})",
                > 1f => $"{clip.Name}: clips (peak {peak})",
                _ => null,
            };
            // A sound that sits off zero wastes headroom and thumps when it starts and stops.
            if (Math.Abs(sum / samples.Length) > 0.02) problem = $"{clip.Name}: an offset of {sum / samples.Length:0.000}";
            // The step from the last sample back to the first is no bigger than the steps inside the sound.
            float seam = MathF.Abs(samples[0] - samples[^1]);
            // With a steepest inner step of 0.1 the seam may reach 0.1 * 1.1 + 0.001 = 0.111. The
            // small constant leaves room where a sound hardly moves.
            if (clip.IsLoop && seam > steepest * 1.1f + 1e-3f) problem = $"{clip.Name}: a seam of {seam} where the sound steps at most {steepest}";
            if (problem is not null) lock (problems) problems.Add(problem);
        });
        Assert.Empty(problems);
    }

    [Fact]
    public void TheMixer_HasTheFiveChannelsByName_AndTheMainAndPauseSnapshots()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var mixer = host.Runtime.Assets.Get<Mixer>(AudioContent.MixerName);
        foreach (string p in new[] { "musicVol", "soundVol", "effectVol", "voicesVol", "radioVol" })
            Assert.Equal(0f, mixer.GetFloat(p));
        Assert.Same(mixer.Snapshot("Main"), mixer.CurrentSnapshot);
        // A transition of 0 seconds, so the gains can be read at once without stepping the host.
        mixer.TransitionTo(mixer.Snapshot("Pause"), 0f);
        Assert.True(mixer.Group(AudioContent.EffectsGroup).Gain < 0.2f);
        Assert.Equal(1f, mixer.Group(AudioContent.MusicGroup).Gain);
        Assert.Contains(mixer, AudioModule.Of(host.Runtime).Mixers);
        Assert.All(SoundBank.Entries, e => Assert.NotNull(mixer.FindGroup(e.Group)));
    }
}
