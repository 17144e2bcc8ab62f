using System.Numerics;
using Overcity.Content.Ui;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;

namespace Overcity.Content.Controls;

/// <summary>
/// The on-screen controls of the HUD as templates, and the builders they are made with (a screen authoring its own
/// controls calls the builders under its canvas). Analog controls are authored at sensitivity 1: at 0 they would be
/// silent. The look pad of play is not active under the stand-alone switch (the mouse looks there); pads in menus are.
/// Each builder puts the control on a new child of <paramref name="parent"/>, centred on its anchor point.
/// </summary>
public static class ControlKit
{
    public const string JoystickTemplate = "Controls/Joystick";
    public const string HorizontalJoystickTemplate = "Controls/HorizontalJoystick";
    public const string ButtonTemplate = "Controls/Button";
    public const string LookPadTemplate = "Controls/LookPad";
    public const string LookPadWithShootButtonTemplate = "Controls/LookPadWithShootButton";
    public const string PinchPadTemplate = "Controls/PinchPad";
    public const string SliderTemplate = "Controls/Slider";

    public const float StickSize = 220f;
    public const float ThumbSize = 90f;
    public const float ButtonSize = 100f;
    public static readonly Vector2 HorizontalStickSize = new(280f, 84f);
    public static readonly Vector2 PadSize = new(420f, 300f);
    public static readonly Vector2 SliderSize = new(300f, 36f);

    private static readonly Color StickBase = new(1f, 1f, 1f, 0.12f);
    private static readonly Color Thumb = new(1f, 1f, 1f, 0.8f);
    private static readonly Color ButtonBack = new(0.08f, 0.1f, 0.14f, 0.75f);
    private static readonly Color ShootBack = new(0.75f, 0.16f, 0.14f, 0.85f);
    private static readonly Color PadTint = new(1f, 1f, 1f, 0.06f);

    public static void Register(AssetRegistry assets)
    {
        Add(assets, JoystickTemplate, root => Joystick(root, "Joystick", assets));
        Add(assets, HorizontalJoystickTemplate, root => HorizontalJoystick(root, "Horizontal Joystick", assets));
        Add(assets, ButtonTemplate, root => Button(root, "Button", assets, InputType.Jump, "icon/shoe"));
        Add(assets, LookPadTemplate, root => LookPad(root, "Look Pad", assets));
        Add(assets, LookPadWithShootButtonTemplate, root =>
        {
            var pad = LookPad(root, "Look Pad", assets);
            ShootButton(root, "Shoot Button", assets, pad).Object.AsUiRect()!.AnchoredPosition = new Vector2(0, PadSize.Y / 2 + ButtonSize);
        });
        Add(assets, PinchPadTemplate, root => PinchPad(root, "Pinch Pad", assets));
        Add(assets, SliderTemplate, root => Slider(root, "Slider", assets, InputType.VerticalHelicopter));
    }

    /// <summary>Two axes on <see cref="InputType.HorizontalMove"/> and <see cref="InputType.VerticalMove"/>: walking, flying.</summary>
    public static InputJoyStick Joystick(SceneObject parent, string name, AssetRegistry assets, float movementRange = 100f)
    {
        var stick = StickBaseImage(parent, name, assets, "ui/circle", new Vector2(StickSize));
        var control = stick.Object.AddComponent<InputJoyStick>();
        WireStick(control, stick, ThumbImage(stick.Object, assets, ThumbSize), movementRange);
        return control;
    }

    /// <summary>One axis on <see cref="InputType.HorizontalMove"/>: steering.</summary>
    public static InputHorizontalJoyStick HorizontalJoystick(SceneObject parent, string name, AssetRegistry assets, float movementRange = 100f)
    {
        var stick = StickBaseImage(parent, name, assets, "ui/pill", HorizontalStickSize);
        var control = stick.Object.AddComponent<InputHorizontalJoyStick>();
        WireStick(control, stick, ThumbImage(stick.Object, assets, HorizontalStickSize.Y - 12), movementRange);
        return control;
    }

    /// <summary>A round button with an icon, logical (sensitivity 0): 1 while pressed, 0 on release.</summary>
    public static InputButton Button(SceneObject parent, string name, AssetRegistry assets, InputType type, string icon) =>
        RoundButton<InputButton>(parent, name, assets, type, icon, ButtonBack);

