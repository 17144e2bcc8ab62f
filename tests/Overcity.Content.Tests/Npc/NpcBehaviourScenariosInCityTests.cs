/*
 * Plays whole scenes in the city and checks where NPCs end up, which state they are in and what
 * they fire. Each test places the player and spawns NPCs on numbered spots a metre apart along one
 * road, so the difference between two spot numbers is their distance in metres. It then sets the
 * scene off with a teleport, a crime, an attack or a sound source, and steps the host until a
 * condition holds or the frames run out. A second class presses the street corner's key and checks
 * the group it places.
 */
using System.Numerics;
using Overcity.Content.Npc;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.World.Battlefields;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>Smart NPCs of the city on behaviour graphs: chasing the player, halting to shoot, running from gunfire.</summary>
public sealed class NpcBehaviourScenariosInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Rounds before the cast, since a quotient that lands just under a whole number would
    /// otherwise lose a frame. At 0.02 s a frame, 15 s are 750 frames and 0.5 s are 25.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / NpcCity.Step);

    /// <summary>
    /// Puts the player 0.1 m above the given point and fails at once if the teleport is refused, so
    /// that no test goes on with him in the wrong place.
    /// </summary>
    private void PlacePlayer(Vector3 at) => Assert.True(city.Player.TeleportPlayer(at + new Vector3(0f, 0.1f, 0f), Quaternion.Identity), "the player was not placed");

    /// <summary>
    /// Leaves height out, so slopes and the 0.1 m lift of the player do not count as distance.
    /// </summary>
    private float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void With_the_chase_graph_four_NPCs_reach_three_points_in_turn_as_the_player_is_moved_from_one_to_the_next()
    {
        var g = new NPCBehaviourGraph { Name = "Test/Chase" };
        // One state without transitions: nothing but the chase decides where these NPCs go.
        g.StartState = g.State("Chase", new ChaseAction());
        var chasers = new[] { 0, 2, 4, 6 }.Select(spot => city.Of(city.Spawn(NpcCity.Cop, spot))).ToList();
        Assert.All(chasers, c => Assert.Equal(Smart, c.CurrentState));
        foreach (var c in chasers) c.BehaviourController.SetBehaviourGraph(g);

        // The second point is 16 m further along the road and the third 24 m back, so the chasers
        // also have to turn round.
        foreach (var point in new[] { NpcCity.Spot(18), NpcCity.Spot(34), NpcCity.Spot(10) })
        {
            PlacePlayer(point);
            // The four must be within 3.5 m in the same frame. The condition is tested as frames
            // pass, so the test moves on as soon as it holds.
            Assert.True(city.Host.RunUntil(() => chasers.All(c => Horizontal(c.Controller.GetNPCPosition(), point) < 3.5f), Frames(15f)),
                $"not all reached {point}: {string.Join(", ", chasers.Select(c => Horizontal(c.Controller.GetNPCPosition(), point).ToString("0.0")))} m off");
        }
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void With_the_police_graph_a_target_always_in_sight_and_a_ready_gun_chasing_cops_halt_and_shoot_and_stay_when_the_player_steps_off()
    {
        var cops = new[] { 0, 2, 4, 6 }.Select(spot => city.Of(city.Spawn(NpcCity.Cop, spot))).ToList();
        var shoot = new NpcDecisionsAndActionsInCityTests.SeesAndFires();
        // One object goes into all four controllers, so its Shots adds up the fire of all the
        // cops.
        foreach (var c in cops) shoot.Into(c.Controller);
        Assert.All(cops, c => Assert.Equal(NpcContent.BehaviourGraph(NPCBehaviourType.ChaseAndAttackPlayer), c.BehaviourController.Graph!.Name));
        var first = NpcCity.Spot(34);
        PlacePlayer(first);
        // A crime where the player stands: a star, and the search circle round him.
        var police = SceneContext.Instance.GetBean<IPoliceManager>();
        // The crime has to come after the teleport, as it is reported at the player's new place.
        police.PlayerCreateCriminal(Criminal.KillNPC, -1, first);
        Assert.True(police.CurrentCriminalStars() >= 1);

        Assert.True(city.Host.RunUntil(() => cops.All(c => c.BehaviourController.CurrentState!.Name == "Aim"), Frames(12f)),
            $"not all halted to shoot: {string.Join(", ", cops.Select(c => c.BehaviourController.CurrentState!.Name))}");
        // The lower bound shows that they halted at a distance and did not run up to the player;
        // the upper one leaves half a metre of slack over the aiming range.
        Assert.All(cops, c => Assert.InRange(Horizontal(c.Controller.GetNPCPosition(), first), 5f, NpcBehaviours.AimRange + 0.5f));
        Assert.All(cops, c => Assert.Equal(Overcity.Game.Presentation.Map.MapIconType.PoliceMan, c.Controller.CurrentMapIcon));

        // Six metres along the road from the first place.
        var next = NpcCity.Spot(40);
        PlacePlayer(next);
        city.Host.Step();
        // ToList fixes the positions now. A lazy query would read them again after the loop and
        // compare each cop with itself.
        var halted = cops.Select(c => c.Controller.GetNPCPosition()).ToList();
        int shots = shoot.Shots;
        float closest = float.MaxValue;
        for (int frame = 0; frame < Frames(4f); frame++)
        {
            city.Host.Step();
            // Kept over all 200 frames, so a cop that runs up and goes back again is caught as
            // well.
            closest = MathF.Min(closest, cops.Min(c => Horizontal(c.Controller.GetNPCPosition(), next)));
        }
        Assert.True(closest > 5f, $"a cop came within {closest} m of the player's new place");
        for (int i = 0; i < cops.Count; i++)
            Assert.True(Horizontal(cops[i].Controller.GetNPCPosition(), halted[i]) < 1.5f, $"cop {i} walked off from where it halted");
        // Counted from after the player's move, over the four cops together: nine shots are
        // enough, a little over two each.
        Assert.True(shoot.Shots - shots > 8, $"{shoot.Shots - shots} shots in 4 s");
    }

    [Fact]
    public void A_policeman_fights_a_gangster_while_the_player_has_no_star_and_turns_on_the_player_at_his_first()
    {
        PlacePlayer(NpcCity.Spot(30));
        var cop = city.Of(city.Spawn(NpcCity.Cop, 0));
        var gangster = city.Of(city.Spawn("NPC/BlackGangster1", 10));
        // This graph has one state with no actions and no transitions, so the gangster does not
        // chase or shoot and serves as a plain target.
        gangster.BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
        // Being attacked is what gives the policeman an enemy while the player has no star.
        cop.AttackedByID(gangster.NPCID);
        // The states of the fight against an enemy share the suffix, so reaching any one of them
        // will do.
        Assert.True(city.Host.RunUntil(() => cop.BehaviourController.CurrentState!.Name.EndsWith(" (enemy)"), Frames(3f)),
            $"the policeman never took the gangster on: {cop.BehaviourController.CurrentState!.Name}");
        // The new state's actions run from the next frame.
        city.Host.Step();
        Assert.Equal(Overcity.Game.Presentation.Map.MapIconType.PoliceMan, cop.Controller.CurrentMapIcon);

        var police = SceneContext.Instance.GetBean<IPoliceManager>();
        police.PlayerCreateCriminal(Criminal.KillNPC, -1, city.Player.GetPlayerPosition());
        // A graph changes state at most once a frame; two frames leave room for a second change.
        city.Host.Step(2);
        Assert.DoesNotContain("(enemy)", cop.BehaviourController.CurrentState!.Name);
        // Leaving the enemy states is not enough: falling back to standing would pass the check
        // above but not this one.
        Assert.NotEqual("Stand", cop.BehaviourController.CurrentState!.Name);
    }

    [Fact]
    public void A_launcher_soldier_fires_rockets_from_its_stand_off_and_runs_off_from_a_target_that_comes_close()
    {
        // The player stands 70 m from the soldier and 40 m from the gangster.
        PlacePlayer(NpcCity.Spot(110));
        // Room to run off along the road, away from the city's edge.
        var soldier = city.Of(city.Spawn("NPC/SoldierWithLauncher", 40));
        var shoot = new NpcDecisionsAndActionsInCityTests.SeesAndFires().Into(soldier.Controller);
        // Thirty metres from the soldier. On the development graph it stays put until the test
        // moves it.
        var gangster = city.Of(city.Spawn("NPC/BlackGangster1", 70));
        gangster.BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
        soldier.AttackedByID(gangster.NPCID);
        Assert.Equal(NpcContent.BehaviourGraph(NPCBehaviourType.ChaseAndAttackWithLauncher), soldier.BehaviourController.Graph!.Name);

        // State and shot count are tested together, since entering "Fire" alone does not prove
        // that a rocket left.
        Assert.True(city.Host.RunUntil(() => soldier.BehaviourController.CurrentState!.Name == "Fire" && shoot.Shots > 0, Frames(5f)),
            $"no rocket from the stand-off: {soldier.BehaviourController.CurrentState!.Name}, {shoot.Shots} shots");
        Assert.Equal(Overcity.Game.Data.Records.WeaponType.Projectile, soldier.Controller.CurrentWeapon!.Weapon!.WeaponType);
        var target = gangster.Presenter!.GetTransform();
        Assert.InRange(Horizontal(soldier.Controller.GetNPCPosition(), target.Position), NpcBehaviours.LauncherNear, NpcBehaviours.LauncherFar);

        // The target comes within 10 m: the soldier runs off and fires again from beyond 25 m.
        var near = soldier.Controller.GetNPCPosition() + Vector3.Normalize(target.Position - soldier.Controller.GetNPCPosition()) * 10f;
        ((Overcity.Game.Npc.Presenters.SmartNPCPresenter)gangster.Presenter!).GetRigidbody()!.Teleport(near, target.Rotation);
        // Waiting for "Back off" first matters: the soldier was in "Fire" before the target moved,
        // so the next wait could otherwise pass at once.
        Assert.True(city.Host.RunUntil(() => soldier.BehaviourController.CurrentState!.Name == "Back off", Frames(1f)));
        Assert.True(city.Host.RunUntil(() => soldier.BehaviourController.CurrentState!.Name == "Fire", Frames(15f)),
            $"it never got back to its stand-off: {soldier.BehaviourController.CurrentState!.Name}, {Horizontal(soldier.Controller.GetNPCPosition(), target.Position)} m off");
        Assert.True(Horizontal(soldier.Controller.GetNPCPosition(), target.Position) > NpcBehaviours.LauncherBackOffTo);
    }

    [Fact]
    public void A_civilian_near_gunfire_turns_to_the_shooter_and_gets_20_m_from_it_within_5_s()
    {
        PlacePlayer(NpcCity.Spot(80));
        var civilian = city.Of(city.Spawn(NpcCity.Civilian, 0));
        var shooter = city.Of(city.Spawn("NPC/BlackGangster1", 8));
        shooter.BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
        // The civilian keeps the graph of its kind, unlike the shooter, so the test first makes
        // sure which one that is.
        Assert.Equal(NpcContent.BehaviourGraph(NPCBehaviourType.Running), civilian.BehaviourController.Graph!.Name);
        var battlefields = SceneContext.Instance.GetBean<IBattlefieldManager>();
        var at = shooter.Controller.GetNPCPosition();
        // The gun fight starts once the shared target list knows the shooter, as it would in a running game.
        Assert.True(city.Host.RunUntil(() => city.Npcs.Targets.Any(t => t.ID == shooter.NPCID), Frames(NPCManager.RefreshTargetsListPeriod) + 5));
        // With no sound source registered yet the civilian must still be standing, or its later
        // reaction would prove nothing.
        Assert.Equal("Stand", civilian.BehaviourController.CurrentState!.Name);

        bool noticed = false;
        float distance = 0f;
        // 250 frames, with a source registered at frames 0, 25 and so on up to 225: ten times,
        // each half a second after the last.
        for (int frame = 0; frame < Frames(5f); frame++)
        {
            // A gun fight: each shot renews its source, which lives a second.
            if (frame % Frames(0.5f) == 0) battlefields.RegisterSource(shooter.NPCID, BfSourceType.NPCShoot, at, 15f);
            city.Host.Step();
            // Gathered over the frames, because the state may have passed again by the end.
            noticed |= civilian.BehaviourController.CurrentState!.Name == "Notice";
            // Overwritten each frame, so the check below sees the distance at the end of the 5 s.
            // The civilian starts 8 m away and has to gain at least 12.
            distance = Horizontal(civilian.Controller.GetNPCPosition(), at);
        }
        Assert.True(noticed, "the civilian never turned to the shooter");
        Assert.True(distance >= 20f, $"the civilian is {distance} m from the shooter after 5 s ({civilian.BehaviourController.CurrentState!.Name})");
    }
}

