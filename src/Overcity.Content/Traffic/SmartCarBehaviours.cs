using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Traffic;

/// <summary>
/// The authored behaviour graph of every smart car type (<see cref="SmartCarContent.BehaviourGraph"/>):
/// <list type="bullet">
/// <item>CowardCar: flees along a path to a random road point of a sector that is not active (straight ahead while no
/// path comes), asking again at its end; its occupants get out when it has stood stuck for
/// <see cref="CowardStuckTime"/> (<see cref="OverturnedStandTime"/> on its side or roof), is down to <see cref="CowardHurtHealth"/> of its health or
/// has lost its driver.</item>
/// <item>PoliceCar: while the player has a star, siren and police mark on, it drives to the centre of the search
/// circle, and while the player is inside the circle after him, asking his way again every
/// <see cref="ChaseRepathTime"/>; within <see cref="GetOutRange"/> of him it stops and its crew gets out, as it does
/// when its driver is dead or it stands on its side. Without stars the siren stops and it drives off to a sector that is
/// not active, turning back at the first star.</item>
/// <item>QuestCar: stands braked. QuestChaseCar: chases the player as the police car does, stopping within
/// <see cref="QuestChaseStandRange"/> of him. QuestWayPointsCar: drives the quest's waypoints, then stands.</item>
/// <item>Aerostat: stands braked and its occupants jump out.</item>
/// </list>
/// A path asked for and not come within <see cref="PathWaitTime"/> is asked for again.
/// </summary>
public static class SmartCarBehaviours
{
    /// <summary>Metres from the player within which a police car's crew gets out.</summary>
    public const float GetOutRange = 20f;
    /// <summary>Seconds between a chasing car's asks for the player's way.</summary>
    public const float ChaseRepathTime = 2f;
    /// <summary>Seconds a car waits for an asked path before it asks again.</summary>
    public const float PathWaitTime = 3f;
    /// <summary>Seconds a car may stand stuck on its path before its occupants give up (coward) or it asks again (police).</summary>
    public const float CowardStuckTime = 5f, PoliceStuckTime = 8f;
    /// <summary>The share of its full health at which a coward car's occupants get out.</summary>
    public const float CowardHurtHealth = 0.3f;
    /// <summary>The upright share (the cosine to the world's up) below which a car standing on its path for <see cref="OverturnedStandTime"/> seconds counts as overturned.</summary>
    public const float OverturnedUpDot = 0.3f, OverturnedStandTime = 1f;
    /// <summary>Metres from the player within which a quest chase car stands, and beyond which it chases again.</summary>
    public const float QuestChaseStandRange = 8f, QuestChaseLeaveRange = 12f;
    /// <summary>The police car's state while it drives the player's way.</summary>
    public const string PoliceChaseState = "To Player";

