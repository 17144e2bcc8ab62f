/*
 * Checks how two fractions stand to each other. A pair that includes the player is judged by a
 * number, its authored start value plus a change kept in the preference store; other pairs come
 * from an authored table. Each test first writes preferences with a short-lived world on a
 * temporary folder and then opens a game on the same folder, so the values really pass through the
 * disk.
 */
using Overcity.Game.Container;
using Overcity.Game.Tests.Data;
using Overcity.Game.World.Fractions;
using static Overcity.Game.World.Fractions.FractionManager;

namespace Overcity.Game.Tests.World.Location;

public sealed class FractionTests
{
    /// <summary>A game with the preference store and a fraction service: the player starts friendly with civilians, the police and gangs are at war.</summary>
    private static DataWorld Game(TemporaryFolder folder, params (FractionType Fraction, float Value)[] start) =>
        new(folder.Path, moreServices: services =>
        {
            var manager = services.AddComponent<FractionManager>();
            manager.startPlayerRelations = [.. start.Select(s => new PlayerRelation { FractionType = s.Fraction, RelationValue = s.Value })];
            // Police and gangsters are listed twice, in opposite order and with opposite
            // relations, to show that the first matching row decides for both directions. The army
            // row shows that a fraction can be paired with itself.
            manager.npcRelations =
            [
                new NPCRelation { FirstFraction = FractionType.Police, SecondFraction = FractionType.Gangster, Relation = Relation.Hostile },
                new NPCRelation { FirstFraction = FractionType.Army, SecondFraction = FractionType.Army, Relation = Relation.Friendly },
                new NPCRelation { FirstFraction = FractionType.Gangster, SecondFraction = FractionType.Police, Relation = Relation.Friendly },
            ];
        });

    /// <summary>
    /// Looked up at each use, because a restarted world registers a new manager and one kept from
    /// the earlier world would be stale.
    /// </summary>
    private static FractionManager Fractions => GlobalContext.Instance.GetBean<FractionManager>();

    [Fact]
    public void The_players_standing_is_its_start_plus_the_stored_change_and_a_change_survives_a_restart()
    {
        using var folder = new TemporaryFolder();
        using (var earlier = new DataWorld(folder.Path))
        {
            // The key is spelled out here, so changing its format, which would orphan stored
            // standings, fails the test.
            earlier.Preferences.SaveValue("CivilianChangedPlayerRelation", -1f);
            earlier.Preferences.EmergencySave();
        }
        using (var world = Game(folder, (FractionType.Civilian, 1f)))
        {
            var fractions = Fractions;
            // Start 1 plus stored change -1 gives 0, between the two thresholds.
            Assert.Equal(Relation.Neutral, fractions.GetRelation(FractionType.Player, FractionType.Civilian));
            fractions.ChangePlayerRelation(FractionType.Civilian, 1f);
            Assert.Equal(Relation.Friendly, fractions.GetRelation(FractionType.Player, FractionType.Civilian));
            Assert.Equal(Relation.Friendly, fractions.GetRelation(FractionType.Civilian, FractionType.Player));
            // The store holds the change and not the standing: -1 + 1 = 0, while the standing is
            // 1. The fallback 99 would show up if the key were missing.
            Assert.Equal(0f, world.Preferences.LoadValue("CivilianChangedPlayerRelation", 99f));
            // The police have no start row in this game, but the change is stored all the same and
            // counts once a row exists.
            fractions.ChangePlayerRelation(FractionType.Police, -3f);
            world.Preferences.EmergencySave();
        }
        // The added police row is needed: without one the relation would stay neutral whatever is
        // stored. With it the standing is 0 - 3 = -3, which is hostile.
        using var again = Game(folder, (FractionType.Civilian, 1f), (FractionType.Police, 0f));
        Assert.Equal(Relation.Friendly, Fractions.GetRelation(FractionType.Player, FractionType.Civilian));
        Assert.Equal(Relation.Hostile, Fractions.GetRelation(FractionType.Police, FractionType.Player));
        Assert.Equal(-3f, again.Preferences.LoadValue(StoredKey(FractionType.Police), 0f));
    }

    /// <summary>
    /// Both thresholds are inclusive: -1 and below is hostile, 1 and above is friendly, and 0.99 is
    /// still neutral.
    /// </summary>
    [Theory]
    [InlineData(FractionType.Player, FractionType.Civilian, Relation.Hostile)]  // start exactly -1
    [InlineData(FractionType.Player, FractionType.Police, Relation.Friendly)]   // start exactly 1
    [InlineData(FractionType.Player, FractionType.Gangster, Relation.Neutral)]  // start 0.99
    [InlineData(FractionType.Army, FractionType.Player, Relation.Neutral)]      // no start row, whatever is stored
    [InlineData(FractionType.Police, FractionType.Gangster, Relation.Hostile)]
    [InlineData(FractionType.Gangster, FractionType.Police, Relation.Hostile)]  // a pair applies either way; the first row decides
    [InlineData(FractionType.Civilian, FractionType.Police, Relation.Neutral)]  // no row
    [InlineData(FractionType.Army, FractionType.Army, Relation.Friendly)]
    [InlineData(FractionType.Police, FractionType.Police, Relation.Neutral)]
    public void Relations_come_from_the_players_thresholds_or_the_authored_pairs(FractionType first, FractionType second, Relation expected)
    {
        using var folder = new TemporaryFolder();
        using (var earlier = new DataWorld(folder.Path))
        {
            // A change of 5 would make the army friendly if it counted, so the neutral answer
            // shows that a missing start row wins over the store.
            earlier.Preferences.SaveValue(StoredKey(FractionType.Army), 5f);
            earlier.Preferences.EmergencySave();
        }
        using var world = Game(folder, (FractionType.Civilian, -1f), (FractionType.Police, 1f), (FractionType.Gangster, 0.99f));
        Assert.Equal(expected, Fractions.GetRelation(first, second));
    }
}
