/*
 * Checks the combat content in two ways: as registered data, and at work in the running city. The
 * first test needs only GameContent.Register and compares explosion rows, projectile templates and
 * both weapon databases. The second also opens the city, compares the layout's loose props with
 * those registered and those in the scene, then sets off an explosion beside one.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Combat;
using Overcity.Content.Scenes;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Projectiles;
using Overcity.Game.World.Props;
using Overcity.Game.World.Sectors;

namespace Overcity.Content.Tests.Combat;

public sealed class CombatContentTests
{
    [Fact]
    public void Every_explosion_kind_has_a_row_and_every_launcher_a_projectile_of_its_kind()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var rows = CombatContent.Explosions();
        // The predicate carries the range and force checks, so a kind fails with no usable row and
        // also with two. A row with Range 0 does not count as a match.
        Assert.All(Enum.GetValues<ExplosionType>(), kind => Assert.Single(rows, r => r.Type == kind && r.Range > 0 && r.MaxForce > 0));
        Assert.IsType<Rocket>(host.Runtime.Assets.Get<Template>(CombatContent.RocketTemplate).Root.GetComponent<Projectile>());
        Assert.IsType<Grenade>(host.Runtime.Assets.Get<Template>(CombatContent.GrenadeTemplate).Root.GetComponent<Projectile>());
        var assets = host.Runtime.Assets;
        // Player and NPC launchers are checked together. Single also fails the test if either kind
        // of database is missing or registered twice.
        var prefabs = assets.GetAll<WeaponDatabase>().Single().Entities.OfType<ProjectileWeaponInfo>().Select(w => w.ProjectilePrefab)
            .Concat(assets.GetAll<NPCWeaponDatabase>().Single().Entities.OfType<NPCProjectileWeaponInfo>().Select(w => w.ProjectilePrefab)).ToList();
        // Assert.All passes on an empty list, so without this line the next check could succeed
        // with no launchers at all.
        Assert.NotEmpty(prefabs);
        Assert.All(prefabs, p => Assert.NotNull(p.ValueOrNull?.Root.GetComponent<Projectile>()));
    }

    [Fact]
    public void In_the_city_its_loose_props_are_registered_shown_by_sector_and_a_grenade_knocks_them_over()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu, GameModeType.GlobalGame);
        // The scene can be active while the loading view still shows, so both are awaited. 2000
        // frames of 0.02 s give it 40 seconds.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity
            && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive(), maxFrames: 2000), "the city did not come up");
        host.Step(5);

        var scene = SceneContext.Instance;
        var props = scene.GetBean<PDOManager>();
        var sectors = scene.GetBean<ISectorManager>();
        // The street's and, in a development build, the shooting range's.
        var spots = CityContent.Layout.Props.Concat(ShootingRange.LooseProps(CityContent.Layout)).Where(p => p.IsLoose).ToList();
        Assert.Equal(spots.Count, props.RegisteredCount);
        var all = host.Runtime.Scenes.Find(GameScenes.SkyscraperCity)!.RootObjects
            .Select(o => o.GetComponent<PseudoDynamicObject>()).OfType<PseudoDynamicObject>().ToList();
        Assert.Equal(spots.Count, all.Count);
        // Props outside the active sectors exist in the scene but are switched off, which is why
        // the counts above include inactive ones.
        Assert.All(all, p => Assert.Equal(sectors.IsInActiveSector(p.InitialPosition), p.Object.ActiveSelf));

        var shown = all.First(p => p.Object.ActiveSelf);
        scene.GetBean<IExplosionManager>().InitExplosion(-1, ExplosionType.Grenade, shown.InitialPosition + new Vector3(1, 0.3f, 0), null);
        // Asserted before any step: the prop must turn dynamic within the InitExplosion call
        // itself. Its movement needs the frames that follow, 10 * 0.02 = 0.2 s.
        Assert.True(shown.IsAlreadyDynamic);
        host.Step(10);
        Assert.NotEqual(shown.InitialPosition, shown.Object.Transform.Position);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }
}
