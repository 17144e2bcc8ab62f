using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Player.Models;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// A figure that answers for an NPC body without being one (the training dummies): it wraps no model, holds no weapon
/// and has no animator or muzzle; set-up and de-init change nothing, and its source is its own pose.
/// </summary>
public interface IStandInNPCPresenter : INPCPresenter
{
    void INPCPresenter.Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId) { }
    void INPCPresenter.DeInit() { }
    void INPCPresenter.PlaceWeaponInHand(NPCWeaponConfig weaponConfig) { }
    Animator? INPCPresenter.GetAnimator() => null;
    Collider? INPCPresenter.GetMainCollider() => null;
    SceneObject? INPCPresenter.GetModel() => null;
    ModelHelper? INPCPresenter.GetModelHelper() => null;
    Transform? INPCPresenter.GetWeaponMuzzle() => null;
    Vector3 INPCPresenter.GetSourcePosition() => GetTransform().Position;
    Quaternion INPCPresenter.GetSourceRotation() => GetTransform().Rotation;
}

/// <summary>Who keeps the training dummies: the NPC service until NPCs exist.</summary>
public interface ITrainingDummyRegistry : IBean
{
    /// <summary>Takes the dummy in and gives it a run-time id; a dummy taken in already keeps its id.</summary>
    void Register(TrainingDummy dummy);
    void Unregister(TrainingDummy dummy);
}

/// <summary>
/// A standing figure to shoot and strike at: Body and Head zones, hit points, and at 0 HP it tips over backwards, to
/// stand up again <see cref="StandUpDelay"/> seconds later at full HP. It carries its run-time id on its root, and the
/// NPC service that keeps it answers for it as for a live NPC while it stands: the focus ray, the hit and melee
/// receivers, the fight's and the kick's lists. It joins the scene's registry when it becomes active (or, when the
/// context is not wired yet, at its start) and leaves it when deactivated.
/// </summary>
public sealed class TrainingDummy : Component, IWithID, IStandInNPCPresenter
{
    public const float DefaultMaxHP = 100f;
    /// <summary>Seconds of game time from the fall until it stands again.</summary>
    public const float StandUpDelay = 3f;
    /// <summary>Seconds the fall and the standing up take.</summary>
    public const float TipSeconds = 0.35f;
    public const float BodyRadius = 0.28f;
    public const float BodyHeight = 1.45f;
    public const float HeadRadius = 0.17f;
    public const float HeadHeight = 1.62f;
    public const string FigureName = "Figure";

    /// <summary>The hit points it stands up with.</summary>
    public float maxHP = DefaultMaxHP;
    /// <summary>The part that tips over: the zones' colliders and the look hang under it; its local pose at rest is upright.</summary>
    public Transform figure = null!;
    /// <summary>The body's source, which carries the dummy's id to the player's kick sensor.</summary>
    public NPCSource? source;

    [NotCopied] private int id = RuntimeIds.None;
    [NotCopied] private ITrainingDummyRegistry? registry;
    [NotCopied] private float hp = -1f;
    [NotCopied] private double downSince = double.NegativeInfinity;
    [NotCopied] private float tipped;

    public int ID => id;
    public float HP => hp < 0f ? maxHP : hp;
    /// <summary>Lying (or falling, or standing up): it takes no hits until it stands again.</summary>
    public bool IsDown { get; private set; }
    /// <summary>How many hits and blows it took since it last stood up, and the last of them.</summary>
    public int HitsTaken { get; private set; }
    public float LastDamage { get; private set; }
    public int LastAttackerID { get; private set; } = RuntimeIds.None;
    public Vector3 LastHitPosition { get; private set; }
    /// <summary>Every fall since it was made.</summary>
    public int Falls { get; private set; }

    public Transform GetTransform() => Transform;

    /// <summary>The registry's hand-out of an id; <see cref="RuntimeIds.None"/> when it leaves.</summary>
    internal void SetID(int newId)
    {
        id = newId;
        // Looked up here: a dummy made at run time joins as its component is added, before Create links the source.
        source ??= Object.GetComponentInChildren<NPCSource>(includeInactive: true);
        source?.Init(newId, Transform);
    }

