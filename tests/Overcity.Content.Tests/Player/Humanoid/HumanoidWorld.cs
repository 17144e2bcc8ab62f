using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Tests.Player.Humanoid;

/// <summary>
/// A humanoid body of the authored content (the Simple model on a rigid body, the humanoid animator) on a flat floor,
/// walked by the movement controller from a driver's fixed step. One frame is one fixed step of 0.02 s.
/// </summary>
internal sealed class HumanoidWorld : IDisposable
{
    public const float Step = 0.02f;

    public HumanoidWorld(Vector3 feet, Func<HumanoidMovementInput>? input = null)
    {
        Host = new HeadlessHost(Step);
        GameContent.Register(Runtime);
        var floor = new SceneObject("Floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Parts = HumanoidGalleryScene.CreateBody(Runtime, "Body", feet, Quaternion.Identity);
        Movement = new ProbeMovement(Runtime.Assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction), Runtime.Assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction), Sounds);
        Movement.Init(Parts.Body, Parts.Root.Transform, Parts.MainCollider, Parts.Animator);
        Input = input ?? (() => new HumanoidMovementInput(0f, 0f, Vector3.UnitZ, false, false, false));
        Driver = Parts.Root.AddComponent<StepDriver>();
        Driver.Step = () =>
        {
            BeforeStep?.Invoke();
            Movement.MoveProcess(Input());
            AfterStep?.Invoke();
        };
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public RecordingSounds Sounds { get; } = new();
    public HumanoidBodyParts Parts { get; }
    public ProbeMovement Movement { get; }
    public StepDriver Driver { get; }
    public Func<HumanoidMovementInput> Input { get; set; }
    public Action? BeforeStep { get; set; }
    public Action? AfterStep { get; set; }
    /// <summary>Game time of the fixed step running now.</summary>
    public float Now => (float)Runtime.Clock.FixedTime;

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs its action in every fixed step, as a body's owner steps its controllers.</summary>
internal sealed class StepDriver : Component
{
    public Action? Step;

    protected override void OnFixedStep() => Step?.Invoke();
}

/// <summary>The movement with its hooks watched: what the step hands the animator, and a sprint that may be refused.</summary>
internal sealed class ProbeMovement(PhysicsMaterial high, PhysicsMaterial zero, ISoundManager sounds)
    : HumanoidMovementController(high, zero, HumanoidContent.GroundLayerMask, sounds)
{
    public bool SprintAllowed = true;
    public int Sprints, Jumps;
    public Vector3 LastMoveVector, LastVelocity;

    public PhysicsMaterial MainMaterial => mainCollider.Material;

    protected override bool AdditionalSprintCondition() => SprintAllowed;
    protected override void OnSprint() => Sprints++;
    protected override void OnJump() => Jumps++;

    protected override void UpdateAnimator(HumanoidMovementInput input, Vector3 moveVector, Vector3 velocity)
    {
        LastMoveVector = moveVector;
        LastVelocity = velocity;
        base.UpdateAnimator(input, moveVector, velocity);
    }
}

/// <summary>A sound manager that only notes what it is asked to play, and when (game time).</summary>
internal sealed class RecordingSounds : ISoundManager
{
    public readonly List<(string Type, float Time)> Played = [];

    public IEnumerable<float> TimesOf(string type) => Played.Where(p => p.Type == type).Select(p => p.Time);

    private int Note(string type)
    {
        Played.Add((type, (float)(Runtime.CurrentOrNull?.Clock.FixedTime ?? 0)));
        return Played.Count;
    }

    public int Play(string type, float volumeScale) => Note(type);
    public int Play(string type, Vector3 position, float volumeScale) => Note(type);
    public int Play(string type, Transform targetTransform, float volumeScale) => Note(type);
    public int CrossfadeTo(int playbackId, string type, float time) => Note(type);
    public void Stop(int playbackId) { }
    public void SetPitch(int playbackId, float pitch) { }
    public void SetVolume(int playbackId, float volume) { }
    public void SetPause(bool isPaused) { }
    public float GetMusicVolume() => 1f;
    public float GetSoundVolume() => 1f;
    public float GetRadioVolume() => 1f;
    public float GetVoicesVolume() => 1f;
    public float GetEffectVolume() => 1f;
    public bool GetEnableSoundStatus() => true;
    public void SetMusicVolume(float volume) { }
    public void SetSoundVolume(float volume) { }
    public void SetRadioVolume(float volume) { }
    public void SetVoicesVolume(float volume) { }
    public void SetEffectVolume(float volume) { }
    public void SetEnableSoundsStatus(bool status) { }
    public void PostResolved() { }
}
