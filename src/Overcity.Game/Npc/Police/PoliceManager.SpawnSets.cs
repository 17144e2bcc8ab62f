using System.Diagnostics.CodeAnalysis;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc.Police;

// Which police the traffic and the pedestrians spawn at each star count, and how often.
public sealed partial class PoliceManager
{
    public const string NoZeroStarsSetError = "Cop spawn set for zero stars did not set";

    /// <summary>The police spawn sets from a star count on, until an entry of a higher count.</summary>
    public sealed class CopSpawnSetInfo
    {
        /// <summary>The <see cref="PedestrianSpawnSet"/> whose NPC kinds walk as police.</summary>
        public string PedestrianSpawnListId = "";
        /// <summary>The <see cref="TrafficSpawnSet"/> whose cars drive as police.</summary>
        public string TrafficSpawnListId = "";
        public int Stars;

        public override string ToString() => $"cop spawn set of {Stars} stars (\"{TrafficSpawnListId}\", \"{PedestrianSpawnListId}\")";
    }

    private CarForSpawn[][] carListByStarsArray = [];
    private string[][] pedestrianListByStarsArray = [];

    /// <summary>The police cars of each star count, index = stars.</summary>
    public IReadOnlyList<IReadOnlyList<CarForSpawn>> CarListByStars => carListByStarsArray;
    /// <summary>The police NPC kinds of each star count, index = stars.</summary>
    public IReadOnlyList<IReadOnlyList<string>> PedestrianListByStars => pedestrianListByStarsArray;

    public bool NeedSpawnPoliceCar([NotNullWhen(true)] out CarForSpawn? carForSpawn)
    {
        carForSpawn = DrawSpawn(carListByStarsArray);
        return carForSpawn is not null;
    }

    public bool NeedSpawnPolicePedestrian(out string pedestrianId)
    {
        pedestrianId = DrawSpawn(pedestrianListByStarsArray) ?? "";
        return pedestrianId.Length > 0;
    }

    /// <summary>
    /// A draw in [0, 1) above the chance of the current stars gives nothing; otherwise a uniform pick of that level's
    /// set. A level whose set is empty gives nothing too: start-up refuses those where the chance is above 0, and a
    /// draw of exactly 0 at a chance of 0 would otherwise pick from nothing.
    /// </summary>
    private T? DrawSpawn<T>(T[][] byStars) where T : class
    {
        if (byStars.Length == 0) return null;
        int stars = Math.Clamp(CurrentCriminalStars(), 0, byStars.Length - 1);
        var random = GeneratorOf(Runtime);
        if (random.NextDouble() > copSpawnByStarsPercentage.Evaluate(stars)) return null;
        var set = byStars[stars];
        return set.Length == 0 ? null : set[random.Next(set.Length)];
    }

    /// <summary>
    /// Builds the sets of every star count from 0 to <see cref="MaxCriminalStars"/> out of <see cref="copSpawnSetInfoList"/>
    /// sorted by stars: a count without an entry keeps the sets of the nearest lower one. Refuses a list without an
    /// entry for 0 stars, two entries of one count, and an empty set at a count whose chance is above 0; a set name the
    /// database lacks fails as its lookup does.
    /// </summary>
    private void PrepareSpawnSets()
    {
        int n = Math.Max(0, MaxCriminalStars()) + 1;
        var cars = new CarForSpawn[n][];
        var pedestrians = new string[n][];
        var sorted = copSpawnSetInfoList.OrderBy(static e => e.Stars).ToList();
        if (sorted.Count == 0 || sorted[0].Stars != 0) throw new InvalidOperationException(NoZeroStarsSetError);
        for (int k = 1; k < sorted.Count; k++)
            if (sorted[k].Stars == sorted[k - 1].Stars)
                throw new InvalidOperationException($"{nameof(PoliceManager)}.{nameof(copSpawnSetInfoList)}: two entries for {sorted[k].Stars} stars, {sorted[k - 1]} and {sorted[k]}");

        CarForSpawn[] currentCars = [];
        string[] currentPedestrians = [];
        CopSpawnSetInfo current = sorted[0];
        int i = 0;
        for (int s = 0; s < n; s++)
        {
            if (i < sorted.Count && sorted[i].Stars == s)
            {
                current = sorted[i];
                currentCars = [.. databaseManager.GetInfo<TrafficSpawnSet>(current.TrafficSpawnListId).SpawnCars];
                currentPedestrians = [.. databaseManager.GetInfo<PedestrianSpawnSet>(current.PedestrianSpawnListId).SpawnNPC];
                i++;
            }
            float chance = copSpawnByStarsPercentage.Evaluate(s);
            if (chance > 0f && currentCars.Length == 0)
                throw new InvalidOperationException($"{nameof(PoliceManager)}: the traffic set \"{current.TrafficSpawnListId}\" of {current} has no cars, and at {s} stars the police chance is {chance}");
            if (chance > 0f && currentPedestrians.Length == 0)
                throw new InvalidOperationException($"{nameof(PoliceManager)}: the pedestrian set \"{current.PedestrianSpawnListId}\" of {current} has no NPC kinds, and at {s} stars the police chance is {chance}");
            cars[s] = currentCars;
            pedestrians[s] = currentPedestrians;
        }
        carListByStarsArray = cars;
        pedestrianListByStarsArray = pedestrians;
    }
}