    public static CarBehaviourGraph Build(CarBehaviourType type)
    {
        string name = SmartCarContent.BehaviourGraph(type);
        return type switch
        {
            CarBehaviourType.CowardCar => Coward(name),
            CarBehaviourType.PoliceCar => Police(name),
            CarBehaviourType.QuestCar => Standing(name, new StopCar()),
            CarBehaviourType.QuestChaseCar => QuestChase(name),
            CarBehaviourType.QuestWayPointsCar => QuestWayPoints(name),
            CarBehaviourType.Aerostat => Standing(name, new StopCar(), new EjectNPCFromCar()),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"no car behaviour is authored for {type}"),
        };
    }

    private static WaitTimeDecision Wait(float seconds) => new() { waitTime = seconds };
    private static DistanceToPlayer Near(float metres) => new() { distance = metres };
    private static PoliceStarsGraterThan Wanted() => new() { policeStars = 0 };
    // Lying on its side and standing on its path: a car's uprightness reads 0 until its first physics step, so the
    // upright share alone would turn out the crew of a car taken over in the middle of a frame.
    private static MultiDecision Overturned() => new()
    {
        decisions =
        [
            new CheckUpDotVehicleDecision { operationsFunc = OperationsFunc.LessThan, value = OverturnedUpDot },
            new CheckTotalTimeStackDecision { operationsFunc = OperationsFunc.GreaterThan, value = OverturnedStandTime },
        ],
    };

    private static CarBehaviourGraph Standing(string name, params CarAction[] actions)
    {
        var g = new CarBehaviourGraph { Name = name };
        g.StartState = g.State("Stand", actions);
        return g;
    }

    private static CarBehaviourGraph Coward(string name)
    {
        var g = new CarBehaviourGraph { Name = name };
        var ask = g.State("Ask Flight");
        var wait = g.State("Wait Flight");
        var flee = g.State("Flee");
        var escape = g.State("Escape", new FullThrottleAction());
        var getOut = g.State("Get Out", new StopCar(), new EjectNPCFromCar());
        g.StartState = ask;
        foreach (var state in new[] { ask, wait, flee, escape }) GiveUp(state);
        g.Transition(ask, new CreatePathRequestToRandomInactiveSector(), wait);
        g.Transition(ask, Wait(0.5f), escape);
        g.Transition(wait, new GetPathFromRequest(), flee);
        g.Transition(wait, Wait(PathWaitTime), ask);
        g.Transition(flee, new CheckTotalTimeStackDecision { operationsFunc = OperationsFunc.GreaterThan, value = CowardStuckTime }, getOut);
        g.Transition(flee, new TargetWayPointReached(), ask);
        g.Transition(escape, Wait(PathWaitTime), ask);
        return g;

        void GiveUp(CarBehaviourState from)
        {
            g.Transition(from, new DriverIsDead(), getOut);
            g.Transition(from, new CheckHealthDecision { operationsFunc = OperationsFunc.LessThan, value = CowardHurtHealth }, getOut);
            g.Transition(from, Overturned(), getOut);
        }
    }

    private static CarBehaviourGraph Police(string name)
    {
        var g = new CarBehaviourGraph { Name = name };
        var siren = new PlaySpecificCarProcessSound { sound = SoundType.CarCopSiren };
        var mark = new DrawMapIcon { mapIcon = MapIconType.PoliceCar };
        var calm = g.State("Calm", new StopSpecificCarProcessSound());
        var askLeave = g.State("Ask Leave");
        var waitLeave = g.State("Wait Leave");
        var leave = g.State("Leave");
        var alarm = g.State("Alarm", siren, mark);
        var waitSearch = g.State("Wait Search", siren, mark);
        var toSearch = g.State("To Search", siren, mark);
        var chase = g.State("Chase", siren, mark);
        var waitChase = g.State("Wait Chase", siren, mark);
        var toPlayer = g.State(PoliceChaseState, siren, mark);
        var getOut = g.State("Get Out", new StopCar(), siren, mark, new EjectNPCFromCar());
        g.StartState = calm;

        // Nobody drives a car whose driver is dead or that stands on its side: whoever lives gets out.
        foreach (var state in new[] { calm, askLeave, waitLeave, leave, alarm, waitSearch, toSearch, chase, waitChase, toPlayer })
        {
            g.Transition(state, new DriverIsDead(), getOut);
            g.Transition(state, Overturned(), getOut);
        }
        g.Transition(calm, Wanted(), alarm);
        g.Transition(calm, new AlwaysTrueDecision(), askLeave);
        foreach (var state in new[] { askLeave, waitLeave, leave }) g.Transition(state, Wanted(), alarm);
        g.Transition(askLeave, new CreatePathRequestToRandomInactiveSector(), waitLeave);
        g.Transition(waitLeave, new GetPathFromRequest(), leave);
        g.Transition(waitLeave, Wait(PathWaitTime), askLeave);
        g.Transition(leave, new TargetWayPointReached(), askLeave);

        foreach (var state in new[] { alarm, waitSearch, toSearch, chase, waitChase, toPlayer })
        {
            g.Transition(state, Near(GetOutRange), getOut);
            g.Transition(state, Wanted(), null, calm);
        }
        g.Transition(alarm, new CreatePathRequestToCriminalPosition(), waitSearch);
        g.Transition(waitSearch, new GetPathFromRequest(), toSearch);
        g.Transition(waitSearch, Wait(PathWaitTime), alarm);
        g.Transition(toSearch, new PlayerInPoliceSearchRadius(), chase);
        g.Transition(toSearch, new TargetWayPointReached(), alarm);
        g.Transition(toSearch, new CheckTotalTimeStackDecision { operationsFunc = OperationsFunc.GreaterThan, value = PoliceStuckTime }, alarm);
        g.Transition(chase, new CreatePathRequestToPlayer(), waitChase);
        g.Transition(waitChase, new GetPathToPlayer(), toPlayer);
        g.Transition(waitChase, Wait(PathWaitTime), chase);
        g.Transition(toPlayer, new PlayerInPoliceSearchRadius(), null, alarm);
        g.Transition(toPlayer, Wait(ChaseRepathTime), chase);
        return g;
    }

    private static CarBehaviourGraph QuestChase(string name)
    {
        var g = new CarBehaviourGraph { Name = name };
        var chase = g.State("Chase");
        var wait = g.State("Wait Chase");
        var drive = g.State("To Player");
        var stand = g.State("Stand", new StopCar());
        var stop = g.State("Stop", new StopCar());
        g.StartState = chase;
        foreach (var state in new[] { chase, wait, drive, stand })
            g.Transition(state, new DriverIsDead(), stop);
        foreach (var state in new[] { chase, wait, drive })
            g.Transition(state, Near(QuestChaseStandRange), stand);
        g.Transition(chase, new CreatePathRequestToPlayer { useRandomOffsetForward = true }, wait);
        g.Transition(wait, new GetPathToPlayer(), drive);
        g.Transition(wait, Wait(PathWaitTime), chase);
        g.Transition(drive, Wait(ChaseRepathTime), chase);
        g.Transition(stand, Near(QuestChaseLeaveRange), null, chase);
        return g;
    }

    private static CarBehaviourGraph QuestWayPoints(string name)
    {
        var g = new CarBehaviourGraph { Name = name };
        var follow = g.State("Follow");
        var drive = g.State("Drive");
        var stand = g.State("Stand", new StopCar());
        g.StartState = follow;
        g.Transition(follow, new GetPathFromQuestManager(), drive);
        g.Transition(drive, new DriverIsDead(), stand);
        g.Transition(drive, new TargetWayPointReached(), stand);
        return g;
    }
}
