/*
 * Checks the components that turn clicks, slider changes and presses into sounds. Each test builds
 * a control on a fresh canvas, adds the sound component, steps the host and then triggers the
 * control. Results are read as clip names from the manager's active playbacks, except in the test
 * on a bare host, which looks only for logged errors.
 */
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Tests.Presentation.Sound;

public class UiSoundTests
{
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        return canvas;
    }

    /// <summary>
    /// A lazy query over the live playbacks: each enumeration reads the state at that moment, and a
    /// playback that has ended no longer shows up.
    /// </summary>
    private static IEnumerable<string> Heard(SoundWorld w) => w.Manager.ActivePlaybacks.Values.Select(p => p.Clip.Name);

    [Fact]
    public void A_button_plays_its_key_at_every_click_at_the_origin_at_full_volume()
    {
        using var w = new SoundWorld();
        var button = UiFactory.Button(Canvas(), "Button", "Go");
        button.Object.AddComponent<ButtonClickSound>().sound = SoundType.MenuTabSelect;
        w.Data.Host.Step();
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(["Sound/UI/MenuTabSelect", "Sound/UI/MenuTabSelect"], Heard(w));
        // The canvas stands at no set position, so the origin and volume 1 come from how the click
        // is played.
        Assert.All(w.Manager.ActivePlaybacks.Values, p => Assert.Equal(System.Numerics.Vector3.Zero, p.Source!.Transform.Position));
        Assert.All(w.Manager.ActivePlaybacks.Values, p => Assert.Equal(1f, p.Source!.Volume));
    }

    [Fact]
    public void Without_the_run_long_services_a_button_and_a_slider_stay_silent_without_errors()
    {
        // A bare host instead of a SoundWorld: this test sets up no sound manager, yet starting
        // the components, a click and a value change must all pass without an error.
        using var host = new Overcity.Engine.Hosting.HeadlessHost();
        var button = UiFactory.Button(Canvas(), "Button", "Go");
        button.Object.AddComponent<ButtonClickSound>();
        var slider = UiFactory.Slider(Canvas(), "Slider");
        slider.Object.AddComponent<OnSliderValueChangeSound>();
        button.Object.AddComponent<PointerDownSound>();
        host.Step();
        button.OnClick.Invoke();
        slider.Value = 0.7f;
        host.Step();
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void A_slider_plays_while_enabled_and_not_before_the_manager_is_known()
    {
        using var w = new SoundWorld();
        // The count of playbacks runs 0 at 0.3 (before the first frame), 1 at 0.6, still 1 at 0.9
        // (inactive) and 2 at 0.1. Every value differs from the one before, so each assignment is
        // a real change.
        var slider = UiFactory.Slider(Canvas(), "Slider");
        slider.Object.AddComponent<OnSliderValueChangeSound>().Sound = SoundType.ButtonClick;
        slider.Value = 0.3f; // before its first frame
        Assert.Empty(Heard(w));
        w.Data.Host.Step();
        slider.Value = 0.6f;
        Assert.Single(Heard(w));
        slider.Object.SetActive(false);
        slider.Value = 0.9f;
        Assert.Single(Heard(w));
        slider.Object.SetActive(true);
        slider.Value = 0.1f;
        Assert.Equal(2, Heard(w).Count());
    }

    [Fact]
    public void A_press_plays_its_key()
    {
        using var w = new SoundWorld();
        var image = UiFactory.Image(Canvas(), "Pad", Engine.Rendering.Color.White);
        var press = image.Object.AddComponent<PointerDownSound>();
        press.Sound = SoundType.PickupMoney;
        w.Data.Host.Step();
        // The handler is called directly with null, so it has to work without reading its event
        // data.
        press.OnPointerDown(null!);
        Assert.Equal(["Sound/Pickup/Money"], Heard(w));
    }
}
