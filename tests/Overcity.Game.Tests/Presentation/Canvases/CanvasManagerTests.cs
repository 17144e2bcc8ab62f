/*
 * Checks how the canvas manager moves between play and the menu, mostly by comparing the exact
 * order of entries in the journal of a CanvasWorld. Each test builds its own world, usually
 * through Playing, which leaves a mission and its location running with an empty journal. The test
 * then opens a global view or returns to the scene view and checks the journal, the time scale and
 * which views are active. Entries ending in "(time 0)" were written while the clock stood still,
 * so they also show when time stops and resumes.
 */
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Time;
using Overcity.Game.Presentation.Canvases;

namespace Overcity.Game.Tests.Presentation.Canvases;

public class CanvasManagerTests
{
    /// <summary>
    /// The suffix on the first entry shows that time stops before the HUD starts to close, and the
    /// game camera goes off before the UI camera comes on.
    /// </summary>
    private static readonly string[] PauseSequence =
    [
        "Hud close (time 0)", "OnFoot close (time 0)", "game camera off", "MenuToolbar open (time 0)", "MainMenu open (time 0)",
        "ui camera on", "PauseActivateEvent", "sound Pause", "light Menu",
    ];

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The journal is cleared last, so
    /// the entries from loading and from leaving the first menu are gone.
    /// </summary>
    private static CanvasWorld Playing()
    {
        var world = new CanvasWorld();
        world.StartGlobal();
        // Continue from the menu, as the player starting the game does.
        world.Canvases.OpenSceneView();
        world.Play();
        world.Journal.Clear();
        return world;
    }

