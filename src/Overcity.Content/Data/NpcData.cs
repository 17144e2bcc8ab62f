/*
 * Turns a hand-written table of NPC kinds into the database the game reads. Build walks the rows
 * of Kinds and makes one NPCInfo from each: health, sounds, weapons and drops come straight from
 * the row, while prefab names, map icon, waiting pose and behaviour are worked out from its tag,
 * side and first weapon. BehaviourOf picks the behaviour and asks IsQuestActor first. Weapons and
 * drops are plain names that have to match entries of NpcWeaponData and PickupData, and nothing
 * here checks that they do.
 */
using Overcity.Content.Characters;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Fractions;
using static Overcity.Game.World.Fractions.FractionType;

namespace Overcity.Content.Data;

/// <summary>
/// The NPC kinds: civilians, police by strength, gangs, soldiers and quest actors. Each kind's body is "Model/" + its
/// tag and its ragdoll that with "/Ragdoll" (<c>Npc/NpcBodyModels</c>); all play on the humanoid avatar. What a kind
/// starts as follows from its side: quest actors (the tutorial's and "NPC/QuestActors/...") run the quest actors'
/// graph, launcher carriers theirs, police chase the player, soldiers and gangsters the closest enemy, and civilians
/// run; policemen show as such on the map, civilians not at all, the rest as red dots; civilians look round while they
/// wait, the others stand ready to fight.
/// </summary>
internal static class NpcData
{
    /// <summary>
    /// The prefix decides behaviour: a kind whose tag starts with this or with TutorialPrefix
    /// becomes a quest actor whatever its side or weapons. Both end in a slash, so only tags below
    /// that folder match.
    /// </summary>
    public const string QuestActorsPrefix = "NPC/QuestActors/";
    public const string TutorialPrefix = "NPC/Tutorial/";

    private const string HitMan = "NPC/Vocalize/Hit/Man";
    private const string HitWoman = "NPC/Vocalize/Hit/Woman";
    private const string Cop = "NPC/Vocalize/Cop";
    private const string Aggressive = "NPC/Vocalize/Agressive/Man";
    /// <summary>
    /// A real value rather than null: it goes into VocalizeTaunt as the string "None" for kinds
    /// that have no taunt.
    /// </summary>
    private const string None = "None";

    /// <summary>
    /// These repeat the WeaponName strings of NpcWeaponData letter for letter, "Revolwer" included,
    /// so a rename has to be made in both places.
    /// </summary>
    private const string Fist = "NPCWeapon/Fist";
    private const string Glock = "NPCWeapon/Glock";
    private const string Revolver = "NPCWeapon/Revolwer";
    private const string Ak = "NPCWeapon/AK-47";
    private const string AkAccurate = "NPCWeapon/AK-47-Accurate";
    private const string Shotgun = "NPCWeapon/T4";
    /// <summary>
    /// Has to stay a constant, because BehaviourOf uses it as a pattern, and patterns accept only
    /// constants.
    /// </summary>
    private const string Launcher = "NPCWeapon/RocketLauncher";

    /// <summary>
    /// Shared by many rows; Build spreads the names into a new collection for each NPCInfo, so the
    /// records do not share this array.
    /// </summary>
    private static readonly string[] Walkers = ["Standard", "Phone", "Smoke"];
    private static readonly string[] Tough = ["Standard", "Gangster"];

    /// <summary>
    /// One row of the table. Weapons has an order that matters: a launcher in first place changes
    /// the behaviour. Priority is 0 unless a row sets it; the rows run from 0 for unarmed civilians
    /// to 10 for quest actors.
    /// </summary>
    private sealed record Kind(string Tag, FractionType Fraction, float Health, string[] Weapons, string Hit, string Taunt, string[] AnimationSets,
        (string Pickup, int Count)[] Drops, int Priority = 0);

    /// <summary>
    /// The tuples here are unnamed, yet fit the Pickup and Count elements of Kind.Drops, because
    /// tuple names do not affect conversion. What counts is the order: pickup name first, then
    /// amount. An empty array gives an empty drop list.
    /// </summary>
    private static readonly (string, int)[] NoDrops = [];
    private static readonly (string, int)[] Cash = [("Pickup/Currency/Money", 40)];
    private static readonly (string, int)[] PistolAmmo = [("Pickup/Ammo/9mm", 24)];
    private static readonly (string, int)[] RifleAmmo = [("Pickup/Ammo/5.56mm", 30)];
    private static readonly (string, int)[] ShotgunAmmo = [("Pickup/Ammo/12cal", 8)];

