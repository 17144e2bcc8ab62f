using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Player;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;
using Overcity.Game.World.Stash;
using Overcity.Game.World.Water;

using Overcity.Game.Tests.Cameras;

namespace Overcity.Game.Tests.World.Location;

/// <summary>
/// A mission's world managers over the scene-loading world (camera target, sectors on the default 10 x 10 net of
/// 100 m at the origin, ids, battlefields, the player, water with its overlay, districts, batching and stashing), and
/// locations loaded through the scene-loading service as the game modes load them. The camera target and the player
/// are one object, <see cref="Target"/>, which starts at <paramref name="start"/>.
/// </summary>
internal sealed class LocationWorld : IDisposable
{
    public const string Managers = "Mission Managers";
    public const float WalkOffset = 0.5f, SwimOffset = 1f, UnderwaterOffset = 2f;
    public const float OverlayAlpha = 0.6f;
    public static readonly Color UnderwaterColor = new(0f, 0.2f, 0.3f);

    /// <param name="addManagers">Adds further scene beans to the managers' object.</param>
    /// <param name="first">Runs before the managers' scene loads (a location loaded before the mission's services start).</param>
    public LocationWorld(Vector3 start = default, DistrictDatabase? districts = null, Action<SceneObject>? addManagers = null, Action<LocationWorld>? first = null)
    {
        World = new SceneLoadingWorld(frameDelta: 0.02f, addServices: CameraRig.AddGlobalServices);
        World.Start();
        first?.Invoke(this);
        var managers = World.LoadScene(Managers, b =>
        {
            Target = b.Create("Target");
            Target.Transform.Position = start;
            Camera = b.Create("Main Camera").AddComponent<Camera>();
            Camera.IsMain = true;
            var o = b.Create("Managers");
            o.SetActive(false);
            CameraRig.Add(b, o, Target.Transform, Camera, addWater: false);
            Sectors = o.AddComponent<SectorManager>();
            o.AddComponent<RuntimeGeneratorID>();
            o.AddComponent<UniversalDialer>();
            Battlefields = o.AddComponent<BattlefieldManager>();
            var player = o.AddComponent<PlayerManager>();
            player.PlayerObject = Target;
            player.DefaultSpawnPosition = start;
            Water = o.AddComponent<WaterManager>();
            (Water.walkOffset, Water.swimOffset, Water.underwaterOffset) = (WalkOffset, SwimOffset, UnderwaterOffset);
            Water.underwaterCameraBackgroundColor = UnderwaterColor;
            o.AddComponent<DatabaseManager>().DistrictDatabase = districts ?? new DistrictDatabase();
            Districts = o.AddComponent<DistrictManager>();
            Batching = o.AddComponent<SemiStaticBatchingManager>();
            Stash = o.AddComponent<StashManager>();
            DangerAreas = o.AddComponent<DangerAreaManager>();
            addManagers?.Invoke(o);

            var overlay = b.Create("Underwater Overlay");
            overlay.SetActive(false);
            overlay.AddComponent<UiRect>();
            overlay.AddComponent<UiCanvas>();
            Overlay = overlay.AddComponent<UnderwaterVisualEffect>();
            Overlay.underwaterSprite = UiFactory.Image(overlay, "Tint", new Color(0f, 0.3f, 0.4f, OverlayAlpha));
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.AddRange([o, overlay]);
        });
        World.Runtime.Scenes.SetActiveScene(managers);
        World.Host.Step();
    }

    public SceneLoadingWorld World { get; }
    public SceneObject Target { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public SectorManager Sectors { get; private set; } = null!;
    public BattlefieldManager Battlefields { get; private set; } = null!;
    public WaterManager Water { get; private set; } = null!;
    public UnderwaterVisualEffect Overlay { get; private set; } = null!;
    public DistrictManager Districts { get; private set; } = null!;
    public SemiStaticBatchingManager Batching { get; private set; } = null!;
    public StashManager Stash { get; private set; } = null!;
    public DangerAreaManager DangerAreas { get; private set; } = null!;

    /// <summary>Registers a location by that name and loads it through the scene-loading service, made active.</summary>
    public Scene LoadLocation(string name, Action<SceneBuilder> build)
    {
        World.Database.Scenes.Add(new SceneContainer { SceneName = name, SceneType = SceneType.Location });
        World.Runtime.Scenes.Registry.Add(new SceneDefinition(name, "Scenes/" + name, build));
        World.Scenes.LoadScene(name, LoadSceneMode.Additive, activateAfterLoad: true);
        Assert.True(World.Host.RunUntil(() => World.Runtime.Scenes.Find(name) is { IsLoaded: true }, 20), $"{name} did not load");
        World.Host.Step();
        return World.Runtime.Scenes.Find(name)!;
    }

    /// <summary>Moves the camera target and runs until the sector tick has seen it.</summary>
    public void MoveTarget(Vector3 to)
    {
        Target.Transform.Position = to;
        World.Host.RunFor(2.2);
    }

    /// <summary>The centre of the sector at grid coordinates (x, z), at height y.</summary>
    public static Vector3 SectorCenter(int x, int z, float y = 0) => new(-450 + x * 100, y, -450 + z * 100);

    public static int Sector(int x, int z) => x + 10 * z;

    public void Dispose() => World.Dispose();
}
