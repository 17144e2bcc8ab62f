/*
 * Assembles a mission's HUD as one inactive canvas tree and connects its views and controllers to
 * the widgets they drive. Build makes the canvas, then lets one helper per screen add its part,
 * most of them starting from View, which gives a hidden, full-size child. Bar and EnergyBar make
 * the status bars, At positions the touch controls, and TipController supplies the animation of
 * the tips. Widgets are handed over through fields as they are built, so a new widget also needs
 * its reference set on the view or controller that uses it.
 */
using System.Numerics;
using Overcity.Content.Controls;
using Overcity.Content.Map;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Widgets;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Ui;

/// <summary>
/// A mission's scene canvas: the HUD toolbar (pause, the round minimap, health, armour, stamina and energy, the blood splash), the
/// on-foot control panel from the control kit, the placeholder vehicle panels, the you-died pop-up and the yes/no question. The canvas is
/// a preset object of the mission's context; the canvas opens its views once the location is in.
/// </summary>
public static class HudContent
{
    /// <summary>Above the underwater tint.</summary>
    public const int SortOrder = 20;
    public static readonly Vector2 BarSize = new(240, 14);
    /// <summary>The top of the toolbar's left group: below the developer panel, which covers the first hundred pixels.</summary>
    public const float TopLeftY = 112f;

    /// <summary>
    /// The colours of the bars: Track is the shared dark background, while each of the four below
    /// tints both a bar's fill and its icon.
    /// </summary>
    private static readonly Color Track = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Health = new(0.86f, 0.2f, 0.2f);
    private static readonly Color Armour = new(0.3f, 0.6f, 0.95f);
    private static readonly Color Stamina = new(0.95f, 0.8f, 0.25f);
    private static readonly Color Energy = new(0.45f, 0.85f, 0.35f);
    private static readonly Color TipColor = new(0.1f, 0.45f, 0.3f, 0.9f);
    private const float TipPulseSeconds = 1.2f;
    private const float TipPulseScale = 1.06f;

    public static SceneObject Build(SceneBuilder b, AssetRegistry assets)
    {
        var canvasObject = b.Create("Scene Canvas");
        // The canvas is returned still inactive, so the caller's side has to activate it before
        // any view in it can show.
        canvasObject.SetActive(false);
        canvasObject.Layer = Layers.Ui;
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<UiCanvas>().SortOrder = SortOrder;
        canvasObject.AddComponent<SceneCanvas>();

        BuildOnFoot(canvasObject, assets);
        BuildCarPanel(canvasObject, assets);
        // These three get a bare view with no widgets; the name before " Control View" is all that
        // differs.
        foreach (var vehicle in new[] { "Tank", "Helicopter", "Aircraft" })
            View(canvasObject, vehicle + " Control View").AddComponent<VehicleControlView>();
        BuildToolbar(b, canvasObject, assets);
        BuildYouDied(canvasObject, assets);
        DialogContent.AddYesNoView(canvasObject, UiContent.Skin(assets), inGlobalContext: false);
        return canvasObject;
    }

    /// <summary>
    /// Gives a screen its own hidden object covering the canvas. Callers add their view component
    /// to the result, and children placed against a corner are thereby placed against the canvas's
    /// corner.
    /// </summary>
    private static SceneObject View(SceneObject canvas, string name)
    {
        var o = UiFactory.Child(canvas, name);
        o.SetActive(false);
        o.AsUiRect()!.Stretch();
        return o;
    }

    private static void BuildToolbar(SceneBuilder b, SceneObject canvas, AssetRegistry assets)
    {
        var o = View(canvas, "Common Game View");
        var view = o.AddComponent<CommonGameView>();
        var controller = view.controller = o.AddComponent<CommonGameUIController>();

        // Starts with alpha 0, so it is invisible until the controller raises it. It covers the
        // whole view, hence no raycasts: otherwise it could catch presses meant for the controls.
        var blood = UiFactory.Image(o, "Blood Splash", new Color(0.75f, 0f, 0f, 0f));
        blood.Rect.Stretch();
        blood.RaycastTarget = false;
        controller.bloodSplash = blood;

        var pause = UiFactory.Image(o, "Pause Button", new Color(0.08f, 0.1f, 0.14f, 0.75f), assets.Get<Sprite>("ui/circle"));
        pause.Rect.Place(UiAlignment.TopLeft, new Vector2(24, TopLeftY), new Vector2(64, 64));
        // Two strokes 8 wide, centred at -9 and 9, form the pause sign with a gap of 10. They
        // ignore raycasts so that a press on them reaches the circle, which is the button's
        // graphic.
        foreach (var x in new[] { -9f, 9f })
        {
            var stroke = UiFactory.Image(pause.Object, "Stroke", Color.White);
            stroke.Rect.Place(UiAlignment.Center, new Vector2(x, 0), new Vector2(8, 28));
            stroke.RaycastTarget = false;
        }
        var button = pause.Object.AddComponent<UiButton>();
        pause.Object.AddComponent<ButtonClickSound>();
        button.TargetGraphic = pause;
        view.pauseButton = button;

        // The last argument is the row, counted from the top; two bars with the same row would
        // cover each other.
        controller.hpBar = Bar(o, assets, "Health", "icon/heart", Health, 0);
        controller.armorBar = Bar(o, assets, "Armour", "icon/shield", Armour, 1);
        controller.staminaBar = Bar(o, assets, "Stamina", "icon/energy", Stamina, 2);
        controller.energyBar = EnergyBar(o, assets, 3);

        MapContent.AddMinimap(b, o, UiAlignment.TopRight, new Vector2(-24, TopLeftY), 200);
        BuildTips(o, assets);
    }

