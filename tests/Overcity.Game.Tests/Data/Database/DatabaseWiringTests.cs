/*
 * Runs DatabaseManager as a bean inside a real GlobalContext, to show when its index becomes
 * available to other beans and how a failed set-up surfaces. Each test builds a Global scene in a
 * ContainerWorld, adds presets with the beans and hands them to the context, which injects them
 * and calls PostResolved. The scene callback stores the components in locals so that the test can
 * inspect them after loading.
 */
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Tests.Container;

namespace Overcity.Game.Tests.Data.Database;

/// <summary>A bean that reads the database in its own set-up, as the shop and the slots do.</summary>
internal sealed class DatabaseReader : Component, IPostResolved
{
    [Inject] private IDatabaseManager databaseManager = null!;
    /// <summary>
    /// Stays at -1 if set-up never ran. A set-up that came before the indexing would leave 0, so
    /// the two failures can be told apart.
    /// </summary>
    public int WeaponsAtSetUp = -1;

    public void PostResolved() => WeaponsAtSetUp = databaseManager.GetAllInfoByType<WeaponInfo>().Count;
}

public class DatabaseWiringTests
{
    [Fact]
    public void Beans_that_inject_the_database_find_it_indexed_at_their_set_up()
    {
        using var world = new ContainerWorld();
        DatabaseReader? reader = null;
        DatabaseManager? manager = null;
        world.Load("Global", b =>
        {
            // The reader comes first in the batch; the ordering still sets the database up before it.
            var readers = b.Preset("Readers");
            reader = readers.AddComponent<DatabaseReader>();
            var data = b.Preset("Data");
            manager = DatabaseFixture.Fill(data.AddComponent<DatabaseManager>());
            b.AddContext<GlobalContext>(readers, data);
        });

        // The fixture has two weapons, the pistol and the cane.
        Assert.Equal(2, reader!.WeaponsAtSetUp);
        Assert.Same(manager, GlobalContext.Instance.GetBean<IDatabaseManager>());
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_shared_tag_fails_the_context_start_up_with_a_message_naming_both_records()
    {
        using var world = new ContainerWorld();
        DatabaseManager? manager = null;
        world.Load("Global", b =>
        {
            var data = b.Preset("Data");
            manager = DatabaseFixture.Fill(data.AddComponent<DatabaseManager>());
            // Ammo/9mm is already the tag of the fixture's ammo record. The database is replaced
            // after Fill, which would otherwise put back an empty one.
            manager.BuffDatabase = new BuffDatabase { Entities = { new BuffInfo { BuffName = "Ammo/9mm" } } };
            b.AddContext<GlobalContext>(data);
        });

        // The exception does not come out of Load; the world records it, and exactly one is
        // expected.
        var error = Assert.Single(world.Thrown<InvalidOperationException>());
        Assert.Equal("two records share the tag \"Ammo/9mm\": AmmoInfo #0 of AmmoDatabase and BuffInfo #0 of BuffDatabase", error.Message);
        // No earlier set-up had succeeded, so the failed one leaves the index empty and not partly
        // filled.
        Assert.Equal(0, manager!.IndexedCount);
    }
}
