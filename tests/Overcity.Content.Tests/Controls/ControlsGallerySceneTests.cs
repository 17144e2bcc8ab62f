/*
 * Opens the controls gallery scene on a headless host and checks its wiring, then the result of
 * its scripted demo. Both tests start from the same helper, which hands back a host whose demo
 * component is already active, and both end by requiring that no error was captured. Inputs are
 * read from the global context and panels from the scene context, so mixing up the two contexts
 * would test the wrong manager.
 */
using Overcity.Content.Controls;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Content.Tests.Controls;

public sealed class ControlsGallerySceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, ControlsGalleryScene.Name);
        // The demo is looked up afresh on each pass, since it stays null until the scene's canvas
        // is among the root objects.
        Assert.True(host.RunUntil(() => Demo(host) is { IsActiveAndEnabled: true }, 120));
        host.Step(2);
        return host;
    }

    private static ControlsGalleryDemo? Demo(HeadlessHost host) =>
        host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).FirstOrDefault(o => o.Name == ControlsGalleryScene.CanvasName)?.GetComponent<ControlsGalleryDemo>();

    [Fact]
    public void The_gallery_is_served_by_the_global_channels_with_the_stand_alone_switch_off_and_its_own_panels()
    {
        using var host = Open();
        var inputs = GlobalContext.Instance.GetBean<IInputManager>();
        Assert.False(inputs.GetStandaloneInputsStatus());
        var panels = SceneContext.Instance.GetBean<IPanelManager>();
        Assert.NotSame(GlobalContext.Instance.GetBean<IPanelManager>(), panels);
        Assert.Equal("Content", panels.GetCurrentOpenedContentView()!.GetGameObject()!.Name);
        Assert.False(panels.IsHaveOpenedPopup());
        var canvas = Demo(host)!.Object;
        // Every control of the kit is there, and every analog one at sensitivity 1.
        var controls = canvas.GetComponentsInChildren<InputCaller>();
        // Names are made distinct and sorted, so several controls of one type count once and the
        // expected list must stay in alphabetical order.
        Assert.Equal(["InputButton", "InputHorizontalJoyStick", "InputJoyStick", "InputShootButton", "InputSlider", "InputTouchPad", "PinchPad"],
            controls.Select(c => c.GetType().Name).Distinct().Order());
        Assert.All(controls.Where(c => c is not InputButton), c => Assert.Equal(1f, c.Sensitivity));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void The_scripted_demo_holds_the_stick_at_the_rim_and_opens_two_pop_ups_the_upper_one_outlined()
    {
        using var host = Open();
        var demo = Demo(host)!;
        demo.Play();
        Assert.True(host.RunUntil(() => !demo.IsPlaying, 120));
        host.Step();

        var inputs = GlobalContext.Instance.GetBean<IInputManager>();
        // A stick at the rim of the diagonal gives 0.707 on both axes, as 0.707² + 0.707² is about
        // 1; the comparison rounds to two decimals.
        Assert.Equal(0.707f, inputs.GetLastValue(InputType.HorizontalMove), 2);
        Assert.Equal(0.707f, inputs.GetLastValue(InputType.VerticalMove), 2);
        var panels = (PanelManager)SceneContext.Instance.GetBean<IPanelManager>();
        Assert.Equal(["Pop-up 1", "Pop-up 2"], panels.OpenedPopUps.Select(v => v.GetGameObject()!.Name));
        bool Outlined(string view) => demo.Views.Single(v => v.Name == view).Object.FindChild("Focus Outline")!.ActiveSelf;
        Assert.True(Outlined("Pop-up 2"));
        Assert.False(Outlined("Pop-up 1"));
        Assert.False(Outlined("Content"));
        Assert.Empty(host.Captured.Errors);
    }
}