    /// <summary>The four gameplay tips down the right under the minimap, each pulsing while it is up; F8 shows them in development builds.</summary>
    private static void BuildTips(SceneObject view, AssetRegistry assets)
    {
        var tips = UiFactory.Child(view, "Tips");
        tips.AsUiRect()!.Stretch();
        tips.AddComponent<DevelopmentTips>();
        var skin = UiContent.Skin(assets);
        // One controller serves the animators of all four tips, so a change to it affects each of
        // them.
        var controller = TipController();
        // Name identifies the tip to BaseTip, while Key is the translation key put into the label
        // for LocalizedText.
        var rows = new (string Name, string Key)[]
        {
            (TipType.FirstLevelUP, "~TipFirstLevelUp~"), (TipType.BribePolice, "~TipBribePolice~"), (TipType.Heal, "~TipHeal~"), (TipType.ZeroAmmo, "~TipZeroAmmo~"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Only the object's name is shortened here; tipName below keeps the full string with
            // its prefix.
            var o = UiFactory.Child(tips, rows[i].Name.Replace("GameTips/", "Tip "));
            // Rows are 64 apart and 52 high, leaving 12 between them: the tops lie at 342, 406,
            // 470 and 534.
            o.AsUiRect()!.Place(UiAlignment.TopRight, new Vector2(-24, TopLeftY + 230 + i * 64), new Vector2(420, 52));
            // The panel, text, animator and button sit on this inner child, so the pulse scales
            // them while the outer object keeps its place and size. BaseTip stays on the outer
            // object and receives the child as its animationElement.
            var element = UiFactory.Image(o, "Pulse", TipColor, skin.Panel);
            element.Rect.Stretch();
            var label = UiFactory.Text(element.Object, "Text", rows[i].Key, skin, UiAlignment.Center, 20);
            label.Rect.Stretch(12, 4, 12, 4);
            label.RaycastTarget = false;
            label.Object.AddComponent<LocalizedText>();
            var tip = o.AddComponent<BaseTip>();
            tip.tipName = rows[i].Name;
            tip.animationElement = element.Object;
            tip.animator = element.Object.AddComponent<Animator>();
            tip.animator.Controller = controller;
            var button = element.Object.AddComponent<UiButton>();
            element.Object.AddComponent<ButtonClickSound>();
            button.TargetGraphic = element;
            button.OnClick.AddListener(tip.OnClick);
        }
    }

    /// <summary>Still until "NeedAnimate", then a slow swell and back, looping.</summary>
    private static AnimationController TipController()
    {
        // The empty path targets the animator's own object. The two equal curves scale both axes
        // alike, from 1 to 1.06 at 0.6 s and back to 1 at 1.2 s; equal ends let the loop repeat
        // without a jump.
        var pulse = new AnimationClip("TipPulse", TipPulseSeconds, loop: true).Animate("", AnimatedProperty.UiScale,
            new Curve(new Keyframe(0, 1), new Keyframe(TipPulseSeconds / 2, TipPulseScale), new Keyframe(TipPulseSeconds, 1)),
            new Curve(new Keyframe(0, 1), new Keyframe(TipPulseSeconds / 2, TipPulseScale), new Keyframe(TipPulseSeconds, 1)));
        // The parameter's name comes from BaseTip's constant, so the controller and the tip cannot
        // drift apart on it.
        var controller = new AnimationController("Ui/TipController").AddBool(BaseTip.ShopButtonAnimationState);
        var layer = controller.AddLayer("Base Layer");
        var still = layer.AddState("Still", new AnimationClip("TipStill", 1f, loop: true));
        // This is the only transition, from Still to Pulse with a duration of 0; clearing the bool
        // does not lead back to Still.
        still.AddTransition(layer.AddState("Pulse", pulse), 0f).When(BaseTip.ShopButtonAnimationState, ConditionMode.If);
        return controller;
    }

    /// <summary>
    /// Builds an icon and a track with a fill inside, and returns the fill, since its FillAmount is
    /// what shows the value. EnergyBar relies on the fill being a direct child of the track.
    /// </summary>
    private static UiImage Bar(SceneObject parent, AssetRegistry assets, string name, string icon, Color color, int row)
    {
        // Rows are 22 apart: row 2 gives 112 + 6 + 44 = 162. The icon starts 4 higher because it
        // is 20 high against the bar's 14, which nearly centres the two on each other.
        float y = TopLeftY + 6 + row * 22;
        var glyph = UiFactory.Image(parent, name + " Icon", color, assets.Get<Sprite>(icon));
        glyph.Rect.Place(UiAlignment.TopLeft, new Vector2(104, y - 4), new Vector2(20, 20));
        var track = UiFactory.Image(parent, name + " Bar", Track, assets.Get<Sprite>("ui/pill"));
        track.Rect.Place(UiAlignment.TopLeft, new Vector2(132, y), BarSize);
        var fill = UiFactory.Image(track.Object, "Fill", color, assets.Get<Sprite>("ui/pill"));
        fill.Rect.Stretch();
        // The fill amount cuts the image only in the Filled type; the rect itself stays stretched
        // over the track. The bar starts full.
        fill.Type = UiImageType.Filled;
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.FillAmount = 1f;
        return fill;
    }

    /// <summary>The energy bar: a bar like the others, but a slider shown through an ease-out curve, so the first
    /// sips of energy fill it quickly.</summary>
    private static SliderNonLinear EnergyBar(SceneObject parent, AssetRegistry assets, int row)
    {
        var fill = Bar(parent, assets, "Energy", "icon/star", Energy, row);
        // Bar returns only the fill, so the track is reached as its parent; the slider components
        // belong there.
        var track = fill.Object.Transform.Parent!.Object;
        var slider = track.AddComponent<UiSlider>();
        // The slider only displays a value, so the player must not be able to drag it.
        slider.Interactable = false;
        slider.FillRect = fill.Rect;
        var bar = track.AddComponent<SliderNonLinear>();
        // The curve is shared with the UI gallery scene: changing it there changes how this bar
        // fills.
        bar.valueCurve = UiGalleryScene.EaseOut;
        return bar;
    }

    /// <summary>
    /// Builds the on-foot controls. The view and its controller hold references to each other, and
    /// three panels at the right swap with the player's state, while the sticks and the other
    /// buttons sit outside them and are unaffected by a swap.
    /// </summary>
    private static void BuildOnFoot(SceneObject canvas, AssetRegistry assets)
    {
        var o = View(canvas, "Default View");
        var view = o.AddComponent<DefaultView>();
        var controller = view.controller = o.AddComponent<DefaultUIController>();
        controller.view = view;

        At(ControlKit.Joystick(o, "Move Stick", assets), UiAlignment.BottomLeft, new Vector2(190, -170));
        // The look pad has to exist before the shoot button, which takes it as an argument.
        var look = ControlKit.LookPad(o, "Look Pad", assets);
        At(look, UiAlignment.BottomRight, new Vector2(-420, -230));
        At(ControlKit.ShootButton(o, "Shoot", assets, look), UiAlignment.BottomRight, new Vector2(-110, -130));

        var walking = UiFactory.Child(o, "Walking Panel");
        walking.AsUiRect()!.Stretch();
        At(ControlKit.Button(walking, "Jump", assets, InputType.Jump, "icon/shoe"), UiAlignment.BottomRight, new Vector2(-230, -70));
        At(ControlKit.Button(walking, "Aim", assets, InputType.Aim, "icon/rifle"), UiAlignment.BottomRight, new Vector2(-110, -250));
        var swimming = UiFactory.Child(o, "Swimming Panel");
        swimming.AsUiRect()!.Stretch();
        // Swim Up sends the same input as Jump and takes the same spot, so the player's thumb
        // finds one button in either state.
        At(ControlKit.Button(swimming, "Swim Up", assets, InputType.Jump, "icon/wave"), UiAlignment.BottomRight, new Vector2(-230, -70));
        // Walking is the panel left active at the start; this one and the empty ragdoll panel
        // begin switched off.
        swimming.SetActive(false);
        var ragdoll = UiFactory.Child(o, "Ragdoll Panel");
        ragdoll.AsUiRect()!.Stretch();
        ragdoll.SetActive(false);
        // Pairs each panel type with its object and whether sprinting is offered: only walking
        // allows it. A new panel type needs an entry here.
        view.rightPanels =
        [
            new DefaultView.RightControllPanel { Type = RightControllPanelType.Walking, Panel = walking, SprintEnabled = true },
            new DefaultView.RightControllPanel { Type = RightControllPanelType.Swimming, Panel = swimming, SprintEnabled = false },
            new DefaultView.RightControllPanel { Type = RightControllPanelType.Ragdoll, Panel = ragdoll, SprintEnabled = false },
        ];

        var sprint = view.sprintButton = ControlKit.Button(o, "Sprint", assets, InputType.Sprint, "icon/person");
        sprint.RaiseOnUp = true;
        At(sprint, UiAlignment.BottomLeft, new Vector2(400, -90));
        At(view.kickButton = ControlKit.Button(o, "Kick", assets, InputType.Kick, "icon/fist"), UiAlignment.BottomRight, new Vector2(-350, -70));
        var interact = view.interactButton = ControlKit.Button(o, "Interact", assets, InputType.Interact, "icon/person");
        At(interact, UiAlignment.BottomRight, new Vector2(-110, -370));
        // Hidden at first, in contrast to Sprint and Kick, which are left active.
        interact.Object.SetActive(false);
        // Looked up by name, so this depends on ControlKit.Button creating a child called "Icon"
        // with a UiImage; renaming it there would make this line throw.
        controller.interactIcon = interact.Object.FindChild("Icon")!.GetComponent<UiImage>()!;
        controller.interactSprites =
        [
            new DefaultUIController.InteractSprite { Type = InteractButtonType.None, Sprite = assets.Get<Sprite>("icon/person") },
            new DefaultUIController.InteractSprite { Type = InteractButtonType.Car, Sprite = assets.Get<Sprite>("icon/car") },
        ];

        var crosshair = UiFactory.Image(o, "Crosshair", new Color(1f, 1f, 1f, 0.8f), assets.Get<Sprite>("ui/ring"));
        crosshair.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(28, 28));
        crosshair.RaycastTarget = false;
        view.crosshair = crosshair.Object;
        // Alpha 0 keeps the mark unseen until the controller shows it. Like the crosshair it
        // ignores raycasts, so neither blocks touches in the middle of the screen.
        var hit = UiFactory.Image(o, "Hit Mark", new Color(1f, 0.3f, 0.25f, 0f), assets.Get<Sprite>("ui/cross"));
        hit.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(40, 40));
        hit.RaycastTarget = false;
        controller.hitMark = hit;
    }

    /// <summary>The car's placeholder panel: the speed, large, and the gear beside it, at the bottom in the middle.</summary>
    private static void BuildCarPanel(SceneObject canvas, AssetRegistry assets)
    {
        var o = View(canvas, "Car Control View");
        var skin = UiContent.Skin(assets);
        var plate = UiFactory.Image(o, "Readout", new Color(0.08f, 0.1f, 0.14f, 0.7f), skin.Panel);
        plate.Rect.Place(UiAlignment.Bottom, new Vector2(0, -28), new Vector2(220, 76));
        plate.RaycastTarget = false;
        // Both texts are children of the plate, so they move with it. "0" and "N" are what they
        // show until the view's fields are used to write other values.
        var speed = UiFactory.Text(plate.Object, "Speed", "0", skin, UiAlignment.Center, 44);
        speed.Rect.Place(UiAlignment.Left, new Vector2(16, 0), new Vector2(130, 64));
        var gear = UiFactory.Text(plate.Object, "Gear", "N", skin, UiAlignment.Center, 36);
        gear.Rect.Place(UiAlignment.Right, new Vector2(-16, 0), new Vector2(60, 64));
        var view = o.AddComponent<CarControlView>();
        view.speedText = speed;
        view.gearText = gear;
    }

    /// <summary>
    /// The message starts empty and gets a LocalizedFont, not a LocalizedText as the tips do,
    /// because its text is set through the view and not from a key authored here.
    /// </summary>
    private static void BuildYouDied(SceneObject canvas, AssetRegistry assets)
    {
        var o = View(canvas, "You Died View");
        var shade = UiFactory.Image(o, "Shade", new Color(0.3f, 0f, 0f, 0.45f));
        shade.Rect.Stretch();
        var text = UiFactory.Text(o, "Message", "", UiContent.Skin(assets), UiAlignment.Center, 72);
        text.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(900, 100));
        text.Object.AddComponent<LocalizedFont>();
        o.AddComponent<YouDiedView>().messageText = text;
    }

    /// <summary>
    /// Places a control at an anchor while keeping the size it was built with. The pivot is set
    /// last, to the middle, so the position means the control's centre: (-230, -70) at the bottom
    /// right is 230 left of and 70 above the corner.
    /// </summary>
    private static void At(Component control, UiAlignment anchor, Vector2 position)
    {
        var rect = control.Object.AsUiRect()!;
        rect.Place(anchor, position, rect.SizeDelta);
        rect.Pivot = new Vector2(0.5f, 0.5f);
    }
}