    /// <summary>The fire button; its finger also steers <paramref name="touchPad"/>.</summary>
    public static InputShootButton ShootButton(SceneObject parent, string name, AssetRegistry assets, InputTouchPad touchPad)
    {
        var button = RoundButton<InputShootButton>(parent, name, assets, InputType.Shoot, "icon/target", ShootBack);
        button.TouchPad = touchPad;
        return button;
    }

    /// <summary>The look pad on <see cref="InputType.Horizontal"/> and <see cref="InputType.Vertical"/>, faintly drawn so a player sees where it is.</summary>
    public static InputTouchPad LookPad(SceneObject parent, string name, AssetRegistry assets, bool activeInStandalone = false)
    {
        var area = Area(parent, name, assets, PadSize);
        var pad = area.Object.AddComponent<InputTouchPad>();
        pad.Sensitivity = 1f;
        pad.HorizontalType = InputType.Horizontal;
        pad.VecrticalType = InputType.Vertical;
        pad.downAndUpInputType = InputType.TouchPadPress;
        pad.activeInStandalone = activeInStandalone;
        return pad;
    }

    /// <summary>The map's two-finger zoom on <see cref="InputType.MapZoom"/>.</summary>
    public static PinchPad PinchPad(SceneObject parent, string name, AssetRegistry assets)
    {
        var area = Area(parent, name, assets, PadSize);
        var pad = area.Object.AddComponent<PinchPad>();
        pad.Sensitivity = 1f;
        pad.inputType = InputType.MapZoom;
        return pad;
    }

    /// <summary>A 0..1 slider on a channel that follows the channel (the helicopter's climb).</summary>
    public static InputSlider Slider(SceneObject parent, string name, AssetRegistry assets, InputType type)
    {
        var slider = UiFactory.Slider(parent, name, 0, 1, UiContent.Skin(assets));
        slider.Rect.Place(UiAlignment.Center, Vector2.Zero, SliderSize);
        var control = slider.Object.AddComponent<InputSlider>();
        control.slider = slider;
        control.inputType = type;
        control.Sensitivity = 1f;
        return control;
    }

    private static void Add(AssetRegistry assets, string name, Action<SceneObject> build)
    {
        if (assets.TryGet<Template>(name, out _)) return;
        assets.Register(name, Template.Create(name, root =>
        {
            root.Layer = Layers.Ui;
            root.AddComponent<UiRect>().SizeDelta = Vector2.Zero;
            build(root);
        }));
    }

    private static UiImage StickBaseImage(SceneObject parent, string name, AssetRegistry assets, string sprite, Vector2 size)
    {
        var image = UiFactory.Image(parent, name, StickBase, assets.Get<Sprite>(sprite));
        image.Rect.Place(UiAlignment.Center, Vector2.Zero, size);
        // The thumb follows the finger from its first pixel of travel.
        image.Rect.DragThreshold = 0;
        return image;
    }

    private static UiImage ThumbImage(SceneObject stick, AssetRegistry assets, float size)
    {
        var thumb = UiFactory.Image(stick, "Thumb", Thumb, assets.Get<Sprite>("ui/circle"));
        thumb.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(size));
        thumb.RaycastTarget = false;
        return thumb;
    }

    private static void WireStick(StickCaller control, UiImage stick, UiImage thumb, float movementRange)
    {
        control.Base = stick;
        control.Thumb = thumb;
        control.MovementRange = movementRange;
        control.Sensitivity = 1f;
        control.Horizontal = InputType.HorizontalMove;
        if (control is InputJoyStick two) two.Verticle = InputType.VerticalMove;
    }

    private static T RoundButton<T>(SceneObject parent, string name, AssetRegistry assets, InputType type, string icon, Color back) where T : InputButton, new()
    {
        var image = UiFactory.Image(parent, name, back, assets.Get<Sprite>("ui/circle"));
        image.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(ButtonSize));
        var glyph = UiFactory.Image(image.Object, "Icon", Color.White, assets.Get<Sprite>(icon));
        glyph.Rect.Stretch(24, 24, 24, 24);
        glyph.RaycastTarget = false;
        var button = image.Object.AddComponent<T>();
        button.Type = type;
        button.RaiseOnUp = true;
        return button;
    }

    private static UiImage Area(SceneObject parent, string name, AssetRegistry assets, Vector2 size)
    {
        var image = UiFactory.Image(parent, name, PadTint, assets.Get<Sprite>("ui/rounded"));
        image.Rect.Place(UiAlignment.Center, Vector2.Zero, size);
        return image;
    }
}
