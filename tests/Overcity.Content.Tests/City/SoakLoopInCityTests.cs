/*
 * Plays one scripted round of SoakLoop in a headless city and checks what the player did and where
 * the next round begins. The spawn override and the loop are installed before CityGame.Start, and
 * the managers are fetched from SceneContext after it. From then on the test feeds the loop's
 * input to the host through Apply, while RunUntil advances the frames and the test records what it
 * sees.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.Services.Cheats;

namespace Overcity.Content.Tests.City;

/// <summary>The long run's scripted round, played through the input snapshot in the city as the desktop plays it.</summary>
public class SoakLoopInCityTests
{
    [Fact]
    public void A_round_walks_drives_a_car_gets_out_shoots_gets_a_star_and_loses_it_then_the_next_starts_where_the_location_placed_the_player()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 30f);
        Vector3? placed = null;
        // Up a downtown avenue, where traffic drives.
        ScriptedPlayerSpawn.Install(host.Runtime, new Vector3(8f, 0.2f, -60f), 0f);
        var loop = SoakLoop.Install(host.Runtime);
        CityGame.Start(host);
        var player = SceneContext.Instance.GetBean<IPlayerManager>();
        var actors = SceneContext.Instance.GetBean<ICurrentActorProcessor>();
        var police = SceneContext.Instance.GetBean<IPoliceManager>();
        // This wait never calls Apply, so the loop has to leave Start without it. The limit is the
        // start delay in frames at 30 a second, plus one second.
        Assert.True(host.RunUntil(() => loop.Current != SoakLoop.Step.Start, (int)(SoakLoop.StartDelay * 30) + 30));
        placed = loop.HomeOf(1);
        var home = player.GetPlayerPosition();
        Assert.True(Vector3.Distance(home, new Vector3(8f, 0.2f, -60f)) < 3f, $"the round began at {home}");
        var seen = new HashSet<SoakLoop.Step>();
        bool drove = false, starred = false;
        var farthest = 0f;

        // The condition also does the work: each check applies the loop's input and samples the
        // state, so a star or a drive that ends before the round does is still recorded.
        bool RoundDone()
        {
            loop.Apply(host.Runtime.Input);
            seen.Add(loop.Current);
            drove |= actors.IsPlayerCarDrive();
            starred |= police.CurrentCriminalStars() > 0;
            farthest = MathF.Max(farthest, Vector3.Distance(home, player.GetPlayerPosition()));
            return loop.Rounds == 1;
        }

        // 90 * 30 frames at 1/30 s allow the round 90 seconds of game time.
        Assert.True(host.RunUntil(RoundDone, maxFrames: 90 * 30), $"the round stopped at {loop.Current}");

        Assert.True(loop.Missed == 0, string.Join("; ", host.Captured.Warnings.Select(w => w.Message)));
        Assert.Equal((1, 1, 1, 1), (loop.Entered, loop.Left, loop.Starred, loop.Cleared));
        // Start was already left before sampling began, so the count is full only if the loop is
        // back at Start by the check that ends the round.
        Assert.Equal(Enum.GetValues<SoakLoop.Step>().Length, seen.Count);
        Assert.True(drove && starred);
        Assert.True(farthest > 20f, $"the player went only {farthest:0.0} m from where the run began");
        Assert.IsType<DefaultPlayerActor>(actors.CurrentActor);
        Assert.Equal(0, police.CurrentCriminalStars());
        // The next round starts where the location first put the player, at its spawn place far from the avenue.
        Assert.True(Vector3.Distance(placed!.Value, home) > 300f, $"the location placed the player at {placed}");
        Assert.True(host.RunUntil(() => { loop.Apply(host.Runtime.Input); return loop.Current == SoakLoop.Step.Walk; }, 30));
        host.Step();
        Assert.True(Vector3.Distance(placed.Value, player.GetPlayerPosition()) < 1f, $"the second round began at {player.GetPlayerPosition()}");
        Assert.Equal(home, loop.HomeOf(2));
        Assert.Empty(host.Captured.Errors);
    }
}
