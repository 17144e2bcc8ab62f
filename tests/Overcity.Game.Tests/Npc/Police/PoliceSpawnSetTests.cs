/*
 * Checks which cop spawn sets the police use at each star count, which settings stop the start-up,
 * and how the chance and the pick are drawn. Each test builds a PoliceWorld, whose constructor
 * starts a mission, so settings and records have to be supplied through its callbacks rather than
 * changed afterwards. Tests then either read the per-star lists and the captured errors, or raise
 * criminal points and ask for a car and a pedestrian. PoliceWorldSetup carries the variations as
 * fields, which its two methods turn into manager settings and database records while the world is
 * being built.
 */
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using static Overcity.Game.Npc.Police.PoliceManager;

namespace Overcity.Game.Tests.Npc.Police;

public class PoliceSpawnSetTests
{
    /// <summary>
    /// One level name goes into both tags. The fixture's records for a level hold "Car" or "Cop"
    /// plus that same name, so the name drawn tells which entry was used.
    /// </summary>
    private static CopSpawnSetInfo Entry(int stars, string level) =>
        new() { Stars = stars, TrafficSpawnListId = "CarCop/" + level, PedestrianSpawnListId = "PedestrianCop/" + level };

    private static PoliceWorld WithSets(params CopSpawnSetInfo[] entries) => new(p => p.copSpawnSetInfoList = [.. entries]);

