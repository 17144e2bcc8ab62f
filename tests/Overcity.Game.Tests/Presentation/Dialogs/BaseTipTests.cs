/*
 * Runs BaseTip inside a headless game to check when the tip shows, pulses and closes. A test
 * builds a TipWorld, whose constructor registers a one-canvas scene, loads it and steps the host
 * once, so the tip is in place before Init is called. Init settles whether the tip may show,
 * ActivateAnimationElement starts the pulse, and host steps between calls give the tip and its
 * animator frames to react in. Results are read from active flags, the animator's parameter and
 * the name of its current state.
 */
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Dialogs;

namespace Overcity.Game.Tests.Presentation.Dialogs;

public sealed class BaseTipTests
{
    /// <summary>A tip on a canvas with a pulsing element under it: the element's animator idles until "NeedAnimate" is set.</summary>
    private sealed class TipWorld : IDisposable
    {
        public TipWorld()
        {
            // The scale runs from 1 to 1.2 over half a second on both axes, so a few frames into
            // the pulse it differs from 1, which the test uses as proof of movement.
            var pulse = new AnimationClip("Pulse", 0.5f, loop: true)
                .Animate("", AnimatedProperty.UiScale, Curve.Linear(0, 1, 0.5f, 1.2f), Curve.Linear(0, 1, 0.5f, 1.2f));
            var controller = new AnimationController("Tip").AddBool(BaseTip.ShopButtonAnimationState);
            var layer = controller.AddLayer("Base Layer");
            var idle = layer.AddState("Idle", new AnimationClip("Still", 1f, loop: true));
            // No transition leads back from Pulse to Idle, so the state name cannot show that the
            // parameter was cleared. Pulsing reads the parameter itself for that.
            idle.AddTransition(layer.AddState("Pulse", pulse), 0f).When(BaseTip.ShopButtonAnimationState, ConditionMode.If);
            // Tip and Element are filled by this build callback, so they stay null until the scene
            // has loaded.
            Host.Runtime.Scenes.Registry.Add(new SceneDefinition("Tips", "Scenes/Tips", b =>
            {
                var canvas = b.Create("Canvas");
                canvas.AddComponent<UiRect>();
                canvas.AddComponent<UiCanvas>();
                var tipObject = UiFactory.Child(canvas, "Tip");
                Tip = tipObject.AddComponent<BaseTip>();
                Tip.tipName = TipType.Heal;
                Element = UiFactory.Child(tipObject, "Element");
                Tip.animationElement = Element;
                Tip.animator = Element.AddComponent<Animator>();
                Tip.animator.Controller = controller;
            }));
            var op = Host.Runtime.Scenes.LoadAsync("Tips");
            Assert.True(Host.RunUntil(() => op.IsDone, 10));
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();
        public BaseTip Tip { get; private set; } = null!;
        public SceneObject Element { get; private set; } = null!;
        public bool Pulsing => Tip.animator!.GetBool(BaseTip.ShopButtonAnimationState);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_tip_not_to_be_shown_stays_off_even_when_activated()
    {
        using var w = new TipWorld();
        w.Tip.Init(false);
        w.Tip.ActivateAnimationElement();
        w.Host.Step(3);
        Assert.False(w.Tip.Object.ActiveInHierarchy);
        Assert.Equal(TipType.Heal, w.Tip.GetTipName());
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("element off")]
    public void A_tip_waits_hidden_pulses_once_activated_and_goes_when_tapped_or_its_element_goes(string ending)
    {
        using var w = new TipWorld();
        w.Tip.Init(true);
        w.Host.Step(5);
        Assert.True(w.Tip.Object.ActiveSelf);
        Assert.False(w.Element.ActiveSelf);
        Assert.True(w.Tip.ShouldActivate);

        w.Tip.ActivateAnimationElement();
        w.Host.Step(10);
        Assert.True(w.Element.ActiveInHierarchy);
        Assert.Equal("Pulse", w.Tip.animator!.GetCurrentStateInfo(0).Name);
        Assert.NotEqual(1f, w.Element.GetComponent<UiRect>()!.Scale.X);

        // Something that clears the parameter does not stop the pulse while the tip is up.
        w.Tip.animator.SetBool(BaseTip.ShopButtonAnimationState, false);
        // One step is enough for the tip to set the cleared parameter again.
        w.Host.Step();
        Assert.True(w.Pulsing);

        if (ending == "tap") w.Tip.OnClick();
        else w.Element.SetActive(false);
        w.Host.Step();
        Assert.False(w.Tip.Object.ActiveSelf);
    }
}
