using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Content.Data;

/// <summary>The NPC kinds: civilians, police by strength, gangs, soldiers and quest actors.</summary>
internal static class NpcData
{
    private const string HitMan = "NPC/Vocalize/Hit/Man";
    private const string HitWoman = "NPC/Vocalize/Hit/Woman";
    private const string Cop = "NPC/Vocalize/Cop";
    private const string Aggressive = "NPC/Vocalize/Agressive/Man";
    private const string None = "None";

    private const string Fist = "NPCWeapon/Fist";
    private const string Glock = "NPCWeapon/Glock";
    private const string Revolver = "NPCWeapon/Revolwer";
    private const string Ak = "NPCWeapon/AK-47";
    private const string AkAccurate = "NPCWeapon/AK-47-Accurate";
    private const string Shotgun = "NPCWeapon/T4";
    private const string Launcher = "NPCWeapon/RocketLauncher";

    private static readonly string[] Walkers = ["Standard", "Phone", "Smoke"];
    private static readonly string[] Tough = ["Standard", "Gangster"];

    private sealed record Kind(string Tag, float Health, string[] Weapons, string Hit, string Taunt, string[] AnimationSets,
        (string Pickup, int Count)[] Drops, int Priority = 0);

    private static readonly (string, int)[] NoDrops = [];
    private static readonly (string, int)[] Cash = [("Pickup/Currency/Money", 40)];
    private static readonly (string, int)[] PistolAmmo = [("Pickup/Ammo/9mm", 24)];
    private static readonly (string, int)[] RifleAmmo = [("Pickup/Ammo/5.56mm", 30)];
    private static readonly (string, int)[] ShotgunAmmo = [("Pickup/Ammo/12cal", 8)];

    private static IEnumerable<Kind> Kinds() =>
    [
        new("NPC/DefaultNPC", 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/DefaultCowardNPC", 80f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/Police1Weak", 100f, [Glock, Fist], HitMan, Cop, ["Standard"], PistolAmmo, Priority: 5),
        new("NPC/Police2Weak", 100f, [Glock, Fist], HitMan, Cop, ["Standard"], PistolAmmo, Priority: 5),
        new("NPC/Police1Normal", 150f, [Shotgun, Glock], HitMan, Cop, ["Standard"], ShotgunAmmo, Priority: 6),
        new("NPC/Police2Normal", 150f, [Shotgun, Glock], HitMan, Cop, ["Standard"], ShotgunAmmo, Priority: 6),
        new("NPC/Police1Strong", 220f, [Ak, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 7),
        new("NPC/Police2Strong", 220f, [AkAccurate, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 7),
        new("NPC/PoliceWithLaucher", 250f, [Launcher, Glock], HitMan, Cop, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/BlackGangster1", 130f, [Glock, Fist], HitMan, Aggressive, Tough, Cash, Priority: 3),
        new("NPC/BlackGangster2", 130f, [Revolver, Fist], HitMan, Aggressive, Tough, Cash, Priority: 3),
        new("NPC/Asian1", 120f, [Glock, Fist], HitMan, Aggressive, Tough, [("Pickup/Weapon/Glock", 1)], Priority: 3),
        new("NPC/Asian2", 120f, [Ak, Fist], HitMan, Aggressive, Tough, [("Pickup/Weapon/AK-47", 1)], Priority: 3),
        new("NPC/Boxer1", 180f, [Fist], HitMan, Aggressive, ["Boxer"], Cash, Priority: 2),
        new("NPC/FatMan1", 140f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/FatMan2", 140f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan1", 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan2", 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan3", 100f, [Fist], HitMan, None, Walkers, Cash),
        new("NPC/SimpleMan3WithGun", 100f, [Glock, Fist], HitMan, Aggressive, Walkers, PistolAmmo, Priority: 2),
        new("NPC/OldMan1", 70f, [Fist], HitMan, None, ["Standard", "Smoke"], Cash),
        new("NPC/Soldier1", 250f, [Ak, Fist], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/Soldier2", 250f, [AkAccurate, Fist], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 8),
        new("NPC/SoldierWithLauncher", 280f, [Launcher, Ak], HitMan, Aggressive, ["Standard"], RifleAmmo, Priority: 9),
        new("NPC/SimpleWoman1", 90f, [Fist], HitWoman, None, ["Standard", "Phone"], Cash),
        new("NPC/SimpleWoman1WithGun", 90f, [Revolver, Fist], HitWoman, None, ["Standard", "Phone"], PistolAmmo, Priority: 2),
        new("NPC/SimpleWoman2", 90f, [Fist], HitWoman, None, ["Standard", "Phone"], Cash),
        new("NPC/SimpleWoman2WithGun", 90f, [Glock, Fist], HitWoman, None, ["Standard", "Phone"], PistolAmmo, Priority: 2),
        new("NPC/OldWoman1", 60f, [Fist], HitWoman, None, ["Standard"], Cash),
        new("NPC/OldWomanWithGun", 60f, [Revolver, Fist], HitWoman, None, ["Standard"], PistolAmmo, Priority: 2),
        new("NPC/OldManWithGun", 70f, [Revolver, Fist], HitMan, None, ["Standard", "Smoke"], PistolAmmo, Priority: 2),
        new("NPC/Tutorial/QuestNPC", 100f, [Fist], HitMan, None, ["Standard"], NoDrops, Priority: 10),
        new("NPC/Tutorial/QuestNPC2", 100f, [Glock], HitMan, Aggressive, ["Standard"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Jackson", 300f, [AkAccurate, Glock], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Jo", 200f, [Glock, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Simon", 200f, [Revolver, Fist], HitMan, None, ["Standard"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Ola", 180f, [Glock, Fist], HitWoman, None, ["Standard", "Phone"], NoDrops, Priority: 10),
        new("NPC/QuestActors/Soma", 220f, [Ak, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Soda", 220f, [Shotgun, Fist], HitMan, Aggressive, Tough, NoDrops, Priority: 10),
        new("NPC/QuestActors/Cap", 400f, [Launcher, AkAccurate], HitMan, Cop, ["Standard"], NoDrops, Priority: 10),
        new("NPC/BottleMan", 80f, [Fist], HitMan, None, ["Standard", "Smoke"], [("Pickup/Quest/Notebook", 1)]),
        new("NPC/CanMan", 80f, [Fist], HitMan, None, ["Standard", "Smoke"], Cash),
    ];

    public static NPCDatabase Build()
    {
        var database = new NPCDatabase();
        foreach (var kind in Kinds())
        {
            var model = "Model/" + kind.Tag;
            database.Entities.Add(new NPCInfo
            {
                NpcName = kind.Tag,
                ModelPrefab = model,
                RagdollPrefab = model + "/Ragdoll",
                MaxHealth = kind.Health,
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
}
