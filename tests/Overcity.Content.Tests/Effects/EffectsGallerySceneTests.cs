/*
 * Opens the effects gallery scene in a headless host, presses A for one frame and checks that
 * eight chosen effects then have live particles, with no warning logged. The key goes down only
 * after an enabled EffectsGallery has been found, since a press before that would have nothing to
 * act on.
 */
using Overcity.Content.Effects;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering.Particles;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Effects;

namespace Overcity.Content.Tests.Effects;

public sealed class EffectsGallerySceneTests
{
    [Fact]
    public void A_plays_every_stand_and_the_row_fills_with_particles_without_a_warning()
    {
        using var host = new HeadlessHost(1f / 30f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, EffectsGalleryScene.Name);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Any(o => o.GetComponent<EffectsGallery>() is { IsActiveAndEnabled: true }), 300));
        host.Step(2);
        host.Runtime.Input.SetKey(Key.A, true);
        host.Step();
        host.Runtime.Input.SetKey(Key.A, false);
        host.Step(20);

        var manager = GlobalContext.Instance.GetBean<VFXManager>();
        string[] shown = [VisualEffectType.HitSparks, VisualEffectType.HitBlood, VisualEffectType.ExplosionFire, VisualEffectType.VehicleFireAndSmoke,
            VisualEffectType.LevelUpPlayer, VisualEffectType.MuzzleFireBulletMedium, VisualEffectType.BulletShell, VisualEffectType.BuffPlayerQuad];
        // A key is dark if none of its existing instances has a particle system with a
        // ParticleCount above 0. Gathering the keys makes a failure name them.
        var dark = shown.Where(key => !manager.GetEffect(key)!.ExistingInstances.Values
            .Any(i => i.RendererController.Object.GetComponentsInChildren<ParticleSystem>().Any(ps => ps.ParticleCount > 0))).ToList();
        Assert.Empty(dark);
        Assert.Empty(host.Captured.Warnings);
    }
}