    /// <summary>Takes the damage; at 0 HP it falls. Answers whether this blow felled it.</summary>
    internal bool TakeDamage(float damage, int attackerID, Vector3 position)
    {
        if (IsDown) return false;
        HitsTaken++;
        LastDamage = damage;
        LastAttackerID = attackerID;
        LastHitPosition = position;
        hp = HP - damage;
        if (hp > 0f) return false;
        hp = 0f;
        KnockDown();
        return true;
    }

    /// <summary>Falls now whatever its HP (a kick), and stands up later at full HP.</summary>
    internal void KnockDown()
    {
        if (IsDown) return;
        IsDown = true;
        Falls++;
        downSince = Runtime.Clock.GameTime;
    }

    protected override void OnActivate() => TryRegister();

    protected override void OnStart()
    {
        if (registry is null) TryRegister();
    }

    protected override void OnDeactivate()
    {
        registry?.Unregister(this);
        registry = null;
    }

    protected override void OnFrame()
    {
        if (!IsDown && tipped <= 0f) return;
        double since = Runtime.Clock.GameTime - downSince;
        if (IsDown && since >= StandUpDelay)
        {
            IsDown = false;
            hp = maxHP;
            HitsTaken = 0;
        }
        float step = Runtime.Clock.Delta / TipSeconds;
        tipped = Math.Clamp(tipped + (IsDown ? step : -step), 0f, 1f);
        // Backwards about the feet, away from whoever faces it.
        figure.LocalRotation = Rotations.Euler(-90f * Smoothing.SmoothStep(0f, 1f, tipped), 0f, 0f);
    }

    private void TryRegister()
    {
        if (registry is not null) return;
        registry = ContextProbe.Scene<ITrainingDummyRegistry>();
        registry?.Register(this);
    }

    /// <summary>
    /// Builds a dummy standing at <paramref name="position"/> in the scene being built or the active one: a capsule
    /// body (Body zone) and a sphere head (Head zone) on the NPC layer under a figure that tips about the feet.
    /// <paramref name="material"/> colours it (a plain straw colour when none is given). The dummy is a root object of
    /// its own, as shots read the id from the root of what they strike; do not parent it.
    /// </summary>
    public static TrainingDummy Create(string name, Vector3 position, Quaternion rotation, Material? material = null)
    {
        material ??= new Material("Npc/TrainingDummy") { Color = Color.FromHex("#C8A860") };
        var root = new SceneObject(name) { Layer = Layers.Npc };
        root.Transform.SetPositionAndRotation(position, rotation);
        var figureObject = new SceneObject(FigureName) { Layer = Layers.Npc };
        figureObject.Transform.SetParent(root.Transform, keepWorld: false);

        var body = Zone("Body", figureObject.Transform, BodyPartType.Body, new Vector3(0f, BodyHeight / 2f, 0f), material, Mesh.Capsule,
            new Vector3(2f * BodyRadius, BodyHeight / 2f, 2f * BodyRadius));
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = BodyHeight;
        var source = body.AddComponent<NPCSource>();
        var head = Zone("Head", figureObject.Transform, BodyPartType.Head, new Vector3(0f, HeadHeight, 0f), material, Mesh.Sphere, Vector3.One * (2f * HeadRadius));
        head.AddComponent<SphereCollider>().Radius = HeadRadius;

        var dummy = root.AddComponent<TrainingDummy>();
        dummy.figure = figureObject.Transform;
        dummy.source = source;
        return dummy;
    }

    private static SceneObject Zone(string name, Transform figure, BodyPartType part, Vector3 centre, Material material, Mesh mesh, Vector3 size)
    {
        var zone = new SceneObject(name) { Layer = Layers.Npc };
        zone.Transform.SetParent(figure, keepWorld: false);
        zone.Transform.LocalPosition = centre;
        zone.AddComponent<Hittable>().bodyPartType = part;
        // The look on a child of its own: the collider must not be scaled with the mesh.
        var look = new SceneObject("Look") { Layer = Layers.Npc };
        look.Transform.SetParent(zone.Transform, keepWorld: false);
        look.Transform.LocalScale = size;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return zone;
    }
}
