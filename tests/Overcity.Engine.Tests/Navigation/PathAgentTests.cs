/*
 * Drives path agents through a headless host and checks how requests are queued, answered,
 * followed and refused. World builds the plaza and steps once; a test then adds agents, steps
 * again, asks for a destination and steps until the navigation system has answered. Requests are
 * not answered inside SetDestination, so a path may be read only after a further step. Each test
 * owns its host and disposes of it at its end.
 */
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using static Overcity.Engine.Tests.Navigation.NavigationKit;

namespace Overcity.Engine.Tests.Navigation;

public class PathAgentTests
{
    /// <summary>
    /// A 40 x 40 square with a 10 x 10 block in the middle. With the radius added the block reaches
    /// 5.5 m from the centre, so a straight walk from x = -10 to x = 10 at z = -1 is barred and has
    /// to go round.
    /// </summary>
    private static NavigationMesh Plaza()
    {
        var b = Builder();
        b.Floor(-20, -20, 20, 20);
        b.Box(-5, -5, 5, 5);
        return b.Build();
    }

    /// <summary>
    /// The host is made before any scene object, and the mesh is set before the step. The caller
    /// takes over the host and must dispose of it.
    /// </summary>
    private static (HeadlessHost Host, NavigationSurface Surface) World()
    {
        var host = new HeadlessHost();
        var surface = new SceneObject("Location").AddComponent<NavigationSurface>();
        surface.Mesh = Plaza();
        host.Step();
        return (host, surface);
    }

    /// <summary>
    /// An agent that plans but leaves its object's position and rotation alone. The object is
    /// placed before the component is added, so the agent is created at the given point.
    /// </summary>
    private static PathAgent Planner(Vector3 at)
    {
        var agent = new SceneObject("Planner") { Transform = { Position = at } }.AddComponent<PathAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        return agent;
    }

    [Fact]
    public void ARequest_IsPendingInItsFrame_AndAnsweredWithCornersLater_FromWhereverTheAgentWasPlaced()
    {
        var (host, _) = World();
        // A deconstructed variable cannot itself be declared with using, so a second name takes
        // over the disposal.
        using var _host = host;
        var agent = Planner(new(-10, 0, -1));
        host.Step();

        Assert.True(agent.SetDestination(new(10, 0, -1)));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        host.Step();
        Assert.False(agent.PathPending);
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        // Start, two corners on the block's -Z side and the goal. Starting at z = -1 makes that
        // side the shorter one and the result predictable.
        Assert.Equal(4, agent.Corners.Count);
        Near(new(-10, 0, -1), agent.Corners[0]);
        // Corner 0 is the start itself, so the agent heads for corner 1 from the outset.
        Assert.Equal(1, agent.NextCorner);
        Near(agent.Corners[1], agent.SteeringTarget);
        Assert.Equal(Length(agent.Corners), agent.RemainingDistance, 3);

        // Placed elsewhere, the next path starts there.
        Assert.True(agent.Warp(new(0, 0, 12)));
        // Warp drops the path it had, so a new request is needed.
        Assert.False(agent.HasPath);
        agent.SetDestination(new(0, 0, -12));
        host.Step();
        Near(new(0, 0, 12), agent.Corners[0]);
        Near(new(0, 0, -12), agent.Corners[^1]);
        Assert.Equal(4, agent.Corners.Count);
    }

