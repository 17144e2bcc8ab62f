using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// One NPC kind. Holds the fields the game database and the data check need so far; the NPC subsystem adds its
/// behaviour, side, map icon, waiting animation and animator fields.
/// </summary>
public class NPCInfo : IInfo, IAssetWithReferences
{
    public const float DefaultMaxHealth = 100f;

    private AssetRef<Template> modelPrefab;
    private AssetRef<Template> ragdollPrefab;

    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public string NpcName { get; init; } = "";
    /// <summary>The animated body model lent from the pool for every body of the kind.</summary>
    public AssetRef<Template> ModelPrefab { get => modelPrefab; init => modelPrefab = value; }
    /// <summary>The same body as a physics ragdoll.</summary>
    public AssetRef<Template> RagdollPrefab { get => ragdollPrefab; init => ragdollPrefab = value; }
    public float MaxHealth { get; init; } = DefaultMaxHealth;
    public float MovementSpeed { get; init; } = 1f;
    public float MovementAnimationSpeed { get; init; } = 1f;
    /// <summary>Offset from the body to the point others aim at.</summary>
    public Vector3 NPCShootOffset { get; init; }
    /// <summary>The weapons the kind carries, in order; the first is drawn first.</summary>
    public IReadOnlyList<NPCWeaponSettings> UsedWeapons { get; init; } = [];
    /// <summary>Among all NPCs, those with the highest priority become smart first.</summary>
    public int StartPriority { get; init; }
    public Vector3 ForwardSensorOffset { get; init; } = new(0.002f, 1.076f, 0.87f);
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
