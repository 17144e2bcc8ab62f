/*
 * Holds the sound database against the two lists it must agree with: the catalogue of keys in
 * SoundType and the clips in SoundBank. The first two tests get their map of key to variants from
 * Database, which also registers the content on the host passed in; the third needs only the mixer
 * and registers for itself.
 */
using Overcity.Content.Audio;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Tests.Audio;

public class SoundDatabaseContentTests
{
    private static Dictionary<string, List<RuntimeSoundInfo>> Database(HeadlessHost host)
    {
        GameContent.Register(host.Runtime);
        return host.Runtime.Assets.Get<SoundDatabase>(SoundDatabaseContent.DatabaseName).GetDatabase();
    }

    [Fact]
    public void EveryKeyOfTheCatalogue_HasAVariant_SoNoCallInTheGameCanThrow()
    {
        using var host = new HeadlessHost();
        var map = Database(host);
        Assert.Equal(98, SoundType.All.Count);
        // With None in the list, 98 - 1 = 97 distinct other keys means that no key is repeated.
        Assert.Equal(SoundType.All.Count - 1, SoundType.All.Distinct().Count(k => k != SoundType.None));
        Assert.All(SoundType.All.Where(k => k != SoundType.None), key => Assert.True(map.ContainsKey(key), $"no sound for \"{key}\""));
        Assert.DoesNotContain(SoundType.None, map.Keys);
    }

    [Fact]
    public void EveryClipOfTheBank_IsAVariantOfItsKey_OnATemplateThatLoopsAndSendsAsTheBankSays()
    {
        using var host = new HeadlessHost();
        var map = Database(host);
        foreach (var entry in SoundBank.Entries)
        {
            var variants = map[entry.Key];
            // Compares order as well as content: the variants must follow the bank's clips one by
            // one.
            Assert.Equal(SoundBank.Clips(host.Runtime.Assets, entry.Key), variants.Select(v => v.Clip));
            foreach (var v in variants)
            {
                var source = v.Prefab.Root.GetComponent<SoundSource>()!;
                Assert.Equal(entry.IsLoop, source.Loop);
                Assert.Equal(entry.Group, source.OutputGroup!.Name);
                // The source is either flat or fully spatial: a bank blend of 0.4 would still
                // expect 1 here.
                Assert.Equal(entry.SpatialBlend > 0 ? 1f : 0f, source.SpatialBlend);
                Assert.True(source.MinDistance < source.MaxDistance, entry.Key);
            }
        }
        foreach (var key in new[] { SoundType.MoveHuman, SoundType.HitBulletBody, SoundType.AttackNormalPistol, SoundType.AttackLauncherRocket, SoundType.AttackHelicopterMachineGun })
            Assert.InRange(map[key].Count, 2, 4);
    }

    [Fact]
    public void ThePauseSnapshot_SilencesTheWorldEffectsAndVoices_AndKeepsMusicAndTheInterface()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var mixer = host.Runtime.Assets.Get<Mixer>(AudioContent.MixerName);
        mixer.TransitionTo(mixer.Snapshot(AudioContent.PauseSnapshot), 0f);
        Assert.Equal(1f, mixer.Group(AudioContent.MusicGroup).Gain);
        Assert.Equal(1f, mixer.Group(AudioContent.SoundGroup).Gain);
        // Exactly 0, not merely quiet, so a snapshot that only lowers these groups fails.
        foreach (var group in new[] { AudioContent.WorldGroup, AudioContent.EffectsGroup, AudioContent.VoicesGroup })
            Assert.Equal(0f, mixer.Group(group).Gain);
        // Ties the groups to real sounds: a button click stays audible during a pause, a car
        // engine does not.
        Assert.Equal(AudioContent.SoundGroup, SoundBank.Find(SoundType.ButtonClick)!.Group);
        Assert.Equal(AudioContent.WorldGroup, SoundBank.Find(SoundType.CarEngineG1V1)!.Group);
    }
}