    [Fact]
    public void The_menu_over_play_pauses_in_order_and_the_return_undoes_it_in_its_own_order()
    {
        using var world = Playing();

        world.Canvases.OpenGlobalView(GlobalView.Menu);
        Assert.Equal(PauseSequence, world.Journal);
        Assert.True(world.TimeScale.IsPause());
        // The parent of the Hud view is the scene canvas itself, so this checks that the whole
        // canvas is switched off and not only its panels.
        Assert.False(world.View("Hud").Object.Parent!.ActiveSelf);

        world.Journal.Clear();
        world.Canvases.OpenSceneView();
        // Not the pause list reversed: the game continues while time still stands at 0, and the
        // missing suffix on the later view entries shows that the clock runs again before they
        // close and open.
        Assert.Equal(
        [
            "continue (time 0)", "ui camera off", "MenuToolbar close", "MainMenu close", "Hud open", "OnFoot open", "game camera on",
            "PauseDeactivateEvent", "sound Main", "light Location",
        ], world.Journal);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.True(world.View("OnFoot").Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Two changers hold time here, the menu's and the dialog's. Returning to play releases only
    /// the menu's, so the scale stays at 0 until the dialog resumes.
    /// </summary>
    [Fact]
    public void Another_pause_holds_time_after_the_return_until_its_own_changer_lets_go()
    {
        using var world = Playing();
        var dialog = new TimeScaleChanger();
        world.TimeScale.Pause(dialog);

        world.Canvases.OpenGlobalView(GlobalView.Shop);
        world.Canvases.OpenSceneView();
        Assert.True(world.TimeScale.IsPause());
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);

        world.TimeScale.Resume(dialog);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_panel_left_for_the_menu_comes_back_with_the_toolbar_every_time_and_a_new_mission_starts_on_foot()
    {
        using var world = Playing();
        world.View("Car").Open();
        world.Journal.Clear();

        // Two rounds, because a panel remembered for one return only would pass the first and fail
        // the second. The journal is not cleared between them, so the check for "OnFoot open"
        // below covers both.
        for (int i = 0; i < 2; i++)
        {
            world.Canvases.OpenGlobalView(GlobalView.Shop);
            Assert.False(world.View("Hud").IsActive());
            world.Canvases.OpenSceneView();
        }
        Assert.True(world.View("Car").IsActive());
        Assert.True(world.View("Hud").IsActive());
        Assert.False(world.View("OnFoot").IsActive());
        Assert.DoesNotContain("OnFoot open", world.Journal);

        // From here View looks in the new mission, since it finds the views through whichever
        // mission is loaded.
        world.Play(CanvasWorld.Mission2);
        Assert.Same(world.View("Hud").Object.Parent!.GetComponent<SceneCanvas>(), world.Canvases.SceneCanvas);
        Assert.True(world.View("OnFoot").IsActive());
        Assert.False(world.View("Car").IsActive());
    }

    [Fact]
    public void A_second_menu_screen_only_changes_the_screen_so_continue_resumes_and_the_panel_comes_back()
    {
        using var world = Playing();
        world.View("Car").Open();
        world.Canvases.OpenGlobalView(GlobalView.Menu);
        world.Journal.Clear();

        world.Canvases.OpenGlobalView(GlobalView.Shop);
        // No "HUD" entry, pause event, sound or light appears, as the game is already paused. The
        // toolbar has no close entry because the recording view leaves out a close that happens
        // inside its own open.
        Assert.Equal(["MenuToolbar open (time 0)", "Shop open (time 0)", "MainMenu close (time 0)"], world.Journal);

        world.Canvases.OpenSceneView();
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        // Zero changers shows that the second screen left no extra hold on time that a single
        // return would miss.
        Assert.Equal(0, world.TimeScale.ChangerCount);
        Assert.True(world.View("Car").IsActive());
        Assert.False(world.MenuView("Shop").IsActive());
    }

    [Fact]
    public void A_screen_outside_the_list_opens_the_toolbar_only_and_still_pauses()
    {
        using var world = Playing();
        world.Canvases.OpenGlobalView((GlobalView)7);
        // Everything in the pause happens as usual except the opening of a content view.
        Assert.Equal(PauseSequence.Where(e => e != "MainMenu open (time 0)"), world.Journal);
        Assert.Null(GlobalContext.Instance.GetBean<Overcity.Game.Presentation.Panels.IPanelManager>().GetCurrentOpenedContentView());
    }

    [Fact]
    public void The_menu_opens_at_start_and_continue_without_a_mission_still_resumes_raises_and_restores()
    {
        using var world = new CanvasWorld();
        world.StartGlobal();
        Assert.True(world.MenuView("MainMenu").IsActive());
        Assert.True(world.MenuView("MenuToolbar").IsActive());
        Assert.True(world.UICamera.ActiveInHierarchy);

        world.Canvases.OpenSceneView();
        // The plain "continue" shows that time was running at 1 while the start menu was open.
        // There are no HUD or game camera entries because no mission is loaded.
        Assert.Equal(["continue", "ui camera off", "MenuToolbar close", "MainMenu close", "PauseDeactivateEvent", "sound Main", "light Location"], world.Journal);
    }

    [Fact]
    public void The_global_scene_coming_up_under_a_mission_turns_the_menu_off_at_once()
    {
        using var world = new CanvasWorld();
        // The mission's context finds no global context and loads it beside itself.
        var op = world.Runtime.Scenes.LoadAsync(CanvasWorld.Mission);
        // Waits for both scenes, because the mission's load being done says nothing about the
        // global scene it starts itself.
        Assert.True(world.Host.RunUntil(() => op.IsDone && world.Runtime.Scenes.Find(CanvasWorld.Global) is { IsLoaded: true }, 40));
        world.Host.Step(2);

        // Only the first four entries are compared: the menu opens and then closes again, and
        // whatever follows is left unchecked.
        Assert.Equal(["MenuToolbar open", "MainMenu open", "MenuToolbar close", "MainMenu close"], world.Journal.Take(4));
        Assert.False(world.MenuView("MainMenu").IsActive());
        Assert.False(world.UICamera.ActiveSelf);
        Assert.NotNull(world.Canvases.SceneCanvas);
    }

    [Fact]
    public void The_scene_canvas_is_forgotten_with_its_mission_and_a_mission_coming_closes_the_hud()
    {
        using var world = Playing();
        // No frame is passed between this call and the check of the journal, so the panels have to
        // close within the call itself.
        world.Scenes.LoadScene(CanvasWorld.Mission2, LoadSceneMode.Single, activateAfterLoad: false);
        // Before the next mission loads, the HUD's panels close.
        Assert.Equal(["OnFoot close", "Hud close"], world.Journal);
        // Read before the wait, so that it is still the first mission's canvas that the last check
        // compares with.
        var old = world.Canvases.SceneCanvas;
        Assert.True(world.Host.RunUntil(() => world.Runtime.Scenes.Find(CanvasWorld.Mission) is null, 30));
        // The old mission's canvas is gone with it; the next one's sets itself when it has joined.
        Assert.NotSame(old, world.Canvases.SceneCanvas);
    }

    [Fact]
    public void An_additive_scene_loaded_and_unloaded_under_the_mission_leaves_the_hud_following_the_next_location()
    {
        using var world = Playing();
        // "Extra" is registered with the runtime but is missing from the scenes database, so it is
        // neither a mission nor a location there.
        world.Runtime.Scenes.Registry.Add(new SceneDefinition("Extra", "Scenes/Extra", b => b.Create("Extra Block")));
        var extra = world.Runtime.Scenes.LoadAsync("Extra", LoadSceneMode.Additive);
        Assert.True(world.Host.RunUntil(() => extra.IsDone, 30));
        world.Scenes.UnloadScene("Extra");
        Assert.True(world.Host.RunUntil(() => world.Runtime.Scenes.Find("Extra") is null, 30));

        world.Scenes.UnloadScene(CanvasWorld.City);
        Assert.True(world.Host.RunUntil(() => world.Runtime.Scenes.Find(CanvasWorld.City) is null, 30));
        // Closes the HUD by hand, so that finding it active at the end proves the returning
        // location opened it.
        world.Canvases.SceneCanvas!.CloseSceneView();
        Assert.False(world.View("Hud").IsActive());
        world.Scenes.LoadScene(CanvasWorld.City, LoadSceneMode.Additive, activateAfterLoad: true);
        Assert.True(world.Host.RunUntil(() => world.Runtime.Scenes.Find(CanvasWorld.City) is { IsLoaded: true }, 30));
        world.Host.Step();
        Assert.True(world.View("Hud").IsActive());
        Assert.True(world.View("OnFoot").IsActive());
    }

    [Fact]
    public void A_canvas_that_is_not_a_root_object_aborts_start_up()
    {
        using var world = new CanvasWorld(globalCanvasUnderAParent: true);
        var g = world.Runtime.Scenes.LoadAsync(CanvasWorld.Global);
        // The result is not asserted, because start-up is expected to fail here and the load may
        // not finish.
        world.Host.RunUntil(() => g.IsDone, 20);
        world.Host.Step();
        // Accepts the text either as the exception's message or inside the logged message, so it
        // does not depend on how the host wraps the error.
        Assert.Contains(world.Host.Captured.Errors, e => e.Exception?.Message == "Canvas should be root object" || e.Message.Contains("Canvas should be root object"));
    }
}
