using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Persistence;

namespace Overcity.Game.World.Fractions;

/// <summary>Who an NPC kind, the player or a danger area belongs to; stored values.</summary>
public enum FractionType
{
    Player = 0,
    Civilian = 1,
    Police = 10,
    Gangster = 20,
    Army = 30,
}

public enum Relation
{
    Hostile = 0,
    Neutral = 1,
    Friendly = 2,
}

public interface IFractionManager : IBean
{
    /// <summary>How the two stand to each other; the player's standing when either is the player.</summary>
    Relation GetRelation(FractionType firstFraction, FractionType secondFraction);
    /// <summary>Adds to the player's stored change for the fraction and saves the new total.</summary>
    void ChangePlayerRelation(FractionType fraction, float value);
}

/// <summary>
/// How fractions stand to each other. The player's standing with a fraction is an authored start value plus a change
/// kept in the preferences (so it survives a restart); -1 or less is hostile, 1 or more friendly. Relations between
/// NPC fractions are a fixed authored table whose pairs apply either way round.
/// </summary>
[Singleton]
public sealed class FractionManager : Component, IFractionManager, IPostResolved
{
    public const string StoredKeySuffix = "ChangedPlayerRelation";
    public const float HostileAtOrBelow = -1f, FriendlyAtOrAbove = 1f;

    public sealed class PlayerRelation
    {
        public FractionType FractionType;
        public float RelationValue;
    }

    public sealed class NPCRelation
    {
        public FractionType FirstFraction;
        public FractionType SecondFraction;
        public Relation Relation;
    }

    public PlayerRelation[] startPlayerRelations = [];
    public NPCRelation[] npcRelations = [];

    [Inject] private IPreferenceManager preferenceManager = null!;

    private readonly List<PlayerRelation> changedPlayerRelations = [];

    public static string StoredKey(FractionType fraction) => fraction + StoredKeySuffix;

    public void PostResolved()
    {
        changedPlayerRelations.Clear();
        foreach (var fraction in Enum.GetValues<FractionType>())
            changedPlayerRelations.Add(new PlayerRelation { FractionType = fraction, RelationValue = preferenceManager.LoadValue(StoredKey(fraction), 0f) });
    }

    public Relation GetRelation(FractionType firstFraction, FractionType secondFraction)
    {
        if (firstFraction == FractionType.Player) return PlayerRelationTo(secondFraction);
        if (secondFraction == FractionType.Player) return PlayerRelationTo(firstFraction);
        foreach (var row in npcRelations)
            if (row.FirstFraction == firstFraction && row.SecondFraction == secondFraction
                || row.FirstFraction == secondFraction && row.SecondFraction == firstFraction)
                return row.Relation;
        return Relation.Neutral;
    }

    public void ChangePlayerRelation(FractionType fraction, float value)
    {
        var changed = Changed(fraction);
        if (changed is null)
        {
            changed = new PlayerRelation { FractionType = fraction };
            changedPlayerRelations.Add(changed);
        }
        changed.RelationValue += value;
        preferenceManager.SaveValue(StoredKey(fraction), changed.RelationValue);
    }

    private Relation PlayerRelationTo(FractionType fraction)
    {
        PlayerRelation? start = null;
        foreach (var row in startPlayerRelations)
            if (row.FractionType == fraction) { start = row; break; }
        if (start is null) return Relation.Neutral;
        float v = start.RelationValue + (Changed(fraction)?.RelationValue ?? 0f);
        return v <= HostileAtOrBelow ? Relation.Hostile : v >= FriendlyAtOrAbove ? Relation.Friendly : Relation.Neutral;
    }

    private PlayerRelation? Changed(FractionType fraction)
    {
        foreach (var c in changedPlayerRelations)
            if (c.FractionType == fraction) return c;
        return null;
    }
}
