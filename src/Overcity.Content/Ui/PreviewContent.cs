using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Characters.Clips;
using Overcity.Content.Data;
using Overcity.Content.Controls;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Preview;
using Overcity.Game.Ui.Menu;

namespace Overcity.Content.Ui;

/// <summary>
/// The menus' model preview: the mannequin (the humanoid in the clothes a new player wears, posed by its own animator,
/// its size given by a box on its root),
/// the container it hangs in, the manager's curves and the main menu's preview frame with its look pad.
/// </summary>
public static class PreviewContent
{
    public const string Mannequin = "Ui/PreviewMannequin";
    public const string Container = "Ui/PreviewContainer";
    public const string MannequinController = "Ui/PreviewMannequinController";
    public const string IdleState = "Idle";
    /// <summary>The clips of the mannequin's idle and of its "Action" pose.</summary>
    public const string IdleClip = "Preview2", ActionClip = "Preview1";
    /// <summary>The box the fit reads: a standing person with arms down.</summary>
    public static readonly Vector3 MannequinSize = new(0.6f, 1.8f, 0.35f);
    /// <summary>The UI camera's field of view at which a 2 m model 6 units away fills a 500-unit-high frame on the 720-unit canvas.</summary>
    public const float UICameraFieldOfView = 27f;

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var controller = assets.Register(MannequinController, BuildController(assets));
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var startingClothes = ClothesData.Build().Entities.Where(c => ClothesData.StartingBody.Contains(c.ClothesName)).ToList();
        assets.Register(Mannequin, CharacterContent.HumanoidVariant(assets, Mannequin, (root, _) =>
        {
            CharacterContent.DressParts(assets, root, startingClothes);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Avatar = avatar;
            animator.UpdateMode = AnimatorUpdateMode.Unscaled; // the menu keeps the figure moving at time scale 0
            var box = root.AddComponent<BoxCollider>();
            box.Size = MannequinSize;
            box.Center = new Vector3(0, MannequinSize.Y / 2, 0);
            box.IsTrigger = true; // only its size matters: nothing in the menu bumps into it
        }));
        assets.Register(Container, Template.Create("Preview Container", root =>
        {
            // The UI camera looks down +Z as the model does: turned round, the model faces the player.
            root.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
            var horizontal = root.AddChild("Horizontal Pivot");
            horizontal.AddChild("Vertical Pivot");
        }, active: false));
    }

    /// <summary>
    /// The mannequin's animator: the menu figure's easy idle, and on "Action" the flexing pose once through, then back.
    /// </summary>
    private static AnimationController BuildController(AssetRegistry assets)
    {
        var controller = new AnimationController(MannequinController).AddTrigger(ModelPreviewManager.ActionAnimationStateName);
        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState(IdleState, assets.Get<AnimationClip>(ClipLibrary.ClipAsset(IdleClip)));
        var action = layer.AddState(ModelPreviewManager.ActionAnimationStateName, assets.Get<AnimationClip>(ClipLibrary.ClipAsset(ActionClip)));
        idle.AddTransition(action, 0.25f).When(ModelPreviewManager.ActionAnimationStateName, ConditionMode.If);
        action.AddTransition(idle, 0.4f).AtExitTime(1f);
        layer.DefaultState = idle;
        return controller;
    }

    public static void AddManager(SceneObject services, AssetRegistry assets)
    {
        var manager = services.AddComponent<ModelPreviewManager>();
        manager.containerTemplate = assets.Get<Template>(Container);
        // About half a second of inertia, a swing back over 0.6 s, a sway out and back over 3 s.
        manager.HorizontalSpeedCurve = new Curve(new Keyframe(0, 1), new Keyframe(0.5f, 0));
        manager.VerticalSpeedCurve = new Curve(new Keyframe(0, 1), new Keyframe(0.5f, 0));
        manager.ResetSpeedCurve = new Curve(new Keyframe(0, 0), new Keyframe(0.6f, 1));
        manager.IdleSpeedCurve = new Curve(new Keyframe(0, 0), new Keyframe(1.5f, 1), new Keyframe(3f, 0));
    }

    /// <summary>A preview frame at <paramref name="at"/> (from the screen's centre) with a look pad over it, live with the mouse too.</summary>
    public static void AddFrame(SceneObject view, AssetRegistry assets, Vector2 at, Vector2 size)
    {
        var frame = UiFactory.Child(view, "Preview Frame").GetOrAddUiRect();
        frame.Place(UiAlignment.Center, at, size);
        frame.Object.AddComponent<ModelPreviewFrame>().model = assets.Get<Template>(Mannequin);
        var pad = ControlKit.LookPad(frame.Object, "Preview Look Pad", assets, activeInStandalone: true);
        pad.Object.GetOrAddUiRect().Stretch();
    }
}