    /// <summary>
    /// The position in the expected array is the star count. With entries at 0 and 3, counts 0 to 2
    /// give Default and 3 to 5 give Alarm2.
    /// </summary>
    public static TheoryData<CopSpawnSetInfo[], string[]> Levels => new()
    {
        // Authored out of order: sorted by stars first.
        { [Entry(5, "Alarm3"), Entry(0, "Default"), Entry(3, "Alarm2")], ["Default", "Default", "Default", "Alarm2", "Alarm2", "Alarm3"] },
        // The last entry serves every level above it.
        { [Entry(0, "Default"), Entry(3, "Alarm2")], ["Default", "Default", "Default", "Alarm2", "Alarm2", "Alarm2"] },
        { [Entry(0, "Default")], ["Default", "Default", "Default", "Default", "Default", "Default"] },
        // An entry above the most stars is never reached.
        { [Entry(0, "Default"), Entry(1, "Alarm1"), Entry(9, "Alarm3")], ["Default", "Alarm1", "Alarm1", "Alarm1", "Alarm1", "Alarm1"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachStarCount_TakesTheSetsOfTheNearestEntryAtOrBelowIt(CopSpawnSetInfo[] entries, string[] levels)
    {
        using var w = WithSets(entries);
        // Six lists, for 0 to 5 stars, because the last key of the fixture's criminal curve is
        // worth 5.
        Assert.Equal(levels.Length, w.Police.CarListByStars.Count);
        for (int s = 0; s < levels.Length; s++)
        {
            // Single also fails if the sets of two entries were merged into one list, since each
            // of these sets holds one record.
            Assert.Equal("Car " + levels[s], Assert.Single(w.Police.CarListByStars[s]).VehicleName);
            Assert.Equal("Cop " + levels[s], Assert.Single(w.Police.PedestrianListByStars[s]));
        }
    }

    /// <summary>
    /// The last column is a fragment searched for in the logged errors, so it must keep the wording
    /// that tells this refusal from the others.
    /// </summary>
    public static TheoryData<string, Action<PoliceWorldSetup>, string> Refusals => new()
    {
        { "no entry for 0 stars", s => s.Entries = [Entry(1, "Alarm1"), Entry(3, "Alarm2")], NoZeroStarsSetError },
        { "no entries at all", s => s.Entries = [], NoZeroStarsSetError },
        { "two entries of one count", s => s.Entries = [Entry(0, "Default"), Entry(2, "Alarm1"), Entry(2, "Alarm2")],
            "two entries for 2 stars, cop spawn set of 2 stars (\"CarCop/Alarm1\", \"PedestrianCop/Alarm1\") and cop spawn set of 2 stars (\"CarCop/Alarm2\"" },
        { "an empty traffic set where police may spawn", s => { s.Entries = [Entry(0, "Default"), Entry(2, "Empty")]; s.EmptyTraffic = true; },
            "the traffic set \"CarCop/Empty\" of cop spawn set of 2 stars" },
        { "an empty pedestrian set where police may spawn", s => { s.Entries = [Entry(0, "Default"), Entry(2, "Empty")]; s.EmptyPedestrians = true; },
            "the pedestrian set \"PedestrianCop/Empty\" of cop spawn set of 2 stars" },
        { "a set the database lacks", s => s.Entries = [Entry(0, "Default"), Entry(4, "Missing")], "no record with the tag \"CarCop/Missing\"" },
        { "the default police car", s => s.DefaultTags = true, "policeVehicleName: \"DefaultVehicle\" is not a VehicleInfo record" },
        { "a one-key criminal curve", s => s.OneKeyCurve = true, "criminalCurve needs at least two keys" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadPoliceSettings_StopTheStartUp_NamingWhatIsWrong(string name, Action<PoliceWorldSetup> bad, string message)
    {
        var setup = new PoliceWorldSetup();
        // Has to run before the world is built, because the constructor calls Apply and
        // FillDatabase, which read these fields.
        bad(setup);
        using var w = new PoliceWorld(setup.Apply, setupDatabase: setup.FillDatabase);
        // The refusal is looked for in the host's log, not as an exception; on failure the message
        // lists the errors that were logged instead.
        Assert.True(w.Host.Captured.Contains(LogLevel.Error, message), $"{name}: {string.Join(" | ", w.Host.Captured.Errors.Select(e => e.Message))}");
    }

    [Fact]
    public void AnEmptySet_IsAllowedWhereTheChanceIsZero_AndNeverSpawns()
    {
        var setup = new PoliceWorldSetup { Entries = [Entry(0, "Default"), Entry(2, "Empty")], EmptyTraffic = true, EmptyPedestrians = true };
        using var w = new PoliceWorld(p =>
        {
            setup.Apply(p);
            // The chance stays 1 for 0 and 1 stars, where the Default set serves, and is down to 0
            // by 1.5, before the empty sets take over at 2.
            p.copSpawnByStarsPercentage = new Curve(new Keyframe(0, 1f), new Keyframe(1, 1f), new Keyframe(1.5f, 0f));
        }, setupDatabase: setup.FillDatabase);
        Assert.Empty(w.Host.Captured.Errors);
        // 100 points is exactly the fixture curve's key for 2 stars, the first count served by the
        // empty sets.
        w.Police.ChangeCriminalPoints(100);
        for (int i = 0; i < 20; i++)
        {
            Assert.False(w.Police.NeedSpawnPoliceCar(out var car));
            Assert.Null(car);
            Assert.False(w.Police.NeedSpawnPolicePedestrian(out string kind));
            Assert.Equal("", kind);
        }
    }

    [Fact]
    public void StarsAboveTheLastKeysValue_TakeTheHighestLevelsSets()
    {
        // A curve that peaks before its last key: 6 stars in the middle, at most 5 by the last key.
        using var w = new PoliceWorld(p =>
        {
            p.criminalCurve = new Curve(new Keyframe(0, 0), new Keyframe(10, 6), new Keyframe(20, 5));
            // A chance of 1 takes luck out of the draws, so the names below depend on the star
            // count alone.
            p.copSpawnByStarsPercentage = Curve.Constant(1f);
            p.copSpawnSetInfoList = [Entry(0, "Default"), Entry(5, "Alarm3")];
        });
        // 10 points hits the middle key, worth 6 stars, one more than the last key's 5; the draws
        // must then fall back to the sets for 5.
        w.Police.ChangeCriminalPoints(10);
        Assert.Equal(6, w.Police.CurrentCriminalStars());
        Assert.True(w.Police.NeedSpawnPoliceCar(out var car));
        Assert.Equal("Car Alarm3", car.VehicleName);
        Assert.True(w.Police.NeedSpawnPolicePedestrian(out string kind));
        Assert.Equal("Cop Alarm3", kind);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.5f, true)]
    [InlineData(-0.1f, false)]
    public void AChanceOfOneOrMore_AlwaysSpawns_AndANegativeOneNever_AtEveryStarCount(float chance, bool spawns)
    {
        using var w = new PoliceWorld(p => p.copSpawnByStarsPercentage = Curve.Constant(chance));
        // On the fixture curve these points give 0, 1 and 5 stars.
        foreach (int points in new[] { 0, 10, 1000 })
        {
            w.Police.ResetCriminalPoints();
            w.Police.ChangeCriminalPoints(points);
            // Repeated so that a draw which only passes or fails by luck would show up.
            for (int i = 0; i < 50; i++)
            {
                Assert.Equal(spawns, w.Police.NeedSpawnPoliceCar(out var car));
                Assert.Equal(spawns, car is not null);
                Assert.Equal(spawns, w.Police.NeedSpawnPolicePedestrian(out string kind));
                Assert.Equal(spawns ? "Cop Default" : "", kind);
            }
        }
    }

    [Fact]
    public void TheDraws_FollowThePolicesOwnSeed_TheSameInEveryRuntime()
    {
        // Car first, then pedestrian, in each round: the expected list below takes both from one
        // generator, so swapping the calls would change the answers.
        static List<string> Answers(PoliceWorld w)
        {
            var answers = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                answers.Add(w.Police.NeedSpawnPoliceCar(out var car) ? car.VehicleName : "-");
                answers.Add(w.Police.NeedSpawnPolicePedestrian(out string kind) ? kind : "-");
            }
            return answers;
        }

        // With a second car in the Default set the pick has two outcomes, so its draw becomes
        // visible in the answers.
        var setup = new PoliceWorldSetup { TwoCars = true };
        List<string> first, second;
        using (var w = new PoliceWorld(setup.Apply, setupDatabase: setup.FillDatabase)) first = Answers(w);
        using (var w = new PoliceWorld(setup.Apply, setupDatabase: setup.FillDatabase)) second = Answers(w);
        Assert.Equal(first, second);

        // The same draws as a generator of the police's seed: a chance, then a pick when it passes.
        var random = new Random(GeneratorSeed);
        var expected = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // The fixture's chance is 0.5, and a number above it refuses. A refusal uses up one
            // number and a pass two, so the pick must be drawn only after a pass to stay in step.
            expected.Add(random.NextDouble() > 0.5 ? "-" : random.Next(2) == 0 ? "Car Default" : "Car Second");
            // Next(1) can only return 0, but it still advances the generator as the pick from a
            // one-kind set does. Without it every later draw would shift.
            expected.Add(random.NextDouble() > 0.5 ? "-" : (random.Next(1), "Cop Default").Item2);
        }
        Assert.Equal(expected, first);
        // These two make sure the compared run includes a refusal and a pick of the second car, so
        // the match covers both branches.
        Assert.Contains("-", first);
        Assert.Contains("Car Second", first);
    }
}

/// <summary>A test's changes to the police world's spawn settings and records.</summary>
public sealed class PoliceWorldSetup
{
    /// <summary>
    /// Null keeps the fixture's single Default entry for 0 stars, while an empty array really
    /// empties the list.
    /// </summary>
    public CopSpawnSetInfo[]? Entries;
    public bool EmptyTraffic, EmptyPedestrians, DefaultTags, OneKeyCurve, TwoCars;

    internal void Apply(PoliceManager police)
    {
        if (Entries is not null) police.copSpawnSetInfoList = [.. Entries];
        // A new manager still carries its built-in vehicle name, which has no matching record in
        // the fixture's database.
        if (DefaultTags) police.policeVehicleName = new PoliceManager().policeVehicleName;
        if (OneKeyCurve) police.criminalCurve = Curve.Constant(0);
    }

    /// <summary>
    /// Runs after the fixture has added its own sets, so adding a tag that exists replaces that
    /// record.
    /// </summary>
    internal void FillDatabase(RecordsDatabase database)
    {
        // The tag is registered either way, so an entry of level "Empty" fails for its empty set
        // and not for a missing record.
        if (EmptyTraffic) database.AddTraffic("CarCop/Empty");
        else database.AddTraffic("CarCop/Empty", RecordsDatabase.Car("Car Empty"));
        if (EmptyPedestrians) database.AddPedestrians("PedestrianCop/Empty");
        else database.AddPedestrians("PedestrianCop/Empty", "Cop Empty");
        if (TwoCars) database.AddTraffic("CarCop/Default", RecordsDatabase.Car("Car Default"), RecordsDatabase.Car("Car Second"));
    }
}
