using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// Stands in for the NPC service in the galleries. There are no NPCs, only training dummies: it gives each one a
/// run-time id as it joins, owns a dummy's id while it stands, answers the hit, melee-hit, kick and blast roles for it
/// (blood, a hit sound, HP; a kick fells it at once), and lists the standing dummies to the fight and the focus.
/// </summary>
[Singleton]
public sealed class StandInNPCManager : InertNPCManager, ITrainingDummyRegistry
{
    public const string BloodEffect = NPCManager.HitBloodEffect;
    public const string BulletHitSound = NPCManager.BulletHitSound;
    public const string MeleeHitSound = NPCManager.MeleeHitSound;

    // Arrays: the camera's test worlds carry this stand-in without ids, sounds or effects.
    [Inject] private IRuntimeGeneratorID[] generators = [];
    [Inject] private ISoundManager[] sounds = [];
    [Inject] private IVFXManager[] effects = [];
    // A kick is the player's: its blow is put down to the player's id where the mission has a player.
    [Inject] private IPlayerManager[] players = [];

    private readonly Dictionary<int, TrainingDummy> dummies = [];
    private readonly SimpleDirectedVFXParameters blood = new(BloodEffect);
    // The dummy the last id named; forgotten whenever the ids change hands.
    private int lastId = RuntimeIds.None;
    private TrainingDummy? lastFound;

    /// <summary>The dummies taken in, standing or not.</summary>
    public IReadOnlyCollection<TrainingDummy> Dummies => dummies.Values;

    public void Register(TrainingDummy dummy)
    {
        if (dummy.ID != RuntimeIds.None && dummies.ContainsKey(dummy.ID)) return;
        if (generators.Length == 0)
            throw new InvalidOperationException($"training dummy \"{dummy.Object.Name}\" needs the scene's run-time id generator, and this scene has none");
        dummy.SetID(generators[0].GetUniqueID());
        dummies.Add(dummy.ID, dummy);
        lastFound = null;
    }

    public void Unregister(TrainingDummy dummy)
    {
        if (dummies.Remove(dummy.ID)) dummy.SetID(RuntimeIds.None);
        lastFound = null;
    }

    /// <summary>A standing dummy, which counts as a live NPC.</summary>
    public override bool IsContainsID(int id) => Standing(id) is not null;

    public override void GetPresentersForFight(Dictionary<int, INPCPresenter> map) => GetPresenters(map);

    public override void GetPresenters(Dictionary<int, INPCPresenter> map)
    {
        map.Clear();
        foreach (var (id, dummy) in dummies)
            if (!dummy.IsDown) map.Add(id, dummy);
    }

    public override Transform? GetTargetTransform(int id) => Standing(id)?.Transform;

    public override void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (Standing(ownerID) is not { } dummy || !Finite(damage, ownerID)) return;
        dummy.TakeDamage(damage, otherID, hitPos);
        Splash(hitPos, hitDir, BulletHitSound);
    }

    public override bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => IsContainsID(targetID);

    public override void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        if (Standing(ownerID) is not { } dummy || !Finite(damage, ownerID)) return;
        dummy.TakeDamage(damage, otherID, hitPosition);
        // A blow of nothing still counts as an attack, but draws no blood.
        if (damage > 0f) Splash(hitPosition, hitDirection, MeleeHitSound);
    }

    public override KickTargetType GetKickTargetType() => KickTargetType.NPC;

    /// <summary>
    /// Fells the dummy at once and deals the kick's damage as the player's blunt blow; the force has nothing to push,
    /// since a dummy has no rigid body (it tips over instead).
    /// </summary>
    public override void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (Standing(id) is not { } dummy) return;
        if (Finite(damage, id)) dummy.TakeDamage(damage, players.Length > 0 ? players[0].GetPlayerID() : RuntimeIds.None, kickPos);
        dummy.KnockDown();
        Splash(kickPos, kickDir, MeleeHitSound);
    }

    /// <summary>A blast's damage; its push has nothing to move, since a dummy has no rigid body.</summary>
    public override void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (Standing(id) is { } dummy && Finite(damage, id)) dummy.TakeDamage(damage, initiatorID, closestPoint);
    }

    private TrainingDummy? Standing(int id)
    {
        // A hit asks for its target three times over (the dialer, the hit mark, the blow): the last one found is kept.
        if (id != lastId || lastFound is not { } dummy)
        {
            if (!dummies.TryGetValue(id, out dummy)) return null;
            lastId = id;
            lastFound = dummy;
        }
        return !dummy.IsDown && dummy.IsAlive() ? dummy : null;
    }

    private bool Finite(float damage, int id)
    {
        if (float.IsFinite(damage)) return true;
        Runtime.Log.Warning($"StandInNPCManager: ignored a non-finite damage {damage} to training dummy {id}");
        return false;
    }

    /// <summary>Blood out of the wound, back toward the shooter, and the hit's sound there.</summary>
    private void Splash(Vector3 position, Vector3 direction, string sound)
    {
        blood.Set(position, -direction);
        foreach (var vfx in effects) vfx.PlayEffect(blood);
        foreach (var s in sounds) s.Play(sound, position, 1f);
    }
}

/// <summary>Stands in for the pedestrian service in the galleries: there are no pedestrians, so it owns no id.</summary>
[Singleton]
public sealed class StandInPedestrianManager : InertPedestrianManager;

/// <summary>
/// Stands in for the police where a scene has none of its own (the galleries): no points and no stars, but every crime
/// is counted by kind and the last one kept. Every other question answers as a clean player's would.
/// </summary>
[Singleton]
public sealed class StandInPoliceManager : Component, IPoliceManager
{
    private readonly Dictionary<Criminal, int> byKind = [];

    public int Crimes { get; private set; }
    public Criminal LastCrime { get; private set; }
    public int LastInjuredID { get; private set; } = RuntimeIds.None;
    public Vector3 LastPosition { get; private set; }

    public int CountOf(Criminal kind) => byKind.GetValueOrDefault(kind);

    public void PostResolved() { }

    public void PlayerCreateCriminal(Criminal criminalType, int injuredID, Vector3 positionCriminal)
    {
        Crimes++;
        byKind[criminalType] = byKind.GetValueOrDefault(criminalType) + 1;
        LastCrime = criminalType;
        LastInjuredID = injuredID;
        LastPosition = positionCriminal;
    }

    public int CurrentCriminalStars() => 0;
    public int MaxCriminalStars() => 0;
    public int CurrentCriminalPoints() => 0;
    public int MaxCriminalPoints() => 0;
    public void ResetCriminalPoints() { }
    public void ToggleFreezeCriminalPoints(bool status) { }
    public void ChangeCriminalPoints(int amount) { }
    public Vector3 SearchCriminalPosition() => Vector3.Zero;
    public bool PlayerInSearchRadius() => false;

    public bool NeedSpawnPoliceCar([NotNullWhen(true)] out CarForSpawn? carForSpawn)
    {
        carForSpawn = null;
        return false;
    }

    public bool NeedSpawnPolicePedestrian(out string pedestrianId)
    {
        pedestrianId = "";
        return false;
    }

    public void AddListener<TA>(Action<PoliceEventParametrs>? action, EventContextType eventContextType) where TA : PoliceEvent { }
    public void RemoveListener<TR>(Action<PoliceEventParametrs>? action, EventContextType eventContextType) where TR : PoliceEvent { }
}
