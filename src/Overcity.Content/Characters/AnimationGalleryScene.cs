using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;

namespace Overcity.Content.Characters;

/// <summary>
/// "AnimationGallery": the animator at work. One figure walks in place by its locomotion blend, its speed swinging
/// between walk and run; one cross-fades slowly between idle and the wave and back; one reaches with its right hand
/// for a ball circling it (hand IK, its elbow bent toward a hint) while looking at it; and a panel pops in, again
/// and again, by unscaled time.
/// </summary>
public static class AnimationGalleryScene
{
    public const string Name = "AnimationGallery";
    public const float Spacing = 1.9f;
    public const float CameraDistance = 5.2f;
    /// <summary>A metre across at the figures' distance, in pixels of the 720-high reference (the camera's 60° view).</summary>
    private const float PixelsPerMetre = 360f / 0.57735f / CameraDistance;

    public static readonly SceneDefinition Definition = new(Name, "Characters/AnimationGallery", Build);

    private static void Build(SceneBuilder b)
    {
        var runtime = b.Runtime;
        var assets = b.Assets;
        runtime.Rendering.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        CharacterGalleryScene.AddStage(b, new Vector3(0, 1.1f, -CameraDistance), new Vector3(0, 0.95f, 0));

        var humanoid = assets.Get<Template>(CharacterContent.Humanoid);
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var controller = assets.Get<AnimationController>(CharacterAnimations.HumanoidController);

        var canvas = UiFactory.Canvas("Gallery Canvas");
        Animator Figure(int i, string name)
        {
            float x = (1 - i) * Spacing;
            var label = UiFactory.Text(canvas.Object, name + " Label", name, alignment: UiAlignment.Center, size: 18);
            label.Color = Color.FromHex("#10161C");
            label.Rect.Place(UiAlignment.Bottom, new Vector2(x * PixelsPerMetre, -170), new Vector2(260, 40));
            var figure = b.Instantiate(humanoid, new Vector3(x, 0, 0), Rotations.Euler(0, 180, 0));
            figure.Name = name;
            var animator = figure.AddComponent<Animator>();
            animator.Avatar = avatar;
            animator.Controller = controller;
            return animator;
        }

        var walker = Figure(0, "Walk-run blend");
        walker.SetBool("Walking", true);
        walker.Object.AddComponent<SpeedSwing>();

        var waver = Figure(1, "Idle / wave cross-fade");
        waver.Object.AddComponent<SlowWave>();

        var reacher = Figure(2, "Hand IK and look-at");
        var ball = b.Create("Ball");
        ball.Transform.LocalScale = new Vector3(0.14f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = Mesh.Sphere;
        ballRenderer.Material = assets.Get<Material>(BallMaterial);
        var reach = reacher.Object.AddComponent<ReachForBall>();
        reach.Ball = ball.Transform;

        var panel = UiFactory.Panel(canvas.Object, "Pop Panel");
        panel.Color = Color.FromHex("#F2C14E");
        panel.Rect.Place(UiAlignment.Bottom, new Vector2(0, -60), new Vector2(360, 80));
        panel.Object.AddComponent<UiCanvasGroup>();
        var caption = UiFactory.Text(panel.Object, "Caption", "Pop in", alignment: UiAlignment.Center, size: 30);
        caption.Color = Color.FromHex("#10161C");
        caption.Rect.Stretch();
        var pop = panel.Object.AddComponent<Animator>();
        pop.UpdateMode = AnimatorUpdateMode.Unscaled;
        pop.Controller = assets.Get<AnimationController>(CharacterAnimations.PanelController);
        panel.Object.AddComponent<PopAgain>();
    }

    public const string BallMaterial = "Characters/GalleryBall";
}

/// <summary>Swings "MoveSpeed" between the walk's and the run's speed, damped, so the blend is always between the two.</summary>
public sealed class SpeedSwing : Component
{
    private static readonly int MoveSpeed = Animator.IdOf("MoveSpeed");
    public float Period = 6f;

    protected override void OnFrame()
    {
        if (Object.GetComponent<Animator>() is not { } a) return;
        float t = (float)Runtime.Clock.GameTime;
        float target = CharacterAnimations.WalkSpeed + (CharacterAnimations.RunSpeed - CharacterAnimations.WalkSpeed) * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau / Period));
        a.SetFloat(MoveSpeed, target, 0.3f, Runtime.Clock.FrameDelta);
    }
}

/// <summary>Cross-fades between idle and the wave over <see cref="FadeSeconds"/>, one after the other, so the figure is nearly always between the two.</summary>
public sealed class SlowWave : Component
{
    public float FadeSeconds = 1.6f;
    private bool waving;

    protected override void OnFrame()
    {
        if (Object.GetComponent<Animator>() is not { } a || a.IsInTransition(0)) return;
        waving = !waving;
        a.CrossFade(waving ? "Wave" : "Idle", FadeSeconds, 0);
    }
}

/// <summary>Replays the panel's pop every <see cref="Every"/> seconds of unscaled time.</summary>
public sealed class PopAgain : Component
{
    public float Every = 1.5f;
    private double next;

    protected override void OnFrame()
    {
        double now = Runtime.Clock.UnscaledTime;
        if (now < next) return;
        next = now + Every;
        Object.GetComponent<Animator>()?.Play("PopIn", 0, 0f);
    }
}

/// <summary>Moves a ball round the figure and has the right hand reach for it (elbow out and down) while the head follows it.</summary>
public sealed class ReachForBall : Component, IIKPassReceiver
{
    public Transform? Ball;
    public float Radius = 0.25f, Height = 1.25f, Period = 4f;

    protected override void OnFrame()
    {
        if (Ball is null) return;
        // Round a circle in front of the right shoulder, always within the arm's reach, so the elbow stays bent.
        float a = (float)Runtime.Clock.GameTime * MathF.Tau / Period;
        var local = new Vector3(0.2f + Radius * MathF.Cos(a), Height + 0.08f * MathF.Sin(2 * a), 0.2f + 0.6f * Radius * MathF.Sin(a));
        Ball.Position = Transform.TransformPoint(local);
    }

    public void OnIKPass(int layerIndex)
    {
        if (Ball is null || Object.GetComponent<Animator>() is not { } a) return;
        a.SetIKPosition(IKGoal.RightHand, Ball.Position);
        a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        a.SetIKHintPosition(IKHint.RightElbow, Transform.TransformPoint(new Vector3(0.6f, 1.0f, -0.2f)));
        a.SetIKHintPositionWeight(IKHint.RightElbow, 1f);
        a.SetLookAtPosition(Ball.Position);
        a.SetLookAtWeight(1f, 0.3f, 1f);
    }
}
