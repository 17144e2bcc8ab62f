/*
 * Plays the vehicle fleet's key script against the track scene in a headless host and checks the
 * fleet after each press. The single test is one continuous run on one host, so every stage builds
 * on the state left by the one before: the line-up fills the views that the door, paint and
 * view-swap checks read, and the scene change has to come last. Find searches the active scene of
 * the static current runtime, so it can succeed only once the scene is open and holds a fleet.
 */
using Overcity.Content.Vehicles;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Container;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Content.Tests.Vehicles;

public class VehicleFleetTests
{
    private static readonly Key[] FleetKeys = [VehicleFleet.LineUpKey, VehicleFleet.DoorsKey, VehicleFleet.ColoursKey, VehicleFleet.ViewsKey];

    [Fact]
    public void The_window_script_lines_up_every_kind_opens_the_doors_repaints_and_swaps_the_views_and_the_keys_go_with_the_scene()
    {
        // The window's script: T in frame 10, Y in 40, L in 60, at 60 frames a second; then Z.
        using var host = new HeadlessHost(1f / 60f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, VehicleTrackScene.Name);
        var input = host.Runtime.Input;
        // Holds the key down for one step, so a call also advances the script by one frame: nine
        // steps and then this press make frame 10.
        void Press(Key key)
        {
            input.SetKey(key, true);
            host.Step();
            input.SetKey(key, false);
        }
        host.Step(9);
        Assert.All(FleetKeys, k => Assert.Contains(DeveloperKeys.Of(host.Runtime).Bindings, b => b.Key == k));
        Press(Key.T);
        var fleet = Find();
        Assert.Equal(17, fleet.Views.Count);
        Assert.All(fleet.Views, v => Assert.IsType<SimpleCarPresenter>(v));
        Assert.Equal(4, fleet.Views.Count(v => v.GetSeats().All(s => s.doorJoint is null)));
        host.Step(29);
        Press(Key.Y);
        host.Step(19);
        // The part is kept and its two override colours are copied out before L is pressed, so the
        // later comparison reads the same part after repainting.
        var paint = fleet.Views[^1].ModelHelper!.ColorizedParts[0];
        var before = (paint.Overrides.Color, paint.Overrides.SecondColor);
        Press(Key.L);
        host.Step(60);
        Assert.All(fleet.Views.SelectMany(v => v.GetSeats()), s => Assert.True(s.IsOpen()));
        Assert.NotEqual(before, (paint.Overrides.Color, paint.Overrides.SecondColor));
        Assert.NotNull(paint.Overrides.SecondColor);

        Press(Key.Z);
        Assert.Equal(17, fleet.Views.Count);
        Assert.All(fleet.Views, v => Assert.IsType<ComplexCarPresenter>(v));
        // T works as a toggle: the first press filled the list, and this one empties it even
        // though the views were swapped in between.
        Press(Key.T);
        Assert.Empty(fleet.Views);
        Assert.Empty(host.Captured.Errors);

        // Another scene: the fleet goes, and its keys with it.
        host.Runtime.Scenes.LoadAsync(Scenes.GameScenes.Menu);
        // The load is not awaited, so these steps give it frames in which to finish before the
        // bindings are read.
        host.Step(30);
        Assert.All(FleetKeys, k => Assert.DoesNotContain(DeveloperKeys.Of(host.Runtime).Bindings, b => b.Key == k));
    }

    private static VehicleFleet Find()
    {
        foreach (var o in Engine.Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<VehicleFleet>() is { } fleet) return fleet;
        throw new InvalidOperationException("no fleet in the track scene");
    }
}
