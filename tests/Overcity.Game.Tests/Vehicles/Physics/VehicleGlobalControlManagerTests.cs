/*
 * Tests the manager that holds the player's choice of vehicle controls and the layer masks for
 * wheel and ground casts. Each test starts a game world whose services include the manager and
 * reaches it through the global context. Control changes are followed through events and the
 * preference store, across a restart and a scene unload. The masks are read from inside a
 * mission's first fixed step.
 */
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Tests.Container;
using Overcity.Game.Tests.Data;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class VehicleGlobalControlManagerTests
{
    private const string MissionScene = "Mission";
    /// <summary>
    /// The two masks differ, so swapping them would fail the test.
    /// </summary>
    private const int WheelMask = 0b1011_1000, GroundMask = 0b1000_1000;

    /// <summary>
    /// The masks are set on the component as it is added, in the place of authored values. Passing
    /// the same folder twice lets a second world read what the first one saved.
    /// </summary>
    private static DataWorld Game(string? folder = null, Action<Engine.Runtime>? moreScenes = null, string firstScene = DataWorld.GlobalScene) =>
        new(folder, moreServices: services =>
        {
            var manager = services.AddComponent<VehicleGlobalControlManager>();
            manager.wheelCastMask = WheelMask;
            manager.groundMask = GroundMask;
        }, moreScenes: moreScenes, firstScene: firstScene);

    /// <summary>
    /// Looked up on each use, so after a restart it gives the new world's manager and not the old
    /// one.
    /// </summary>
    private static IVehicleGlobalControlManager Manager => GlobalContext.Instance.GetBean<IVehicleGlobalControlManager>();

    [Fact]
    public void A_fresh_start_has_buttons()
    {
        using var world = Game();
        Assert.Equal(UIVehicleControlType.Buttons, Manager.GetCurrentControlType());
        // Pins the number as well as the name, because the preference store keeps the choice as a
        // number.
        Assert.Equal(1, (int)Manager.GetCurrentControlType());
    }

    [Fact]
    public void Joystick_is_told_to_the_listeners_and_survives_a_restart_through_the_preference_store()
    {
        // The folder outlives both worlds, which is what carries the preference from one to the
        // other.
        using var folder = new TemporaryFolder();
        using (var world = Game(folder.Path))
        {
            var heard = new List<UIVehicleControlType>();
            Manager.AddListener<VehicleControllChangeEvent>(e => heard.Add(e.NewType), EventContextType.Global);
            Manager.SetVehicleControlType(UIVehicleControlType.Joystick);
            Assert.Equal([UIVehicleControlType.Joystick], heard);
            Assert.Equal(UIVehicleControlType.Joystick, Manager.GetCurrentControlType());
            // Writes the preferences out before the world is disposed, so the next one can load
            // them.
            world.Preferences.EmergencySave();
        }
        using (var world = Game(folder.Path))
        {
            Assert.Equal(UIVehicleControlType.Joystick, Manager.GetCurrentControlType());
            // Joystick is stored as 0. The fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, world.Preferences.LoadValue(VehicleGlobalControlManager.VehicleControlTypeKey, -1));
        }
    }

    [Fact]
    public void A_scene_listener_is_gone_after_its_scene_unloads_and_a_global_one_stays()
    {
        using var world = Game();
        world.UnloadScene(); // the level is in
        var heard = new List<string>();
        Manager.AddListener<VehicleControllChangeEvent>(e => heard.Add("scene " + e.NewType), EventContextType.Scene);
        Manager.AddListener<VehicleControllChangeEvent>(e => heard.Add("global " + e.NewType), EventContextType.Global);
        Manager.SetVehicleControlType(UIVehicleControlType.Joystick);
        world.UnloadScene(); // and out again
        Manager.SetVehicleControlType(UIVehicleControlType.Buttons);
        // The first change reaches both listeners in the order they were added; the second comes
        // after the unload and reaches only the global one.
        Assert.Equal(["scene Joystick", "global Joystick", "global Buttons"], heard);
    }

    [Fact]
    public void A_missions_first_fixed_step_casts_against_the_authored_masks()
    {
        var probe = new MaskProbe();
        using var world = Game(moreScenes: runtime =>
        {
            // Every run starts with none.
            Assert.Equal((0, 0), (VehicleGlobalControlManager.MasksOf(runtime).WheelCastMask, VehicleGlobalControlManager.MasksOf(runtime).GroundMask));
            // The mission names the global scene as its context, so the manager there has to set
            // the masks before the mission's first fixed step.
            runtime.Scenes.Registry.Add(new SceneDefinition(MissionScene, "Scenes/" + MissionScene, b =>
            {
                var managers = b.Preset("Managers");
                managers.AddComponent<MaskReader>().Probe = probe;
                b.AddContext<SceneContext>(managers).GlobalContextSceneName = DataWorld.GlobalScene;
            }));
        }, firstScene: MissionScene);
        // The limit of 60 makes a mission that never steps fail instead of hanging the run.
        Assert.True(world.Host.RunUntil(() => probe.Read is not null, 60), "the mission never stepped");
        Assert.Equal((WheelMask, GroundMask), probe.Read);
    }

    private sealed class MaskProbe
    {
        /// <summary>
        /// Null means that no step has read the masks yet, which a pair of zeros could not say.
        /// </summary>
        public (int Wheel, int Ground)? Read;
    }

    private sealed class MaskReader : Component
    {
        public MaskProbe? Probe;

        protected override void OnFixedStep()
        {
            // Only the first step writes; later ones would hide masks that arrived late.
            if (Probe is { Read: null } probe)
                probe.Read = (VehicleGlobalControlManager.wheelCastMaskStatic, VehicleGlobalControlManager.groundMaskStatic);
        }
    }
}
