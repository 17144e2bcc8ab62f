using Overcity.Engine.Objects;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Player.Events;

/// <summary>The player manager's event family (the experience manager raises two members); the base is never raised.</summary>
public abstract class PlayerEvent : BaseEvent;

/// <summary>The current presenter changed: <see cref="PlayerEventParametrs.PresenterParametrs"/>.</summary>
public sealed class PlayerPresenterChangeEvent : PlayerEvent { private PlayerPresenterChangeEvent() { } }

/// <summary>HP or the stats changed: <see cref="PlayerEventParametrs.HPParametrs"/>.</summary>
public sealed class PlayerHPChangeEvent : PlayerEvent { private PlayerHPChangeEvent() { } }

/// <summary>The last step of death.</summary>
public sealed class PlayerDieEvent : PlayerEvent { private PlayerDieEvent() { } }

/// <summary>The last step of revival.</summary>
public sealed class PlayerRessurectEvent : PlayerEvent { private PlayerRessurectEvent() { } }

/// <summary>Stamina or the stats changed: <see cref="PlayerEventParametrs.StaminaParametrs"/>.</summary>
public sealed class PlayerStaminaChangeEvent : PlayerEvent { private PlayerStaminaChangeEvent() { } }

/// <summary>Armour changed: <see cref="PlayerEventParametrs.ArmorParametrs"/>.</summary>
public sealed class PlayerArmorChangeEvent : PlayerEvent { private PlayerArmorChangeEvent() { } }

/// <summary>The weapon model in the hands changed: <see cref="PlayerEventParametrs.MuzzleParametrs"/>.</summary>
public sealed class PlayerChangeWeaponModelEvent : PlayerEvent { private PlayerChangeWeaponModelEvent() { } }

/// <summary>A level was reached, raised while the previous one is still current: <see cref="PlayerEventParametrs.LevelParametrs"/>.</summary>
public sealed class PlayerLevelUpEvent : PlayerEvent { private PlayerLevelUpEvent() { } }

/// <summary>Experience was added: <see cref="PlayerEventParametrs.ExpParametrs"/>.</summary>
public sealed class PlayerAddExpEvent : PlayerEvent { private PlayerAddExpEvent() { } }

public readonly record struct PresenterEventParametrs(IPlayerPresenter? NewPresenter);
public readonly record struct HPEventParametrs(float CurrentHP, float MaxHP);
public readonly record struct StaminaEventParametrs(float CurrentStamina, float CurrentMaxStamina, bool IsExhausted);
public readonly record struct ArmorEventParametrs(float CurrentArmor);
public readonly record struct MuzzleEventParametrs(Transform? NewMuzzle);
public readonly record struct LevelEventParametrs(int PrevLevel, int NewLevel);
public readonly record struct ExpEventParametrs(float LevelProgress);

/// <summary>What a player event tells: only the sub-record of the raised event is filled, the others are zero.</summary>
public readonly record struct PlayerEventParametrs
{
    public PresenterEventParametrs PresenterParametrs { get; init; }
    public HPEventParametrs HPParametrs { get; init; }
    public StaminaEventParametrs StaminaParametrs { get; init; }
    public ArmorEventParametrs ArmorParametrs { get; init; }
    public MuzzleEventParametrs MuzzleParametrs { get; init; }
    public LevelEventParametrs LevelParametrs { get; init; }
    public ExpEventParametrs ExpParametrs { get; init; }
}
