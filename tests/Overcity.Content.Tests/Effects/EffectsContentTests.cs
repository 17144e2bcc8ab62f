using Overcity.Content.Effects;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Tags;
using Overcity.Game.Presentation.Effects;

namespace Overcity.Content.Tests.Effects;

public sealed class EffectsContentTests
{
    [Fact]
    public void Every_effect_key_of_the_tag_list_has_one_asset_and_every_asset_passes_the_data_check()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var effects = EffectsContent.All(host.Runtime.Assets);
        VFXDataCheck.Check(effects);
        var keys = effects.Select(e => e.Type).ToList();
        Assert.Equal(keys.Distinct().Count(), keys.Count);
        var expected = SelectiveStringTagsContainer.VisualEffect.Where(k => k != VisualEffectType.None).ToHashSet();
        Assert.Subset(expected, keys.ToHashSet());
        Assert.Equal(VisualEffectType.All.Count, VisualEffectType.All.Intersect(keys).Count());
        // What the world asks of them: timed muzzles and a tracer that goes back to its pool.
        Assert.All(effects.Where(e => e.Type.StartsWith("Muzzle fire/")), e => Assert.Equal(0.1f, e.lifeTime));
        var tracer = effects.Single(e => e.Type == VisualEffectType.LightBulletTracer);
        Assert.True(tracer.oneshot && tracer.lifeTime is > 0f and < 3f);
        // A burst shows the same when played as when emitted: the dummies' blood and the muzzle flashes are played.
        var bursts = effects.SelectMany(e => e.Prefab!.Root.GetComponentsInChildren<CountPSController>(includeInactive: true)).ToList();
        Assert.NotEmpty(bursts);
        Assert.All(bursts, c => Assert.Equal(c.emitCount, c.ParticleSystem!.PlayBurst));
    }
}
