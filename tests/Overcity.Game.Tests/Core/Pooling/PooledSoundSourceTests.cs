/*
 * Checks that a pooled sound source does not carry its playback over from one lending to the next.
 * A copy is played part of the way, returned and lent again, and must then start from zero with
 * its template's settings.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;

namespace Overcity.Game.Tests.Core.Pooling;

public class PooledSoundSourceTests
{
    [Fact]
    public void ASoundSourceLentPlayedAndReturned_IsLentAgainStoppedAtZero_WithItsTemplatesPitchAndVolume()
    {
        using var world = new PoolWorld();
        var clip = SoundClip.FromSamples("shot", 1, 1000, new float[2000]);
        var template = Template.Create("Shot Source", root =>
        {
            var s = root.AddComponent<SoundSource>();
            (s.Clip, s.Pitch, s.Volume, s.SpatialBlend) = (clip, 0.9f, 0.7f, 1f);
        });

        var first = world.Pool.GetFromPool(template).GetComponent<SoundSource>()!;
        first.Play();
        world.Host.Step(25);
        Assert.True(first.IsPlaying);
        // 25 frames of 0.02 s at pitch 0.9 put the playhead at 0.45 s.
        Assert.Equal(25 * PoolWorld.Step * 0.9, first.Time, 4);
        Assert.True(world.Pool.ReturnToPool(first));
        Assert.False(first.IsPlaying);

        var again = world.Pool.GetFromPool(template).GetComponent<SoundSource>()!;
        Assert.Same(first, again);
        Assert.False(again.IsPlaying);
        Assert.Equal(0.0, again.Time);
        Assert.Equal((0.9f, 0.7f, 1f), (again.Pitch, again.Volume, again.SpatialBlend));
        again.Play();
        world.Host.Step();
        // One frame moves the playhead by 0.018 s. Had the old position survived, this would read
        // about 0.468.
        Assert.Equal(PoolWorld.Step * 0.9, again.Time, 4);
        // Being switched off and on again must leave the source known to the audio module, or it
        // would no longer be advanced.
        Assert.Contains(AudioModule.Of(world.Runtime).Sources, s => s == again);
    }
}
