using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;

namespace Overcity.Content.City;

/// <summary>
/// A development build's check of the city's mesh: a planning agent walks nothing, but asks for the way from
/// <see cref="From"/> to <see cref="To"/> once the location is in, so the F4 view shows that route across the city.
/// </summary>
public sealed class CityRouteCheck : Component
{
    /// <summary>How far from the mesh the two ends are looked for (metres).</summary>
    public const float SearchDistance = 10f;

    public Vector3 From;
    public Vector3 To;

    protected override void OnStart()
    {
        var agent = Object.GetComponent<PathAgent>();
        if (agent is null) return;
        if (NavigationSystem.Of(Runtime).FindSurface(From, SearchDistance, agent.AreaMask, out var start) is null)
        {
            Runtime.Log.Warning($"{Name}: no navigation mesh within {SearchDistance} m of {From}");
            return;
        }
        agent.Warp(start.Position);
        agent.SetDestination(To);
    }
}
