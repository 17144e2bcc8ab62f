/*
 * Tests how experience turns into levels, skill points, events and saved data. Game builds a
 * storage world with an ExpManager on a straight curve and three kill records, and Exp fetches
 * that manager from the global context. Level plus progress equals the curve's value, so the tests
 * use the sum to measure gains across level boundaries. The restart test opens two worlds in turn
 * over one folder.
 */
using Overcity.Engine;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Experience;
using Overcity.Game.Tests.Data.Storage;
using Overcity.Game.Tests.Data;
using Overcity.Game.Ui.Energy;

namespace Overcity.Game.Tests.Player.Experience;

public sealed class ExpManagerTests
{
    // Level = 1.5 + experience / 10: level 1 at 0, a level every 10, never on a boundary at the amounts used.
    private static StorageWorld Game(string? folder = null) => new(services =>
    {
        var exp = services.AddComponent<ExpManager>();
        exp.expToLevelCurve = Curve.Linear(0, 1.5f, 1000, 101.5f);
        // Below level 5 only the first record applies and a kill pays 10. From level 5 two records
        // tie, and the earlier one, worth 100, has to win over the one worth 1.
        exp.expGainInfos =
        [
            new ExperienceGainEventInfo { PlayerLevelRequirement = 1, eventType = ExperienceGainEventType.KillNpc, BaseExperience = 10 },
            new ExperienceGainEventInfo { PlayerLevelRequirement = 5, eventType = ExperienceGainEventType.KillNpc, BaseExperience = 100, AdditionalExperiencePercent = 0.1f },
            new ExperienceGainEventInfo { PlayerLevelRequirement = 5, eventType = ExperienceGainEventType.KillNpc, BaseExperience = 1 },
        ];
    }, folder);

    /// <summary>
    /// Looked up on each use, so after a restart it gives the manager of the new world.
    /// </summary>
    private static ExpManager Exp => GlobalContext.Instance.GetBean<ExpManager>();

    private static List<string> Listen(ExpManager exp)
    {
        var events = new List<string>();
        // The manager's level is read inside the handler, which shows that the event is raised
        // before the new level is in place.
        exp.AddListener<PlayerLevelUpEvent>(e => events.Add($"level {e.LevelParametrs.PrevLevel}->{e.LevelParametrs.NewLevel} while {exp.GetCurrentLevel()}"), EventContextType.Global);
        exp.AddListener<PlayerAddExpEvent>(e => events.Add($"exp {e.ExpParametrs.LevelProgress:0.##}"), EventContextType.Global);
        return events;
    }

    [Fact]
    public void A_fresh_player_starts_at_the_curves_level_for_nothing_and_levels_pay_five_points_each_with_one_event_a_gain()
    {
        using var world = Game();
        var exp = Exp;
        Assert.Equal(1, exp.GetCurrentLevel());
        Assert.Equal(1, world.Storage.Lvl);
        var events = Listen(exp);

        exp.AddExperience(10);
        Assert.Equal(["level 1->2 while 1", "exp 0.5"], events);
        Assert.Equal((2, 5), (world.Storage.Lvl, world.Storage.SkillPoints));

        events.Clear();
        exp.AddExperience(20);
        // The total of 30 gives 4.5 on the curve: two levels at once, a single level event and 2 x
        // 5 = 10 more points.
        Assert.Equal(["level 2->4 while 2", "exp 0.5"], events);
        Assert.Equal((4, 15), (world.Storage.Lvl, world.Storage.SkillPoints));

        events.Clear();
        exp.AddExperience(4);
        // At 34 the curve gives 4.9, so only the experience event is raised.
        Assert.Equal(["exp 0.9"], events);
        Assert.Equal((4, 15), (world.Storage.Lvl, world.Storage.SkillPoints));

        exp.AddExperience(-20);
        // The total of 14 gives 2.9, yet the level reached is kept; progress is measured from
        // level 4 and so turns negative.
        Assert.Equal(4, exp.GetCurrentLevel());
        Assert.True(exp.GetLevelProgress() < 0);
    }

    [Fact]
    public void A_kill_pays_the_record_of_the_highest_band_reached_first_on_ties_times_the_energy_multiplier()
    {
        using var world = Game();
        var exp = Exp;
        exp.AddExperience(30);
        Assert.Equal(4, exp.GetCurrentLevel());
        float before = exp.GetLevelProgress() + exp.GetCurrentLevel();
        exp.AddExperience(ExperienceGainEventType.KillNpc);
        // The kill pays 10, one level's worth, and takes the curve from 4.5 to 5.5, which opens
        // the next band.
        Assert.Equal(1, exp.GetLevelProgress() + exp.GetCurrentLevel() - before, 3);
        Assert.Equal(5, exp.GetCurrentLevel());

        exp.SetEnergyLevelParameters(0, new EnergyLevelParameters { ExpMultiplier = 2 });
        before = exp.GetLevelProgress() + exp.GetCurrentLevel();
        exp.AddExperience(ExperienceGainEventType.KillNpc);
        // (100 + 0.1 x 5 x 100) x 2 = 300 experience = 30 levels.
        Assert.Equal(30, exp.GetLevelProgress() + exp.GetCurrentLevel() - before, 3);

        // No record exists for this event type, so the call throws. Level 35 in the message comes
        // from a total of 340, or 35.5 on the curve.
        var error = Assert.Throws<InvalidOperationException>(() => exp.AddExperience(ExperienceGainEventType.DestroyVehicle));
        Assert.Equal("Can not find experience gain info: 'DestroyVehicle' for player level: '35'.", error.Message);
    }

    [Fact]
    public void The_total_survives_a_restart_and_a_non_finite_amount_is_ignored_with_a_warning()
    {
        using var folder = new TemporaryFolder();
        using (var world = Game(folder.Path))
        {
            Exp.AddExperience(12.5f);
            Exp.AddExperience(float.NaN);
            Assert.Contains(world.Data.Log.Warnings, e => e.Message.Contains("AddExperience") && e.Message.Contains("NaN"));
            // Writes the preferences before this world is disposed, so the second one can read
            // them from the same folder.
            world.Data.Preferences.EmergencySave();
        }
        using (var world = Game(folder.Path))
        {
            Assert.Equal(2, Exp.GetCurrentLevel());
            // The total of 12.5 gives 1.5 + 1.25 = 2.75, so the fraction survives as well as the
            // level.
            Assert.Equal(0.75f, Exp.GetLevelProgress(), 4);
            Assert.Equal(12.5f, world.Data.Preferences.LoadValue(ExpManager.ExperienceKey, 0f));
        }
    }
}
