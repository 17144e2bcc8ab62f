using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Player;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;

namespace Overcity.Game.World.Props;

/// <summary>An effect and sound played where a prop wakes.</summary>
public sealed class PDOEffect
{
    public string OnTurnDynamicVFXType = "None";
    public string OnTurnDynamicSound = "None";
    /// <summary>Where the effect plays and the sound sounds; its forward axis is the effect's direction.</summary>
    public Transform? OnTurnDynamicVFXPlace;
}

/// <summary>The id carrier on a prop's collider, through which the player's sensors recognise the prop.</summary>
public sealed class PDOSource : BaseSource
{
    public override SourceOwnerType GetSourceOwnerType() => SourceOwnerType.PDO;
}

/// <summary>The location's list of its props.</summary>
public sealed class PDOHelper : Component
{
    public PseudoDynamicObject?[] PseudoDynObjects = [];

    /// <summary>Authoring: lists every active prop of the loaded scenes.</summary>
    public void UpdatePDO()
    {
        var found = new List<PseudoDynamicObject?>();
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Collect(root, found);
        PseudoDynObjects = [.. found];
    }

    private static void Collect(SceneObject o, List<PseudoDynamicObject?> found)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<PseudoDynamicObject>() is { } prop) found.Add(prop);
        for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).Object, found);
    }
}

/// <summary>
/// A loose prop: a static collider with an ordinary renderer until the first strong collision, kick, explosion or
/// balloon gives it a rigid body; from then on it moves freely. Hidden, it loses the body and goes back to its
/// authored pose. Its collisions go to the manager that owns its id.
/// </summary>
public sealed class PseudoDynamicObject : Component, IWithID, ICollisionListener
{
    public const float drag = 0.2f;
    public const float angularDrag = 0.1f;

    /// <summary>The least collision impulse that wakes the prop.</summary>
    public float StayImpulse = 100f;
    public int bodyMass = 100;
    /// <summary>The renderer shown while the prop moves; made from the manager's template when it first wakes.</summary>
    public MeshRenderer? subMesh;
    /// <summary>The renderer shown while the prop stands; its own when none is authored.</summary>
    public MeshRenderer? meshRenderer;
    public PDOSource? source;
    public PDOEffect[] onTurnDynamicEffects = [];

    [NotCopied] private Template? subObjectTemplate;
    private Vector3 initialPosition;
    private Quaternion initialRotation = Quaternion.Identity;
    private readonly CollisionEnterFilter collisionEnterFilter = new();
    private Mesh? baseMesh;
    private IUniversalDialer? universalDialer;
    [NotCopied] private PDOManager? manager;

    public int ID { get; set; } = RuntimeIds.None;
    public RigidBody? RigidbodyInstance { get; set; }
    public AerostatController? AerostatController { get; set; }
    public bool AlreadyDynamic { get; private set; }
    public bool IsAlreadyDynamic => AlreadyDynamic;
    public int BodyMass => bodyMass;
    public Vector3 InitialPosition => initialPosition;

    public PDOEffect[] GetOnTurnDynamicParams() => onTurnDynamicEffects;
    public void SetSource(PDOSource newSource) => source = newSource;

    protected override void OnCreate()
    {
        meshRenderer ??= Object.GetComponent<MeshRenderer>();
        baseMesh = meshRenderer?.Mesh;
        // The authored pose until registration takes it again: a prop switched off before then goes back to where it stood.
        initialPosition = Object.Transform.Position;
        initialRotation = Object.Transform.Rotation;
    }

    /// <summary>
    /// Registration: a new id, the authored pose, and the prop as a root object of its scene. <paramref name="owner"/>
    /// is told when the prop, hidden, drops its balloon.
    /// </summary>
    public void SetUpPDO(IUniversalDialer dialer, IRuntimeGeneratorID generatorId, Template? template, PDOManager? owner = null)
    {
        subObjectTemplate = template;
        manager = owner;
        universalDialer = dialer;
        ID = generatorId.GetUniqueID();
        initialPosition = Object.Transform.Position;
        initialRotation = Object.Transform.Rotation;
        RigidbodyInstance = null;
        Object.Transform.SetParent(null, keepWorld: true);
        source?.Init(ID, Object.Transform);
    }

    /// <summary>Gives the prop its rigid body and moving renderer; nothing when it already moves.</summary>
    public void SetUpRigidBody()
    {
        if (AlreadyDynamic) return;
        AlreadyDynamic = true;
        if (subMesh is null)
        {
            var at = meshRenderer?.Object.Transform ?? Object.Transform;
            var sub = subObjectTemplate is not null
                ? Runtime.Instantiate(subObjectTemplate, at.Position, at.Rotation, at)
                : CreateSubObject(at);
            sub.Transform.LocalScale = Vector3.One;
            subMesh = sub.GetComponent<MeshRenderer>() ?? sub.AddComponent<MeshRenderer>();
            if (meshRenderer is not null) subMesh.Materials = [.. meshRenderer.Materials];
        }
        else subMesh.Object.SetActive(true);
        subMesh.Mesh = baseMesh;
        var body = Object.AddComponent<RigidBody>();
        body.Mass = bodyMass;
        body.UseGravity = true;
        body.AngularDrag = angularDrag;
        body.Drag = drag;
        RigidbodyInstance = body;
        if (meshRenderer is not null) meshRenderer.Enabled = false;
    }

    private static SceneObject CreateSubObject(Transform at)
    {
        var sub = new SceneObject("Moving Renderer");
        sub.Transform.SetParent(at, keepWorld: false);
        return sub;
    }

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (AlreadyDynamic || universalDialer is null || collision.Impulse.Length() < StayImpulse) return;
        collisionEnterFilter.Send(ID, collision, universalDialer);
    }

    /// <summary>Back to the authored, static prop.</summary>
    protected override void OnDeactivate() => ResetToStatic();

    private void ResetToStatic()
    {
        if (RigidbodyInstance.IsAlive()) RigidbodyInstance!.Destroy();
        RigidbodyInstance = null;
        if (subMesh.IsAlive()) subMesh!.Object.SetActive(false);
        if (meshRenderer.IsAlive()) meshRenderer!.Enabled = true;
        AlreadyDynamic = false;
        // However it was hidden, its balloon goes: the manager must stop driving it and the balloon go back.
        if (AerostatController is not null && manager.IsAlive()) manager!.DeInitPDO(this);
        AerostatController = null;
        Object.Transform.Position = initialPosition;
        Object.Transform.Rotation = initialRotation;
    }
}
