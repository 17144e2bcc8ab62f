using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles;

/// <summary>
/// Empties a sphere of the world of dynamic objects by asking the owner of each object's id to clear it from the area
/// (<see cref="IDynamicObjectHolder.ClearAreaFromObject"/>): each root is looked at once and each id asked once, in the
/// order found; an id nobody owns gets the dialer's empty answer. At most <see cref="MaxColliders"/> colliders are
/// considered a call (the nearest). A clear allocates nothing once its lists have grown.
/// </summary>
public sealed class AreaCleaner(IUniversalDialer universalDialer, int checkLayerMask)
{
    public const int MaxColliders = 50;

    private readonly List<Transform> ignoredRoots = new(20);
    private readonly List<int> foundedId = new(20);
    private readonly Collider[] checkResults = new Collider[MaxColliders];

    /// <summary>The ids asked by the last clear, in order.</summary>
    public IReadOnlyList<int> LastFoundIds => foundedId;

    public void Clear(Vector3 worldPos, float radius)
    {
        ignoredRoots.Clear();
        foundedId.Clear();
        int count = PhysicsWorld.Of(Runtime.Current).OverlapSphere(worldPos, radius, checkResults, checkLayerMask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            var collider = checkResults[i];
            checkResults[i] = null!;
            var root = collider.Transform.Root;
            if (ignoredRoots.Contains(root)) continue;
            ignoredRoots.Add(root);
            int id = RuntimeIds.IdOf(root);
            if (id != RuntimeIds.None && !foundedId.Contains(id)) foundedId.Add(id);
        }
        ignoredRoots.Clear();
        for (int i = 0; i < foundedId.Count; i++)
        {
            int id = foundedId[i];
            universalDialer.Dial<IDynamicObjectHolder>(id).ClearAreaFromObject(id, worldPos, radius);
        }
    }
}