    [Fact]
    public void AnAgentThatDoesNotMoveItsObject_NeverMovesIt_OneThatDoes_WalksThePath()
    {
        var (host, _) = World();
        using var _host = host;
        var planner = Planner(new(-10, 0, -1));
        planner.Speed = 5;
        var walker = new SceneObject("Walker") { Transform = { Position = new(-10, 0, -1) } }.AddComponent<PathAgent>();
        walker.Speed = 5;
        host.Step();
        planner.SetDestination(new(10, 0, -1));
        walker.SetDestination(new(10, 0, -1));
        host.Step();
        // Taken after the step that answers the request; before it there is no path to measure.
        float total = walker.RemainingDistance;

        host.RunFor(1);
        // The planner has the same speed and path as the walker, so only its two switches keep the
        // object still.
        Assert.Equal(new Vector3(-10, 0, -1), planner.Transform.Position);
        Assert.Equal(Quaternion.Identity, planner.Transform.Rotation);
        // One second at speed 5 takes 5 m off the way, compared to one decimal place.
        Assert.Equal(total - 5, walker.RemainingDistance, 1);
        Assert.Equal(walker.Position, walker.Transform.Position);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.Normalize(walker.SteeringTarget - walker.Position)) > 0.99f);

        walker.IsStopped = true;
        var stoppedAt = walker.Transform.Position;
        host.RunFor(1);
        Assert.Equal(stoppedAt, walker.Transform.Position);
        walker.IsStopped = false;
        // Stopping kept the path, so the walk resumes without a new request. The whole route is
        // about 23.7 m, and ten seconds at speed 5 are ample for the rest.
        host.RunFor(10);
        Near(new(10, 0, -1), walker.Transform.Position);
        Assert.Equal(0, walker.RemainingDistance, 3);
    }

    [Fact]
    public void AnAgentThatOnlyPlans_FollowsItsObjectMovedByOthers_KeepingItsPathAndPassingTheCornersItReached()
    {
        var (host, _) = World();
        using var _host = host;
        var agent = new SceneObject("Root Motion") { Transform = { Position = new(-10, 0, -1) } }.AddComponent<PathAgent>();
        agent.Speed = 0;
        host.Step();
        agent.SetDestination(new(10, 0, -1));
        host.Step();
        Assert.Equal(4, agent.Corners.Count);
        var corner = agent.Corners[1];
        float total = agent.RemainingDistance;

        // Speed 0 moves nothing: the object moved by someone else is not followed until asked.
        agent.Transform.Position = new(-8, 0, -1);
        host.Step();
        Assert.Equal(total, agent.RemainingDistance, 3);
        agent.FollowObject(0.3f);
        Near(new(-8, 0, -1), agent.Position);
        Assert.Equal(1, agent.NextCorner);
        // From (-8, -1) the first corner at (-5.5, -5.5) is about 5.1 m away instead of 6.4, so
        // some 1.2 m are gained, well over the margin.
        Assert.True(agent.RemainingDistance < total - 0.5f);

        // Within reach of the first corner it heads for the second; the goal is never passed.
        agent.Transform.Position = corner + new Vector3(0.1f, 0, 0.1f);
        // The object is about 0.14 m from the corner, inside the reach of 0.3, so the corner
        // counts as passed.
        agent.FollowObject(0.3f);
        Assert.Equal(2, agent.NextCorner);
        agent.Transform.Position = agent.Corners[^1];
        // A reach of 100 m covers every corner, yet the index stops at the last one.
        agent.FollowObject(100f);
        Assert.Equal(agent.Corners.Count - 1, agent.NextCorner);
        Assert.Equal(0, agent.RemainingDistance, 3);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void DisabledOffTheMeshOrPlacedNowhere_AnAgentGetsNoPath_AndSaysSoOnce()
    {
        var (host, _) = World();
        using var _host = host;
        var off = Planner(new(0, 0, 60));
        var disabled = Planner(new(-10, 0, -1));
        disabled.Enabled = false;
        host.Step();

        // Repeating the request over three frames is what shows that each warning is logged once
        // and not per request.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(off.SetDestination(new(10, 0, -1)));
            Assert.False(disabled.SetDestination(new(10, 0, -1)));
            host.Step();
        }
        var lost = Planner(new(-10, 0, -1));
        host.Step();
        // This agent stands on the mesh; the refused warp must leave it where it was.
        Assert.False(lost.Warp(new(float.NaN, 0, 0)));
        Assert.Equal(new Vector3(-10, 0, -1), lost.Position);
        foreach (var a in new[] { off, disabled, lost })
        {
            Assert.False(a.PathPending);
            Assert.False(a.HasPath);
        }
        Assert.Single(host.Captured.Warnings, w => w.Message.Contains("off the navigation mesh"));
        Assert.Single(host.Captured.Warnings, w => w.Message.Contains("disabled"));
        Assert.Single(host.Captured.Warnings, w => w.Message.Contains("not finite"));
    }

    [Fact]
    public void ManyRequestsAtOnce_SpreadOverFramesWithinTheBudget_AndADisabledAgentLeavesTheQueue()
    {
        var (host, _) = World();
        using var _host = host;
        var system = NavigationSystem.Of(host.Runtime);
        system.MaxPathsPerFrame = 0;
        system.PathBudget = TimeSpan.Zero; // one path a frame
        var agents = Enumerable.Range(0, 5).Select(i => Planner(new(-10, 0, -1 - i))).ToArray();
        host.Step();
        foreach (var a in agents) a.SetDestination(new(10, 0, -1));
        // Disabled while its request is still waiting, which must take it out of the queue.
        agents[1].Enabled = false;

        host.Step();
        Assert.Equal(1, system.PathsLastFrame);
        Assert.False(agents[0].PathPending);
        Assert.True(agents[2].PathPending);
        // Four requests remain after the disabled agent drops out: one is answered in the step
        // above and three here. If agent 1 still used up a turn, the last agent would have no path
        // yet.
        host.Step(3);
        Assert.All(agents.Where(a => a != agents[1]), a => Assert.True(a.HasPath));
        Assert.False(agents[1].HasPath);
        Assert.Equal(0, system.PendingRequests);
    }

    [Fact]
    public void F4_DrawsTheMeshByAreaAndTheAgentsPaths()
    {
        var (host, _) = World();
        using var _host = host;
        var system = NavigationSystem.InstallDebugView(host.Runtime);
        var agent = Planner(new(-10, 0, -1));
        host.Step();
        agent.SetDestination(new(10, 0, -1));
        host.Runtime.Input.SetKey(Key.F4, true);
        host.Step(2);

        Assert.True(system.DebugViewOn);
        // Collecting the colours into a set asks only that something was drawn in each colour, not
        // how many lines or where.
        var colours = host.Runtime.Rendering.Debug.Lines.Select(l => l.Color).ToHashSet();
        Assert.Contains(NavigationSystem.AreaColours[Walk], colours);
        Assert.Contains(NavigationSystem.PathColour, colours);
    }
}
