using Overcity.Content.Combat;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Player.Experience;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Quests;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Services.Ads;
using Overcity.Game.World;

namespace Overcity.Content.Player;

/// <summary>The player's health, stamina and experience as a mission authors them.</summary>
public static class PlayerVitalsContent
{
    /// <summary>Total experience at which each level from 1 is reached: about ten kills a level early on, more later.</summary>
    public static readonly float[] LevelThresholds =
    [
        0, 45, 115, 195, 290, 400, 530, 680, 850, 1040, 1250, 1490, 1760, 2060, 2390, 2750, 3150, 3590, 4070, 4590, 5150,
    ];

    /// <summary>Spawn place, resurrect time, armour and the per-action stamina costs and per-kind reducers on the player manager.</summary>
    public static void Configure(PlayerManager manager)
    {
        // The player comes into the city, and back to life, at the door of home.
        manager.defaultSpawnPlace = PlaceType.Home;
        manager.resurrectTime = 5;
        manager.maxArmor = 100;
        // The body's own layers are not ground: the actors' ground rays start inside the body. Nor are the signals' barriers.
        manager.groundedLayerMask = ~Layers.Mask(Layers.Player, Layers.PlayerRagdoll, Layers.Water) & ~Layers.StopMask;
        // Sprint and the swimming strokes cost per physics step (50 a second), the others per action.
        manager.staminaConfigs =
        [
            new StaminaCost { ActionType = StaminaActionType.Sprint, Cost = 0.2f },
            new StaminaCost { ActionType = StaminaActionType.Jump, Cost = 10 },
            new StaminaCost { ActionType = StaminaActionType.Swimming, Cost = 0.1f, Stat = StatTypes.SwimmingStaminaCost },
            new StaminaCost { ActionType = StaminaActionType.FastSwimming, Cost = 0.3f, Stat = StatTypes.SwimmingStaminaCost },
            new StaminaCost { ActionType = StaminaActionType.Kick, Cost = 15 },
        ];
        manager.damageReducers =
        [
            new DamageReducer { Stat = StatTypes.BulletsDefence, DamageTypes = [DamageType.Bullet] },
            new DamageReducer { Stat = StatTypes.MeleeDefence, DamageTypes = [DamageType.Blunt, DamageType.Slice] },
            new DamageReducer { Stat = StatTypes.ImpactDefence, DamageTypes = [DamageType.Collision] },
            new DamageReducer { Stat = StatTypes.FallDefence, DamageTypes = [DamageType.Fall] },
            // Blasts are reduced by this stat by name, whatever their kind.
            new DamageReducer { Stat = StatTypes.ExplosionDefence, DamageTypes = [] },
        ];
    }

    /// <summary>
    /// The mission's experience bean with its curve and gain records, and the stand-ins of the quest, revive-offer,
    /// advert and inventory services until those exist (the inventory carries what the slots equip, else the fists).
    /// </summary>
    public static SceneObject AddServices(SceneBuilder b)
    {
        var o = b.Create("Player Progress");
        o.SetActive(false);
        var exp = o.AddComponent<ExpManager>();
        exp.expToLevelCurve = LevelCurve();
        exp.expGainInfos =
        [
            Gain(1, ExperienceGainEventType.KillNpc, 5, 0.1f),
            Gain(5, ExperienceGainEventType.KillNpc, 10, 0.08f),
            Gain(10, ExperienceGainEventType.KillNpc, 20, 0.05f),
            Gain(1, ExperienceGainEventType.DestroyVehicle, 12, 0.1f),
            Gain(5, ExperienceGainEventType.DestroyVehicle, 25, 0.08f),
            Gain(10, ExperienceGainEventType.DestroyVehicle, 50, 0.05f),
        ];
        o.AddComponent<StandInQuestManager>();
        o.AddComponent<StandInPickupManager>();
        o.AddComponent<StandInDontDieManager>();
        o.AddComponent<StandInAdsManager>();
        var inventory = o.AddComponent<StandInInventoryManager>();
        if (b.Runtime.IsDevelopmentBuild) inventory.defaultWeapons = ShootingRange.DevelopmentWeapons(b.Assets);
        o.AddComponent<DevelopmentPlayerKeys>();
        return o;
    }

    /// <summary>Straight between the thresholds: each key's tangents are the slopes of its two segments.</summary>
    public static Curve LevelCurve()
    {
        var t = LevelThresholds;
        var keys = new Keyframe[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            float slopeIn = i > 0 ? 1 / (t[i] - t[i - 1]) : 0, slopeOut = i < t.Length - 1 ? 1 / (t[i + 1] - t[i]) : 0;
            keys[i] = new Keyframe(t[i], i + 1, i > 0 ? slopeIn : slopeOut, i < t.Length - 1 ? slopeOut : slopeIn);
        }
        return new Curve(keys);
    }

    private static ExperienceGainEventInfo Gain(int level, ExperienceGainEventType type, float baseExperience, float percent) =>
        new() { PlayerLevelRequirement = level, eventType = type, BaseExperience = baseExperience, AdditionalExperiencePercent = percent };
}
