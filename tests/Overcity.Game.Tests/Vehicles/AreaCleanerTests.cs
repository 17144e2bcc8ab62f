/*
 * Tests clearing a sphere of vehicles and other owned objects. Clear finds the colliders around a
 * point, works out the ids behind them and asks the holder to clear each id once per call, and the
 * tests read those requests from the holder's Cleared list.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Tests.World.Combat;
using Overcity.Game.Vehicles;

namespace Overcity.Game.Tests.Vehicles;

public sealed class AreaCleanerTests : IDisposable
{
    private readonly CombatWorld w = new();

    public void Dispose() => w.Dispose();

    private AreaCleaner Cleaner() => new(w.Dialer, Layers.AllMask);

    [Fact]
    public void An_object_with_two_colliders_in_the_sphere_is_asked_once_and_objects_without_an_id_or_outside_are_not_asked()
    {
        var car = w.Owned("car", new Vector3(0, 0, 0), boxes: 2);
        var beyond = w.Owned("beyond", new Vector3(30, 0, 0));
        // Lies 2 m from the centre, well inside the 5 m sphere, so only its lack of an id keeps it
        // out.
        w.Loose("loose crate", new Vector3(-2, 0, 0));
        w.World.Host.Step();

        Cleaner().Clear(Vector3.Zero, 5f);

        Assert.Equal([CombatWorld.IdOf(car)], w.Holder.Cleared);
        Assert.DoesNotContain(CombatWorld.IdOf(beyond), w.Holder.Cleared);
    }

    [Fact]
    public void Of_sixty_objects_in_the_sphere_fifty_are_considered_each_once_and_a_second_clear_asks_again()
    {
        // ToList creates the objects now, before the host steps. The grid spans 13.5 by 7.5 m and
        // fits wholly in the 30 m sphere.
        var ids = Enumerable.Range(0, 60).Select(i => CombatWorld.IdOf(w.Owned($"o{i}", new Vector3(i % 10 * 1.5f, 0, i / 10 * 1.5f)))).ToList();
        w.World.Host.Step();
        var cleaner = Cleaner();

        cleaner.Clear(new Vector3(7, 0, 4), 30f);
        Assert.Equal(AreaCleaner.MaxColliders, w.Holder.Cleared.Count);
        Assert.Equal(w.Holder.Cleared.Count, w.Holder.Cleared.Distinct().Count());
        Assert.All(w.Holder.Cleared, id => Assert.Contains(id, ids));

        cleaner.Clear(new Vector3(7, 0, 4), 30f);
        // The same cleaner asks a second full batch, so ids are not remembered between calls.
        Assert.Equal(2 * AreaCleaner.MaxColliders, w.Holder.Cleared.Count);
    }
}
