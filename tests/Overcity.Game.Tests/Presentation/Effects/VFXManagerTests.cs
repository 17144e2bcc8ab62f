/*
 * Drives VFXManager with real pooled effects and checks which instance a call reaches, how long it
 * lives and when it returns to the pool. A parameter record carries an effect key and an
 * identificator; together they form the instance key under which an effect keeps its
 * ExistingInstances, so calls with the same pair reuse one object. Tests fill a record, emit, play
 * or stop it, advance the host where time matters, and compare the instances with the pool's lent
 * count. Others cover rejected parameters, the data check and instances destroyed from outside.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering.Particles;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Effects;
using static Overcity.Game.Tests.Presentation.Effects.EffectsWorld;

namespace Overcity.Game.Tests.Presentation.Effects;

public sealed class VFXManagerTests
{
    /// <summary>
    /// Looks only on the controller's own object, which suits the templates that put their particle
    /// system on the root.
    /// </summary>
    private static ParticleSystem Particles(VFXInstanceInfo info) => info.RendererController.Object.GetComponent<ParticleSystem>()!;

    [Fact]
    public void Tracers_from_the_key_only_constructor_share_one_unparented_instance_and_muzzles_get_one_each()
    {
        using var w = new EffectsWorld();
        // Without a parent the identificator is 0, so both shots resolve to the key ending in "0"
        // and the second one moves the first one's instance.
        var shot = new ShotTracerVFXParameters(Tracer);
        shot.Set(Vector3.Zero, Vector3.UnitX, 10f);
        w.Manager.EmitEffect(shot);
        shot.Set(Vector3.One, Vector3.UnitZ, 10f);
        w.Manager.EmitEffect(shot);
        var tracer = Assert.Single(w.Effect(Tracer).ExistingInstances.Values);
        Assert.Equal(Tracer + "0", tracer.InstanceKey);
        Assert.Null(tracer.RendererController.Transform.Parent);
        Assert.Equal(Vector3.One, tracer.RendererController.Transform.Position);
        Assert.Equal(1, w.Lent(Tracer));

        var left = new SceneObject("Left muzzle");
        var right = new SceneObject("Right muzzle");
        right.Transform.Position = new Vector3(5, 0, 0);
        // Three emits over two parents: left once, right twice. The repeated right one finds its
        // instance again, so two remain. The indexes below rely on the instances being listed in
        // the order they were made.
        var flash = new ParentedVFXParameters(Muzzle, left.Transform);
        w.Manager.EmitEffect(flash);
        flash.Set(Muzzle, right.Transform);
        w.Manager.EmitEffect(flash);
        w.Manager.EmitEffect(flash);
        var muzzles = w.Effect(Muzzle).ExistingInstances.Values.ToList();
        Assert.Equal(2, muzzles.Count);
        Assert.Same(left.Transform, muzzles[0].RendererController.Transform.Parent);
        Assert.Same(right.Transform, muzzles[1].RendererController.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), muzzles[1].RendererController.Transform.Position);
        // The identificator of a parented record is the InstanceId of the parent's object, which
        // keeps the two muzzles apart under one effect key.
        Assert.Equal(Muzzle + right.InstanceId, muzzles[1].InstanceKey);
    }

    [Fact]
    public void A_record_refilled_with_another_identificator_or_key_and_back_reaches_each_ones_own_instance()
    {
        using var w = new EffectsWorld();
        var left = new SceneObject("Left muzzle");
        var right = new SceneObject("Right muzzle");
        var flash = new ParentedVFXParameters(Muzzle, left.Transform);
        w.Manager.PlayEffect(flash);
        // Refilling must also change the instance the record leads to. If it held on to the first
        // key, the stop below would silence the left muzzle instead of the right.
        flash.Set(Muzzle, right.Transform);
        w.Manager.PlayEffect(flash);
        w.Manager.StopEffect(flash);
        flash.Set(Muzzle, left.Transform);
        w.Manager.PlayEffect(flash);
        // Holds the particle systems themselves, so the checks further down see their current
        // state without another lookup.
        var byParent = w.Effect(Muzzle).ExistingInstances.Values.ToDictionary(i => i.RendererController.Transform.Parent!.Object.Name, Particles);
        Assert.True(byParent["Left muzzle"].IsPlaying);
        Assert.False(byParent["Right muzzle"].IsPlaying);

        // The same record for the tracer, then for the muzzle again: each key reaches its own effect.
        flash.Set(Tracer, left.Transform);
        // Playing the tracer accepts a parented record; only emitting it needs a shot.
        w.Manager.PlayEffect(flash);
        flash.Set(Muzzle, left.Transform);
        w.Manager.StopEffect(flash);
        Assert.Equal(Tracer + left.InstanceId, Assert.Single(w.Effect(Tracer).ExistingInstances.Values).InstanceKey);
        Assert.False(byParent["Left muzzle"].IsPlaying);
    }

    [Fact]
    public void A_timed_one_shot_goes_back_to_the_pool_while_a_played_loop_plays_on_until_stopped_and_keeps_its_instance()
    {
        using var w = new EffectsWorld();
        var shot = new ShotTracerVFXParameters(Tracer);
        shot.Set(Vector3.Zero, Vector3.UnitX, 50f);
        w.Manager.EmitEffect(shot);
        var muzzle = new SceneObject("Muzzle");
        var flash = new ParentedVFXParameters(Muzzle, muzzle.Transform);
        w.Manager.PlayEffect(flash);
        var loop = Particles(w.Effect(Muzzle).ExistingInstances.Values.Single());

        // Three seconds outlast the tracer's two-second lifetime. The muzzle is not a one-shot, so
        // the same wait leaves it running.
        w.Data.Host.RunFor(3);
        Assert.Empty(w.Effect(Tracer).ExistingInstances);
        Assert.Equal(0, w.Lent(Tracer));
        Assert.True(loop.IsPlaying);
        Assert.True(loop.ParticleCount > 0);

        w.Manager.StopEffect(flash);
        // Twice the 0.05 s particle lifetime, so whatever was in flight at the stop has died.
        w.Data.Host.RunFor(0.1);
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, loop.ParticleCount);
        // A stopped loop stays lent to its effect and is ready for the next play, unlike the
        // one-shot above, which left both the list and the pool's count.
        Assert.Single(w.Effect(Muzzle).ExistingInstances);
        Assert.Equal(1, w.Lent(Muzzle));
    }

    [Fact]
    public void A_UI_effect_played_twice_on_one_rectangle_moves_its_one_instance_and_a_stop_gives_it_back()
    {
        using var w = new EffectsWorld();
        var canvas = new SceneObject("Canvas");
        var rect = canvas.AddComponent<UiRect>();
        var p = new BaseUIVFXParameters(UiEffect, rect, new Vector3(0.2f, 0.3f, 7f), w.UICamera);
        // The depth passed in, 7, is not kept: it reads back as 50, half the far clip of 100 that
        // EffectsWorld gives the camera. X and Y stay as given.
        Assert.Equal(new Vector3(0.2f, 0.3f, 50f), p.ViewPosition);
        Assert.Equal(canvas.InstanceId, p.Identificator);
        w.Manager.PlayEffect(p);
        p.ViewPosition = new Vector3(0.8f, 0.6f, 1f);
        w.Manager.PlayEffect(p);
        var only = Assert.Single(w.Effect(UiEffect).ExistingInstances.Values);
        Assert.Same(canvas.Transform, only.RendererController.Transform.Parent);
        // The depth of 1 assigned above is replaced as well, so the expected point again lies at
        // 50.
        Assert.Equal(w.UICamera.ViewportToWorldPoint(new Vector3(0.8f, 0.6f, 50f)), only.RendererController.Transform.Position);
        Assert.Equal(1, w.Lent(UiEffect));

        w.Manager.StopEffect(p);
        // This effect is a one-shot without a set lifetime, and the stop returns its instance at
        // once, where a stopped muzzle loop keeps its own.
        Assert.Empty(w.Effect(UiEffect).ExistingInstances);
        Assert.Equal(0, w.Lent(UiEffect));
        // Only a play needs the rectangle: an emit with other parameters is no error, a play is.
        Assert.Throws<WrongVFXParametersException>(() => w.Manager.PlayEffect(new SimplePointVFXParameters(UiEffect)));
    }

    [Fact]
    public void An_unknown_key_and_none_warn_and_lend_nothing()
    {
        using var w = new EffectsWorld();
        var missing = new SimplePointVFXParameters("Hit/Nothing");
        w.Manager.EmitEffect(missing);
        // None is treated like an unknown key. The play and the stop each warn, which gives the
        // count of two below.
        missing.Set(VisualEffectType.None);
        w.Manager.PlayEffect(missing);
        w.Manager.StopEffect(missing);
        Assert.Contains(w.Data.Log.Warnings, e => e.Message == "Effect of type \"Hit/Nothing\" wasn't found");
        Assert.Equal(2, w.Data.Log.Warnings.Count(e => e.Message == "Effect of type \"None\" wasn't found"));
        Assert.All(w.Manager.effects, e => Assert.Empty(e.ExistingInstances));
    }

    [Fact]
    public void Wrong_parameters_throw_naming_the_rejecting_class_before_anything_is_lent()
    {
        using var w = new EffectsWorld();
        // A blast needs a radius, which a directed record does not carry, so the effect class
        // rejects it and is named in the message.
        var directed = new SimpleDirectedVFXParameters(Blast);
        var e = Assert.Throws<WrongVFXParametersException>(() => w.Manager.EmitEffect(directed));
        Assert.Equal("Wrong parameters for VFX: " + typeof(SizedExplosionEffect).FullName, e.Message);
        // A parented effect needs its parent to make an instance; a tracer's emit needs a shot.
        Assert.Throws<WrongVFXParametersException>(() => w.Manager.PlayEffect(new SimpleDirectedVFXParameters(Muzzle)));
        Assert.Throws<WrongVFXParametersException>(() => w.Manager.EmitEffect(new SimpleDirectedVFXParameters(Tracer)));
        // Zero lent objects show that the parameters are checked before the pool is asked; a later
        // check would leave an object out with no instance to return it.
        Assert.All(w.Manager.effects, x => Assert.Equal(0, w.Lent(x.Type)));
    }

    /// <summary>
    /// The expected values follow from the template's defaults for radius 4. Radius 2 halves them
    /// to wave 3 and speed 1.5 with cone 2, while radius 8 would give cone 8 and is capped at 5.
    /// </summary>
    [Theory]
    [InlineData(4f, 6f, 3f, 4f)]
    [InlineData(8f, 12f, 6f, 5f)]
    [InlineData(2f, 3f, 1.5f, 2f)]
    public void A_sized_explosion_scales_wave_and_fire_with_its_radius_and_caps_the_cone(float radius, float wave, float speed, float cone)
    {
        using var w = new EffectsWorld();
        var blast = new SizedExplosionParametrs(Blast);
        blast.Set(new Vector3(1, 2, 3), radius);
        w.Manager.EmitEffect(blast);
        var c = (SizedExplosionRendererController)w.Effect(Blast).ExistingInstances.Values.Single().RendererController;
        Assert.Equal(wave, c.WaveParticleSystem!.StartSize, 0.001f);
        Assert.Equal(speed, c.FireParticleSystem!.StartSpeedMultiplier, 0.001f);
        Assert.Equal(cone, c.FireParticleSystem.ShapeRadius, 0.001f);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.Position);
    }

    [Fact]
    public void A_tracer_lives_as_long_as_it_takes_to_fly_its_length()
    {
        using var w = new EffectsWorld();
        var shot = new ShotTracerVFXParameters(Tracer);
        shot.Set(Vector3.Zero, Vector3.UnitZ, 50f);
        w.Manager.EmitEffect(shot);
        var ps = Particles(w.Effect(Tracer).ExistingInstances.Values.Single());
        // Length 50 divided by the template's start speed of 100 gives 0.5 s.
        Assert.Equal(0.5f, ps.StartLifetime, 0.0001f);
        Assert.Equal(1, ps.ParticleCount);
    }

    /// <summary>
    /// The identificator is appended as plain decimal text, with zero and the minus sign included.
    /// A singleton drops it, so 99 leaves the bare effect key and all callers share one instance.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "Hit/Sparks0")]
    [InlineData(false, 1234, "Hit/Sparks1234")]
    [InlineData(false, -7, "Hit/Sparks-7")]
    [InlineData(true, 99, "Hit/Sparks")]
    public void An_instance_key_is_the_effect_key_then_the_identificator_unless_singleton(bool singleton, int id, string key)
    {
        var effect = new SimpleDirectedEffect { effectType = VisualEffectType.HitSparks, singleton = singleton };
        Assert.Equal(key, effect.CreateInstanceKey(id));
        // Compares references: a repeated call must return the same string object, not build an
        // equal one again.
        Assert.Same(effect.CreateInstanceKey(id), effect.CreateInstanceKey(id));
    }

    [Fact]
    public void Parameters_keep_their_values_when_set_without_a_parent_and_the_constructors_give_their_identificators()
    {
        using var w = new EffectsWorld();
        var muzzle = new SceneObject("Muzzle");
        var p = new ParentedVFXParameters(Muzzle, muzzle.Transform);
        // A null parent makes Set warn and change nothing, not even the key: the record still
        // names the muzzle and its old parent.
        p.Set(VisualEffectType.LevelUpPlayer, null);
        Assert.Equal((Muzzle, muzzle.InstanceId), (p.Type, p.Identificator));
        Assert.Same(muzzle.Transform, p.Parent);
        Assert.Contains(w.Data.Log.Warnings, e => e.Message == ParentedVFXParameters.NoParentWarning);

        // The defaults differ by class: point and explosion records start at 1, directed ones at
        // 0. They become part of the instance key, so changing one changes which instance is
        // reached.
        Assert.Equal(1, new SimplePointVFXParameters(Sparks).Identificator);
        Assert.Equal(1, new SizedExplosionParametrs(Blast).Identificator);
        Assert.Equal(0, new SimpleDirectedVFXParameters(Sparks).Identificator);
        Assert.Equal((VisualEffectType.None, 0), (new SimpleDirectedVFXParameters().Type, new SimpleDirectedVFXParameters().Identificator));
    }

    [Fact]
    public void An_instance_destroyed_with_its_parent_is_forgotten_and_made_anew_at_its_next_use()
    {
        using var w = new EffectsWorld();
        var car = new SceneObject("Car");
        var p = new ParentedVFXParameters(Muzzle, car.Transform);
        w.Manager.PlayEffect(p);
        var first = w.Effect(Muzzle).ExistingInstances.Values.Single();
        // Gone with the parent it rode on (its scene unloading), while the effect still knows it.
        first.RendererController.Object.Destroy();
        w.Data.Host.Step();
        Assert.False(first.RendererController.IsAlive());
        // The effect still lists the dead instance here, and stopping it must pass without an
        // exception.
        w.Manager.StopEffect(p);

        w.Manager.PlayEffect(p);
        var again = w.Effect(Muzzle).ExistingInstances.Values.Single();
        Assert.NotSame(first, again);
        Assert.True(again.RendererController.IsAlive());
        Assert.Same(car.Transform, again.RendererController.Transform.Parent);
        // Only the new object counts as lent; the destroyed one no longer does.
        Assert.Equal(1, w.Lent(Muzzle));
    }

    /// <summary>
    /// The cases are instantiate without one-shot, instantiate together with singleton, and a
    /// template lacking a renderer controller. The last word of each row must appear in the message
    /// next to the effect key.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "one-shot")]
    [InlineData(true, true, true, "singleton")]
    [InlineData(false, true, false, "no renderer controller")]
    public void The_data_check_names_an_effect_that_cannot_work(bool instantiate, bool oneshot, bool singleton, string why)
    {
        // The bare template has an empty root, so the missing controller is the only thing wrong
        // in that case.
        var template = why == "no renderer controller" ? Overcity.Engine.Assets.Template.Create("Bare", _ => { }) : Simple("Fine");
        var effect = new SimplePointEffect { effectType = Sparks, instantiate = instantiate, oneshot = oneshot, singleton = singleton, Prefab = template };
        var e = Assert.Throws<VFXException>(() => VFXDataCheck.Check([effect]));
        Assert.Contains(Sparks, e.Message);
        Assert.Contains(why, e.Message);
        Assert.Contains("no template", Assert.Throws<VFXException>(() => VFXDataCheck.Check([new SimplePointEffect { effectType = Sparks }])).Message);
    }

    [Fact]
    public void An_instantiating_one_shot_makes_an_instance_per_call_and_gives_each_back_at_its_lifetime()
    {
        // With instantiate set, the same record and identificator still give three separate
        // instances, where another effect would reuse one. The run of 0.6 s passes the 0.5 s
        // lifetime, so all three are back in the pool.
        using var w = new EffectsWorld(new SimplePointEffect { effectType = Sparks, instantiate = true, oneshot = true, lifeTime = 0.5f, Prefab = Simple("Burst") });
        var p = new SimplePointVFXParameters(Sparks);
        for (int i = 0; i < 3; i++) w.Manager.EmitEffect(p);
        Assert.Equal(3, w.Effect(Sparks).ExistingInstances.Count);
        Assert.Equal(3, w.Lent(Sparks));
        w.Data.Host.RunFor(0.6);
        Assert.Equal(0, w.Lent(Sparks));
    }
}
