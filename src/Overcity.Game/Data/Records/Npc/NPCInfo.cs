using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;
using Overcity.Game.Npc;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Data.Records;

/// <summary>
/// One NPC kind: its body models and animations, health, side, weapons, the behaviour and map mark it starts with, its
/// waiting animation, priority, pedestrian sensor, drops and voice. Its art is resolved once everything is
/// registered; the data check then names a kind whose models are missing, are not humanoid bodies on the NPC layer,
/// or which carries no weapon.
/// </summary>
public class NPCInfo : IInfo, IAssetWithReferences, IRecordWithOwnChecks
{
    public const float DefaultMaxHealth = 100f;
    /// <summary>Where a kind's forward obstacle sensor sits as a pedestrian, unless it says otherwise.</summary>
    public static readonly Vector3 DefaultForwardSensorOffset = new(0.002f, 1.076f, 0.87f);

    private AssetRef<Template> modelPrefab;
    private AssetRef<Template> ragdollPrefab;
    private AssetRef<Avatar> animatorAvatar;
    private AssetRef<OverrideController> pedestiranOverrideAnimator;
    private AssetRef<OverrideController> smartOverrideAnimator;
    // Records built without a registry (tests, tools) have no art to check.
    private bool referencesResolved;

    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public string NpcName { get; init; } = "";
    /// <summary>The animated body model lent from the pool for every body of the kind.</summary>
    public AssetRef<Template> ModelPrefab { get => modelPrefab; init => modelPrefab = value; }
    /// <summary>The same body as a physics ragdoll.</summary>
    public AssetRef<Template> RagdollPrefab { get => ragdollPrefab; init => ragdollPrefab = value; }
    /// <summary>Given to the animator of every presenter that wraps a model of the kind.</summary>
    public AssetRef<Avatar> AnimatorAvatar { get => animatorAvatar; init => animatorAvatar = value; }
    /// <summary>The kind's animations as a walking pedestrian; carried, read by nothing.</summary>
    public AssetRef<OverrideController> PedestiranOverrideAnimator { get => pedestiranOverrideAnimator; init => pedestiranOverrideAnimator = value; }
    /// <summary>The animations while smart; empty: the NPC manager's default smart controller.</summary>
    public AssetRef<OverrideController> SmartOverrideAnimator { get => smartOverrideAnimator; init => smartOverrideAnimator = value; }
    public float MaxHealth { get; init; } = DefaultMaxHealth;
    public float MovementSpeed { get; init; } = 1f;
    public float MovementAnimationSpeed { get; init; } = 1f;
    /// <summary>The side the kind belongs to; Police marks policemen.</summary>
    public FractionType Fraction { get; init; } = FractionType.Civilian;
    /// <summary>Offset from the body to the point others aim at.</summary>
    public Vector3 NPCShootOffset { get; init; }
    /// <summary>The weapons the kind carries, in order; the first is drawn first.</summary>
    public IReadOnlyList<NPCWeaponSettings> UsedWeapons { get; init; } = [];
    /// <summary>The behaviour graph an NPC of the kind starts with; QuestActor1 also marks quest actors.</summary>
    public NPCBehaviourType PreferedBehaviour { get; init; } = NPCBehaviourType.Running;
    /// <summary>The map mark an NPC of the kind starts with.</summary>
    public MapIconType PreferedIconType { get; init; } = MapIconType.RedDot;
    /// <summary>The waiting animation set while it waits.</summary>
    public NPCWaitingType WaitingAnimType { get; init; } = NPCWaitingType.FightIdle;
    /// <summary>Among all NPCs, those with the highest priority become smart first.</summary>
    public int StartPriority { get; init; }
    public Vector3 ForwardSensorOffset { get; init; } = DefaultForwardSensorOffset;
    public Vector3 SensorHalfExtends { get; init; } = new(0.4f, 1f, 0.5f);
    public IReadOnlyList<DropPickup> DropList { get; init; } = [];
    /// <summary>Played when the NPC is hit; "None" plays nothing.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string VocalizeHit { get; init; } = "";
    /// <summary>Taunts while smart; "None" never taunts.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string VocalizeTaunt { get; init; } = "";
    /// <summary>The animation sets the kind may use as a pedestrian.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.PedestrianAnimationSet))]
    public IReadOnlyList<string> AnimationSetIdList { get; init; } = [];

    public string GetName() => NpcName;

    public IReadOnlyList<DropPickup> GetDropList() => DropList;

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        modelPrefab.TryResolve(assets);
        ragdollPrefab.TryResolve(assets);
        animatorAvatar.TryResolve(assets);
        pedestiranOverrideAnimator.TryResolve(assets);
        smartOverrideAnimator.TryResolve(assets);
        referencesResolved = true;
    }

    /// <summary>
    /// A kind needs a weapon (it draws its first when it becomes smart) and, once its art is resolved, a model and a
    /// ragdoll that are humanoid bodies: a <see cref="ModelHelper"/> on the root and every object on
    /// <see cref="NPCDatabase.NPCLayer"/>.
    /// </summary>
    public void AddProblems(string where, List<string> problems)
    {
        if (UsedWeapons.Count == 0) problems.Add($"{where}: UsedWeapons is empty (an NPC draws its first weapon when it becomes smart)");
        if (!referencesResolved) return;
        CheckBody(where, nameof(ModelPrefab), modelPrefab, problems);
        CheckBody(where, nameof(RagdollPrefab), ragdollPrefab, problems);
    }

    private static void CheckBody(string where, string field, AssetRef<Template> body, List<string> problems)
    {
        if (body.ValueOrNull is not { } template)
        {
            problems.Add($"{where}: {field} \"{body.Name}\" is missing");
            return;
        }
        if (template.Root.GetComponent<ModelHelper>() is null) problems.Add($"{where}: {field} \"{body.Name}\" has no {nameof(ModelHelper)} on its root");
        if (OffLayer(template.Root) is { } stray)
            problems.Add($"{where}: {field} \"{body.Name}\" has \"{stray.Name}\" on layer {stray.Layer}, not the NPC layer {NPCDatabase.NPCLayer}");
    }

    private static SceneObject? OffLayer(SceneObject o)
    {
        if (o.Layer != NPCDatabase.NPCLayer) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (OffLayer(t.GetChild(i).Object) is { } stray) return stray;
        return null;
    }

    public override string ToString() => $"{nameof(NPCInfo)} \"{NpcName}\"";

    /// <summary>One weapon of the kind and where it sits in the hand.</summary>
    public sealed class NPCWeaponSettings
    {
        [SelectiveString(nameof(SelectiveStringTagsContainer.NPCWeapon))]
        public string WeaponName { get; init; } = "";
        public Vector3 PositionOffset { get; init; }
        public Quaternion RotationOffset { get; init; } = Quaternion.Identity;
    }

    /// <summary>A pickup that may drop at death, and the amount it gives.</summary>
    public sealed class DropPickup
    {
        [SelectiveString(nameof(SelectiveStringTagsContainer.PickupName))]
        public string PickupName { get; init; } = "";
        public int Count { get; init; }
    }
}
