/*
 * Checks in the running city that playing the free-fall or the swimming actor moves the player
 * from the simple presenter to the complex one, with that actor's animator controller on it, and
 * that a bullet hit starts the blood effect at the point struck. The single test runs once for
 * each kind, and Actor turns the kind's name into the bean.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Player;

/// <summary>The free-fall and swimming actors take the animated body, whichever presenter showed the player, and bleed as the others do.</summary>
public sealed class AnimatedBodyActorsInCityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so each row gets a freshly
    /// started city.
    /// </summary>
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    private static IPlayerActor Actor(string kind) => kind switch
    {
        "FreeFall" => ActorCity.Bean<IFreeFallPlayerActor>(),
        "Swimming" => ActorCity.Bean<ISwimmingPlayerActor>(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("FreeFall", PlayerActorContent.GlidingController)]
    [InlineData("Swimming", PlayerActorContent.SwimmingController)]
    public void Played_over_the_simple_presenter_it_takes_the_complex_one_plays_its_controller_there_and_a_bullet_plays_the_blood(string kind, string controller)
    {
        // Begins with the simple presenter and the walking actor stopped, so that the complex
        // presenter found below is the result of Play.
        city.Player.GetPlayerPresenter<SimplePlayerPresenter>();
        ((Overcity.Game.Player.Walking.DefaultPlayerActor)ActorCity.Bean<IDefaultPlayerActor>()).Stop();

        var actor = Actor(kind);
        actor.Play();

        var presenter = Assert.IsType<ComplexPlayerPresenter>(city.Player.GetCurrentPlayerPresenter());
        Assert.Equal(controller + "Instance", presenter.GetAnimator()!.ControllerInstanceName);
        Assert.Equal(presenter.GetTransform().Position, actor.GetPositionForMap());

        var blood = ActorCity.Bean<VFXManager>().GetEffect(VisualEffectType.HitBlood)!;
        // Blood already playing is stopped first; otherwise the IsPlaying check at the end could
        // pass without this hit.
        foreach (var instance in blood.ExistingInstances.Values) instance.RendererController.Stop();
        var at = presenter.GetTransform().Position + new Vector3(0, 1, 0);
        actor.PlayerHit(10, DamageType.Bullet, at, Vector3.UnitZ);
        var shown = blood.InstanceInfo!.RendererController;
        Assert.True(Vector3.Distance(at, shown.Transform.Position) < 0.01f);
        Assert.All(shown.Systems, s => Assert.True(s!.IsPlaying, "the blood was emitted, not played"));
        Assert.Empty(city.Host.Captured.Errors);
    }
}
