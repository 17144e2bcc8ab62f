using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;

namespace Overcity.Game.Tests.Player.Input.Controls;

/// <summary>
/// Every control on a 1280x720 canvas (one canvas unit a pixel) in a global context with the input channels, driven
/// by pointers put into the engine's input snapshot. <see cref="Heard"/> records every delivery of the channels used.
/// </summary>
internal sealed class ControlsWorld : IDisposable
{
    // Centres of the controls, in screen pixels.
    public static readonly Vector2 ButtonAt = new(140, 140);
    public static readonly Vector2 StickCentre = new(300, 420);
    public static readonly Vector2 SliderStickCentre = new(300, 620);
    public static readonly Vector2 PadAt = new(950, 300);
    public static readonly Vector2 ShootAt = new(1150, 620);
    public static readonly Vector2 PinchAt = new(560, 140);
    public static readonly Vector2 Empty = new(640, 700);
    public const float StickRange = 100f;

    public static readonly InputType[] Channels =
        [InputType.Jump, InputType.HorizontalMove, InputType.VerticalMove, InputType.Horizontal, InputType.Vertical,
         InputType.Shoot, InputType.MapZoom, InputType.VerticalHelicopter, InputType.TouchPadPress, InputType.Fire2];

    public ControlsWorld()
    {
        Host.Runtime.Scenes.Registry.Add(new("Controls", "Scenes/Controls", b =>
        {
            var services = b.Create("Services");
            services.SetActive(false);
            services.AddComponent<InputManager>();
            var canvas = b.Create("Canvas");
            canvas.SetActive(false);
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<UiCanvas>();

            Button = Hit(canvas, "Button", ButtonAt, new Vector2(80, 80)).AddComponent<InputButton>();
            Button.Type = InputType.Jump;
            Button.RaiseOnUp = true;

            Stick = Stick2(canvas, "Stick", StickCentre).AddComponent<InputJoyStick>();
            Wire(Stick);
            HorizontalStick = Stick2(canvas, "Horizontal Stick", SliderStickCentre).AddComponent<InputHorizontalJoyStick>();
            Wire(HorizontalStick);
            HorizontalStick.Horizontal = InputType.Fire2;

            Pad = Hit(canvas, "Pad", PadAt, new Vector2(500, 300)).AddComponent<InputTouchPad>();
            Pad.Sensitivity = 1;
            Shoot = Hit(canvas, "Shoot", ShootAt, new Vector2(100, 100)).AddComponent<InputShootButton>();
            Shoot.TouchPad = Pad;
            Pinch = Hit(canvas, "Pinch", PinchAt, new Vector2(160, 160)).AddComponent<PinchPad>();
            Pinch.Sensitivity = 0.01f;

            var slider = UiFactory.Slider(canvas, "Slider", 0, 1);
            slider.Rect.Place(UiAlignment.TopLeft, new Vector2(40, 240), new Vector2(300, 30));
            Slider = slider.Object.AddComponent<InputSlider>();
            Slider.slider = slider;
            Slider.inputType = InputType.VerticalHelicopter;
            Slider.Sensitivity = 1;

            b.Create("Global Context").AddComponent<GlobalContext>().SingletonBeanPresetObjects.AddRange([services, canvas]);
        }));
        var op = Host.Runtime.Scenes.LoadAsync("Controls");
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Host.Step();
        Inputs = GlobalContext.Instance.GetBean<InputManager>();
        foreach (var type in Channels) Inputs.SubscribeToInputEvent(type, v => Heard.Add($"{type} {v}"), false);
    }

    public HeadlessHost Host { get; } = new();
    public InputManager Inputs { get; }
    public List<string> Heard { get; } = [];
    public InputButton Button { get; private set; } = null!;
    public InputJoyStick Stick { get; private set; } = null!;
    public InputHorizontalJoyStick HorizontalStick { get; private set; } = null!;
    public InputTouchPad Pad { get; private set; } = null!;
    public InputShootButton Shoot { get; private set; } = null!;
    public PinchPad Pinch { get; private set; } = null!;
    public InputSlider Slider { get; private set; } = null!;

    public float Value(InputType type) => Inputs.GetLastValue(type);

    /// <summary>Puts a pointer down (or moves it, held) and runs a frame.</summary>
    public void Touch(int id, Vector2 at, int frames = 1)
    {
        Host.Runtime.Input.SetPointer(new PointerSample(id, at, true));
        Host.Step(frames);
    }

    /// <summary>Puts several pointers down or moves them at once, then runs a frame.</summary>
    public void Touch(params (int Id, Vector2 At)[] touches)
    {
        foreach (var (id, at) in touches) Host.Runtime.Input.SetPointer(new PointerSample(id, at, true));
        Host.Step();
    }

    /// <summary>Lifts a finger where it is and runs a frame.</summary>
    public void Lift(int id)
    {
        Host.Runtime.Input.RemovePointer(id);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private static void Wire(StickCaller stick)
    {
        stick.Sensitivity = 1;
        stick.Base = stick.Object.GetComponent<UiImage>();
        stick.Thumb = stick.Object.FindChild("Thumb")!.GetComponent<UiImage>();
    }

    /// <summary>A stick's base of twice the range across, centred on a point, with its thumb at the middle.</summary>
    private static SceneObject Stick2(SceneObject canvas, string name, Vector2 centre)
    {
        var stick = Hit(canvas, name, centre, new Vector2(2 * StickRange));
        var thumb = UiFactory.Image(stick, "Thumb", Color.White);
        thumb.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(60, 60));
        thumb.RaycastTarget = false;
        return stick;
    }

    /// <summary>An element that catches pointers, centred on a point (its pivot, so its local origin is its middle).</summary>
    private static SceneObject Hit(SceneObject canvas, string name, Vector2 centre, Vector2 size)
    {
        var image = UiFactory.Image(canvas, name, Color.White);
        image.Rect.Place(UiAlignment.TopLeft, centre, size);
        image.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return image.Object;
    }
}