/// <summary>The development street corner: nine NPCs ahead of the player, each smart on the graph of its kind.</summary>
public sealed class NpcStreetCornerInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    [Fact]
    public void The_corner_key_places_three_gangsters_four_civilians_and_two_police_15_m_ahead_all_smart_on_their_graphs()
    {
        var corner = SceneContext.Instance.GetBean<NpcStreetCorner>();
        var presenter = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        // Worked out before the key is pressed, from where the player stands and faces then. The
        // forward vector loses its height, so the point stays level with him.
        var ahead = presenter.Position + new Vector3(presenter.Forward.X, 0f, presenter.Forward.Z) * NpcStreetCorner.Distance;
        corner.Press();
        city.Host.Step();

        Assert.Equal(9, corner.Placed.Count);
        var graphs = corner.Placed.Select(id => city.Of(id)).ToList();
        Assert.All(graphs, c => Assert.Equal(Smart, c.CurrentState));
        // Each NPC may stand up to 6 m from the point ahead, measured on the ground plane.
        Assert.All(graphs, c => Assert.InRange(new Vector2(c.Controller.GetNPCPosition().X - ahead.X, c.Controller.GetNPCPosition().Z - ahead.Z).Length(), 0f, 6f));
        // Compared in order: the corner must list gangsters, then civilians, then police. An NPC's
        // type is recovered from its graph's name, and Single throws if no type, or more than one,
        // has that name.
        Assert.Equal(
            [.. Enumerable.Repeat(NPCBehaviourType.ChaseAndAttackClosestEnemy, 3), .. Enumerable.Repeat(NPCBehaviourType.Running, 4), .. Enumerable.Repeat(NPCBehaviourType.ChaseAndAttackPlayer, 2)],
            graphs.Select(c => Enum.GetValues<NPCBehaviourType>().Single(t => c.BehaviourController.Graph!.Name == NpcContent.BehaviourGraph(t))));
    }
}