    /// <summary>
    /// The collection expression builds the whole table on each call, not row by row as it is read.
    /// Build reads it once, so the cost is paid once per database.
    /// </summary>
    private static IEnumerable<Kind> Kinds() =>
    [
        new("NPC/DefaultNPC", Civilian, 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/DefaultCowardNPC", Civilian, 80f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/Police1Weak", Police, 100f, [Glock, Fist], HitMan, Cop, ["Standard"], PistolAmmo, Priority: 5),
        new("NPC/Police2Weak", Police, 100f, [Glock, Fist], HitMan, Cop, ["Standard"], PistolAmmo, Priority: 5),
        new("NPC/Police1Normal", Police, 150f, [Shotgun, Glock], HitMan, Cop, ["Standard"], ShotgunAmmo, Priority: 6),
        new("NPC/Police2Normal", Police, 150f, [Shotgun, Glock], HitMan, Cop, ["Standard"], ShotgunAmmo, Priority: 6),
        new("NPC/Police1Strong", Police, 220f, [Ak, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 7),
        new("NPC/Police2Strong", Police, 220f, [AkAccurate, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 7),
        new("NPC/PoliceWithLaucher", Police, 250f, [Launcher, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/BlackGangster1", Gangster, 130f, [Glock, Fist], HitMan, Aggressive, Tough, Cash, Priority: 3),
        new("NPC/BlackGangster2", Gangster, 130f, [Revolver, Fist], HitMan, Aggressive, Tough, Cash, Priority: 3),
        new("NPC/Asian1", Gangster, 120f, [Glock, Fist], HitMan, Aggressive, Tough, [("Pickup/Weapon/Glock", 1)], Priority: 3),
        new("NPC/Asian2", Gangster, 120f, [Ak, Fist], HitMan, Aggressive, Tough, [("Pickup/Weapon/AK-47", 1)], Priority: 3),
        new("NPC/Boxer1", Gangster, 180f, [Fist], HitMan, Aggressive, ["Boxer"], Cash, Priority: 2),
        new("NPC/FatMan1", Civilian, 140f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/FatMan2", Civilian, 140f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan1", Civilian, 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan2", Civilian, 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan3", Civilian, 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan3WithGun", Civilian, 100f, [Glock, Fist], HitMan, Aggressive, Walkers, PistolAmmo, Priority: 2),
        new("NPC/OldMan1", Civilian, 70f, [Fist], HitMan, None, ["Standard", "Smoke"], Cash),
        new("NPC/Soldier1", Army, 250f, [Ak, Fist], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/Soldier2", Army, 250f, [AkAccurate, Fist], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/SoldierWithLauncher", Army, 280f, [Launcher, Ak], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 9),
        new("NPC/SimpleWoman1", Civilian, 90f, [Fist], HitWoman, None, ["Standard", "Phone"], Cash),
        new("NPC/SimpleWoman1WithGun", Civilian, 90f, [Revolver, Fist], HitWoman, None, ["Standard", "Phone"], PistolAmmo, Priority: 2),
        new("NPC/SimpleWoman2", Civilian, 90f, [Fist], HitWoman, None, ["Standard", "Phone"], Cash),
        new("NPC/SimpleWoman2WithGun", Civilian, 90f, [Glock, Fist], HitWoman, None, ["Standard", "Phone"], PistolAmmo, Priority: 2),
        new("NPC/OldWoman1", Civilian, 60f, [Fist], HitWoman, None, ["Standard"], Cash),
        new("NPC/OldWomanWithGun", Civilian, 60f, [Revolver, Fist], HitWoman, None, ["Standard"], PistolAmmo, Priority: 2),
        new("NPC/OldManWithGun", Civilian, 70f, [Revolver, Fist], HitMan, None, ["Standard", "Smoke"], PistolAmmo, Priority: 2),
        new("NPC/Tutorial/QuestNPC", Civilian, 100f, [Fist], HitMan, None, ["Standard"], NoDrops, Priority: 10),
        new("NPC/Tutorial/QuestNPC2", Gangster, 100f, [Glock], HitMan, Aggressive, ["Standard"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Jackson", Gangster, 300f, [AkAccurate, Glock], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Jo", Gangster, 200f, [Glock, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Simon", Civilian, 200f, [Revolver, Fist], HitMan, None, ["Standard"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Ola", Civilian, 180f, [Glock, Fist], HitWoman, None, ["Standard", "Phone"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Soma", Gangster, 220f, [Ak, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Soda", Gangster, 220f, [Shotgun, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Cap", Police, 400f, [Launcher, AkAccurate], HitMan, Cop, ["Standard"], NoDrops, Priority: 10),
        new("NPC/BottleMan", Civilian, 80f, [Fist], HitMan, None, ["Standard", "Smoke"], [("Pickup/Quest/Notebook", 1)]),
        new("NPC/CanMan", Civilian, 80f, [Fist], HitMan, None, ["Standard", "Smoke"], Cash),
    ];

    /// <summary>
    /// Entries keep the order of the table. A repeated tag is not caught here: both rows would be
    /// added.
    /// </summary>
    public static NPCDatabase Build()
    {
        var database = new NPCDatabase();
        foreach (var kind in Kinds())
        {
            // Tag NPC/Boxer1 gives the model Model/NPC/Boxer1 and the ragdoll
            // Model/NPC/Boxer1/Ragdoll. Renaming a tag therefore also changes which prefabs are
            // asked for.
            var model = "Model/" + kind.Tag;
            // The map icon and waiting pose look at the side alone, not at whether the kind is a
            // quest actor: Cap shows as a policeman, Jo as a red dot, and Simon, a civilian, has
            // no icon. Civilians with guns likewise get no icon and look round. The avatar and the
            // shoot offset of 1.3 along Y are the same for each kind, whatever its body.
            database.Entities.Add(new NPCInfo
            {
                NpcName = kind.Tag,
                ModelPrefab = model,
                RagdollPrefab = model + "/Ragdoll",
                AnimatorAvatar = CharacterContent.HumanoidAvatar,
                MaxHealth = kind.Health,
                Fraction = kind.Fraction,
                PreferedBehaviour = BehaviourOf(kind),
                PreferedIconType = kind.Fraction switch { Police => MapIconType.PoliceMan, Civilian => MapIconType.None, _ => MapIconType.RedDot },
                WaitingAnimType = kind.Fraction == Civilian ? NPCWaitingType.LookAround : NPCWaitingType.FightIdle,
                NPCShootOffset = new System.Numerics.Vector3(0f, 1.3f, 0f),
                UsedWeapons = [.. kind.Weapons.Select(static w => new NPCInfo.NPCWeaponSettings { WeaponName = w })],
                StartPriority = kind.Priority,
                DropList = [.. kind.Drops.Select(static d => new NPCInfo.DropPickup { PickupName = d.Pickup, Count = d.Count })],
                VocalizeHit = kind.Hit,
                VocalizeTaunt = kind.Taunt,
                AnimationSetIdList = [.. kind.AnimationSets],
            });
        }
        return database;
    }

    /// <summary>
    /// Ordinal comparison matches exact characters, so the result does not depend on the machine's
    /// culture and case matters: NPC/Tutorial/QuestNPC passes, npc/tutorial/QuestNPC does not.
    /// </summary>
    public static bool IsQuestActor(string tag) => tag.StartsWith(QuestActorsPrefix, StringComparison.Ordinal) || tag.StartsWith(TutorialPrefix, StringComparison.Ordinal);

    /// <summary>
    /// The order of the tests is the rule: quest actor, then launcher, then side. The first that
    /// applies wins.
    /// </summary>
    private static NPCBehaviourType BehaviourOf(Kind kind)
    {
        // Has to come before the launcher test: Cap is police and carries a launcher first, and
        // would otherwise get the launcher behaviour instead of the quest actor's.
        if (IsQuestActor(kind.Tag)) return NPCBehaviourType.QuestActor1;
        // Matches only when the launcher is the first weapon; an empty list or a launcher further
        // back falls through to the side. Coming before the switch, it gives PoliceWithLaucher the
        // launcher behaviour rather than the police chase.
        if (kind.Weapons is [Launcher, ..]) return NPCBehaviourType.ChaseAndAttackWithLauncher;
        // Reached by kinds that are neither quest actors nor launcher carriers. A gun makes no
        // difference here: SimpleMan3WithGun is a civilian and so gets Running. A side added later
        // would also land there unless it gets its own case.
        return kind.Fraction switch
        {
            Police => NPCBehaviourType.ChaseAndAttackPlayer,
            Army or Gangster => NPCBehaviourType.ChaseAndAttackClosestEnemy,
            _ => NPCBehaviourType.Running,
        };
    }
}
