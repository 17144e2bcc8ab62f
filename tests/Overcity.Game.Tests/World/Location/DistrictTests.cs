/*
 * Checks how a location's district record decides which pedestrians and cars appear in each
 * sector. The first tests exercise the weighted pick and the normalising on a single sector's
 * lists. The others load locations against a small database and ask the manager, which finds the
 * record when a location loads and draws from one seeded generator for both kinds of pick. A
 * missing or malformed record must end in a logged error and default names, not in a failed load.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Water;

namespace Overcity.Game.Tests.World.Location;

public sealed class DistrictTests
{
    /// <summary>
    /// Each name carries its index, so the text a pick returns tells which entry was chosen.
    /// </summary>
    private static SectorSpawn Spawn(float[] npcWeights, float[] carWeights) => new()
    {
        NPCDistribution = [.. npcWeights.Select((c, i) => new NPCWithChance { NpcId = $"NPC/{i}", Chance = c })],
        CarDistribution = [.. carWeights.Select((c, i) => new CarWithChance { CarForSpawn = new CarForSpawn { VehicleName = $"Vehicle/{i}" }, Chance = c })],
    };

    /// <summary>
    /// The running sums of the first three rows are 0.2, 0.5 and 1. The number 0.19 lies below the
    /// first sum and takes entry 0, while 0.2 only equals it and moves on to entry 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.3f, 0.5f }, 0.19f, 0)]
    [InlineData(new[] { 0.2f, 0.3f, 0.5f }, 0.2f, 1)]
    [InlineData(new[] { 0.2f, 0.3f, 0.5f }, 0.99f, 2)]
    [InlineData(new[] { 0.2f, 0.2f }, 0.5f, 1)]        // short of 1: the last takes the rest
    [InlineData(new[] { 0.7f, 0.7f, 0.5f }, 0.99f, 1)] // past 1: the third is never picked
    [InlineData(new[] { 1f }, 0f, 0)]
    public void A_pick_takes_the_first_entry_whose_running_sum_passes_the_number(float[] weights, float r, int expected)
    {
        var spawn = Spawn(weights, weights);
        Assert.Equal($"NPC/{expected}", spawn.GetRandomNpc(r));
        Assert.Equal($"Vehicle/{expected}", spawn.GetRandomCar(r).VehicleName);
    }

    [Fact]
    public void Normalising_makes_each_list_sum_to_one()
    {
        var spawn = Spawn([1f, 3f], [2f, 2f, 4f]).Normalize();
        // Quarters and halves are exact in binary, so the shares can be compared without a
        // tolerance: 1 / 4 and 3 / 4 here, 2 / 8 and 4 / 8 below.
        Assert.Equal([0.25f, 0.75f], spawn.NPCDistribution.Select(n => n.Chance));
        Assert.Equal([0.25f, 0.25f, 0.5f], spawn.CarDistribution.Select(c => c.Chance));
    }

    /// <summary>Districts for the location "Harbour": sector 0 has one NPC kind and one car, every other sector two of each, evenly.</summary>
    private static DistrictDatabase Harbour(int sectors = 100, bool emptySector5 = false) => new()
    {
        Entities =
        {
            new LocationDistricts
            {
                // The second record's name merely extends this one, so a lookup has to match the
                // whole name.
                LocationName = "Harbour",
                SpawnDistributionBySector = [.. Enumerable.Range(0, sectors).Select(s => s == 0 ? Spawn([1f], [1f]) : emptySector5 && s == 5 ? Spawn([], []) : Spawn([0.5f, 0.5f], [0.5f, 0.5f]))],
            },
            new LocationDistricts { LocationName = "Harbour2" },
        },
    };

    [Fact]
    public void A_location_takes_the_record_tagged_District_and_its_name_and_both_picks_draw_in_turn_from_one_generator_seeded_1002()
    {
        using var w = new LocationWorld(districts: Harbour());
        w.LoadLocation("Harbour", b => b.Create("Quay"));
        Assert.Equal("DistrictHarbour", w.Districts.CurrentDistricts!.GetName());
        w.World.LoadScene("Not a location", b => b.Create("Extra")); // keeps the record
        Assert.Equal("DistrictHarbour", w.Districts.CurrentDistricts!.GetName());

        // A twin generator with the same seed predicts the manager's picks. It stays in step only
        // if each pick draws exactly one number, in the order of the calls.
        var expected = new Random(DistrictManager.Seed);
        var spawn = w.Districts.CurrentDistricts.SpawnDistributionBySector[7];
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal("NPC/0", w.Districts.GetPedestrianForSector(0));
            // Sector 0 has a single kind, yet its pick still uses up a number. Skipping the draw
            // for such lists would shift all later picks.
            expected.NextDouble();
            Assert.Equal(spawn.GetRandomNpc((float)expected.NextDouble()), w.Districts.GetPedestrianForSector(7));
            Assert.Equal(spawn.GetRandomCar((float)expected.NextDouble()).VehicleName, w.Districts.GetCarForSector(7).VehicleName);
        }
        // Sectors run from 0 to 99. A number beyond the net throws and does not fall back to the
        // defaults.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Districts.GetPedestrianForSector(100));
    }

    [Fact]
    public void A_missing_or_malformed_record_is_reported_by_name_the_load_still_reaches_the_other_listeners_and_its_sectors_get_the_defaults()
    {
        using var w = new LocationWorld(districts: Harbour(sectors: 90, emptySector5: true));
        w.LoadLocation("Cove", b => b.Create("Beach"));
        Assert.Contains(w.World.Log.Errors, l => l.Message.Contains("\"DistrictCove\""));
        // The water manager also reacts to a loaded location, so its warning shows that the
        // district error did not stop the load event.
        Assert.Contains(w.World.Log.Warnings, l => l.Message == WaterManager.NoWaterInLocationWarning);
        Assert.Equal(CarForSpawn.DefaultNPCName, w.Districts.GetPedestrianForSector(3));
        Assert.Equal(CarForSpawn.DefaultVehicleName, w.Districts.GetCarForSector(3).VehicleName);

        w.World.Scenes.UnloadScene("Cove");
        w.World.Host.Step(2);
        w.LoadLocation("Harbour", b => b.Create("Quay"));
        // Both faults of the record are gathered in one message, so the log holds a single error
        // for it.
        var error = Assert.Single(w.World.Log.Errors, l => l.Message.Contains("\"DistrictHarbour\""));
        Assert.Contains("90 sector entries for 100 sectors", error.Message);
        Assert.Contains("no NPC kinds for sectors 5", error.Message);
        Assert.Equal(CarForSpawn.DefaultNPCName, w.Districts.GetPedestrianForSector(5));
        // Sector 95 is within the net but past the record's 90 entries, so it gets the default, as
        // the empty sector 5 does. Sound entries such as sector 0 stay in use.
        Assert.Equal(CarForSpawn.DefaultVehicleName, w.Districts.GetCarForSector(95).VehicleName);
        Assert.Equal("NPC/0", w.Districts.GetPedestrianForSector(0));
    }

    [Fact]
    public void The_default_car_and_its_occupant_name_kinds_the_tag_table_has()
    {
        // The defaults are plain strings that the compiler cannot check against the tag table, so
        // a renamed tag would show up here.
        var car = new CarForSpawn();
        Assert.Contains(car.VehicleName, SelectiveStringTagsContainer.Vehicle);
        Assert.All(car.NPCName, n => Assert.Contains(n, SelectiveStringTagsContainer.NPC));
    }
}
